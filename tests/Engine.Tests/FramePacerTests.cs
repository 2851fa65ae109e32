using System.Diagnostics;

namespace VantrelRally.Engine.Tests;

public class FramePacerTests
{
    /// <summary>The wait never hands the frame back early, from a deadline already past to one a frame away.</summary>
    [Theory]
    [InlineData(-0.001)]
    [InlineData(0.0)]
    [InlineData(0.00005)]   // inside the spun tail only
    [InlineData(0.0003)]    // just past it: one short sleep, then the tail
    [InlineData(0.004)]
    [InlineData(1 / 60.0)]
    public void WaitingReturnsAtOrAfterTheDeadline(double ahead)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 5; i++)
        {
            double until = clock.Elapsed.TotalSeconds + ahead;
            FramePacer.WaitUntil(clock, until);
            Assert.True(clock.Elapsed.TotalSeconds >= until, $"returned {until - clock.Elapsed.TotalSeconds:0.000000} s early");
        }
    }

    /// <summary>
    /// The thread's processor clock counts this thread's work, not the time that passes: a sleep of a
    /// tenth of a second adds next to nothing, work adds to it. (The pacing figure in the report is this
    /// clock read around the wait.)
    /// </summary>
    [Fact]
    public void TheThreadClockCountsWorkAndNotSleep()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) return;
        double t0 = FramePacer.ThreadCpuSeconds();
        Assert.True(double.IsFinite(t0) && t0 >= 0, $"thread clock {t0}");
        Thread.Sleep(100);
        double t1 = FramePacer.ThreadCpuSeconds();
        Assert.InRange(t1 - t0, 0, 0.05);

        var wall = Stopwatch.StartNew();
        double sink = 0;
        while (wall.ElapsedMilliseconds < 60) sink += Math.Sqrt(sink + 1);
        double t2 = FramePacer.ThreadCpuSeconds();
        Assert.True(t2 > t1, $"60 ms of work moved the thread clock by {t2 - t1:0.000000} s ({sink:0})");
    }

    /// <summary>A window paces and says what the waits cost its thread; a headless run does not wait, and says nothing.</summary>
    [Fact]
    public void TheReportCarriesThePacingFigureOnlyWhenFramesWerePaced()
    {
        var session = new HostSession(new HostOptions { headless = true });
        Assert.DoesNotContain("paceCpuMs", System.Text.Encoding.UTF8.GetString(Report.Build(session)));
        for (int i = 0; i < 3; i++) session.AfterPace(0.05 * (i + 1));
        using var doc = System.Text.Json.JsonDocument.Parse(Report.Build(session));
        var pace = doc.RootElement.GetProperty("paceCpuMs");
        Assert.Equal(0.1, pace.GetProperty("median").GetDouble(), 6);
        Assert.Equal(0.15, pace.GetProperty("max").GetDouble(), 6);
    }
}
