using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The real game under Xvfb on the desktop SDK: its cards are drawn, clicked and answered.</summary>
public class SdkWindowTests
{
    private static bool Near(SKColor c, int r, int g, int b, int tol = 24) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;

    [WindowFact]
    public void Showcase_draws_the_sponsored_break_and_clicks_reach_the_game()
    {
        // Positions in the 1280 x 720 reference space, y down: the card's close button and the BUY button.
        using var run = WindowTestHost.Run("vantrel-sdkwin-", "SdkShowcase", string.Join('\n',
            "0.3 key Alpha0 down", "0.4 key Alpha0 up",
            "2.6 key Alpha1 down", "2.7 key Alpha1 up",
            "3.6 screenshot video.png",
            "4.0 click 1016 114",
            "4.5 key Alpha4 down", "4.6 key Alpha4 up",
            "5.2 screenshot purchase.png",
            "5.4 click 775 534",
            "6.0 quit", ""), "--sdk", "local");
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        var log = run.playerLog;   // info lines are not on the console
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());

        // Closed early by its button: no reward. Then a confirmed purchase of its product.
        Assert.Contains("closeRewardedVideoAd:False", log);
        Assert.Contains("SdkShowcase: Video closed early: no reward", log);
        Assert.Contains("paySuccssCallBack:buycoin_3", log);
        Assert.Contains("buycoin_3", File.ReadAllText(run.PathOf("data", "local-sdk-purchases.txt")));
        var events = File.ReadAllLines(run.PathOf("data", "analytics.jsonl"));
        var ping = JsonDocument.Parse(Assert.Single(events)).RootElement;
        Assert.Equal("sdkShowcase", ping.GetProperty("event").GetString());
        Assert.Equal("ping", ping.GetProperty("label").GetString());

        using var video = run.Png("video.png");
        Assert.True(Near(video.GetPixel(262, 400), 0x2F, 0x6F, 0xDB), $"card body {video.GetPixel(262, 400)}");
        Assert.True(Near(video.GetPixel(440, 96), 0xF7, 0xC5, 0x31, 40), $"ribbon {video.GetPixel(440, 96)}");
        Assert.True(Near(video.GetPixel(1016, 100), 0xE2, 0x45, 0x3C, 40), $"close button {video.GetPixel(1016, 100)}");
        Assert.True(Near(video.GetPixel(420, 260), 0x9F, 0xDB, 0xF5), $"sponsored scene sky {video.GetPixel(420, 260)}");
        // The dim backdrop darkens the game around the card.
        var outside = video.GetPixel(120, 400);
        Assert.True(outside.Red < 90 && outside.Green < 110 && outside.Blue < 120, $"backdrop {outside}");

        using var purchase = run.Png("purchase.png");
        Assert.True(Near(purchase.GetPixel(775, 520), 0x4C, 0xC3, 0x5A, 40), $"buy button {purchase.GetPixel(775, 520)}");
        Assert.True(Near(purchase.GetPixel(640, 300), 0xFF, 0xF7, 0xE0, 16), $"product well {purchase.GetPixel(640, 300)}");
    }
}
