/*
 * Checks that frame statistics stay close to exact figures over very long runs without allocating.
 * One test sorts a full copy of the samples as its yardstick, the other feeds a single repeated
 * value.
 */
namespace VantrelRally.Engine.Tests;

public class FrameStatsTests
{
    [Fact]
    public void TenHoursOfFramesCostNoMemoryAndKeepTheRanksClose()
    {
        var s = new FrameStats();
        // 2,160,000 samples, ten hours at 60 frames a second.
        const int frames = 10 * 3600 * 60;
        var exact = new double[frames];
        var rng = new System.Random(7);
        s.Add(500, afterWarmUp: false);   // warm-up: left out of the figures
        // The sample array and the statistics exist before this reading, so only allocations
        // inside the loop count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Mostly 2-6 ms with a slow tail up to 40 ms.
            double v = rng.NextDouble() < 0.97 ? 2 + 4 * rng.NextDouble() : 6 + 34 * rng.NextDouble();
            exact[i] = v;
            s.Add(v, afterWarmUp: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Array.Sort(exact);
        var (median, p99, max) = s.Summary();
        // Median and 99th percentile may differ from the sorted samples by 0.6 percent, while the
        // maximum must be exact.
        Assert.Equal(exact[frames / 2 - 1], median, exact[frames / 2 - 1] * 0.006);
        Assert.Equal(exact[(int)Math.Ceiling(0.99 * frames) - 1], p99, exact[(int)Math.Ceiling(0.99 * frames) - 1] * 0.006);
        Assert.Equal(exact[^1], max);
        Assert.Equal(frames, s.keptCount);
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
