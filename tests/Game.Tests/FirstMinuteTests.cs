using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>What a player who just bought the dearest coin car feels in its first minute, with the gas simply held.</summary>
public class FirstMinuteTests(ITestOutputHelper output) : ConfigTestSupport
{
    private float GasHeldMinute(int carId, int seed)
    {
        var follow = LoadRun(0, carId, 1000 + seed, level: 0);
        host.Press(Key.Right);
        for (int i = 0; i < 60 * 60 && !GD.isGameOver; i++) host.Step(1);
        host.Release(Key.Right);
        float metres = GD.runingLength;
        // The next run starts from a fresh store, as the bench's do.
        Prefs.DeleteAll();
        CM.Reset();
        GD.ResetState();
        return metres;
    }

    [Fact]
    public void TheDearestCoinCarGoesPlainlyFurtherThanTheStarterInTheFirstMinute()
    {
        var coinCars = CM.GetConfigMap<ConfigCar>().Values.OfType<ConfigCar>().Where(c => c.diamondCost <= 0).OrderBy(c => c.coinCost).ToList();
        int starter = coinCars[0].id, dearest = coinCars[^1].id;
        float jeep = 0f, top = 0f;
        for (int seed = 1; seed <= 3; seed++)
        {
            jeep += GasHeldMinute(starter, seed);
            top += GasHeldMinute(dearest, seed);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"car {dearest}: {top / 3:0} m, car {starter}: {jeep / 3:0} m, {top / jeep:0.00}x"));
        Assert.True(top >= 1.4f * jeep, string.Create(CultureInfo.InvariantCulture, $"car {dearest} {top / 3:0} m against {jeep / 3:0} m"));
    }
}
