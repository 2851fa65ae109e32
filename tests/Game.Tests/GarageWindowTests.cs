using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The garage in a real window: each tab turns on with its key and shows its own panel.</summary>
public class GarageWindowTests
{
    private static bool Near(SKColor c, int r, int g, int b, int tol = 30) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;

    private static readonly string[] Shots = { "cars.png", "refit.png", "stages.png", "tasks.png", "races.png" };

    [WindowFact]
    public void EachTabKeyTurnsItsTabOnAndTheOthersOff()
    {
        using var run = WindowTestHost.Run("vr-garage-window-", "Garage", """
            1.5 screenshot cars.png
            1.7 key Alpha2 down
            1.8 key Alpha2 up
            2.5 screenshot refit.png
            2.7 key Alpha3 down
            2.8 key Alpha3 up
            3.5 screenshot stages.png
            3.7 key Alpha4 down
            3.8 key Alpha4 up
            4.5 screenshot tasks.png
            4.7 key Alpha5 down
            4.8 key Alpha5 up
            5.5 screenshot races.png
            6 quit
            """);
        Assert.True(run.code == 0, run.output);
        Assert.Equal(["Garage"], run.report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
        for (int shot = 0; shot < Shots.Length; shot++)
        {
            using var png = run.Png(Shots[shot]);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            for (int tab = 0; tab < Shots.Length; tab++)
            {
                // The left end of each tab, clear of its icon and label: warm yellow when on, slate when off.
                var c = png.GetPixel(219 + 136 * tab - 59, 60);
                bool on = tab == shot;
                Assert.True(on ? Near(c, 0xF7, 0xB7, 0x33) : Near(c, 0x5C, 0x6C, 0x8E), $"{Shots[shot]}: tab {tab + 1} is {c}, expected {(on ? "on" : "off")}");
            }
        }
        // Only the refit panel has the green upgrade button where it stands.
        using (var refit = run.Png("refit.png"))
            Assert.True(Near(refit.GetPixel(485, 645), 0x5B, 0xC2, 0x36), $"upgrade button {refit.GetPixel(485, 645)}");
        using (var cars = run.Png("cars.png"))
            Assert.False(Near(cars.GetPixel(485, 645), 0x5B, 0xC2, 0x36));
    }
}
