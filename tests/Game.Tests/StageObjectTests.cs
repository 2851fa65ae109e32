/*
 * Instantiates stage objects in a headless scene, steps it frame by frame and checks their state
 * against timings and distances. The constructor loads a nearly empty scene, registers the stage
 * content and places a tagged camera; each test then drives its object through host steps or by
 * calling its trigger and collision methods by hand. Car supplies bodies and wheel colliders for
 * the contact tests, while FollowedCar supplies only a position, reached through the camera's
 * follow component. GD and Trip1Control hold static state that outlives a test, so Dispose resets
 * it before the host goes.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The behaviours of the objects on the land: pads, drawbridges, lights, stones and trap arms.</summary>
public class StageObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject cam;

    public StageObjectTests()
    {
        // The scene is registered under its name first, because Load refers to it by that name
        // only.
        SceneCatalog.Register("StageObjectTest", static () => new GameObject("root"));
        host.Load("StageObjectTest");
        StageContent.Register();
        Physics2D.gravity = new Vector2(0, -9.8f);
        GD.isGameOver = false;
        cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// xUnit calls this after each test case, so a changed view size, a game-over flag or a cached
    /// trap camera cannot reach the next one.
    /// </summary>
    public void Dispose()
    {
        GD.isGameOver = false;
        GD.mainCameraViewSize = 5f;
        Trip1Control.cameraTrip = null;
        host.Dispose();
    }

    /// <summary>A stand-in car far from everything: a body of mass 6 with two light wheels, no gravity.</summary>
    private static (Rigidbody2D body, Rigidbody2D[] wheels, Collider2D[] wheelColliders) Car(float x)
    {
        var root = new GameObject("PlayerCar_1") { tag = "Car" };
        // At y = 50 the car is clear of a pad at the origin, so contacts happen only when a test
        // calls the trigger or collision methods itself.
        root.transform.position = new Vector3(x, 50, 0);
        var body = root.AddComponent<Rigidbody2D>();
        body.mass = 6f;
        // Without gravity, any speed found on the body or wheels comes from the object under test.
        body.gravityScale = 0f;
        var wheels = new Rigidbody2D[2];
        var colliders = new Collider2D[2];
        for (int i = 0; i < 2; i++)
        {
            var w = new GameObject("Wheel_" + i) { tag = "Wheel" };
            w.transform.SetParent(root.transform, false);
            // The two wheels sit at -1.5 and +1.5 from the middle of the car.
            w.transform.localPosition = new Vector3(i * 3f - 1.5f, 0, 0);
            wheels[i] = w.AddComponent<Rigidbody2D>();
            wheels[i].mass = 1f;
            wheels[i].gravityScale = 0f;
            var c = w.AddComponent<CircleCollider2D>();
            c.radius = 0.4f;
            c.isTrigger = true;
            colliders[i] = c;
        }
        return (body, wheels, colliders);
    }

    private SpringPlatform JumpPad()
    {
        var pad = Object.Instantiate(Resources.Load<GameObject>(FeatureFacts.SpringPlatformPath)!);
        pad.transform.position = Vector3.Zero;
        // One step lets the pad's components start before a test calls their methods by hand.
        host.Step(1);
        return pad.GetComponentInChildren<SpringPlatform>()!;
    }

    /// <summary>Upward speed each wheel was kicked with, read and cleared every frame, with the frame's time.</summary>
    private List<(float t, float v0, float v1)> Kicks(Rigidbody2D[] wheels, float seconds, Action<float>? each = null)
    {
        var kicks = new List<(float, float, float)>();
        // The seconds are turned into whole frames of 1/60 s: 2 s gives 120 steps, numbered from 1
        // so that t is the time at the end of the step.
        for (int f = 1; f <= (int)(seconds * 60f); f++)
        {
            host.Step(1);
            float t = f / 60f;
            // The callback runs after the step and before the speeds are read, so a trigger exit
            // made here can only affect the following steps.
            each?.Invoke(t);
            if (wheels[0].velocity.Y > 0.01f || wheels[1].velocity.Y > 0.01f) kicks.Add((t, wheels[0].velocity.Y, wheels[1].velocity.Y));
            // Wheels and car body are stopped after each frame, so a kick is measured from rest,
            // is listed in one frame only and does not carry the car away. Both wheels share one
            // parent, which is simply cleared twice.
            foreach (var w in wheels) { w.velocity = Vector2.Zero; w.transform.parent!.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero; }
        }
        return kicks;
    }

    /// <summary>
    /// The exit comes at the first frame at or past the contact time: 0.18 s ends at frame 11
    /// (0.183 s), still under the limit, and 0.30 s at frame 18. The run goes on to 1 s, longer
    /// than a full cycle, so a count of 1 also shows that a pad left empty does not fire again.
    /// </summary>
    [Theory]
    [InlineData(0.18f, 0)]  // 0.2 s or less on the pad does nothing
    [InlineData(0.30f, 1)]
    public void APadFiresOnlyAfterAWheelHasStoodOnItForMoreThanAFifthOfASecond(float contact, int firings)
    {
        var pad = JumpPad();
        var (_, wheels, colliders) = Car(100f);
        pad.OnTriggerEnter2D(colliders[0]);
        // The count check makes the exit happen once: after it the wheel is off the list and later
        // frames skip the call.
        var kicks = Kicks(wheels, 1f, t => { if (t >= contact && pad.wheels.Count > 0) pad.OnTriggerExit2D(colliders[0]); });
        Assert.Equal(firings, kicks.Count);
    }

    [Fact]
    public void BothWheelsAreKickedOncePerFiringAndTheNextFiringWaitsForIdle()
    {
        var pad = JumpPad();
        var (body, wheels, colliders) = Car(100f);
        pad.OnTriggerEnter2D(colliders[0]);
        pad.OnTriggerEnter2D(colliders[1]);
        pad.OnTriggerEnter2D(colliders[1]); // a second enter of the same wheel counts it once
        Assert.Equal(2, pad.wheels.Count);
        var steps = new List<(float t, int step)>();
        int last = pad.step;
        // Only changes of step are recorded, each with the time of the frame in which it was first
        // seen, so the first entry is the moment of firing.
        var kicks = Kicks(wheels, 2f, t => { if (pad.step != last) { steps.Add((t, pad.step)); last = pad.step; } });

        // Each wheel gets (0, 9.6 m) with m the car body's mass: 57.6 on a wheel of 1 is 57.6 m/s up.
        float expected = 9.6f * body.mass / wheels[0].mass;
        Assert.True(kicks.Count >= 2, $"{kicks.Count} firings in 2 s");
        foreach (var (_, v0, v1) in kicks)
        {
            // The 0.5 margin is under one percent of the expected 57.6, so a missing kick or a
            // doubled one on either wheel fails.
            Assert.True(MathF.Abs(v0 - expected) < 0.5f && MathF.Abs(v1 - expected) < 0.5f, $"kicked {v0}, {v1}; expected {expected}");
        }
        // Rise 0.1 s, top 0.2 s, sink 0.2 s, then idle; a wheel that stays fires again 0.2 s after that.
        Assert.Equal(new[] { 1, 2, 3, 0 }, steps.Take(4).Select(s => s.step));
        // A phase can only be seen to end on a whole frame, so the measured time may run over but
        // not under; the lower bounds allow just for float rounding. The whole cycle is 0.1 + 0.2
        // + 0.2 = 0.5 s, and the 0.2 s wait brings the next kick to 0.7 s.
        Assert.InRange(steps[1].t - steps[0].t, 0.1f - 0.001f, 0.1f + 0.05f);
        Assert.InRange(steps[3].t - steps[0].t, 0.5f - 0.001f, 0.5f + 0.1f);
        Assert.InRange(kicks[1].t - kicks[0].t, 0.7f, 0.8f);
    }

    [Fact]
    public void ThePadRisesTowardsItsHeightAndTheArmsFoldAsAScissor()
    {
        var pad = JumpPad();
        var (_, _, colliders) = Car(100f);
        float rest = pad.transform.localPosition.Y, top = rest;
        pad.OnTriggerEnter2D(colliders[0]);
        // Thirty frames are 0.5 s: 0.2 s of waiting, 0.1 s of rise and 0.2 s at the top. The
        // highest point is therefore inside the loop, and keeping the maximum avoids depending on
        // the exact frame.
        for (int f = 0; f < 30; f++) { host.Step(1); top = MathF.Max(top, pad.transform.localPosition.Y); }
        Assert.InRange(top - rest, 0.9f, 1.2f);
        var left = pad.springPartLeft!.transform;
        var upper = left.GetChild(0);
        // The upper arm has to stand at the opposite angle to the lower one, to two decimals, for
        // the pair to stay a mirrored scissor.
        Assert.Equal(-left.rotation, upper.rotation, 2);
        host.StepSeconds(1f);
        pad.OnTriggerExit2D(colliders[0]);
        // A firing in progress when the wheel leaves takes at most 0.5 s to finish, so after 0.6 s
        // the pad must be idle again.
        host.StepSeconds(0.6f);
        Assert.Equal(0, pad.step);
    }

    [Fact]
    public void ALeapPadPushesTheCarBodyOncePerPhysicsStepOfWheelContact()
    {
        var leap = Object.Instantiate(Resources.Load<GameObject>(FeatureFacts.LeapPlatformPath)!).GetComponent<LeapPlatformEffect>()!;
        var (body, _, colliders) = Car(100f);
        host.Step(1);
        var touch = new Collision2D { collider = colliders[0] };
        // Car puts colliders on the wheels only, so the body normally gets a new one here. Its
        // object is tagged Car, not Wheel, which is what the pad must tell apart.
        var notWheel = new Collision2D { collider = body.GetComponent<Collider2D>() ?? body.gameObject.AddComponent<CircleCollider2D>() };
        body.velocity = Vector2.Zero;
        // The host is not stepped between the calls, so the speed is the plain sum of the pushes.
        // For a mass of 6 each push is (9.6, 4.8), which adds (1.6, 0.8) to the velocity; the
        // fourth call, with the body's collider, must add nothing.
        for (int i = 0; i < 3; i++) leap.OnCollisionStay2D(touch);
        leap.OnCollisionStay2D(notWheel);
        // (m · 1.6, m · 0.8) on the car body each time: 3 steps give (4.8, 2.4) whatever the mass.
        Assert.Equal(4.8f, body.velocity.X, 3);
        Assert.Equal(2.4f, body.velocity.Y, 3);
    }

    private GameObject FollowedCar(float x)
    {
        var car = new GameObject("PlayerCar_1");
        car.transform.position = new Vector3(x, 0, 0);
        var follow = cam.AddComponent<MainCameraPlayerFollow>();
        follow.player = car;
        // With following switched off the component only serves to name the car, and the camera is
        // left where the test put it.
        follow.isFollowPlayer = false;
        return car;
    }

    /// <summary>
    /// The pad lies at x = 0, so carX is the car's lead over it. The rows at 30 and 30.5 pin the
    /// limit as exclusive: only a lead greater than 30 removes the pad.
    /// </summary>
    [Theory]
    [InlineData(10f, true, true)]     // near: shown
    [InlineData(-20f, false, true)]   // 20 ahead of the car: hidden
    [InlineData(30f, false, true)]    // exactly 30 behind stays
    [InlineData(30.5f, false, false)] // further behind removes itself
    public void ALeapPadShowsNearTheCarAndGoesOnceFarBehind(float carX, bool shown, bool alive)
    {
        FollowedCar(carX);
        var go = Object.Instantiate(Resources.Load<GameObject>(FeatureFacts.LeapPlatformPath)!);
        go.transform.position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(alive, go.IsAlive());
        // A removed pad has no renderer worth asking, so visibility is checked only for the rows
        // in which it survives.
        if (alive) Assert.Equal(shown, go.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void ADrawbridgeLeafCyclesClosedOpeningOpenClosingOnTheDefaultTimes()
    {
        var bridge = Object.Instantiate(Resources.Load<GameObject>("game/bridge2")!);
        bridge.transform.position = Vector3.Zero;
        var leaf = bridge.GetComponentInChildren<BridgeControler>()!;
        var samples = new Dictionary<int, (int step, float rot)>();
        // Nine seconds cover one whole cycle of about 8.1 s and the start of the next, so the
        // return to closed is checked too.
        for (int f = 1; f <= 60 * 9; f++)
        {
            host.Step(1);
            // Frames 15, 45, 75 and so on give indexes 0, 1, 2 up to 17, each a quarter of a
            // second after a half-second mark and so away from the phase changes.
            if (f % 30 == 15) samples[f / 30] = (leaf.step, leaf.transform.localRotation);
        }
        // Samples every half second from 0.25 s: closed to 2 s, opening to 4 s, open to 6 s, closing to
        // 8 s, closed again. The call that ends a phase moves nothing, so each phase lasts one step more.
        const float phase = 2f + 0.02f;
        for (int i = 0; i < 18; i++)
        {
            float t = i * 0.5f + 0.25f;
            // Worked for i = 5: t = 2.75 s, k = 1 and p = (2.75 - 2.02) / 2 = 0.365, so the leaf
            // should be opening at 70 · 0.365, about 25.6°. For i = 17, k is 4 and the remainder
            // brings it back to step 0.
            int k = (int)(t / phase);
            float p = (t - k * phase) / 2f;
            int stepWanted = k % 4;
            float rotWanted = stepWanted switch { 1 => 70f * p, 2 => 70f, 3 => 70f * (1f - p), _ => 0f };
            var (step, rot) = samples[i];
            // The leaf turns 35° a second, so 1.5° allows a lag of about two frames between the
            // frame clock and the leaf's own steps.
            Assert.True(step == stepWanted && MathF.Abs(rot - rotWanted) <= 1.5f,
                FormattableString.Invariant($"at {t} s: step {step}, {rot:0.0}°; expected step {stepWanted}, {rotWanted:0.0}°"));
        }
    }

    [Fact]
    public void ATowerLightFadesOutAndInOverASecondEach()
    {
        var bridge = Object.Instantiate(Resources.Load<GameObject>("game/bridge3")!);
        var light = bridge.GetComponentInChildren<BridgeLightTowerLightEffect>()!;
        var sr = light.GetComponent<SpriteRenderer>()!;
        host.StepSeconds(0.5f);
        Assert.InRange(sr.color.a, 0.45f, 0.55f);
        Assert.True(light.isFadeOut);
        // This brings the time to 1.1 s, a tenth of a second into fading in: the flag has already
        // turned, while the alpha is still only about 0.1.
        host.StepSeconds(0.6f);
        Assert.False(light.isFadeOut);
        Assert.InRange(sr.color.a, 0f, 0.15f);
        // At 2.0 s the light is at its next turning point, so only a lower bound is checked and
        // the flag is left alone.
        host.StepSeconds(0.9f);
        Assert.True(sr.color.a > 0.85f);
    }

    /// <summary>
    /// The stone lies at x = 0 and carX is the car's lead over it. Distance decides waking on the
    /// near side and removal on the far side, both at 10.
    /// </summary>
    [Theory]
    [InlineData(-15f, false, true)] // the car 15 behind the stone: held asleep
    [InlineData(-9f, true, true)]   // within 10: free
    [InlineData(9.5f, true, true)]  // passed by less than 10: stays
    [InlineData(10.5f, true, false)] // passed by more than 10: gone
    public void AStoneSleepsUntilTheCarIsNearAndGoesOnceItIsPassed(float carX, bool awake, bool alive)
    {
        FollowedCar(carX);
        var stone = Object.Instantiate(Resources.Load<GameObject>(LandPhysicCreate.StoneTemplatePath)!);
        stone.transform.position = new Vector3(0, 1, 0);
        var rb = stone.GetComponent<Rigidbody2D>()!;
        // Gravity is off so that the stone cannot fall during the steps; waking and removal then
        // depend on the car's distance alone.
        rb.gravityScale = 0f;
        host.Step(3);
        Assert.Equal(alive, stone.IsAlive());
        if (alive) Assert.Equal(awake, rb.IsAwake());
    }

    [Theory]
    [InlineData(-29f, true)]
    [InlineData(-31f, false)]
    public void AStoneThatFallsThirtyBelowWhereItLayIsRemoved(float drop, bool alive)
    {
        FollowedCar(0f);
        var stone = Object.Instantiate(Resources.Load<GameObject>(LandPhysicCreate.StoneTemplatePath)!);
        // The car at 0 is within 10 of the stone, which rules out removal for being passed.
        // Starting at -40 puts the limit at -70: a drop of 29 ends at -69 and stays, one of 31
        // ends at -71 and goes.
        stone.transform.position = new Vector3(2, -40, 0);
        stone.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        // These steps have to come before the move, since the fall is measured from the height at
        // which the stone lay.
        host.Step(2);
        Assert.True(stone.IsAlive()); // land below -30 is still land: only the fall counts
        stone.GetComponent<Rigidbody2D>()!.position = new Vector2(2, -40 + drop);
        host.Step(2);
        Assert.Equal(alive, stone.IsAlive());
    }

    [Theory]
    [InlineData(20f, true, false)]   // exactly 20: awake and swinging, but silent
    [InlineData(19.9f, true, true)]
    [InlineData(20.1f, false, false)]
    public void ATrapArmAtTwentyFromTheCameraSwingsWithoutASound(float distance, bool swings, bool sound)
    {
        // Sounds left in the shared manager by earlier work would otherwise be heard as this
        // trap's.
        SM.ClearAllSounds();
        var trap = Object.Instantiate(Resources.Load<GameObject>("game/trap1")!);
        trap.transform.position = Vector3.Zero;
        cam.transform.position = new Vector3(distance, 0, -10);
        var arm = trap.GetComponentInChildren<Trip1Control>()!;
        var body = arm.GetComponent<Rigidbody2D>()!;
        host.Step(2);
        float start = body.rotation;
        var swingClips = new[] { Resources.Load<AudioClip>("Sound/trip1"), Resources.Load<AudioClip>("Sound/trip2") };
        bool heard = false;
        // The arm gets 150 frames, 2.5 s, to swing. Sounds are looked for in every frame, because
        // a short clip could have ended by the last one.
        for (int f = 0; f < 150; f++)
        {
            host.Step(1);
            foreach (var s in SM.I().sounds) if (s.IsAlive() && s.isPlaying && Array.IndexOf(swingClips, s.clip) >= 0) heard = true;
        }
        Assert.Equal(swings, body.IsAwake());
        // An arm may have swung back near its starting angle by the last frame, so a step other
        // than 0 counts as swinging too. For a sleeping arm both signs must be missing.
        Assert.Equal(swings, MathF.Abs(body.rotation - start) > 20f || arm.step != 0);
        Assert.Equal(sound, heard);
    }
}
