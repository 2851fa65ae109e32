/*
 * Checks the land generator one part at a time, by calling it directly with a chosen difficulty,
 * part id and start offset instead of flying a camera over the land. Each test seeds the shared
 * Random first, so a run repeats exactly, and takes the points as drawn through the rawPointsDrawn
 * hook, the finished part from the return value and the kind of feature from lastFeature. The raw
 * points carry the range and slope rules, while the returned part carries the smoothing and the
 * shapes added after it. Rules that hang on chance are checked over many draws, with bounds wide
 * enough for the spread.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandProfileTests
{
    // stage, points, dxMin(diff) = a0 + a1 diff, dxMax = b0 + b1 diff, dy = +-c diff, minRatio
    public static TheoryData<int, int, float, float, float, float, float, float> Profiles => new()
    {
        { 0, 3, 2f, 1f, 4f, 5f, 6f, 0.85f },
        { 1, 3, 2f, 1f, 4f, 5f, 6f, 1.0f },
        { 6, 3, 2f, 1f, 4f, 5f, 6f, 1.0f },
        { 2, 25, 0.2f, 0.3f, 0.5f, 0.5f, 1f, 0.85f },
        { 3, 3, 0.5f, 0f, 1f, 5f, 6f, 1.2f },
        { 4, 3, 0.5f, 0f, 1f, 2f, 2f, 1.2f },
    };

    /// <summary>
    /// Rebuilds each step's allowed range from the table row and the difficulty. For stage 2 at
    /// diff 2.5 that is dx from 0.95 to 1.75 and dy within 2.5 either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Profiles))]
    public void RandomStepsStayInRangeAndUnderTheSlopeCap(int stage, int points, float a0, float a1, float b0, float b1, float c, float minRatio)
    {
        using var f = new LandFixture(stage);
        bool capped = false;
        foreach (float diff in new[] { 0f, 0.3f, 1f, 2.5f })
        {
            float dxMin = a0 + a1 * diff, dxMax = b0 + b1 * diff, dyMax = c * diff;
            float dyLow = 0f, dyHigh = 0f;
            for (int seed = 0; seed < 40; seed++)
            {
                Random.InitState(seed);
                var off = new Vector2(50, 7);
                List<Vector2>? raw = null;
                // The hook's list is copied, since smoothing works in place and would otherwise
                // mix inserted points into the raw ones.
                f.lpc.rawPointsDrawn = r => raw = new List<Vector2>(r);
                f.lpc.InitCreateRandomEdgePoints(diff, 1, off); // part 1 never carries a feature
                Assert.NotNull(raw);
                Assert.Equal(points, raw!.Count);
                // The first step is measured from the offset, because the part does not repeat
                // that point.
                var prev = off;
                foreach (var p in raw)
                {
                    float dx = p.X - prev.X, dy = p.Y - prev.Y;
                    Assert.InRange(MathF.Abs(dy), 0f, dyMax + 1e-4f);
                    float capDx = MathF.Abs(dy) * minRatio;
                    // A step counts as stretched when its dx equals the least width its climb
                    // allows, and only if that width exceeds dxMin; such a step may leave the dx
                    // range, the others may not.
                    bool isCapped = MathF.Abs(dx - capDx) < 1e-3f && capDx > dxMin;
                    if (isCapped && capDx > dxMax) capped = true;
                    if (!isCapped) Assert.InRange(dx, dxMin - 1e-4f, dxMax + 1e-4f);
                    Assert.True(MathF.Abs(dy) <= dx / minRatio + 1e-3f, $"slope {dy / dx} over cap {1 / minRatio}");
                    dyLow = MathF.Min(dyLow, dy);
                    dyHigh = MathF.Max(dyHigh, dy);
                    prev = p;
                }
            }
            // The land climbs and falls alike: both ends of the range come up.
            Assert.InRange(dyLow, -dyMax - 1e-4f, -0.8f * dyMax);
            // At diff 0 dyMax is 0, so both bounds shrink to zero and the land has to be flat.
            Assert.InRange(dyHigh, 0.8f * dyMax, dyMax + 1e-4f);
        }
        // At the hardest difficulty the slope cap has to stretch some steps beyond the dx range.
        if (c * 2.5f * minRatio > b0 + b1 * 2.5f) Assert.True(capped);
    }

    /// <summary>
    /// Needs a seed that gives plain land, since the points a feature adds would break the
    /// raw-point and spacing checks below.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(2, 0.05f)]
    [InlineData(4, 0.2f)]
    public void PartsAreSmoothedFromOffPosWithoutRepeatingIt(int stage, float minWidth)
    {
        using var f = new LandFixture(stage);
        Random.InitState(4);
        var off = new Vector2(10, 2);
        List<Vector2>? raw = null;
        f.lpc.rawPointsDrawn = r => raw = new List<Vector2>(r);
        var part = new List<Vector2>(f.lpc.InitCreateRandomEdgePoints(1.5f, 2, off));
        Assert.True(f.lpc.lastFeature == null, "the seed put a feature in the part: pick one that gives plain land (features have their own tests)");
        Assert.True(part[0].X > off.X);
        Assert.Equal(raw![^1], part[^1]);
        // Raw points stay where they are, or are lifted where they would make a dip too tight for a wheel.
        foreach (var r in raw!)
        {
            // The X match is exact: smoothing may add points between the raw ones but must not
            // shift them sideways.
            int at = part.FindIndex(p => p.X == r.X);
            Assert.True(at >= 0, $"raw point x = {r.X} missing");
            Assert.True(part[at].Y >= r.Y - 1e-5f);
        }
        // The offset is put in front so that the join with the land before this part is held to
        // the same spacing as its inside.
        var all = new List<Vector2> { off };
        all.AddRange(part);
        for (int i = 1; i < all.Count; i++) Assert.InRange(all[i].X - all[i - 1].X, 1e-4f, 2 * minWidth + 1e-3f);
    }

    [Fact]
    public void SmoothingInsertsEasedPointsEveryMinWidth()
    {
        var v = new List<Vector2> { new(0, 0), new(1, 2), new(1.15f, 2) };
        LandPhysicCreate.SmoothVectors(v, 0.25f);
        // 1 / 0.25 = 4 steps: three inserted points, then b; the short last gap gets none.
        Assert.Equal(6, v.Count);
        // The half-cosine gives 2 * (1 - cos 45°) / 2, about 0.29, a quarter of the way along,
        // where a straight line would give 0.5.
        Assert.Equal(new Vector2(0.25f, MathUtil.EaseInOutSine(0, 2, 0.25f)), v[1]);
        Assert.Equal(1f, v[2].Y, 5); // midpoint of the half-cosine
        Assert.Equal(new Vector2(1, 2), v[4]);
        Assert.Equal(new Vector2(1.15f, 2), v[5]);

        // The custom curve returns 99, a height the easing between 0 and 2 cannot reach, so the
        // result tells which curve was used.
        var falling = new List<Vector2> { new(0, 2), new(1, 0) };
        LandPhysicCreate.SmoothVectors(falling, 0.25f, static (a, b, t) => 99f);
        // A custom curve is used only for rising pairs.
        Assert.Equal(MathUtil.EaseInOutSine(2, 0, 0.25f), falling[1].Y, 5);
        var rising = new List<Vector2> { new(0, 0), new(1, 2) };
        LandPhysicCreate.SmoothVectors(rising, 0.25f, static (a, b, t) => 99f);
        Assert.Equal(99f, rising[1].Y);
    }

    /// <summary>
    /// Difficulty 0 keeps the pit out, as it comes only above 1, so whatever is named here comes
    /// from the part id. A slot can still roll plain land on some stages, which is why ids are
    /// gathered over 30 seeds.
    /// </summary>
    [Theory]
    [InlineData(0, 25)]
    [InlineData(3, 20)]
    [InlineData(4, 15)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    public void FeatureSlotsByPartId(int stage, int every)
    {
        using var f = new LandFixture(stage);
        var withFeature = new SortedSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            Random.InitState(seed);
            for (int id = 1; id <= 100; id++)
            {
                f.lpc.InitCreateRandomEdgePoints(0f, id, new Vector2(100, 0));
                if (f.lpc.lastFeature != null) withFeature.Add(id);
            }
        }
        var expected = new SortedSet<int>();
        // With every = 25 this gives 25, 50, 75 and 100; with 0 the set stays empty.
        if (every > 0) for (int id = 6; id <= 100; id++) if (id % every == 0) expected.Add(id);
        Assert.Equal(expected, withFeature);
    }

    [Theory]
    [InlineData(0, "CustomEdgeWoodBrige,CustomEdgeRopeBrige,CustomEdgeMotorBridge1,CustomEdgeMotorBridge2,CustomEdgeStones,CustomEdgeLeapPlatform,CustomEdgeGravityPlatform,CustomEdgeTrap1,CustomEdgeTrap2", 0.99f)]
    [InlineData(3, "CustomEdgeWoodBrige,CustomEdgeMotorBridge3,CustomEdgeMotorBridge4,CustomEdgeLeapPlatform,CustomEdgeGravityPlatform,CustomEdgeTrap3,CustomEdgeTrap6", 0.8f)]
    [InlineData(4, "CustomEdgeIronRopeBrige,CustomEdgeMotorBridge1,CustomEdgeMotorBridge2,CustomEdgeMotorBridge5,CustomEdgeLeapPlatform,CustomEdgeGravityPlatform,CustomEdgeTrap4,CustomEdgeTrap5", 0.8f)]
    public void FeatureTablePerStage(int stage, string names, float share)
    {
        using var f = new LandFixture(stage);
        var seen = new Dictionary<string, int>();
        int slots = 2000, hits = 0;
        Random.InitState(9);
        var roots = new List<GameObject>();
        for (int n = 0; n < slots; n++)
        {
            // 300 divides by 25, 20 and 15 alike.
            f.lpc.InitCreateRandomEdgePoints(0f, 300, new Vector2(100, 0)); // 300 is a slot on every featured stage
            if (f.lpc.lastFeature is { } name) { seen[name] = seen.GetValueOrDefault(name) + 1; hits++; }
            // Drop what the feature placed so thousands of planks do not pile up.
            SceneManager.GetActiveScene().GetRootGameObjects(roots);
            // The camera and the generator's own object must survive, as the next round uses them.
            // DestroyImmediate is needed because no frame runs in this loop to carry out a delayed
            // destroy.
            foreach (var go in roots) if (go != f.camGo && go != f.lpc.gameObject) Object.DestroyImmediate(go);
            // The pool and the two static platform references outlive the scene objects, so they
            // are cleared too, or later rounds could meet destroyed ones.
            RM.ClearAllOfCatchPool();
            LandPhysicCreate.stonePlatform = null;
            LandPhysicCreate.gravityPlatform = null;
        }
        Assert.Equal(names.Split(',').OrderBy(s => s), seen.Keys.OrderBy(s => s));
        // A bridge roll names a bridge unless value is exactly 1; on stages 3 and 4 a roll of 1 stays plain.
        Assert.InRange(hits / (float)slots, share - 0.04f, share + 0.04f);
    }

    /// <summary>
    /// Part id 7 is no feature slot on these stages, so the pit is the one feature that can turn
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void PitWithDiamondArchOnlyPastDifficultyOne(int stage, bool hasPit)
    {
        using var f = new LandFixture(stage);
        int pits = 0, low = 0;
        Random.InitState(2);
        for (int n = 0; n < 400; n++)
        {
            // Cleared each round so that the count of five below belongs to this part alone.
            f.bonuses.Clear();
            List<Vector2>? raw = null;
            f.lpc.rawPointsDrawn = r => raw = new List<Vector2>(r);
            var off = new Vector2(1200, 3);
            var part = new List<Vector2>(f.lpc.InitCreateRandomEdgePoints(1.2f, 7, off));
            if (f.lpc.lastFeature != "CustomLand_1") continue;
            pits++;
            // The pit is joined on after the last raw point, so its shape is measured from there:
            // lips 3 up at 5 and 9 along, the bottom 6 down at 7, and level ground again at 14.
            var o = raw![^1];
            Assert.Equal(new Vector2(o.X + 14, o.Y), part[^1]);
            Assert.Contains(new Vector2(o.X + 7, o.Y - 6), part);
            Assert.Contains(new Vector2(o.X + 5, o.Y + 3), part);
            Assert.Contains(new Vector2(o.X + 9, o.Y + 3), part);
            Assert.True(part[0].X > off.X);
            Assert.Equal(5, f.bonuses.Count);
            for (int k = 0; k < 5; k++)
            {
                Assert.Equal(LandPhysicCreate.BTDiamond, f.bonuses[k].kind);
                // The arch is centred over the bottom: k = 0 lies at 6.4 along and 4 up, k = 2 at
                // 7 and 4.2, k = 4 at 7.6 and 4.
                Assert.Equal(o.X + 7 + (k - 2) * 0.3f, f.bonuses[k].pos.X, 4);
                Assert.Equal(o.Y + 4 + (2 - Math.Abs(k - 2)) * 0.1f, f.bonuses[k].pos.Y, 4);
            }
        }
        // Difficulty of exactly 1 must give no pit, so the limit itself is excluded.
        for (int n = 0; n < 200; n++)
        {
            f.lpc.InitCreateRandomEdgePoints(1f, 7, new Vector2(900, 0));
            if (f.lpc.lastFeature == "CustomLand_1") low++;
        }
        Assert.Equal(0, low);
        // About 100 pits are expected with a spread near 9, so the bounds lie more than four
        // spreads away.
        if (hasPit) Assert.InRange(pits, 60, 140); // one in four of 400
        else Assert.Equal(0, pits);
    }
}
