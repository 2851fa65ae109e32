namespace VantrelRally.Engine.Tests;

public class FrameStatsTests
{
    [Fact]
    public void TenHoursOfFramesCostNoMemoryAndKeepTheRanksClose()
    {
        const int frames = 10 * 3600 * 60;
        var exact = new double[frames];
        // The same ten hours once before the count: the runtime's one-time work for this code (its
        // compiles, tier-ups and their bookkeeping) lands on this thread then, not in the figure. A fresh
        // instance is counted, so anything the figures allocate for themselves still shows.
        Feed(new FrameStats(), exact, new System.Random(7));
        var s = new FrameStats();
        var rng = new System.Random(7);
        s.Add(500, afterWarmUp: false);   // warm-up: left out of the figures
        // A collection another thread sets off while this one holds a part-used allocation block
        // can count the block's unused rest (7.8 KB) to this thread. One collected here first leaves
        // it no block, so the count moves only by what the feed itself allocates.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Feed(s, exact, rng);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Array.Sort(exact);
        var (median, p99, max) = s.Summary();
        Assert.Equal(exact[frames / 2 - 1], median, exact[frames / 2 - 1] * 0.006);
        Assert.Equal(exact[(int)Math.Ceiling(0.99 * frames) - 1], p99, exact[(int)Math.Ceiling(0.99 * frames) - 1] * 0.006);
        Assert.Equal(exact[^1], max);
        Assert.Equal(frames, s.keptCount);
    }

    private static void Feed(FrameStats s, double[] exact, System.Random rng)
    {
        for (int i = 0; i < exact.Length; i++)
        {
            // Mostly 2-6 ms with a slow tail up to 40 ms.
            double v = rng.NextDouble() < 0.97 ? 2 + 4 * rng.NextDouble() : 6 + 34 * rng.NextDouble();
            exact[i] = v;
            s.Add(v, afterWarmUp: true);
        }
    }

    [Theory]
    [InlineData(0.0)]        // a frame that allocated nothing
    [InlineData(0.015)]
    [InlineData(1234567.0)]
    public void ALongRunOfOneValueReportsThatValue(double v)
    {
        var s = new FrameStats();
        for (int i = 0; i < FrameStats.ExactCapacity * 3; i++) s.Add(v, afterWarmUp: true);
        var (median, p99, max) = s.Summary();
        Assert.Equal(v, median);
        Assert.Equal(v, p99);
        Assert.Equal(v, max);
    }
}
