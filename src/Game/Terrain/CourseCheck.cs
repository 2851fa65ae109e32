using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One reason a course cannot be driven, and the place on the course it is about.</summary>
public readonly record struct CourseProblem(string message, Vector2 at);

/// <summary>
/// What a course must be to be driven: floor under the start, a finish, a dead zone in every gap of
/// the floor, revive points standing on the floor, and objects that do not stand in each other.
/// </summary>
public static class CourseCheck
{
    /// <summary>How far above the floor a revive point may float, and how far below it may sink.</summary>
    public const float ReviveAbove = 0.8f, ReviveBelow = 0.3f;
    /// <summary>How far from height 0 the floor under the start may lie (the car is set down at 0, 0).</summary>
    public const float StartHeight = 0.5f;
    /// <summary>Floor the car rolls out on after the finish line.</summary>
    public const float RunOut = 20f;
    /// <summary>Floor pieces closer than this join; a wider break is a gap.</summary>
    public const float GapTolerance = 0.05f;

    // The player reads these in the editor, so they come in the player's language, numbers written its way.
    private static string L(string key, params object?[] args) => Localization.Format(key, args);

    public static List<CourseProblem> Problems(Course course)
    {
        var problems = new List<CourseProblem>();
        var floors = new List<(float x0, float x1, StagePieceData piece)>();
        foreach (var p in course.pieces)
            if (!p.isUpSide && p.points.Count >= 2) floors.Add((p.First.X, p.Last.X, p));
        floors.Sort((a, b) => a.x0.CompareTo(b.x0));

        if (floors.Count == 0)
        {
            problems.Add(new(L("the course has no floor"), Vector2.Zero));
            return problems;
        }
        if (FloorAt(floors, 0f) is not { } start)
            problems.Add(new(L("there is no floor under the start (x = 0)"), Vector2.Zero));
        else if (MathF.Abs(start) > StartHeight)
            problems.Add(new(L("the floor at the start (x = 0) must be at height 0; it is at {0:0.0}", start), new Vector2(0, start)));

        var dead = new List<(Vector2 min, Vector2 max)>();
        bool finish = false;
        float finishX = float.MinValue, floorEnd = float.MinValue;
        foreach (var (_, x1, _) in floors) floorEnd = MathF.Max(floorEnd, x1);
        foreach (var p in course.pieces)
            foreach (var (min, max, win) in p.zones)
            {
                if (win) { finish = true; finishX = MathF.Max(finishX, p.position.X + max.X); }
                else dead.Add((p.position + min, p.position + max));
            }
        if (!finish) problems.Add(new(L("the course has no finish"), new Vector2(floors[^1].x1, 0)));
        else if (floorEnd < finishX + RunOut)
            problems.Add(new(L("the floor must go on {0:0.0} past the finish (at x = {1:0.0}); it ends at {2:0.0}", RunOut, finishX, floorEnd), new Vector2(floorEnd, 0)));

        // Gaps between the floor pieces, walked left to right over the floor's reach so far.
        float reach = floors[0].x1;
        float rimY = floors[0].piece.Last.Y;
        for (int i = 1; i < floors.Count; i++)
        {
            var (x0, x1, piece) = floors[i];
            if (x0 > reach + GapTolerance)
            {
                float low = MathF.Min(rimY, piece.First.Y);
                bool covered = false;
                foreach (var (min, max) in dead)
                    if (min.X <= reach + 0.5f && max.X >= x0 - 0.5f && min.Y < low) { covered = true; break; }
                if (!covered)
                    problems.Add(new(L("the gap in the floor from x = {0:0.0} to {1:0.0} has no dead zone in it", reach, x0), new Vector2((reach + x0) / 2f, low)));
            }
            if (x1 > reach) { reach = x1; rimY = piece.Last.Y; }
        }

        foreach (var p in course.pieces)
            foreach (var r in p.revivePoints)
            {
                var at = p.position + r;
                var floor = FloorAt(floors, at.X);
                if (floor == null || at.Y - floor.Value > ReviveAbove)
                    problems.Add(new(L("the revive point at x = {0:0.0} is in the air", at.X), at));
                else if (floor.Value - at.Y > ReviveBelow)
                    problems.Add(new(L("the revive point at x = {0:0.0} is under the floor", at.X), at));
            }

        var placed = new List<(string label, float lo, float hi, Vector2 at)>();
        foreach (var p in course.pieces)
        {
            foreach (var (template, local) in p.objects)
            {
                var at = p.position + local;
                var (lo, hi) = Extent(template);
                placed.Add((Label(template), at.X + lo, at.X + hi, at));
            }
            foreach (var (kind, count, local) in p.planks)
            {
                var at = p.position + local;
                placed.Add(("[object] plank bridge", at.X, at.X + count * FeatureFacts.Planks(kind).width, at));
            }
        }
        placed.Sort((a, b) => a.lo.CompareTo(b.lo));
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count && placed[j].lo < placed[i].hi; j++)
                problems.Add(new(L("the {0} at x = {1:0.0} overlaps the {2} at x = {3:0.0}", L(placed[i].label), placed[i].at.X, L(placed[j].label), placed[j].at.X), placed[j].at));
        return problems;
    }

    /// <summary>The highest floor under x, or null where there is none.</summary>
    public static float? FloorAt(List<(float x0, float x1, StagePieceData piece)> floors, float x)
    {
        float? best = null;
        foreach (var (x0, x1, piece) in floors)
        {
            if (x < x0 || x > x1) continue;
            float h = HeightOf(piece, x);
            if (best == null || h > best) best = h;
        }
        return best;
    }

    /// <summary>The land line's height at world x (the piece must reach x).</summary>
    public static float HeightOf(StagePieceData piece, float x)
    {
        var pts = piece.points;
        float lx = x - piece.position.X;
        int lo = 0, hi = pts.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (pts[mid].X <= lx) lo = mid; else hi = mid;
        }
        var a = pts[lo];
        var b = pts[hi];
        float t = b.X > a.X ? Math.Clamp((lx - a.X) / (b.X - a.X), 0f, 1f) : 0f;
        return piece.position.Y + a.Y + (b.Y - a.Y) * t;
    }

    /// <summary>The x reach of an object around where it stands, as its template builds it.</summary>
    public static (float lo, float hi) Extent(string template)
    {
        foreach (var (path, span) in FeatureFacts.MotorBridges)
            if (path == template && path.Length > 0) return (-FeatureFacts.TowerOffset, span + FeatureFacts.TowerOffset);
        return template switch
        {
            FeatureFacts.LeapPlatformPath => (0f, 2.12f),
            FeatureFacts.SpringPlatformPath => (-1.22f, 1.22f),
            LandPhysicCreate.StoneTemplatePath => (-LandPhysicCreate.TerrainStoneRadius, LandPhysicCreate.TerrainStoneRadius),
            _ when template.StartsWith("game/trap", StringComparison.Ordinal) => (-3.3f, 3.3f),
            _ => (-0.5f, 0.5f),
        };
    }

    /// <summary>What the player calls an object: a key of the language tables.</summary>
    public static string Label(string template) => template switch
    {
        "game/bridge2" => "[object] drawbridge",
        "game/bridge3" => "[object] double drawbridge",
        "game/bridge4" => "[object] motor bridge",
        "game/bridge5" => "[object] double motor bridge",
        "game/bridge6" => "[object] long motor bridge",
        FeatureFacts.LeapPlatformPath => "[object] leap pad",
        FeatureFacts.SpringPlatformPath => "[object] jump pad",
        LandPhysicCreate.StoneTemplatePath => "[object] stone",
        _ when template.StartsWith("game/trap", StringComparison.Ordinal) => "[object] trap",
        _ => "[object] object",
    };
}
