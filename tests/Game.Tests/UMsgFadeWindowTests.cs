using SkiaSharp;

namespace VantrelRally.Game.Tests;

public class UMsgFadeWindowTests
{
    [WindowFact]
    public void MessageBoxStaysReadableOverAHalfFinishedFade()
    {
        // Click the start button (bottom centre), then shoot a quarter second into the half-second fade.
        using var run = WindowTestHost.Run("vantrel-msgfade-", "MsgFadeDemo", "0.6 click 640 460\n0.85 screenshot shot.png\n1.2 quit\n");
        string output = run.output;
        Assert.True(run.code == 0, $"exit {run.code}:\n{output}");
        var report = run.report;
        Assert.Equal(1, report.GetProperty("errors").GetInt32());
        Assert.Contains(ServicesContentError, output);

        using var shot = run.Png("shot.png");
        // The upper sky band is #B7E3F5: how much darker it is gives the fade's alpha.
        var sky = shot.GetPixel(100, 100);
        float alpha = 1f - sky.Blue / 245f;
        Assert.InRange(alpha, 0.25f, 0.75f);
        Assert.Equal("MsgFadeDemo", report.GetProperty("scene").GetString());

        // Pure white appears only in the box's text: the faded scene behind it has none.
        int boxWhite = WindowTestHost.Count(shot, 240, 335, 1040, 385, White);
        int elsewhere = WindowTestHost.Count(shot, 0, 0, 1280, 320, White);
        Assert.True(boxWhite > 800, $"message text pixels {boxWhite}");
        Assert.Equal(0, elsewhere);
        // Behind the text the box body is dark, much darker than the half-faded sky around it.
        int boxDark = WindowTestHost.Count(shot, 240, 345, 1040, 375, Dark);
        int skyDark = WindowTestHost.Count(shot, 240, 290, 1040, 320, Dark);
        Assert.True(boxDark > 8000, $"box body pixels {boxDark}");
        Assert.Equal(0, skyDark);
    }

    private const string ServicesContentError = VantrelRally.ServicesContent.DemoError;

    private static bool White(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;
    private static bool Dark(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 100;
}
