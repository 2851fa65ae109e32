/*
 * Tests the player's car in a small physics scene: its starting values, pedals, flips, air time,
 * the stuck-on-roof drain and the end of a run. Most tests lay flat land, spawn the car, step the
 * host and then read the control, the body or the static GD state. Stage and upgrade choices go
 * into GD before the car is spawned, because the car takes its values when it starts. Coins are
 * compared with the amount held before the action.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class PlayerControlTests : RunFixture
{
    /// <summary>
    /// The rows fix which side of a limit pays: 1.0 already earns 100, while 4.0 still earns 1850
    /// and 4.1 jumps to 4500.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(1.0f, 100)]
    [InlineData(1.53f, 200)]
    [InlineData(2.0f, 350)]
    [InlineData(2.5f, 550)]
    [InlineData(3.0f, 850)]
    [InlineData(3.5f, 1250)]
    [InlineData(4.0f, 1850)]
    [InlineData(4.1f, 4500)]
    [InlineData(5.0f, 7000)]
    public void AirTimeRewardFollowsTheTierTable(float seconds, int reward)
        => Assert.Equal(reward, PlayerControl.CalcAirTimeCoin(seconds));

    [Fact]
    public void StartTakesCarValuesAndFillsTheTank()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 1, 0));
        host.Step(2);
        var cfg = CM.GetConfig<ConfigCar>(1)!;
        Assert.Equal(cfg.Speed, control.motorMaxSpeed);
        // GD.moveSpeedMax is the motor's top speed with a 1.3 factor on it, not the motor speed
        // itself.
        Assert.Equal(cfg.Speed * 1.3f, GD.moveSpeedMax, 3);
        Assert.Equal(GD.oilMax, cfg.Oil);
        Assert.Equal(2, control.wheelBodys.Count);
        Assert.Equal("wheellll", control.wheelBodys[0].sharedMaterial!.name);
        Assert.Equal(0.5f, body.drag);
        Assert.Equal(1.6666666f, OilUpdater.useSpeed);
    }

    [Theory]
    [InlineData(3)]   // the cave: heavier
    [InlineData(7)]   // space: low
    public void TheRunTakesTheSelectedStagesGravity(int stageIndex)
    {
        // The selected index counts from 0 and config ids from 1, so index 3 reads stage 4.
        float own = CM.GetConfig<ConfigStage>(stageIndex + 1)!.Gravity;
        // These two checks keep the test meaningful: if the stage shared its gravity with stage 1
        // or with the id equal to the index, a default or an off-by-one lookup would pass
        // unnoticed.
        Assert.NotEqual(CM.GetConfig<ConfigStage>(1)!.Gravity, own);
        Assert.NotEqual(CM.GetConfig<ConfigStage>(stageIndex)!.Gravity, own);
        GD.selectedStageIndex = stageIndex;
        FlatLand();
        SpawnCar(new Vector3(0, 1, 0));
        host.Step(2);
        // The table holds gravity as a positive size; the physics vector points down.
        Assert.Equal(new Vector2(0, -own), Physics2D.gravity);
    }

    /// <summary>Each bought part level adds its row of the upgrade table to the car's own values.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void AnUpgradedCarAddsItsLevelsValuesToTheCars(int level)
    {
        // Slot 0 belongs to car id 1. Both values must be set before SpawnCar, since the sums are
        // made as the car starts.
        GD.carUnlockSign[0] = true;
        GD.carLevel[0] = level;
        FlatLand();
        SpawnCar(new Vector3(0, 1, 0));
        host.Step(2);
        var cfg = CM.GetConfig<ConfigCar>(1)!;
        var up = CM.GetConfig<ConfigLevelUp>(ConfigLevelUp.GetConfigID(1, level))!;
        // Without upgrades above zero the sums below would equal the bare car values and prove
        // nothing.
        Assert.True(up.ValueSpeed > 0 && up.ValueOil > 0 && up.ValueRotation > 0 && up.ValueWheelFriction > 0, "the table's upgrades add something");
        Assert.Equal(cfg.Speed + up.ValueSpeed, control.motorMaxSpeed, 3);
        Assert.Equal(cfg.Oil + up.ValueOil, GD.oilMax, 3);
        Assert.Equal(GD.oilMax, GD.oil, 3);   // the tank starts full at the bigger size
        Assert.Equal(cfg.AirRotation + up.ValueRotation, control.airBodyRotationValue, 3);
        Assert.Equal(cfg.AirGravity + up.ValueAirGravity, control.airGravityScale, 3);
        Assert.Equal(cfg.LandGravity + up.ValueLandGravity, control.landOnGravityScale, 3);
        Assert.Equal(cfg.WheelFriction + up.ValueWheelFriction, control.wheelBodys[0].sharedMaterial!.friction, 3);
        // The 1.3 factor applies to the upgraded total, not only to the car's own speed.
        Assert.Equal((cfg.Speed + up.ValueSpeed) * 1.3f, GD.moveSpeedMax, 2);
    }

    [Fact]
    public void GasDrivesTheCarForwardAndBothPedalsActAsGas()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(30);
        // Both pedals are held at once, and the car must still go forward rather than brake or
        // stand still.
        GD.isMovingFront = true;
        GD.isMovingBack = true;
        host.StepSeconds(3f);
        Assert.True(car.transform.position.X > 3f, $"car at {car.transform.position.X}");
        Assert.True(GD.moveSpeed < 0, "forward spin is negative");
        Assert.True(GD.moveSpeed >= -control.motorMaxSpeed - 0.01f);
    }

    [Fact]
    public void GasWhileRollingBackStopsTheWheelsWithOneBrakeSound()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(30);
        // Counts sources playing at this moment; a source without a clip compares as false and is
        // left out.
        int BrakeSources() => SM.I().sounds.Count(s => s.isPlaying && s.clip?.name.Contains("Sound/Break", StringComparison.Ordinal) == true);

        body.velocity = new Vector2(-4f, 0);
        // The wheels get the body's velocity too, so the whole car rolls back as one.
        foreach (var w in wheels) w.velocity = new Vector2(-4f, 0);
        GD.isMovingFront = true;
        host.Step(2);
        Assert.True(control.isBreakSoundPlayed);
        Assert.Equal(1, BrakeSources());
        Assert.All(wheels, w => Assert.True(MathF.Abs(w.angularVelocity) < 200f));
        // The gas is still held, so a sound started anew on each frame would show up here as more
        // than one source.
        host.Step(3);
        Assert.Equal(1, BrakeSources());
    }

    [Fact]
    public void AFullTurnPaysOneFlipAndMovesTheReferenceToThreeSixty()
    {
        FlatLand(y: -100f);
        SpawnCar(new Vector3(0, 20, 0));
        host.Step(1);
        // A kinematic body is not turned by gravity or contacts, so the control sees just the
        // angles set here.
        body.bodyType = RigidbodyType2D.Kinematic;
        int coins = GD.coin.IntValue();

        // All four angles are less than 360 from the starting reference of 0, so none of them
        // pays.
        foreach (float angle in new[] { 90f, 200f, 300f, 359f })
        {
            body.rotation = angle;
            host.Step(1);
        }
        Assert.Equal(coins, GD.coin.IntValue());
        body.rotation = 361f;
        host.Step(1);
        Assert.Equal(coins + 1000, GD.coin.IntValue());
        // The reference moves by a whole turn to 360, not to the 361 at which the flip was
        // noticed, so the extra degree is not lost to the next count.
        Assert.Equal(360f, control.lastLandRotation);

        // Back below 0 is a full turn from 360 the other way.
        body.rotation = 100f;
        // 100 is only 260 degrees from the reference of 360 and pays nothing; -1 is 361 degrees
        // away and pays the second 1000.
        host.Step(1);
        Assert.Equal(coins + 1000, GD.coin.IntValue());
        body.rotation = -1f;
        host.Step(1);
        Assert.Equal(coins + 2000, GD.coin.IntValue());
        Assert.Equal(1000 * 2, GD.coinInGame);
        Assert.Equal(2, GD.GetTaskAchieveValue(TaskType.RotateCount));
    }

    /// <summary>The fixture car dropped roof down onto flat land.</summary>
    private void CarOnItsRoof()
    {
        // The car starts upright and takes one step before it is turned over, so its start has run
        // by then. The low height sets the roof close to the land.
        FlatLand();
        SpawnCar(new Vector3(0, 1.2f, 0));
        host.Step(1);
        car.transform.rotation = 180f;
        car.transform.position = new Vector3(0, 0.35f, 0);
    }

    [Fact]
    public void LyingStillOnTheRoofForFiveSecondsSetsTheDrainToFifty()
    {
        CarOnItsRoof();
        // Two seconds are too few and the four that follow bring the total to six, past the
        // five-second limit with room to spare.
        host.StepSeconds(2f);
        Assert.True(control.isCarBodyOnLand);
        Assert.NotEqual(50f, OilUpdater.useSpeed);
        host.StepSeconds(4f);
        Assert.Equal(50f, OilUpdater.useSpeed);
    }

    [Fact]
    public void TheStuckClockStartsAgainEachTimeTheCarLeavesTheLand()
    {
        CarOnItsRoof();
        host.StepSeconds(4f);
        Assert.True(control.isCarBodyOnLand);
        // Bounced off the land, roof down, and back on it as it was: four more seconds are not five in a row.
        car.transform.position = new Vector3(0, 1.5f, 0);
        body.velocity = Vector2.Zero;
        // Waits for the contact to be reported as ended; only then is the clock expected to read
        // 0.
        Assert.True(host.StepUntil(() => !control.isCarBodyOnLand, 30));
        host.Step(2);
        Assert.Equal(0f, control.landDeadCheckDelay);
        Assert.True(host.StepUntil(() => control.isCarBodyOnLand, 120));
        // The car must come down still on its roof, or the second wait would not test the stuck
        // clock at all.
        Assert.Equal(180f, body.rotation, 0);
        // Eight seconds on the land in total, but only four since the bounce, so the drain must
        // not have changed yet. Another 1.5 makes 5.5 in a row and sets it.
        host.StepSeconds(4f);
        Assert.NotEqual(OilUpdater.STUCK_USE_SPEED, OilUpdater.useSpeed);
        host.StepSeconds(1.5f);
        Assert.Equal(OilUpdater.STUCK_USE_SPEED, OilUpdater.useSpeed);
    }

    [Fact]
    public void TheAirTimePopUpShowsFromTheFirstSecondOfAFlight()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 12f, 0), withPopups: true);
        // Half a second into the fall the flight is already being timed, yet no text exists,
        // because nothing is paid below one second.
        Assert.True(host.StepUntil(() => control.inAirDelay >= 0.5f, 120));
        Assert.True(control.isInAir);
        Assert.Null(control.airTimeText);
        Assert.True(host.StepUntil(() => control.inAirDelay >= 1.1f, 120));
        Assert.True(control.airTimeText.IsAlive());
        Assert.StartsWith("AirTime: 1.1", control.airTimeText!.text, StringComparison.Ordinal);
        Assert.EndsWith("100 COIN", control.airTimeText.text, StringComparison.Ordinal);
    }

    [Fact]
    public void AJumpOfOverASecondPaysOnLandingAndCountsAirTime()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 12f, 0), withPopups: true);
        int coins = GD.coin.IntValue();
        // Being airborne is awaited first: before the flight the landing condition on the next
        // line could already hold.
        Assert.True(host.StepUntil(() => control.isInAir, 60));
        Assert.True(host.StepUntil(() => control.inAirDelay == 0 && !control.isInAir, 600));
        int paid = GD.coin.IntValue() - coins;
        // 100 is the lowest paying tier, so this holds for any flight of a second or more without
        // fixing its exact length.
        Assert.True(paid >= 100, $"paid {paid}");
        Assert.Equal(paid, GD.coinInGame);
        Assert.True(GD.GetTaskAchieveValue(TaskType.AirTime) >= 1);
    }

    [Fact]
    public void AnEndedRunStopsTheEngineAndPaysNothing()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 12f, 0), withPopups: true);
        // At 60 steps a second, 70 steps are about 1.17 s, enough for a flight that would earn
        // coins on landing.
        host.Step(70);   // airborne beyond a second
        Assert.True(control.inAirDelay >= 1f);
        GD.isGameOver = true;
        int coins = GD.coin.IntValue();
        host.StepSeconds(3f);
        Assert.Equal(coins, GD.coin.IntValue());
        // Ending the run clears the flight clock, so the time already flown cannot be paid later.
        Assert.Equal(0f, control.inAirDelay);
        Assert.False(control.engineSound?.isPlaying ?? false);
    }
}
