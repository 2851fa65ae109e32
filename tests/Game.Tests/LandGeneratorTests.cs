/*
 * Checks how the land generator lays ground ahead of the camera, slides a window of points along
 * it for the edge collider, and places pickup groups on it. A LandFixture made in each test
 * supplies the generator, the camera, the collider and a record of the pickups placed. Some tests
 * move the camera and read what the generator did in answer; others call its part, append, bonus
 * and coin methods directly with hand-made points. The engine's random numbers are one shared
 * stream, so a test that draws parts or pickups itself sets the seed first where rolls could
 * matter.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The flat strip runs from x = -30 to x = 3, so the first drawn part starts from (3, 0). Expected
/// lengths count from there: fifty units of fill means the last point is at 53 or beyond.
/// </summary>
public class LandGeneratorTests
{
    /// <summary>
    /// Compares each point with the one before it, so equal x values fail too; an empty or
    /// one-point list passes.
    /// </summary>
    private static void AssertStrictlyIncreasing(IReadOnlyList<Vector2> pts)
    {
        for (int i = 1; i < pts.Count; i++)
            Assert.True(pts[i].X > pts[i - 1].X, $"x not increasing at {i}: {pts[i - 1]} -> {pts[i]}");
    }

    [Fact]
    public void NoLandBeforeTheCameraMoves()
    {
        // The camera is set to zero by hand and then only time passes, so five steps alone must
        // not start the fill.
        using var f = new LandFixture(0);
        f.camGo.transform.position = Vector3.Zero;
        f.host.Step(5);
        Assert.Empty(f.lpc.landPoints);
        Assert.Empty(f.lpc.GetLandPoints());
    }

    [Fact]
    public void InitialFillStartsWithTheFlatStripAndLogsTheWidth()
    {
        var lines = new List<string>();
        // Keeps plain log lines only, so warnings and errors can't satisfy the check for the width
        // message. The event is static and outlives the test, hence the removal in the finally
        // block even when the fill throws.
        void OnLog(string c, string s, LogType t) { if (t == LogType.Log) lines.Add(c); }
        using var f = new LandFixture(0);
        Log.MessageReceived += OnLog;
        try { f.MoveCamera(1f); }
        finally { Log.MessageReceived -= OnLog; }

        var pts = f.lpc.landPoints;
        Assert.Equal(new Vector2(-30, 0), pts[0]);
        Assert.Equal(new Vector2(3, 0), pts[1]);
        AssertStrictlyIncreasing(pts);
        // 16:9 view of half height 5 is 17.777 wide; plus 2.
        Assert.Equal(19.7777f, f.lpc.landWidth, 3);
        // The width is matched as a cut-off prefix, so digits after 19.77 don't matter. The count
        // of 0 shows that the line is written before the window's point count has been measured.
        Assert.Contains(lines, l => l.StartsWith("InitCreateRandomEdgePoints:: landWidth:19.77", StringComparison.Ordinal)
                                    && l.EndsWith(" // PointCount:0", StringComparison.Ordinal));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Each row gives a stage and the range of its part's length, measured from the start at x = 3.
    /// For stage 3 the part therefore ends between x = 4.5 and x = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 6f, 12f)]
    [InlineData(1, 6f, 12f)]
    [InlineData(2, 5f, 12.5f)]
    [InlineData(3, 1.5f, 3f)]
    [InlineData(4, 1.5f, 3f)]
    [InlineData(7, 6f, 12f)]
    public void FirstPartAtDifficultyZeroIsFlat(int stage, float minLen, float maxLen)
    {
        using var f = new LandFixture(stage);
        for (int seed = 0; seed < 20; seed++)
        {
            Random.InitState(seed);
            var part = new List<Vector2>(f.lpc.InitCreateRandomEdgePoints(0f, 1, new Vector2(3, 0)));
            Assert.All(part, p => Assert.Equal(0f, p.Y));
            // The part must not repeat the start point it was given, or joining it to the land
            // would put two points at the same x.
            Assert.True(part[0].X > 3f);
            AssertStrictlyIncreasing(part);
            float len = part[^1].X - 3f;
            Assert.InRange(len, minLen - 1e-4f, maxLen + 1e-4f);
        }
    }

    [Fact]
    public void NegativeDifficultyActsAsZero()
    {
        using var f = new LandFixture(0);
        Random.InitState(3);
        var part = new List<Vector2>(f.lpc.InitCreateRandomEdgePoints(-2f, 1, new Vector2(3, 0)));
        Assert.All(part, p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void InitialFillRaisesDifficultyPerPartAndCoversFiftyUnits()
    {
        using var f = new LandFixture(0);
        var raws = new List<List<Vector2>>();
        // Copies each part as it is drawn, before any smoothing or joining could matter to the
        // check, so the height steps below are those of the raw points.
        f.lpc.rawPointsDrawn = raw => raws.Add(new List<Vector2>(raw));
        f.MoveCamera(1f);
        Assert.True(f.lpc.landPoints[^1].X >= 53f);
        int parts = f.lpc.landPartId;
        Assert.True(parts >= 4);
        Assert.Equal(parts, raws.Count);
        // Part k (0-based) is made with diff 0.01 k: its height steps stay within 6 diff, the first is flat.
        for (int k = 0; k < parts; k++)
        {
            // The first step of a part is measured from the last raw point of the part before, so
            // the joins are bounded as well. For k = 2 the limit is 6 × 0.02 = 0.12.
            var prev = k == 0 ? new Vector2(3, 0) : raws[k - 1][^1];
            foreach (var p in raws[k])
            {
                Assert.True(MathF.Abs(p.Y - prev.Y) <= 6f * 0.01f * k + 1e-4f, $"part {k + 1}: step {p.Y - prev.Y}");
                prev = p;
            }
        }
        Assert.All(raws[0], p => Assert.Equal(0f, p.Y));
        Assert.Contains(raws.Skip(1), r => r.Any(p => p.Y != 0f));
        // The difficulty goes up once for each part, the last included: after five parts it stands
        // at 0.05, although the fifth was drawn at 0.04.
        Assert.Equal(0.01f * parts, f.lpc.diff, 4);
    }

    /// <summary>
    /// Works out the window's start independently of the generator: walk back from the last start
    /// while the point is right of the view's left edge, then forward to the first point at or past
    /// that edge, and step back five. If that point is index 9 the start is 4; near the beginning
    /// it stops at 0. When no point reaches the edge, the walk's own index is returned.
    /// </summary>
    private static int ExpectedStart(List<Vector2> pts, int lastStart, float leftX)
    {
        int i = Math.Clamp(lastStart, 0, pts.Count - 1);
        while (i >= 1 && pts[i].X > leftX) i--;
        for (int j = i; j < pts.Count; j++) if (pts[j].X >= leftX) return Math.Max(j - 5, 0);
        return i;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void WindowFollowsTheCameraAndWalksBackAfterARevive(int stage)
    {
        using var f = new LandFixture(stage);
        f.FlyTo(400f);
        var pts = f.lpc.landPoints;
        int farStart = f.lpc.GetStartIndex();
        // Together these two lines pin the start exactly: index start + 5 is the first point at or
        // right of the view's left edge, and the one before it is still outside.
        Assert.True(pts[farStart + 5].X >= f.LeftX);
        Assert.True(pts[farStart + 4].X < f.LeftX);

        // A revive puts the car (and camera) further left.
        int before = f.lpc.GetStartIndex();
        f.MoveCamera(150f);
        int back = f.lpc.GetStartIndex();
        Assert.True(back < before);
        // The expected start is searched from index 0 while the generator comes from its far
        // start, so the result must depend on where the camera is and not on where it was.
        Assert.Equal(ExpectedStart(pts, 0, f.LeftX), back);
        var window = f.lpc.GetLandPoints();
        Assert.Equal(f.lpc.pointCount, window.Length);
        for (int k = 0; k < window.Length; k++) Assert.Equal(pts[back + k], window[k]);

        // Left of every point: the window starts at 0.
        f.MoveCamera(-100f);
        Assert.Equal(0, f.lpc.GetStartIndex());
        Assert.Equal(pts[0], f.lpc.GetLandPoints()[0]);
    }

    [Fact]
    public void ACameraThatDoesNotMoveCausesNoUpdate()
    {
        using var f = new LandFixture(0);
        f.MoveCamera(10f);
        int calls = 0;
        f.lpc.rawPointsDrawn = _ => calls++;
        var window = f.lpc.GetLandPoints();
        // A copy is needed beside the reference: the same array could be refilled in place, which
        // the identity check alone would not notice.
        var copy = (Vector2[])window.Clone();
        f.lpc.landPoints.Add(new Vector2(1e6f, 0)); // would be visible in the window if it were rebuilt at x = 1e6
        f.host.Step(30);
        Assert.Equal(0, calls);
        Assert.Same(window, f.lpc.GetLandPoints());
        Assert.Equal(copy, f.lpc.GetLandPoints());
    }

    [Fact]
    public void PointCountIsMeasuredOnceAndBoundsTheCollider()
    {
        using var f = new LandFixture(0);
        f.MoveCamera(1f);
        var pts = f.lpc.landPoints;
        // Repeats the measurement from index 5, the point that sits at the view's left edge when
        // the window starts at 0. k becomes the first index more than landWidth beyond it, and the
        // window takes three more after that: with k = 20 it holds indices 0 to 23, so 24 points.
        int k = 6;
        while (pts[k].X - pts[5].X <= f.lpc.landWidth) k++;
        Assert.Equal(k + 4, f.lpc.pointCount);
        int measured = f.lpc.pointCount;
        float width = f.lpc.landWidth;

        ((OrthoLandCamera)f.cam).size = 12f; // zoom out
        // The view is now larger, yet the count and the width must keep their first values all the
        // way along.
        for (float x = 5; x < 800; x += 7)
        {
            f.MoveCamera(x);
            Assert.True(f.lpc.GetLandPoints().Length <= measured);
            Assert.True(f.edge.pointCount <= measured);
        }
        Assert.Equal(measured, f.lpc.pointCount);
        Assert.Equal(width, f.lpc.landWidth);
        // The collider holds the window and the points just outside it as ghost vertices.
        Assert.Equal(f.lpc.GetLandPoints(), f.edge.points);
        // The camera has ended far from the beginning, so the start is above 0 and there is a
        // point before the window to serve as its ghost vertex.
        int s = f.lpc.GetStartIndex();
        Assert.Equal(f.lpc.landPoints[s - 1], f.edge.adjacentStartPoint);
        Assert.Equal(f.lpc.landPoints[s + measured], f.edge.adjacentEndPoint);
        Assert.Equal(measured, f.lpc.GetLandPoints().Length);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void AnAppendAtTwoThousandAddsWholePartsOfAtLeastItsSpanWithPickups()
    {
        using var f = new LandFixture(0);
        f.MoveCamera(1f);
        var lpc = f.lpc;
        // Replaces the filled land with three points ending at x = 2000, so that everything
        // appended can be measured from a known end. The pickups of the first fill are cleared
        // below for the same reason.
        lpc.landPoints.Clear();
        lpc.landPoints.Add(new Vector2(-10, 0));
        lpc.landPoints.Add(new Vector2(3, 0));
        lpc.landPoints.Add(new Vector2(2000, 0));
        lpc.lastBonusX = 1960;   // a group is due at once
        f.bonuses.Clear();
        var parts = new List<(float from, float to)>();
        lpc.rawPointsDrawn = raw => parts.Add((raw[0].X, raw[^1].X));
        // The same whatever the distance gone: an append costs what the land it adds costs.
        lpc.AppendLandPoints();
        float end = lpc.landPoints[^1].X;
        Assert.InRange(end - 2000f, LandPhysicCreate.AppendSpan, LandPhysicCreate.AppendSpan + 40f);
        // Whole parts: it stops with the first that ends past its span.
        Assert.True(parts.Count >= 2);
        // The part before the last must end short of the span; otherwise the append went on after
        // it had enough.
        Assert.True(parts[^2].to < 2000f + LandPhysicCreate.AppendSpan);
        // Here the difficulty follows from where the land ends, not from the number of parts: land
        // ending at 2060 would give 2.06.
        Assert.Equal(end / 1000f, lpc.diff, 5);
        AssertStrictlyIncreasing(lpc.landPoints);
        var firsts = f.bonuses.Where(b => b.k == 0 && b.group > 0).Select(b => b.pos.X).ToList();
        Assert.True(firsts.Count >= 1, $"only {firsts.Count} groups");
        // Only each group's first pickup (k == 0) is compared, since the spacing rule runs from
        // first to first; pickups inside a group stand much closer.
        for (int i = 1; i < firsts.Count; i++) Assert.True(firsts[i] - firsts[i - 1] >= 40f);
    }

    /// <summary>
    /// Groups 1 to 3 have four pickups and the rows from 4 on have five. From start index 2 they
    /// stand at indices 2, 5, 8, 11 and, for five, 14. The second is at list[5] = (103.5, 0.5), so
    /// its pickup is placed at height 1.0, half a unit above the land.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(9, 5)]
    public void GroupSizeStandsEveryThirdPoint(int group, int size)
    {
        using var f = new LandFixture(0);
        var list = new List<Vector2>();
        for (int i = 0; i < 30; i++) list.Add(new Vector2(100 + i * 0.7f, i * 0.1f));
        f.lpc.CreateBonus(list, 2, group);
        Assert.Equal(size, f.bonuses.Count);
        for (int k = 0; k < size; k++)
        {
            var p = list[2 + 3 * k];
            Assert.Equal(new Vector3(p.X, p.Y + 0.5f, 0f), f.bonuses[k].pos);
        }
        // The distance to the next group counts from this group's first pickup, not its last.
        Assert.Equal(list[2].X, f.lpc.lastBonusX);
    }

    /// <summary>
    /// In these rows groups 3, 8, 13 and 18 start with oil. Group 18 also divides by 6, as the
    /// diamond groups 6 and 12 do, so the oil rule has to be tested before the diamond one.
    /// </summary>
    [Theory]
    [InlineData(3, LandPhysicCreate.BTOil)]
    [InlineData(4, LandPhysicCreate.BTCoin50)]
    [InlineData(5, LandPhysicCreate.BTCoin50)]
    [InlineData(6, LandPhysicCreate.BTDiamond)]
    [InlineData(7, LandPhysicCreate.BTCoin50)]
    [InlineData(8, LandPhysicCreate.BTOil)]
    [InlineData(10, LandPhysicCreate.BTDiamond)]
    [InlineData(11, LandPhysicCreate.BTCoin50)]
    [InlineData(12, LandPhysicCreate.BTDiamond)]
    [InlineData(13, LandPhysicCreate.BTOil)]
    [InlineData(18, LandPhysicCreate.BTOil)]
    [InlineData(20, LandPhysicCreate.BTDiamond)]
    public void FirstPickupKindByGroupNumber(int group, int kind)
    {
        using var f = new LandFixture(0);
        var list = new List<Vector2>();
        for (int i = 0; i < 20; i++) list.Add(new Vector2(i, 0));
        // Several seeds give the same kind, which shows that a group's first pickup here comes
        // from its number and not from a roll.
        for (int seed = 0; seed < 5; seed++)
        {
            f.bonuses.Clear();
            Random.InitState(seed);
            f.lpc.CreateBonus(list, 0, group);
            Assert.Equal(kind, f.bonuses[0].kind);
        }
    }

    [Theory]
    [InlineData(0f, new[] { 0.8f, 0.2f, 0f, 0f })]
    [InlineData(0.49f, new[] { 0.8f, 0.2f, 0f, 0f })]
    [InlineData(0.5f, new[] { 0.6f, 0.3f, 0.1f, 0f })]
    [InlineData(0.79f, new[] { 0.6f, 0.3f, 0.1f, 0f })]
    [InlineData(0.8f, new[] { 0.5f, 0.3f, 0.15f, 0.05f })]
    [InlineData(3f, new[] { 0.5f, 0.3f, 0.15f, 0.05f })]
    public void RandomCoinsFollowTheDifficultyTable(float diff, float[] shares)
    {
        using var f = new LandFixture(0);
        var list = new List<Vector2>();
        for (int i = 0; i < 20; i++) list.Add(new Vector2(i, 0));
        f.lpc.diff = diff;
        Random.InitState(11);
        // Both groups have four pickups, so 2000 calls give 8000 coins. The margin of 0.025 below
        // is 200 coins, over four standard errors even for a share of one half, and the fixed seed
        // keeps the outcome the same on each run.
        for (int n = 0; n < 2000; n++) f.lpc.CreateBonus(list, 0, 1 + (n % 2)); // groups 1, 2: all random
        int[] kinds = { LandPhysicCreate.BTCoin20, LandPhysicCreate.BTCoin50, LandPhysicCreate.BTCoin100, LandPhysicCreate.BTCoin200 };
        Assert.All(f.bonuses, b => Assert.Contains(b.kind, kinds));
        for (int i = 0; i < 4; i++)
        {
            float share = f.bonuses.Count(b => b.kind == kinds[i]) / (float)f.bonuses.Count;
            Assert.InRange(share, shares[i] - 0.025f, shares[i] + 0.025f);
        }
    }

    /// <summary>
    /// At a difficulty of 0.79, rolls 0 to 59 give the 20 coin, 60 to 89 the 50 and 90 to 99 the
    /// 100, which makes the shares 0.6, 0.3 and 0.1. An edge off by one would shift a share by only
    /// 0.01, too little for the sampled test to see.
    /// </summary>
    [Theory]
    // Each band's edges: the shares above come from these, one roll in a hundred each.
    [InlineData(0f, 79, LandPhysicCreate.BTCoin20)]
    [InlineData(0.49f, 80, LandPhysicCreate.BTCoin50)]
    [InlineData(0.49f, 99, LandPhysicCreate.BTCoin50)]
    [InlineData(0.5f, 59, LandPhysicCreate.BTCoin20)]
    [InlineData(0.5f, 60, LandPhysicCreate.BTCoin50)]
    [InlineData(0.79f, 89, LandPhysicCreate.BTCoin50)]
    [InlineData(0.79f, 90, LandPhysicCreate.BTCoin100)]
    [InlineData(0.8f, 49, LandPhysicCreate.BTCoin20)]
    [InlineData(0.8f, 50, LandPhysicCreate.BTCoin50)]
    [InlineData(0.8f, 79, LandPhysicCreate.BTCoin50)]
    [InlineData(0.8f, 80, LandPhysicCreate.BTCoin100)]
    [InlineData(2f, 94, LandPhysicCreate.BTCoin100)]
    [InlineData(2f, 95, LandPhysicCreate.BTCoin200)]
    public void ACoinRollPicksItsCoinAtTheBandEdges(float diff, int roll, int kind)
        => Assert.Equal(kind, LandPhysicCreate.CoinForRoll(roll, diff));

    [Theory]
    [InlineData(18, 1)]   // eighteen points after the start: room for a whole group
    [InlineData(17, 0)]   // one fewer: the group waits for the next part
    public void AGroupWaitsForEighteenPointsAfterItsStart(int after, int groups)
    {
        using var f = new LandFixture(0);
        var list = new List<Vector2>();
        for (int i = 0; i <= after; i++) list.Add(new Vector2(100 + i, 0));
        // The last group is put at 60, so the first point, at 100, is exactly forty on. Anything
        // later would risk the overdue rule, which lets a group start with less room.
        f.lpc.lastBonusX = 100 - 40;   // due at the first point, and not yet overdue
        f.lpc.AppendCheckLandCreateBonus(list);
        Assert.Equal(groups, f.lpc.bonusPartId);
        Assert.Equal(groups, f.bonuses.Count(b => b.k == 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PickupGroupsAreFortyApartAndWholeUnlessOverdue(int stage)
    {
        using var f = new LandFixture(stage, seed: 5);
        f.FlyTo(600f);
        var firsts = f.bonuses.Where(b => b.group > 0 && b.k == 0).ToList();
        Assert.NotEmpty(firsts);
        Assert.True(firsts[0].pos.X >= 40f);
        for (int i = 1; i < firsts.Count; i++)
        {
            // Group numbers run on without gaps, so a group that has to wait for room keeps its
            // number.
            Assert.Equal(firsts[i - 1].group + 1, firsts[i].group);
            Assert.True(firsts[i].pos.X - firsts[i - 1].pos.X >= 40f);
        }
        // A group placed on time is whole; one overdue on short land parts takes what room the part has.
        float prevX = 0f;
        // Grouping keeps the order in which the pickups were placed, so prevX is the first pickup
        // of the group before. It starts at 0 because the first group is also due forty units on.
        foreach (var g in f.bonuses.Where(b => b.group > 0).GroupBy(b => b.group))
        {
            float x = g.First(b => b.k == 0).pos.X;
            int whole = g.Key >= 4 ? 5 : 4;
            // With the last group's first pickup at 100, one that starts before 140 + OverdueBonus
            // must be whole. From there on it may be cut short, but must still hold at least one
            // pickup.
            if (x < prevX + 40f + LandPhysicCreate.OverdueBonus) Assert.Equal(whole, g.Count());
            else Assert.InRange(g.Count(), 1, whole);
            prevX = x;
        }
    }
}
