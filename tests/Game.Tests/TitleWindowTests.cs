using SkiaSharp;

namespace VantrelRally.Game.Tests;

public class TitleWindowTests
{
    /// <summary>
    /// Each channel may differ by less than tol: with 24, a difference of 23 passes and 24 fails.
    /// </summary>
    private static bool Near(SKColor c, int r, int g, int b, int tol = 24) =>
        Math.Abs(c.Red - r) < tol && Math.Abs(c.Green - g) < tol && Math.Abs(c.Blue - b) < tol;

    [WindowFact]
    public void ANewPlayerReadsThePagesWithEnterAndLeavesTheTitleWithEscape()
    {
        var script = "1.5 screenshot pages.png\n";
        for (int i = 0; i < 8; i++)
            script += $"{2 + i * 0.3:0.0} key Enter down\n{2.1 + i * 0.3:0.0} key Enter up\n";
        script += "5.5 screenshot title.png\n6 key Escape down\n6.1 key Escape up\n6.6 screenshot quit.png\n7 key Enter down\n7.1 key Enter up\n12 quit\n";
        using var run = WindowTestHost.Run("vantrel-title-", "Title", script);
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        Assert.Equal(new[] { "Title", "HowToPlay", ConfirmDialog.NAME }, run.report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
        // Escape asked, Enter ended the game long before the script's own quit.
        Assert.True(run.report.GetProperty("gameTime").GetDouble() < 8, $"game time {run.report.GetProperty("gameTime")}");
        Assert.True(File.Exists(run.PathOf("data", "prefs.json")));
        // The window showed the game's loading frame before the title's first frame was built.
        double loading = run.report.GetProperty("loadingFrameSeconds").GetDouble(), first = run.report.GetProperty("firstFrameSeconds").GetDouble();
        Assert.True(loading > 0 && loading < first, $"loading frame at {loading} s, first frame at {first} s");

        using (var pages = run.Png("pages.png"))
        {
            // The first page: the panel's blue, the green gas pedal in its picture, the green Enter button.
            Assert.True(Near(pages.GetPixel(240, 300), 0x2F, 0x5A, 0x93), $"panel {pages.GetPixel(240, 300)}");
            Assert.True(Near(pages.GetPixel(775, 260), 0x5B, 0xC2, 0x36), $"gas pedal {pages.GetPixel(775, 260)}");
            Assert.True(WindowTestHost.Count(pages, 560, 590, 720, 635, c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 200, "'Next' caption missing");
        }
        using var title = run.Png("title.png");
        // Pages gone: the play button, the logo's orange plate and the parked car show.
        Assert.True(Near(title.GetPixel(700, 430), 0x5B, 0xC2, 0x36), $"play button {title.GetPixel(700, 430)}");
        Assert.True(WindowTestHost.Count(title, 560, 50, 1060, 180, c => c.Red > 180 && c.Green is > 60 and < 160 && c.Blue < 80) > 5000, "logo plate missing");
        Assert.True(WindowTestHost.Count(title, 250, 380, 480, 480, c => c.Red > 200 && c.Green > 150 && c.Blue < 90) > 1500, "the yellow car missing");
        Assert.True(WindowTestHost.Count(title, 560, 40, 1060, 170, c => c.Red > 235 && c.Green > 200 && c.Blue < 160) > 1500, "'VANTREL' missing");
    }
}
