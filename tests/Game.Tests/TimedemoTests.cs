using System.Globalization;
using System.Text.RegularExpressions;

namespace VantrelRally.Game.Tests;

/// <summary>--replay FILE --timedemo: the replay played uncapped to its end, its frames, wall time and rate printed.</summary>
public class TimedemoTests
{
    private static string Reference => Path.Combine(AppContext.BaseDirectory, "Resources", "timedemo", "reference.vrr");

    // The three figures' lines; the frames are a whole number, the rest decimals.
    private static (int frames, double wall, double fps) Figures(string stdout)
    {
        var ci = CultureInfo.InvariantCulture;
        var frames = Regex.Match(stdout, @"^frames (\d+)$", RegexOptions.Multiline);
        var wall = Regex.Match(stdout, @"^wall (\d+\.\d{3}) s$", RegexOptions.Multiline);
        var fps = Regex.Match(stdout, @"^fps (\d+\.\d)$", RegexOptions.Multiline);
        Assert.True(frames.Success && wall.Success && fps.Success, "the timedemo's lines are missing:\n" + stdout);
        return (int.Parse(frames.Groups[1].Value, ci), double.Parse(wall.Groups[1].Value, ci), double.Parse(fps.Groups[1].Value, ci));
    }

    [Fact]
    public void TheShippedReplayPlaysHeadlessToItsEndAndPrintsItsFigures()
    {
        Assert.True(File.Exists(Reference), $"the reference replay is not beside the game: {Reference}");
        var dir = Directory.CreateTempSubdirectory("vr-timedemo-").FullName;
        try
        {
            var report = Path.Combine(dir, "report.json");
            var (code, stdout, stderr) = CoreGameProcess.Run(120_000, "--headless", "--replay", Reference, "--timedemo",
                "--data-dir", Path.Combine(dir, "data"), "--report", report);
            Assert.True(code == 0, $"exit {code}:\n{stderr}");
            var (frames, wall, fps) = Figures(stdout);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var replay = doc.RootElement.GetProperty("replay");
            // To its end: every recorded frame was played, and no more.
            Assert.Equal(replay.GetProperty("frames").GetInt32(), frames);
            Assert.Equal(frames, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.True(frames >= 3000, $"the reference is a minute's drive, not {frames} frames");
            Assert.Contains("timedemo " + Reference, stdout);
            // What a frame cost the machine: the process's processor time over the frames after the first second.
            double cpu = doc.RootElement.GetProperty("processCpuMsPerFrame").GetDouble();
            Assert.True(cpu > 0 && cpu < 100, $"processCpuMsPerFrame {cpu}");
            Assert.Matches(@"(?m)^cpu \d+\.\d{3} ms a frame$", stdout);
            // The rate is the other two figures' quotient.
            Assert.Equal(frames / wall, fps, Math.Max(0.2, fps * 0.002));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void InTheWindowAShortRecordedRunPlaysUncappedToItsEnd()
    {
        var dir = Directory.CreateTempSubdirectory("vr-timedemo-rec-").FullName;
        try
        {
            // Two seconds recorded headless: 120 frames of 1/60 s.
            var gas = Path.Combine(dir, "gas.txt");
            File.WriteAllText(gas, "0 key Right down\n");
            var data = Path.Combine(dir, "data");
            var (rec, _, recErr) = CoreGameProcess.Run(60_000, "--headless", "--scene", "Main", "--seed", "3", "--seconds", "2", "--script", gas, "--data-dir", data);
            Assert.True(rec == 0, recErr);
            var file = Directory.GetFiles(Path.Combine(data, "replays"), "*.vrr").Single();

            using var run = WindowTestHost.Run("vr-timedemo-win-", "Main", "# the replay drives\n", "--replay", file, "--timedemo");
            Assert.True(run.code == 0, run.output);
            var (frames, wall, _) = Figures(run.output);
            Assert.Equal(run.report.GetProperty("replay").GetProperty("frames").GetInt32(), frames);
            Assert.True(run.report.GetProperty("replay").GetProperty("matches").GetBoolean(), run.output);
            Assert.Contains("in the window", run.output);
            Assert.True(wall > 0, $"{frames} frames in {wall} s");
            // Uncapped: no frame waited for its time (a paced window reports that wait as paceCpuMs).
            Assert.False(run.report.TryGetProperty("paceCpuMs", out _), "the timedemo's frames were paced");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
