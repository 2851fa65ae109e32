using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>What the editor can place: each palette entry, with the variants Tab steps through.</summary>
public enum EditorTool { Land, Coin, Diamond, Fuel, Pad, Bridge, Trap, Stone, Revive, DeadZone, Finish }

/// <summary>What lies under the pointer: a land point, a pick-up, an object, a plank bridge, a revive point or a zone.</summary>
public enum HandleKind { None, LandPoint, Pickup, Object, Planks, Revive, Zone, ZoneCorner }

public readonly record struct EditorHandle(HandleKind kind, int piece, int index)
{
    public static readonly EditorHandle None = new(HandleKind.None, -1, -1);
    public bool isNone => kind == HandleKind.None;
}

/// <summary>
/// The course being edited and every edit on it, in world coordinates: the editor scene turns the
/// pointer and keys into these calls. Every finished edit is a step that undo and redo walk.
/// </summary>
public sealed class EditorModel
{
    public Course course;
    public string? fileName;
    /// <summary>Whether there are edits since the last save or open.</summary>
    public bool dirty;
    public float grid = 1f;
    public bool snap = true;
    public EditorTool tool = EditorTool.Land;
    private readonly int[] _variant = new int[Enum.GetValues<EditorTool>().Length];

    private readonly List<string> _undo = new();
    private readonly List<string> _redo = new();
    public const int UndoDepth = 200;
    /// <summary>The course as it stood before the edit now under way (a drag), pushed when it ends.</summary>
    private string? _pending;

    public static readonly float[] GridSizes = { 0.5f, 1f, 2f, 5f };

    public static readonly string[] CoinKinds = { "coin20", "coin50", "coin100", "coin200" };
    public static readonly string[] PadKinds = { "jump-pad", "leap-pad" };
    public static readonly string[] BridgeKinds =
        { "drawbridge", "drawbridge-double", "motorbridge", "motorbridge-double", "motorbridge-long", "planks wood", "planks rope", "planks iron" };
    public static readonly string[] TrapKinds = { "trap1", "trap2", "trap3", "trap4", "trap5", "trap6" };
    public const int BridgePlanks = 10;

    public EditorModel(Course course, string? fileName = null)
    {
        this.course = course;
        this.fileName = fileName;
    }

    // ---- tools ----

    public static string[] Variants(EditorTool t) => t switch
    {
        EditorTool.Coin => CoinKinds,
        EditorTool.Pad => PadKinds,
        EditorTool.Bridge => BridgeKinds,
        EditorTool.Trap => TrapKinds,
        _ => Array.Empty<string>(),
    };

    public int Variant(EditorTool t) => _variant[(int)t];
    public string? VariantName(EditorTool t) => Variants(t) is { Length: > 0 } v ? v[_variant[(int)t] % v.Length] : null;

    public void NextVariant()
    {
        var v = Variants(tool);
        if (v.Length > 0) _variant[(int)tool] = (_variant[(int)tool] + 1) % v.Length;
    }

    public void SetVariant(EditorTool t, int index)
    {
        var v = Variants(t);
        if (v.Length > 0) _variant[(int)t] = ((index % v.Length) + v.Length) % v.Length;
    }

    public Vector2 Snap(Vector2 p) => snap
        ? new Vector2(MathF.Round(p.X / grid, MidpointRounding.AwayFromZero) * grid, MathF.Round(p.Y / grid, MidpointRounding.AwayFromZero) * grid)
        : p;

    public void NextGrid()
    {
        int i = Array.IndexOf(GridSizes, grid);
        grid = GridSizes[(i + 1) % GridSizes.Length];
    }

    // ---- undo ----

    /// <summary>Call before an edit; <see cref="EndEdit"/> makes it one undo step.</summary>
    public void BeginEdit() => _pending ??= course.ToText();

    public void EndEdit()
    {
        if (_pending == null) return;
        var before = _pending;
        _pending = null;
        if (before == course.ToText()) return;
        _undo.Add(before);
        if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
        _redo.Clear();
        dirty = true;
    }

    public bool canUndo => _undo.Count > 0;
    public bool canRedo => _redo.Count > 0;

