using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The editor in a real window, built by clicks and keys: the chosen tool lit on the palette, the
/// fault that keeps the course from driving ringed in red where it is, the help overlay over it all
/// and gone again with Escape.
/// </summary>
public class EditorWindowTests
{
    private static bool Green(SKColor c) => c.Green > 150 && c.Red < 140 && c.Blue < 110;
    private static bool Blue(SKColor c) => c.Blue > 170 && c.Red < 110;
    private static bool Ring(SKColor c) => c.Red > 230 && c.Green is > 60 and < 120 && c.Blue is > 50 and < 110;
    private static bool Cream(SKColor c) => c.Red > 240 && c.Green > 235 && c.Blue is > 200 and < 235;

    /// <summary>Row <paramref name="i"/> of the palette: its button, clear of the icon and the key cap.</summary>
    private static (int x0, int y0, int x1, int y1) Row(int i)
    {
        int y = 124 + (int)(i * 51.5f);
        return (60, y - 14, 150, y + 14);
    }

    [WindowFact]
    public void ACourseHalfBuiltByClicksAndKeysShowsItsToolsItsFaultAndItsHelp()
    {
        using var run = WindowTestHost.Run("vr-editor-window-", "Editor", """
            0.3 key LeftControl down
            0.35 key N down
            0.4 key N up
            0.45 key LeftControl up
            0.7 key Alpha2 down
            0.75 key Alpha2 up
            1.0 key Alpha1 down
            1.05 key Alpha1 up
            1.2 click 700 480
            1.3 click 880 440
            1.4 key Alpha2 down
            1.45 key Alpha2 up
            1.5 click 600 420
            1.6 click 630 410
            1.7 click 660 405
            1.8 click 690 410
            1.9 key Alpha5 down
            1.95 key Alpha5 up
            2.0 click 450 560
            2.1 key Alpha7 down
            2.15 key Alpha7 up
            2.2 click 1140 560
            2.3 key Alpha8 down
            2.35 key Alpha8 up
            2.4 click 780 520
            2.5 key Alpha9 down
            2.55 key Alpha9 up
            2.6 click 1000 560
            2.7 key Alpha4 down
            2.75 key Alpha4 up
            2.8 click 1230 470
            2.9 key Alpha3 down
            2.95 key Alpha3 up
            3.0 click 520 380
            3.2 drag 880 440 880 340 0.3
            3.8 key Alpha0 down
            3.85 key Alpha0 up
            4.3 screenshot half.png
            4.5 key F1 down
            4.55 key F1 up
            5.1 screenshot help.png
            5.3 key Escape down
            5.35 key Escape up
            5.7 screenshot closed.png
            6 quit
            """);
        Assert.True(run.code == 0, run.output);
        Assert.Equal(["Editor", "EditorNew", "EditorHelp"], run.report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
        Assert.Equal(0, run.report.GetProperty("textOverflows").GetInt32());

        using (var half = run.Png("half.png"))
        {
            // The dead zone tool (the last picked) is lit; the land tool is not.
            var (x0, y0, x1, y1) = Row(9);
            Assert.True(WindowTestHost.Count(half, x0, y0, x1, y1, Green) > 600, "the dead zone tool is not lit");
            (x0, y0, x1, y1) = Row(0);
            Assert.True(WindowTestHost.Count(half, x0, y0, x1, y1, Blue) > 600, "the land tool is still lit");
            // The revive point buried by the raised land is ringed (around x 1000, the land around y 380-460).
            Assert.True(WindowTestHost.Count(half, 960, 300, 1040, 520, Ring) > 40, "no fault ring at the buried revive point");
            Assert.True(WindowTestHost.Count(half, 200, 120, 900, 660, Ring) < 10, "a fault ring where there is none");
        }
        using (var help = run.Png("help.png"))
            Assert.True(WindowTestHost.Count(help, 400, 600, 880, 640, Cream) > 5000, "no help panel");
        using (var closed = run.Png("closed.png"))
            Assert.True(WindowTestHost.Count(closed, 400, 600, 880, 640, Cream) < 500, "the help stayed open");
    }
}
