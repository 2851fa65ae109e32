using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// With the gas simply held, a wheelie falls back or goes over instead of locking upright, and a car
/// lying on its roof or tail ends its run even with a wheel touching the land.
/// </summary>
public class CarTailTests(ITestOutputHelper output) : RunFixture
{
    private static float Tilt(float r)
    {
        r %= 360f;
        return r > 180f ? r - 360f : r <= -180f ? r + 360f : r;
    }

    // The Dune Buggy in space stood at 91-96° on its rear wheel, crawling or rolling back until the tank was dry.
    [Fact]
    public void TheBuggyInSpaceWithTheGasHeldDoesNotStandUpright()
    {
        var follow = LoadRun(StagePieceData.SpacePicId, 2, 1, level: 0);
        host.Press(Key.Right);
        float upright = 0f, longest = 0f;
        for (int i = 0; i < 60 * 90 && !GD.isGameOver; i++)
        {
            host.Step(1);
            var body = follow.player!.GetComponentInParent<PlayerControl>()!.carBody!;
            float tilt = Tilt(body.rotation);
            upright = tilt > 80f && tilt < 110f ? upright + 1f / 60f : 0f;
            longest = MathF.Max(longest, upright);
        }
        host.Release(Key.Right);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest upright {longest:0.0} s, run over {GD.isGameOver} at {GD.runingLength:0} m"));
        Assert.True(longest < 5f, $"stood upright for {longest:0.0} s");
    }

    /// <summary>The fixture car laid on the land at a tilt, with one wheel (or none) counted as touching it.</summary>
    private void LaidDown(float rotation, bool wheelTouching)
    {
        FlatLand();
        SpawnCar(new Vector3(0, 1.2f, 0));
        host.Step(1);
        car.transform.rotation = rotation;
        car.transform.position = new Vector3(0, 0.35f, 0);
        host.StepSeconds(0.5f);
        if (wheelTouching) control.wheelOnLandChecks[0].isOnLand = true;
    }

    // 236° is the roll cage seen on the forest with a wheel down: the player waited 27 s for the tank.
    [Theory]
    [InlineData(180f, false, true)]
    [InlineData(180f, true, true)]
    [InlineData(236f, true, true)]
    public void LyingStillOnTheRoofOrTailForFiveSecondsIsStuckEvenWithAWheelDown(float rotation, bool wheelTouching, bool stuck)
    {
        LaidDown(rotation, wheelTouching);
        Assert.True(control.isCarBodyOnLand);
        host.StepSeconds(4f);
        Assert.NotEqual(OilUpdater.STUCK_USE_SPEED, OilUpdater.useSpeed);
        host.StepSeconds(1.6f);
        Assert.Equal(stuck, OilUpdater.useSpeed == OilUpdater.STUCK_USE_SPEED);
    }

    // Upright on its wheels with the body resting on a kerb is a car that can still drive: no stuck clock.
    [Fact]
    public void AnUprightCarWithItsBodyOnTheLandIsNotStuck()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        host.StepSeconds(1f);
        for (int i = 0; i < 60 * 7; i++)
        {
            control.isCarBodyOnLand = true;
            host.Step(1);
        }
        Assert.NotEqual(OilUpdater.STUCK_USE_SPEED, OilUpdater.useSpeed);
        Assert.Equal(0f, control.landDeadCheckDelay);
    }
}