    public bool Undo() => Swap(_undo, _redo);
    public bool Redo() => Swap(_redo, _undo);

    private bool Swap(List<string> from, List<string> to)
    {
        EndEdit();
        if (from.Count == 0) return false;
        to.Add(course.ToText());
        course = Course.Parse(from[^1], "undo");
        from.RemoveAt(from.Count - 1);
        dirty = true;
        return true;
    }

    /// <summary>A new course or another file: the undo history belongs to the old one.</summary>
    public void Replace(Course c, string? file)
    {
        course = c;
        fileName = file;
        _undo.Clear();
        _redo.Clear();
        _pending = null;
        dirty = false;
    }

    // ---- finding things ----

    private List<StagePieceData> Pieces => course.pieces;

    /// <summary>The nearest handle within <paramref name="radius"/> of <paramref name="at"/>; objects before land points, since they sit on the land.</summary>
    public EditorHandle Hit(Vector2 at, float radius)
    {
        var best = EditorHandle.None;
        float bestD = float.MaxValue, r2 = radius * radius;
        int bestRank = int.MaxValue;
        // Within reach, the lower rank wins, then the nearer.
        void Consider(HandleKind kind, int piece, int index, Vector2 p, int rank)
        {
            float d = Vector2.DistanceSquared(p, at);
            if (d > r2 && kind != HandleKind.Zone) return;
            if (rank > bestRank || (rank == bestRank && d >= bestD)) return;
            best = new EditorHandle(kind, piece, index);
            bestD = d;
            bestRank = rank;
        }
        for (int pi = 0; pi < Pieces.Count; pi++)
        {
            var piece = Pieces[pi];
            var o = piece.position;
            for (int i = 0; i < piece.zones.Count; i++)
            {
                var (min, max, _) = piece.zones[i];
                Consider(HandleKind.ZoneCorner, pi, i, o + max, 0);
                var c = o + (min + max) * 0.5f;
                if (at.X >= o.X + min.X && at.X <= o.X + max.X && at.Y >= o.Y + min.Y && at.Y <= o.Y + max.Y)
                    Consider(HandleKind.Zone, pi, i, c, 3);
            }
            for (int i = 0; i < piece.revivePoints.Count; i++) Consider(HandleKind.Revive, pi, i, o + piece.revivePoints[i] + new Vector2(0, 0.5f), 1);
            for (int i = 0; i < piece.bonuses.Count; i++) Consider(HandleKind.Pickup, pi, i, o + piece.bonuses[i].at, 1);
            for (int i = 0; i < piece.objects.Count; i++) Consider(HandleKind.Object, pi, i, o + piece.objects[i].at + new Vector2(0, 0.4f), 1);
            for (int i = 0; i < piece.planks.Count; i++) Consider(HandleKind.Planks, pi, i, o + piece.planks[i].at, 1);
            for (int i = 0; i < piece.points.Count; i++) Consider(HandleKind.LandPoint, pi, i, o + piece.points[i], 2);
        }
        return best;
    }

    /// <summary>Where a handle stands, in world coordinates.</summary>
    public Vector2 PositionOf(EditorHandle h)
    {
        if (h.isNone || h.piece >= Pieces.Count) return Vector2.Zero;
        var p = Pieces[h.piece];
        return h.kind switch
        {
            HandleKind.LandPoint => p.position + p.points[h.index],
            HandleKind.Pickup => p.position + p.bonuses[h.index].at,
            HandleKind.Object => p.position + p.objects[h.index].at,
            HandleKind.Planks => p.position + p.planks[h.index].at,
            HandleKind.Revive => p.position + p.revivePoints[h.index],
            HandleKind.Zone => p.position + (p.zones[h.index].min + p.zones[h.index].max) * 0.5f,
            HandleKind.ZoneCorner => p.position + p.zones[h.index].max,
            _ => Vector2.Zero,
        };
    }

    /// <summary>The floor piece whose land runs under x, else the nearest one; -1 without floor.</summary>
    public int FloorPieceAt(float x)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        for (int i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            if (p.isUpSide || p.points.Count < 2) continue;
            float x0 = p.First.X, x1 = p.Last.X;
            float gap = x < x0 ? x0 - x : x > x1 ? x - x1 : 0f;
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return best;
    }

