using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Generated land gets steeper and its fuel cans further apart with the distance, gradually, so how far
/// a car gets depends on its climb and its tank rather than on one wall every car stops at.
/// </summary>
public class LandSteepnessTests
{
    private static float Degrees(Vector2 a, Vector2 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X) * Mathf.Rad2Deg;

    private static List<Vector2> Points(params float[] xy)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return pts;
    }

    // A wall and a cliff down that the land meets again or not, gentle land, and a climb that goes on past
    // the cap: (points, moved at the end).
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 5, 20, 5 }, false)]
    [InlineData(new float[] { 0, 0, 1, 5, 8, 5 }, true)]
    [InlineData(new float[] { 0, 0, 1, -5, 20, -5 }, false)]
    [InlineData(new float[] { 0, 0, 1, -5, 4, -5 }, true)]
    [InlineData(new float[] { 0, 0, 2, 0.3f, 4, 0, 6, -0.5f }, false)]
    [InlineData(new float[] { 0, 0, 1, 0.4f, 2, 0.8f, 3, 1.2f, 4, 1.6f }, true)]
    public void ClimbsAreCutToTheCapAndDescentsEasedWithoutMovingX(float[] xy, bool changedAtEnd)
    {
        var pts = Points(xy);
        var before = new List<Vector2>(pts);
        float drop = LandPhysicCreate.LimitClimb(pts, 0, pts.Count - 1);
        Assert.Equal(before[0], pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            Assert.Equal(before[i].X, pts[i].X);
            float cap = LandPhysicCreate.MaxClimbAt(pts[i].X);
            float slope = Degrees(pts[i - 1], pts[i]);
            Assert.True(slope <= cap + 1e-3f, $"climb of {slope:0.0}° at {i}, cap {cap:0.0}°");
            Assert.True(slope >= -(cap + LandPhysicCreate.DescentExtra) - 1e-3f, $"descent of {slope:0.0}° at {i}");
        }
        Assert.Equal(before[^1].Y - pts[^1].Y, drop, 4);
        Assert.Equal(changedAtEnd, MathF.Abs(drop) > 1e-4f);
        // A wall far out along the land may be steeper than the same wall at the start.
        var far = Points(5000, 0, 5001, 5);
        LandPhysicCreate.LimitClimb(far, 0, 1);
        var near = Points(0, 0, 1, 5);
        LandPhysicCreate.LimitClimb(near, 0, 1);
        Assert.True(far[1].Y > near[1].Y + 0.5f);
    }

    [Fact]
    public void TheCapGrowsGraduallyAndStopsShortOfAWall()
    {
        Assert.Equal(LandPhysicCreate.ClimbAtStart, LandPhysicCreate.MaxClimbAt(0f));
        Assert.Equal(LandPhysicCreate.ClimbAtStart, LandPhysicCreate.MaxClimbAt(-50f));
        float prev = LandPhysicCreate.MaxClimbAt(0f);
        for (float x = 100f; x <= 8000f; x += 100f)
        {
            float c = LandPhysicCreate.MaxClimbAt(x);
            Assert.InRange(c - prev, 0f, 2f);
            prev = c;
        }
        Assert.Equal(LandPhysicCreate.SteepestClimb, LandPhysicCreate.MaxClimbAt(1e6f));
    }

    // Every generated stage over seeds: outside the fixed features and the pits no step climbs steeper than
    // the cap where it is, and the land far out climbs steeper than near the start (where it does climb).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    public void GeneratedLandClimbsNoSteeperThanTheCapThere(int stage)
    {
        float steepNear = 0f, steepFar = 0f;
        for (int seed = 1; seed <= 3; seed++)
        {
            using var f = new LandFixture(stage, seed, start: false);
            var spans = new List<(float from, float to)>();
            f.lpc.fixedPartAdded = (_, a, b) => spans.Add((a, b));
            f.host.Step(1);
            f.FlyTo(2200f, 15f);
            var pts = f.lpc.landPoints;
            Assert.True(pts[^1].X > 2200f);
            int checkedPts = 0;
            for (int i = 2; i < pts.Count; i++)
            {
                var a = pts[i - 1];
                var b = pts[i];
                bool inFeature = false;
                foreach (var (s, e) in spans) if (b.X >= s - 1e-3f && a.X <= e + 1e-3f) { inFeature = true; break; }
                if (inFeature) continue;
                float slope = Degrees(a, b), cap = LandPhysicCreate.MaxClimbAt(b.X);
                Assert.True(slope <= cap + 0.05f, $"stage {stage} seed {seed}: {slope:0.0}° climb at x = {b.X:0.0}, cap {cap:0.0}°");
                if (b.X < 300f) steepNear = MathF.Max(steepNear, slope);
                else if (b.X > 1500f && b.X < 2200f) steepFar = MathF.Max(steepFar, slope);
                checkedPts++;
            }
            Assert.True(checkedPts > 1000);
            Assert.Empty(f.errors);
        }
        Assert.True(steepFar > steepNear + 5f, $"stage {stage}: steepest climb {steepNear:0.0}° near the start, {steepFar:0.0}° far out");
    }

    // Fuel cans: the first in the third group; after it each at least the spacing at the can before,
    // which grows, and not far past it (the next group that is due takes it; features and pits carry none).
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void FuelCansComeFurtherApartTheFurtherTheCarGets(int stage)
    {
        for (int seed = 1; seed <= 2; seed++)
        {
            using var f = new LandFixture(stage, seed, start: false);
            Pickups.Register();
            f.lpc.bonusFactory = Pickups.Factory();
            f.host.Step(1);
            f.FlyTo(2500f, 15f);
            var firsts = f.bonuses.Where(b => b.k == 0 && b.group > 0).OrderBy(b => b.pos.X).ToList();
            var cans = firsts.Where(b => b.kind == LandPhysicCreate.BTOil).ToList();
            Assert.Equal(3, cans[0].group);
            Assert.True(cans.Count >= 5, $"stage {stage} seed {seed}: {cans.Count} cans");
            for (int i = 1; i < cans.Count; i++)
            {
                float gap = cans[i].pos.X - cans[i - 1].pos.X, want = LandPhysicCreate.FuelGapAt(cans[i - 1].pos.X);
                Assert.True(gap >= want - 1e-3f, $"stage {stage} seed {seed}: can {i} {gap:0} m after the last, spacing {want:0} m");
                Assert.True(gap < want + 150f, $"stage {stage} seed {seed}: can {i} {gap:0} m after the last");
            }
            Assert.True(cans[^1].pos.X - cans[^2].pos.X > cans[1].pos.X - cans[0].pos.X + 100f);
            // Only cans moved: the other first pick-ups keep their kinds by group number.
            foreach (var b in firsts.Where(b => b.group > 5 && b.kind != LandPhysicCreate.BTOil))
                Assert.Equal(b.group % 2 == 0 ? LandPhysicCreate.BTDiamond : LandPhysicCreate.BTCoin50, b.kind);
        }
    }
    // Pits come from 1 km on: the ground runs in to each gently, so speed decides the jump, and the pit
    // keeps its shape and its arch of diamonds over it however far the land before it was moved.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void APitIsRunInToGentlyAndKeepsItsDiamondsOverIt(int stage, int seed)
    {
        Pickups.Register();
        using var f = new LandFixture(stage, seed, start: false);
        f.lpc.bonusFactory = Pickups.Factory();
        var pits = new List<(float from, float to)>();
        f.lpc.fixedPartAdded = (feature, a, b) => { if (feature == nameof(LandPhysicCreate.CustomLand_1)) pits.Add((a, b)); };
        f.host.Step(1);
        // The window follows the camera without frames running, so no pick-up drops out behind it.
        for (float x = 2f; x < 2200f; x += 2f)
        {
            f.camGo.transform.position = new Vector3(x, 0f, -10f);
            f.lpc.CheckAndUpdateDraw();
        }
        Assert.True(pits.Count >= 3, $"stage {stage} seed {seed}: {pits.Count} pits");
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        var diamonds = roots.Select(r => r.GetComponent<BonusItem>()).Where(b => b != null && b.bonusType == BonusType.BTDiamond)
            .Select(b => new Vector2(b!.transform.position.X, b.transform.position.Y)).ToList();
        var pts = f.lpc.landPoints;
        foreach (var (from, to) in pits)
        {
            // The last few metres before the pit's first bump.
            for (int i = 1; i < pts.Count; i++)
            {
                if (pts[i].X <= from - 4f || pts[i].X > from) continue;
                float rise = (pts[i].Y - pts[i - 1].Y) / (pts[i].X - pts[i - 1].X);
                Assert.True(MathF.Abs(rise) <= LandPhysicCreate.PitRunInSlope + 1e-3f, $"stage {stage} seed {seed}: {rise:0.00} rise at x = {pts[i].X:0.0} before the pit at {from:0.0}");
            }
            float bottom = pts.Where(p => p.X >= from && p.X <= to).Min(p => p.Y);
            var arch = diamonds.Where(d => d.X >= from + 6f && d.X <= from + 8f).ToList();
            Assert.Equal(5, arch.Count);
            // The arch stands 4 above the run-in's end, the pit bottom 6 below it.
            foreach (var d in arch) Assert.InRange(d.Y - bottom, 9.9f, 10.3f);
        }
    }
}
