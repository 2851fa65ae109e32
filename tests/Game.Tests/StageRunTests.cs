using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class StageRunTests
{
    /// <summary>Height of the land line at x, between its points.</summary>
    internal static float HeightAt(List<Vector2> pts, float x)
    {
        int lo = 0, hi = pts.Count - 1;
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (pts[mid].X <= x) lo = mid; else hi = mid; }
        var a = pts[lo]; var b = pts[hi];
        return b.X > a.X ? a.Y + (b.Y - a.Y) * Math.Clamp((x - a.X) / (b.X - a.X), 0f, 1f) : a.Y;
    }

    /// <summary>Length of the run: ten minutes with VANTREL_SOAK=1, a shorter stretch in the everyday suite.</summary>
    private static readonly int Seconds = Environment.GetEnvironmentVariable("VANTREL_SOAK") == "1" ? 600 : 150;

    /// <summary>A camera travelling over each stage at 6 m/s, following the ground as the run camera would.</summary>
    /// <summary>Every stage index, 0-8.</summary>
    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, 9));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TenMinutesOverAStageGenerateThreeKilometresWithoutError(int stage)
    {
        using var f = new LandFixture(stage, seed: 100 + stage);
        Run(f, stage);
        Assert.True(f.errors.Count == 0, string.Join("\n", f.errors));
    }

    private static void Run(LandFixture f, int stage)
    {
        var draw = f.lpc.gameObject.AddComponent<LandDraw>();
        draw.LPC = f.lpc;
        f.lpc.landDraw = draw;
        f.MoveCamera(0.1f);
        int measured = f.lpc.pointCount;
        Assert.True(measured > 0);
        int frames = Seconds * 60, maxWindow = 0;
        for (int i = 1; i <= frames; i++)
        {
            float x = i * 6f / 60f;
            float y = HeightAt(f.lpc.landPoints, x) + 1.5f;
            f.camGo.transform.position = new Vector3(x, y, -10);
            f.host.Step(1);
            maxWindow = Math.Max(maxWindow, f.lpc.GetLandPoints().Length);
        }
        // 600 s give 3.6 km of travel; the land reaches two view widths beyond it.
        Assert.True(f.lpc.landPoints[^1].X >= 5f * Seconds, $"only {f.lpc.landPoints[^1].X} m");
        Assert.True(GD.cameraStartX > 5f * Seconds);
        Assert.Equal(measured, f.lpc.pointCount);
        Assert.True(maxWindow <= measured);
        // The window trails the view: its fifth point is the first at or right of the left edge.
        int s = f.lpc.GetStartIndex();
        Assert.True(f.lpc.landPoints[s + 5].X >= GD.cameraStartX && f.lpc.landPoints[s + 4].X < GD.cameraStartX);
    }
}

public class StageLandAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void SlidingTheWindowAllocatesNothing(int stage)
    {
        using var f = new LandFixture(stage, 7, true, fromTemplate: true);
        f.FlyTo(40f, 0.1f);
        var lpc = f.lpc;
        // Land for the stretch below is made first, so only the window slides.
        f.FlyTo(41f, 0.1f);
        float end = lpc.landPoints[^1].X;
        int parts = lpc.landPartId;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++)
        {
            f.camGo.transform.position = new Vector3(41f + i * 0.1f, 0f, -10f);
            lpc.CheckAndUpdateDraw();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(parts, lpc.landPartId);
        Assert.Equal(end, lpc.landPoints[^1].X);
        Assert.True(bytes == 0, $"{bytes} bytes over 100 window updates");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void FramesOverLandAndBackgroundAllocateNothing(int stage)
    {
        using var f = new LandFixture(stage, 5, true, fromTemplate: true);
        var bg = Object.Instantiate(Resources.Load<GameObject>("stage/BG_" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture))!, f.camGo.transform);
        bg.transform.position = new Vector3(0, 0, 10);
        f.FlyTo(120f, 0.1f);
        // Move on to just after an append, so the measured stretch only slides the window.
        int parts = f.lpc.landPartId;
        float x0 = 120f;
        while (f.lpc.landPartId == parts) { x0 += 0.5f; f.MoveCamera(x0, 0.5f); }
        parts = f.lpc.landPartId;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 120; i++)
        {
            f.camGo.transform.position = new Vector3(x0 + i * 0.1f, 0.5f, -10f);
            f.host.Step(1);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(parts, f.lpc.landPartId);
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
        Assert.Empty(f.errors);
    }
}