    /// <summary>The floor's height under x, or null where there is no floor.</summary>
    public float? FloorAt(float x)
    {
        float? best = null;
        foreach (var p in Pieces)
        {
            if (p.isUpSide || p.points.Count < 2 || x < p.First.X || x > p.Last.X) continue;
            float h = CourseCheck.HeightOf(p, x);
            if (best == null || h > best) best = h;
        }
        return best;
    }

    // ---- edits ----

    /// <summary>Places what the tool makes at <paramref name="at"/> (already snapped); the handle of what was made.</summary>
    public EditorHandle Place(Vector2 at, bool newPiece = false)
    {
        BeginEdit();
        var h = tool switch
        {
            EditorTool.Land => newPiece ? StartPiece(at) : InsertLandPoint(at),
            EditorTool.Coin => AddPickup(VariantName(EditorTool.Coin)!, at),
            EditorTool.Diamond => AddPickup("diamond", at),
            EditorTool.Fuel => AddPickup("oil", at),
            EditorTool.Pad => AddObject(VariantName(EditorTool.Pad)!, at),
            EditorTool.Bridge => AddBridge(VariantName(EditorTool.Bridge)!, at),
            EditorTool.Trap => AddObject(VariantName(EditorTool.Trap)!, at),
            EditorTool.Stone => AddObject("stone", at),
            EditorTool.Revive => AddRevive(at),
            EditorTool.DeadZone => AddZone(at, win: false),
            EditorTool.Finish => AddZone(at, win: true),
            _ => EditorHandle.None,
        };
        EndEdit();
        return h;
    }

    /// <summary>A land point into the floor under x (or added at the end of the nearest floor piece).</summary>
    public EditorHandle InsertLandPoint(Vector2 at)
    {
        int pi = FloorPieceAt(at.X);
        if (pi < 0) return StartPiece(at);
        var piece = Pieces[pi];
        var local = at - piece.position;
        var pts = piece.points;
        int i = 0;
        while (i < pts.Count && pts[i].X < local.X) i++;
        // Points stay strictly left to right: a click on an existing x moves that point instead.
        if (i < pts.Count && MathF.Abs(pts[i].X - local.X) < MinStep)
        {
            pts[i] = new Vector2(pts[i].X, local.Y);
            return new EditorHandle(HandleKind.LandPoint, pi, i);
        }
        pts.Insert(i, local);
        return new EditorHandle(HandleKind.LandPoint, pi, i);
    }

    /// <summary>Closest two land points of one piece may come.</summary>
    public const float MinStep = 0.1f;

    /// <summary>A new floor piece from <paramref name="at"/>, 10 m long: the start of the land after a gap.</summary>
    public EditorHandle StartPiece(Vector2 at)
    {
        if (Pieces.Count >= Course.MaxPieces) return EditorHandle.None;
        var piece = new StagePieceData { name = "floor" + (Pieces.Count + 1).ToString(CultureInfo.InvariantCulture), position = at };
        piece.points.Add(Vector2.Zero);
        piece.points.Add(new Vector2(10f, 0f));
        Pieces.Add(piece);
        return new EditorHandle(HandleKind.LandPoint, Pieces.Count - 1, 0);
    }

    private (int piece, Vector2 local) Attach(Vector2 at)
    {
        int pi = FloorPieceAt(at.X);
        if (pi < 0)
        {
            StartPiece(new Vector2(at.X - 5f, at.Y));
            pi = Pieces.Count - 1;
        }
        return (pi, at - Pieces[pi].position);
    }

    private bool Full() => course.ObjectCount() >= Course.MaxObjects;

    private int PickupCount()
    {
        int n = 0;
        foreach (var p in Pieces) n += p.bonuses.Count;
        return n;
    }

