using SkiaSharp;

namespace VantrelRally.Game.Tests;

public class WindowSmokeTests
{
    private static (int r, int g, int b) Px(SKBitmap bmp, int x, int y)
    {
        var c = bmp.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    private static bool White(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;
    private static bool Dark(SKColor c) => c.Red < 80 && c.Green < 80 && c.Blue < 90;

    [Fact]
    public void SmokeSceneButtonCountsClicksHeadless()
    {
        using var host = new VantrelRally.Engine.HeadlessHost();
        GameContent.RegisterAll();
        int errorsBefore = VantrelRally.Engine.Log.errorCount;
        host.Load(SmokeScene.Name);
        host.Step();
        host.Click(890, 330);
        host.Click(890, 330);
        host.Click(100, 600);   // on the ground, not the button
        Assert.Equal(2, SmokeScene.clicks);
        var caption = VantrelRally.Engine.GameObject.Find("Caption")!.GetComponent<VantrelRally.Engine.Text>()!;
        Assert.Equal("Clicked 2", caption.text);
        // Every piece of art of the scene loaded.
        var coin = VantrelRally.Engine.GameObject.Find("Coin")!.GetComponent<VantrelRally.Engine.SpriteRenderer>()!;
        Assert.NotNull(coin.sprite);
        Assert.True(coin.isVisible);
        Assert.Equal(errorsBefore, VantrelRally.Engine.Log.errorCount);
    }

    [WindowFact]
    public void SmokeSceneDrawsEveryElementAndTheButtonTakesAClick()
    {
        // Button centre in the 1280 × 720 reference space (y down): anchored (250, 30) from the centre.
        using var run = WindowTestHost.Run("vantrel-window-", "Smoke", "1.0 click 890 330\n2.0 quit\n", "--screenshot", "shot.png");
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        Assert.Equal("Smoke", run.report.GetProperty("scene").GetString());
        Assert.Equal(1, run.report.GetProperty("smokeClicks").GetInt32());
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
        // An info line: in player.log, not on the console.
        Assert.Contains("Smoke button clicked", run.playerLog);
        Assert.DoesNotContain("Smoke button clicked", run.output);

        using var s = run.Png("shot.png");
        Assert.Equal((1280, 720), (s.Width, s.Height));

        var sky = Px(s, 1200, 200);
        Assert.True(Math.Abs(sky.r - 0x9A) < 12 && Math.Abs(sky.g - 0xD7) < 12 && Math.Abs(sky.b - 0xF0) < 12, $"sky {sky}");

        var coin = Px(s, 340, 310);
        Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, $"coin {coin}");
        var coinRim = WindowTestHost.Count(s, 260, 230, 420, 390, Dark);   // the dark outline around the coin
        Assert.True(coinRim > 300, $"coin outline pixels {coinRim}");

        var soil = Px(s, 640, 680);
        Assert.True(soil.r is > 140 and < 200 && soil.g < soil.r && soil.b < soil.g, $"soil {soil}");
        var grass = Px(s, 640, 530);
        Assert.True(grass.g > grass.r && grass.g > grass.b && grass.g > 150, $"grass {grass}");
        // The ground repeats every 2 units (200 px): the same texel two tiles apart.
        Assert.Equal(Px(s, 300, 600), Px(s, 500, 600));

        var face = Px(s, 800, 370);
        Assert.True(face.r > 200 && face.g is > 100 and < 190 && face.b < 80, $"button face {face}");
        Assert.True(WindowTestHost.Count(s, 740, 290, 1040, 370, White) > 300, "button caption missing");

        // Title: white glyphs with a dark rim, the CJK half (right of x 720) included.
        Assert.True(WindowTestHost.Count(s, 290, 30, 720, 110, White) > 1500, "Latin title glyphs missing");
        Assert.True(WindowTestHost.Count(s, 720, 30, 990, 110, White) > 1500, "CJK title glyphs missing");
        Assert.True(WindowTestHost.Count(s, 720, 30, 990, 110, Dark) > 300, "CJK outline missing");

        // Gauge filled 70 % from the top, clockwise: the right side is cyan, the upper left is not.
        var filled = Px(s, 1110 + 78, 550);
        Assert.True(filled.b > 200 && filled.g > 170 && filled.r < 150, $"gauge filled part {filled}");
        var empty = Px(s, 1110 - 55, 550 - 55);
        Assert.True(empty.g < 170, $"gauge empty part {empty}");

        var barFill = Px(s, 100, 420);
        Assert.True(barFill.r > 200 && barFill.g < 100 && barFill.b < 100, $"bar fill {barFill}");
        var barBack = Px(s, 420, 420);
        Assert.True(barBack.r < 70 && barBack.g < 70 && barBack.b < 80, $"bar back {barBack}");
    }
}
