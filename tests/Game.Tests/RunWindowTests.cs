using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The run scene drawn by the real game in a window: the car, the land and the HUD are on screen.</summary>
public class RunWindowTests
{
    private static bool CarYellow(SKColor c) => c.Red > 190 && c.Green is > 130 and < 215 && c.Blue < 100;
    private static bool Soil(SKColor c) => c.Red is > 100 and < 190 && c.Green is > 55 and < 130 && c.Blue < 90 && c.Red > c.Green + 25;
    private static bool Grass(SKColor c) => c.Green > 150 && c.Green > c.Red + 40 && c.Green > c.Blue + 60;
    private static bool FuelOrange(SKColor c) => c.Red > 220 && c.Green is > 110 and < 210 && c.Blue < 90;
    private static bool White(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;
    private static bool PedalRed(SKColor c) => c.Red > 190 && c.Green < 100 && c.Blue < 100;
    private static bool PedalGreen(SKColor c) => c.Green > 150 && c.Red < 120 && c.Blue < 90;

    [WindowFact]
    public void TheRunSceneShowsTheCarOnTheLandWithFuelDistanceAndPedals()
    {
        // The starter jeep on the countryside, driven for a few seconds with the gas key.
        using var run = WindowTestHost.Run("vantrel-run-window-", "Main", "0.5 key Right down\n3 key Right up\n3.5 quit\n",
            "--car", "1", "--stage", "1", "--seed", "41", "--screenshot", "shot.png");
        Assert.True(run.code == 0, $"exit {run.code}:\n{run.output}");
        Assert.Equal("Main", run.report.GetProperty("scene").GetString());
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());
        Assert.True(run.report.GetProperty("run").GetProperty("distance").GetDouble() > 5, "the car did not drive");

        using var s = run.Png("shot.png");
        Assert.Equal((1280, 720), (s.Width, s.Height));
        int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test) => WindowTestHost.Count(s, x0, y0, x1, y1, test);

        // The car, followed by the camera in the left middle of the view, above the land; the land: a grass
        // band over soil across the lower half, the pedals aside; the HUD: the fuel bar filled, the
        // distance in white, both pedals.
        int car = Count(300, 270, 800, 470, CarYellow);
        int grass = Count(0, 380, 1280, 500, Grass);
        int soil = Count(240, 480, 1060, 720, Soil);
        int skySoil = Count(300, 270, 800, 330, Soil);
        int fuel = Count(90, 32, 370, 64, FuelOrange);
        int distance = Count(480, 15, 880, 65, White);
        int brake = Count(40, 550, 220, 690, PedalRed);
        int gas = Count(1085, 500, 1235, 690, PedalGreen);
        var all = $"car {car}, grass {grass}, soil {soil}, soil in the sky {skySoil}, fuel {fuel}, distance {distance}, brake {brake}, gas {gas}";
        Assert.True(car > 800, all);
        Assert.True(grass > 15_000, all);
        Assert.True(soil > 100_000, all);
        Assert.True(skySoil == 0, all);
        Assert.True(fuel > 1800, all);
        Assert.True(distance > 1000, all);
        Assert.True(brake > 8000, all);
        Assert.True(gas > 10_000, all);
    }
}