    private EditorHandle AddPickup(string kind, Vector2 at)
    {
        // Two clicks on one grid point make one pick-up, not two stacked where only one can be seen.
        for (int p = 0; p < Pieces.Count; p++)
            for (int i = 0; i < Pieces[p].bonuses.Count; i++)
                if (Vector2.DistanceSquared(Pieces[p].position + Pieces[p].bonuses[i].at, at) < 0.01f)
                    return new EditorHandle(HandleKind.Pickup, p, i);
        if (PickupCount() >= Course.MaxPickups) return EditorHandle.None;
        var (pi, local) = Attach(at);
        var type = BonusType.BTCoin20;
        foreach (var (n, k) in StagePieceData.BonusNames) if (n == kind) type = k;
        Pieces[pi].bonuses.Add((type, local));
        return new EditorHandle(HandleKind.Pickup, pi, Pieces[pi].bonuses.Count - 1);
    }

    /// <summary>Objects stand on the floor under them (a stone rests on it).</summary>
    private Vector2 OnFloor(Vector2 at, string name)
    {
        float lift = name == "stone" ? LandPhysicCreate.TerrainStoneRadius + 0.01f : 0f;
        return FloorAt(at.X) is { } h ? new Vector2(at.X, h + lift) : at;
    }

    private EditorHandle AddObject(string name, Vector2 at)
    {
        if (Full() || Course.TemplateOf(name) is not { } template) return EditorHandle.None;
        var (pi, local) = Attach(OnFloor(at, name));
        Pieces[pi].objects.Add((template, local));
        return new EditorHandle(HandleKind.Object, pi, Pieces[pi].objects.Count - 1);
    }

    private EditorHandle AddBridge(string name, Vector2 at)
    {
        if (!name.StartsWith("planks ", StringComparison.Ordinal)) return AddObject(name, at);
        if (Full() || !StagePieceData.TryPlankKind(name[7..], out var kind)) return EditorHandle.None;
        var (pi, local) = Attach(OnFloor(at, name));
        Pieces[pi].planks.Add((kind, BridgePlanks, local));
        return new EditorHandle(HandleKind.Planks, pi, Pieces[pi].planks.Count - 1);
    }

    private EditorHandle AddRevive(Vector2 at)
    {
        var (pi, local) = Attach(OnFloor(at, ""));
        Pieces[pi].revivePoints.Add(local);
        return new EditorHandle(HandleKind.Revive, pi, Pieces[pi].revivePoints.Count - 1);
    }

    /// <summary>A dead zone hangs below the point (a pit's floor); the finish stands on the floor, one per course.</summary>
    private EditorHandle AddZone(Vector2 at, bool win)
    {
        if (win)
            foreach (var p in Pieces)
                for (int i = p.zones.Count - 1; i >= 0; i--)
                    if (p.zones[i].win) p.zones.RemoveAt(i);
        var (pi, local) = Attach(win ? OnFloor(at, "") : at);
        var zone = win
            ? (local + new Vector2(-1f, -1f), local + new Vector2(1f, 5f), true)
            : (local + new Vector2(-2f, -5f), local + new Vector2(2f, 0f), false);
        Pieces[pi].zones.Add(zone);
        return new EditorHandle(HandleKind.Zone, pi, Pieces[pi].zones.Count - 1);
    }

