using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The pedals as a player meets them: the brake on land, the tilt in the air.</summary>
public class DrivingControlsTests : RunFixture
{
    private const float WheelRadius = 0.32f;   // the fixture car's

    /// <summary>Drives the fixture car up to speed on flat land and lets go of the gas.</summary>
    private float DriveUpToSpeed()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(30);
        GD.isMovingFront = true;
        host.StepSeconds(3f);
        GD.isMovingFront = false;
        float v = body.velocity.X;
        Assert.True(v > 3f, $"the gas got the car only to {v} m/s");
        return v;
    }

    [Fact]
    public void TheBrakeOnLandHoldsTheWheelsUntilTheCarStopsAndThenDrivesItBackward()
    {
        float v0 = DriveUpToSpeed();
        GD.isMovingBack = true;

        // Braking: the wheels are held, the car slows and the brake sounds.
        host.Step(6);
        Assert.True(body.velocity.X > 0.5f, "stopped already: the braking phase was not seen");
        // A rolling wheel turns at v / r; a held one turns far less (the step's friction spins it a little).
        float rolling = body.velocity.X / WheelRadius * 180f / MathF.PI;
        Assert.All(wheels, w => Assert.True(MathF.Abs(w.angularVelocity) < 0.4f * rolling, $"wheel spins at {w.angularVelocity} deg/s while braking; rolling is {rolling}"));
        Assert.True(control.isBreakSoundPlayed);

        float slowest = body.velocity.X;
        Assert.True(slowest < v0 - 0.3f, $"{v0} -> {slowest} m/s in 0.1 s");
        Assert.True(host.StepUntil(() => body.velocity.X < 0.5f, 180), $"still at {body.velocity.X} m/s after 3 s on the brake");

        // Stopped, the same pedal spins the wheels backward and the car reverses.
        float stopX = body.position.X;
        host.StepSeconds(2f);
        Assert.True(body.velocity.X < -1f, $"reversing at {body.velocity.X} m/s");
        Assert.True(body.position.X < stopX - 1f, $"backed from {stopX} to {body.position.X}");
        Assert.All(wheels, w => Assert.InRange(w.angularVelocity, 200f, control.motorMaxSpeed + 0.01f));
        Assert.False(control.isBreakSoundPlayed);
    }

    [Fact]
    public void TheBrakeStopsTheCarSoonerThanLettingItRoll()
    {
        float StopTime(bool brake)
        {
            DriveUpToSpeed();
            GD.isMovingBack = brake;
            int frames = 0;
            while (body.velocity.X > 0.5f && frames < 1200) { host.Step(1); frames++; }
            GD.isMovingBack = false;
            return frames / 60f;
        }
        float braking = StopTime(true);
        // A new car on a new strip for the roll-out, so the two runs start alike.
        Object.DestroyImmediate(car);
        float rolling = StopTime(false);
        Assert.True(braking < rolling * 0.5f, $"braking {braking} s, rolling {rolling} s");
    }

    /// <summary>In the air the gas turns the nose up (counter-clockwise), the brake down; the gas wins when both are held.</summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, -1)]
    [InlineData(true, true, 1)]
    public void APedalHeldInTheAirTiltsTheCar(bool gas, bool brake, int sense)
    {
        FlatLand(y: -200f);
        SpawnCar(new Vector3(0, 20, 0));
        host.Step(2);
        GD.isMovingFront = gas;
        GD.isMovingBack = brake;

        // The first fifth of a second off the ground counts as a bump, not a flight.
        host.StepSeconds(0.1f);
        Assert.False(control.isInAir);
        Assert.True(MathF.Abs(body.rotation) < 1f, $"tilted {body.rotation} deg before the car counts as flying");

        Assert.True(host.StepUntil(() => control.isInAir, 30));
        float start = body.rotation;
        host.StepSeconds(0.5f);
        float turned = body.rotation - start;
        float expected = sense * control.airBodyRotationValue * 0.5f;
        Assert.True(MathF.Abs(turned - expected) < MathF.Abs(expected) * 0.2f,
            $"turned {turned} deg in 0.5 s, expected about {expected} (tilt rate {control.airBodyRotationValue} deg/s)");
    }

    /// <summary>
    /// Off a cliff with the gas held from the run-up, the nose rises to its limit above the flight path
    /// and comes down with the path to level, however long the fall; let go and pressed again in the
    /// air, the gas turns the car at the full rate, over the top.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGasHeldFromTheTakeOffHoldsTheNoseAboveTheFlightPath(bool pressedAgainInTheAir)
    {
        FlatLand(from: -50f, to: 10f);
        FlatLand(from: 10f, to: 600f, y: -120f);
        SpawnCar(new Vector3(-40f, 0.9f, 0));
        Settle(30);
        GD.isMovingFront = true;
        Assert.True(host.StepUntil(() => control.isInAir, 60 * 15), "the car never left the cliff");
        Assert.True(body.velocity.X > 4f, $"left the cliff at {body.velocity.X} m/s");
        if (pressedAgainInTheAir)
        {
            GD.isMovingFront = false;
            host.Step(1);
            GD.isMovingFront = true;
        }
        // How far the nose rose past the higher of its limit above the path and level, and how far the car turned.
        float past = float.MinValue, turned = 0f, last = body.rotation, pathAtEnd = 0f;
        for (int i = 0; i < 150 && control.isInAir; i++)
        {
            host.Step(1);
            var v = body.velocity;
            pathAtEnd = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            float nose = PlayerControl.Tilt(body.rotation);
            past = MathF.Max(past, nose - MathF.Max(pathAtEnd + PlayerControl.HELD_GAS_NOSE_UP, 0f));
            turned += body.rotation - last;
            last = body.rotation;
        }
        GD.isMovingFront = false;
        if (pressedAgainInTheAir)
            Assert.True(turned > 180f, $"a fresh press turned the car only {turned} deg in the flight");
        else
        {
            Assert.True(pathAtEnd < -60f, $"the fall ended at a path of {pathAtEnd} deg");
            Assert.True(past < 8f, $"the nose rose {past} deg past its aim");
            Assert.InRange(PlayerControl.Tilt(body.rotation), -8f, 8f);
        }
    }

    [Fact]
    public void WithNoPedalTheCarDoesNotTiltInTheAir()
    {
        FlatLand(y: -200f);
        SpawnCar(new Vector3(0, 20, 0));
        host.Step(2);
        Assert.True(host.StepUntil(() => control.isInAir, 30));
        host.StepSeconds(0.5f);
        Assert.True(MathF.Abs(body.rotation) < 1f, $"turned {body.rotation} deg without a pedal");
    }
}

