using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

public class UMsgFadeWindowTests
{
    [WindowFact]
    public void MessageBoxStaysReadableOverAHalfFinishedFade()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-msgfade-").FullName;
        try
        {
            // Click the start button (bottom centre), then shoot a quarter second into the half-second fade.
            File.WriteAllText(Path.Combine(dir, "demo.script"), "0.6 click 640 460\n0.85 screenshot shot.png\n1.2 quit\n");
            var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VantrelRally.exe" : "VantrelRally");
            var psi = new ProcessStartInfo(WindowSmokeTests.XvfbRun()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", game, "--scene", "MsgFadeDemo", "--script", "demo.script",
                         "--report", "report.json", "--data-dir", "data" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not exit within 60 s under Xvfb");
            }
            string output = err.Result + outp.Result;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{output}");
            var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "report.json"))).RootElement;
            Assert.Equal(1, report.GetProperty("errors").GetInt32());
            Assert.Contains(ServicesContentError, output);

            using var shot = SKBitmap.Decode(Path.Combine(dir, "shot.png"));
            Assert.NotNull(shot);
            // The upper sky band is #B7E3F5: how much darker it is gives the fade's alpha.
            var sky = shot.GetPixel(100, 100);
            float alpha = 1f - sky.Blue / 245f;
            Assert.InRange(alpha, 0.25f, 0.75f);
            Assert.Equal("MsgFadeDemo", report.GetProperty("scene").GetString());

            // Pure white appears only in the box's text: the faded scene behind it has none.
            int boxWhite = Count(shot, 240, 335, 1040, 385, c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
            int elsewhere = Count(shot, 0, 0, 1280, 320, c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
            Assert.True(boxWhite > 800, $"message text pixels {boxWhite}");
            Assert.Equal(0, elsewhere);
            // Behind the text the box body is dark, much darker than the half-faded sky around it.
            int boxDark = Count(shot, 240, 345, 1040, 375, c => c.Red < 90 && c.Green < 90 && c.Blue < 100);
            int skyDark = Count(shot, 240, 290, 1040, 320, c => c.Red < 90 && c.Green < 90 && c.Blue < 100);
            Assert.True(boxDark > 8000, $"box body pixels {boxDark}");
            Assert.Equal(0, skyDark);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private const string ServicesContentError = VantrelRally.ServicesContent.DemoError;

    private static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }
}
