using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A window test: skipped when no virtual display can be started, unless VANTREL_REQUIRE_WINDOW=1
/// (set by CI), in which case a missing xvfb-run fails the test instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun() == null && Environment.GetEnvironmentVariable("VANTREL_REQUIRE_WINDOW") != "1")
            Skip = "xvfb-run not found (set VANTREL_REQUIRE_WINDOW=1 to make this a failure)";
    }
}

public class WindowSmokeTests
{
    internal static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private sealed record Run(int code, string stderr, JsonElement report, SKBitmap shot) : IDisposable
    {
        public void Dispose() => shot.Dispose();
    }

    private static Run RunSmoke(string dir, string script)
    {
        var xvfb = XvfbRun();
        Assert.True(xvfb != null, "xvfb-run is required for the window test but was not found on PATH");
        File.WriteAllText(Path.Combine(dir, "smoke.script"), script);
        var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VantrelRally.exe" : "VantrelRally");
        Assert.True(File.Exists(game), $"game executable missing: {game}");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", game, "--scene", "Smoke", "--script", "smoke.script",
                     "--screenshot", "shot.png", "--report", "report.json", "--data-dir", "data" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 60 s under Xvfb");
        }
        string stderr = err.Result + outp.Result;
        var reportPath = Path.Combine(dir, "report.json");
        Assert.True(File.Exists(reportPath), $"no report; exit {p.ExitCode}; output:\n{stderr}");
        var report = JsonDocument.Parse(File.ReadAllText(reportPath)).RootElement.Clone();
        var shotPath = Path.Combine(dir, "shot.png");
        Assert.True(File.Exists(shotPath), $"no screenshot; output:\n{stderr}");
        var shot = SKBitmap.Decode(shotPath);
        Assert.NotNull(shot);
        return new Run(p.ExitCode, stderr, report, shot);
    }

    private static (int r, int g, int b) Px(SKBitmap bmp, int x, int y)
    {
        var c = bmp.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    private static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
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
        var dir = Directory.CreateTempSubdirectory("vantrel-window-").FullName;
        try
        {
            // Button centre in the 1280 × 720 reference space (y down): anchored (250, 30) from the centre.
            using var run = RunSmoke(dir, "1.0 click 890 330\n2.0 quit\n");
            Assert.True(run.code == 0, $"exit {run.code}:\n{run.stderr}");
            Assert.Equal("Smoke", run.report.GetProperty("scene").GetString());
            Assert.Equal(1, run.report.GetProperty("smokeClicks").GetInt32());
            Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
            Assert.Contains("Smoke button clicked", run.stderr);

            var s = run.shot;
            Assert.Equal((1280, 720), (s.Width, s.Height));

            var sky = Px(s, 1200, 200);
            Assert.True(Math.Abs(sky.r - 0x9A) < 12 && Math.Abs(sky.g - 0xD7) < 12 && Math.Abs(sky.b - 0xF0) < 12, $"sky {sky}");

            var coin = Px(s, 340, 310);
            Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, $"coin {coin}");
            var coinRim = Count(s, 260, 230, 420, 390, Dark);   // the dark outline around the coin
            Assert.True(coinRim > 300, $"coin outline pixels {coinRim}");

            var soil = Px(s, 640, 680);
            Assert.True(soil.r is > 140 and < 200 && soil.g < soil.r && soil.b < soil.g, $"soil {soil}");
            var grass = Px(s, 640, 530);
            Assert.True(grass.g > grass.r && grass.g > grass.b && grass.g > 150, $"grass {grass}");
            // The ground repeats every 2 units (200 px): the same texel two tiles apart.
            Assert.Equal(Px(s, 300, 600), Px(s, 500, 600));

            var face = Px(s, 800, 370);
            Assert.True(face.r > 200 && face.g is > 100 and < 190 && face.b < 80, $"button face {face}");
            Assert.True(Count(s, 740, 290, 1040, 370, White) > 300, "button caption missing");

            // Title: white glyphs with a dark rim, the CJK half (right of x 720) included.
            Assert.True(Count(s, 290, 30, 720, 110, White) > 1500, "Latin title glyphs missing");
            Assert.True(Count(s, 720, 30, 990, 110, White) > 1500, "CJK title glyphs missing");
            Assert.True(Count(s, 720, 30, 990, 110, Dark) > 300, "CJK outline missing");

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
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