/// <summary>The run scene's on-screen pedals against the arrow keys, on the real stage and car.</summary>
public class RunPedalTests : ConfigTestSupport
{
    private const int Seed = 41;

    /// <summary>Where the pedal object sits on screen, in the 1280 × 720 reference space with y down.</summary>
    private static (float x, float y) PedalAt(string name)
    {
        var pedal = GameObject.Find(name)!;
        var p = pedal.transform.position;
        return (p.X * 1280f / Screen.width, (Screen.height - p.Y) * 720f / Screen.height);
    }

    /// <summary>One run of the "Main" scene: gas for three seconds, brake for two; returns the car's final pose.</summary>
    private (float x, float y, float rotation, float farthest) Drive(Action<HeadlessHost, string, bool> pedal)
    {
        using var run = new HeadlessHost();
        Resources.UnloadAll();
        CM.Reset();
        GD.ResetState();
        Prefs.DeleteAll();
        QuickStart.ResetForTests();
        GameContent.RegisterAll();
        GM.I();
        GD.selectedCarIndex = 0;
        GD.selectedStageIndex = 0;
        Random.InitState(Seed);
        run.Load(RunScene.Name);
        run.Step(30);
        var body = MainCameraPlayerFollow.current!.player!.GetComponentInParent<PlayerControl>()!.carBody!;
        float x0 = body.position.X;

        pedal(run, "BtnGas", true);
        run.Step(2);
        Assert.True(GD.isMovingFront);
        Assert.False(GD.isMovingBack);
        run.StepSeconds(3f);
        pedal(run, "BtnGas", false);
        run.Step(1);
        Assert.False(GD.isMovingFront);
        float farthest = body.position.X - x0;

        pedal(run, "BtnBreak", true);
        run.Step(2);
        Assert.True(GD.isMovingBack);
        run.StepSeconds(2f);
        pedal(run, "BtnBreak", false);
        run.Step(1);
        Assert.False(GD.isMovingBack);
        return (body.position.X - x0, body.position.Y, body.rotation, farthest);
    }

    [Fact]
    public void TheOnScreenPedalsDriveTheCarExactlyAsTheArrowKeysDo()
    {
        var keys = Drive((h, name, down) =>
        {
            var key = name == "BtnGas" ? Key.Right : Key.Left;
            if (down) h.Press(key); else h.Release(key);
        });
        var touch = Drive((h, name, down) =>
        {
            var (x, y) = PedalAt(name);
            if (down) h.PointerDown(x, y); else h.PointerUp(x, y);
        });
        Assert.True(keys.farthest > 10f, $"the gas key drove only {keys.farthest} m");
        Assert.True(keys.x < keys.farthest - 1f, $"the brake key did not bring the car back: {keys}");
        Assert.Equal(keys, touch);
    }
}