    /// <summary>Moves a handle to <paramref name="at"/> (world, snapped by the caller); returns its handle afterwards.</summary>
    public EditorHandle Move(EditorHandle h, Vector2 at)
    {
        if (h.isNone || h.piece >= Pieces.Count) return h;
        BeginEdit();
        var p = Pieces[h.piece];
        var local = at - p.position;
        switch (h.kind)
        {
            case HandleKind.LandPoint:
            {
                var pts = p.points;
                float lo = h.index > 0 ? pts[h.index - 1].X + MinStep : float.MinValue;
                float hi = h.index < pts.Count - 1 ? pts[h.index + 1].X - MinStep : float.MaxValue;
                if (lo > hi) return h;
                pts[h.index] = new Vector2(Math.Clamp(local.X, lo, hi), local.Y);
                return h;
            }
            case HandleKind.Pickup:
            {
                var kind = p.bonuses[h.index].kind;
                p.bonuses.RemoveAt(h.index);
                var (pi, l) = Attach(at);
                Pieces[pi].bonuses.Add((kind, l));
                return new EditorHandle(HandleKind.Pickup, pi, Pieces[pi].bonuses.Count - 1);
            }
            case HandleKind.Object:
            {
                var template = p.objects[h.index].template;
                p.objects.RemoveAt(h.index);
                var (pi, l) = Attach(OnFloor(at, Course.ObjectNameOf(template) ?? ""));
                Pieces[pi].objects.Add((template, l));
                return new EditorHandle(HandleKind.Object, pi, Pieces[pi].objects.Count - 1);
            }
            case HandleKind.Planks:
            {
                var (kind, count, _) = p.planks[h.index];
                p.planks.RemoveAt(h.index);
                var (pi, l) = Attach(OnFloor(at, ""));
                Pieces[pi].planks.Add((kind, count, l));
                return new EditorHandle(HandleKind.Planks, pi, Pieces[pi].planks.Count - 1);
            }
            case HandleKind.Revive:
            {
                p.revivePoints.RemoveAt(h.index);
                var (pi, l) = Attach(OnFloor(at, ""));
                Pieces[pi].revivePoints.Add(l);
                return new EditorHandle(HandleKind.Revive, pi, Pieces[pi].revivePoints.Count - 1);
            }
            case HandleKind.Zone:
            {
                var (min, max, win) = p.zones[h.index];
                var half = (max - min) * 0.5f;
                p.zones[h.index] = (local - half, local + half, win);
                return h;
            }
            case HandleKind.ZoneCorner:
            {
                var (min, _, win) = p.zones[h.index];
                var max = new Vector2(MathF.Max(local.X, min.X + 0.5f), MathF.Max(local.Y, min.Y + 0.5f));
                p.zones[h.index] = (min, max, win);
                return h;
            }
        }
        return h;
    }

    /// <summary>Removes what a handle names; a land piece keeps its last two points (deleting one of those removes the piece).</summary>
    public bool Delete(EditorHandle h)
    {
        if (h.isNone || h.piece >= Pieces.Count) return false;
        BeginEdit();
        var p = Pieces[h.piece];
        switch (h.kind)
        {
            case HandleKind.LandPoint:
                if (p.points.Count > 2) p.points.RemoveAt(h.index);
                else if (!p.isUpSide && p.objects.Count + p.bonuses.Count + p.planks.Count + p.zones.Count + p.revivePoints.Count == 0)
                    Pieces.RemoveAt(h.piece);
                break;
            case HandleKind.Pickup: p.bonuses.RemoveAt(h.index); break;
            case HandleKind.Object: p.objects.RemoveAt(h.index); break;
            case HandleKind.Planks: p.planks.RemoveAt(h.index); break;
            case HandleKind.Revive: p.revivePoints.RemoveAt(h.index); break;
            case HandleKind.Zone:
            case HandleKind.ZoneCorner: p.zones.RemoveAt(h.index); break;
        }
        EndEdit();
        return true;
    }

    // ---- templates ----

    public static readonly string[] TemplateNames = { "Rolling hills", "Flat practice", "Circus", "Space" };

    /// <summary>A new course to start from: hills, a flat strip, or the circus or space stage as they ship.</summary>
    public static Course FromTemplate(int index)
    {
        switch (index)
        {
            case 2: return Course.FromStage(7);
            case 3: return Course.FromStage(8);
        }
        var c = new Course { name = index == 0 ? "My hills" : "My course", theme = 1 };
        var piece = new StagePieceData { name = "start", position = new Vector2(-10f, 0f) };
        piece.points.Add(Vector2.Zero);
        piece.points.Add(new Vector2(14f, 0f));
        if (index == 0)
        {
            // Gentle hills a first car climbs, then the flat run to the finish.
            float[] heights = { 1f, 3f, 2f, 4f, 1f, 0f, 2.5f, 5f, 3f, 1f };
            for (int i = 0; i < heights.Length; i++) piece.points.Add(new Vector2(24f + i * 12f, heights[i]));
        }
        piece.points.Add(new Vector2(150f, 0f));
        piece.points.Add(new Vector2(200f, 0f));
        piece.revivePoints.Add(new Vector2(12f, 0f));
        piece.zones.Add((new Vector2(159f, -1f), new Vector2(161f, 5f), true));
        c.pieces.Add(piece);
        return c;
    }
}
