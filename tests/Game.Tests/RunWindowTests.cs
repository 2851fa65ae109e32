using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The run screen in a real window: the back key pauses it and the pause dialog is drawn over the dimmed run.</summary>
public class RunWindowTests
{
    private static bool Cream(SKColor c) => c.Red > 235 && c.Green > 225 && c.Blue > 200 && c.Blue < 240;
    private static bool Green(SKColor c) => c.Green > 150 && c.Red < 140 && c.Blue < 100;

    [WindowFact]
    public void EscapePausesTheRunAndThePauseDialogShowsItsSwitchesAndButtons()
    {
        using var run = WindowTestHost.Run("vantrel-pause-", "Main",
            "1.5 key Escape down\n1.6 key Escape up\n3 screenshot paused.png\n3.2 key Escape down\n3.3 key Escape up\n4 quit\n");
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        var screens = run.report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(new[] { "Main", "PauseDialog" }, screens);
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());

        using var s = run.Png("paused.png");
        // The cream panel in the middle, its two green switch knobs (music and sound on) and the green resume button.
        Assert.True(WindowTestHost.Count(s, 320, 200, 960, 580, Cream) > 40_000, "no dialog panel");
        Assert.True(WindowTestHost.Count(s, 760, 240, 850, 400, Green) > 1_500, "switch knobs not on");
        Assert.True(WindowTestHost.Count(s, 760, 445, 940, 535, Green) > 6_000, "no resume button");
    }

    // Without a sound device the sound libraries printed some forty lines of their own; the game says it once.
    [WindowFact]
    public void AMachineWithoutSoundHearsAboutItInOneLine()
    {
        using var run = WindowTestHost.Run("vantrel-quiet-", "Main", "1 quit\n");
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        var lines = run.output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO: Failed", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, run.output);
    }
}
