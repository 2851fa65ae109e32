/*
 * Runs the trap prefabs' swinging arm in a headless world and checks its sweep, its waking by
 * camera distance, the wider view it asks for, and the end of the run when a car stays pressed
 * against it. Each test builds a Rig, which puts one trap at the origin and a camera some distance
 * along X, then moves the camera or a pinned car and steps the host. View size, game-over flag and
 * the arm that holds the view are statics, so the Rig sets them before the trap exists and puts
 * them back on disposal.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Holds a body where it was put, as a driver pressing into an obstacle would.</summary>
internal sealed class Pin : Behaviour
{
    public Vector2 at;
    /// <summary>
    /// Rewriting position and both velocities on each fixed step cancels whatever the contact
    /// solver pushed into the body. Changing the target in mid-test therefore teleports the body at
    /// the next fixed step. A Rigidbody2D must sit on the same object.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        var b = GetComponent<Rigidbody2D>()!;
        b.position = at;
        b.velocity = Vector2.Zero;
        b.angularVelocity = 0f;
    }
}

public class TrapArmTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly GameObject cam, trap;
        public readonly Trip1Control arm;
        public readonly Rigidbody2D body;

        /// <summary>
        /// The trap stands at X 0, so the camera's X is its distance from the trap. The statics are
        /// set before the trap is created, and the closing step lets its components run once before
        /// a test reads them.
        /// </summary>
        public Rig(int id, float cameraDistance)
        {
            SceneCatalog.Register("TrapTest", static () => new GameObject("root"));
            host.Load("TrapTest");
            StageContent.Register();
            GD.isGameOver = false;
            GD.mainCameraViewSize = 5f;
            GD.mainCameraRestViewSize = 5f;
            GD.warningShowDelay = 0f;
            Trip1Control.cameraTrip = null;
            cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>().orthographicSize = 5f;
            cam.transform.position = new Vector3(cameraDistance, 0, -10);
            trap = Object.Instantiate(Resources.Load<GameObject>("game/trap" + id.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
            trap.transform.position = Vector3.Zero;
            arm = trap.GetComponentInChildren<Trip1Control>()!;
            body = arm.GetComponent<Rigidbody2D>()!;
            host.Step(1);
        }

        public void Dispose()
        {
            // Statics outlive the host, so a game over or a widened view left here would reach the
            // next test.
            GD.isGameOver = false;
            GD.mainCameraViewSize = 5f;
            GD.mainCameraRestViewSize = 5f;
            Trip1Control.cameraTrip = null;
            host.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void TheArmSweepsBetweenItsLimitsAtTwoHundredDegreesASecond(int id)
    {
        using var r = new Rig(id, 5f);
        Assert.True(r.body.isKinematic);
        // Each entry holds the time of a turn and the direction taken after it. Times are read
        // once per step of 1/60 s, which is why the shortest allowed gap below gives way by 0.02
        // s.
        var flips = new List<(float t, int step)>();
        int last = r.arm.step;
        float maxAbs = 0f, t = 0f, prevRot = r.body.rotation, maxRate = 0f;
        // Eight seconds leave ample room for five turns: four full sweeps take at most 4 x 1.25 =
        // 5 s, which leaves 3 s for the first partial swing.
        for (int i = 0; i < 60 * 8; i++)
        {
            r.host.Step(1);
            t += 1f / 60f;
            maxAbs = MathF.Max(maxAbs, MathF.Abs(r.body.rotation));
            maxRate = MathF.Max(maxRate, MathF.Abs(r.body.rotation - prevRot) * 60f);
            prevRot = r.body.rotation;
            if (r.arm.step != last) { flips.Add((t, r.arm.step)); last = r.arm.step; }
        }
        // Starts swinging down to the left limit, then alternates.
        Assert.True(flips.Count >= 5, $"only {flips.Count} turns in 8 s");
        Assert.Equal(1, flips[0].step);
        for (int k = 1; k < flips.Count; k++)
        {
            Assert.NotEqual(flips[k - 1].step, flips[k].step);
            // 230 degrees at 200 per second, plus the steps that overshoot each limit before the turn.
            Assert.InRange(flips[k].t - flips[k - 1].t, 1.15f - 0.02f, 1.25f);
        }
        // The arm turns back after it has passed a limit, so two fixed steps of travel at 200
        // degrees a second are allowed beyond 115, plus half a degree.
        Assert.InRange(maxAbs, 115f, 115f + 2f * 200f * Time.fixedDeltaTime + 0.5f);
        // The rate is measured per host step while the body moves in fixed steps, so its peak may
        // stray from 200.
        Assert.InRange(maxRate, 150f, 260f);
    }

    // Within 18 the arm shows and widens the view; between 18 and 20 it swings unseen; past 20 it sleeps.
    [Theory]
    [InlineData(10f, true, true)]
    [InlineData(19f, true, false)]
    [InlineData(25f, false, false)]
    public void NearnessWakesTheArmAndShowsIt(float distance, bool swings, bool shown)
    {
        // Built out of sight, as land ahead of the car is; then the camera comes near.
        using var r = new Rig(2, 30f);
        // With the camera 30 away the arm settles hidden and asleep, so what follows is caused by
        // the approach alone.
        r.host.Step(2);
        r.cam.transform.position = new Vector3(distance, 0, -10);
        float start = r.body.rotation;
        r.host.StepSeconds(0.5f);
        // Half a second at 200 degrees a second is about 100 degrees of travel, so 20 tells a
        // swinging arm clearly from a resting one.
        Assert.Equal(swings, MathF.Abs(r.body.rotation - start) > 20f);
        Assert.Equal(swings, r.body.IsAwake());
        foreach (var sr in r.arm.GetComponentsInChildren<SpriteRenderer>(true)) Assert.Equal(shown, sr.enabled);
        Assert.Equal(shown ? 6f : 5f, GD.mainCameraViewSize);
        Assert.Equal(shown ? 1.6f : 0f, GD.warningShowDelay);
        Assert.Equal(shown ? r.arm : null, Trip1Control.cameraTrip);

        // Leaving hides it again, and the trap that widened the view narrows it.
        r.cam.transform.position = new Vector3(30f, 0, -10);
        r.host.StepSeconds(0.2f);
        foreach (var sr in r.arm.GetComponentsInChildren<SpriteRenderer>(true)) Assert.False(sr.enabled);
        Assert.Equal(5f, GD.mainCameraViewSize);
        Assert.False(r.body.IsAwake());
    }

    // The pool takes a passed trap back 12-15 units behind the camera, before it is 18 away: the
    // view still goes back to the run's own size, whatever that size is.
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5f, true)]
    [InlineData(3.5f, true)]
    public void ATrapTakenBackByItsPoolNarrowsTheViewToTheRunsSize(float restSize, bool pooled)
    {
        using var r = new Rig(2, 30f);
        // The Rig's constructor writes 5 to both sizes, so the run's own size has to be set after
        // it and before the camera comes near.
        GD.mainCameraRestViewSize = restSize;
        GD.mainCameraViewSize = restSize;
        r.host.Step(2);
        r.cam.transform.position = new Vector3(10f, 0, -10);
        r.host.StepSeconds(0.2f);
        // The widened size is 6 for a rest size of 3.5 as well as 5, so it is a fixed size and not
        // an offset from the rest size.
        Assert.Equal(6f, GD.mainCameraViewSize);
        // In the pooled case the camera stays 10 away, so the deactivation itself must give the
        // view back, not the distance.
        if (pooled) r.trap.SetActive(false);
        else r.cam.transform.position = new Vector3(30f, 0, -10);
        r.host.StepSeconds(0.2f);
        Assert.Equal(restSize, GD.mainCameraViewSize);
        Assert.Null(Trip1Control.cameraTrip);
    }

    [Fact]
    public void AnotherTrapLeavingDoesNotNarrowTheViewOfTheOneInSight()
    {
        using var r = new Rig(2, 30f);
        r.host.Step(2);
        r.cam.transform.position = new Vector3(10f, 0, -10);
        r.host.StepSeconds(0.2f);
        var other = Object.Instantiate(Resources.Load<GameObject>("game/trap1")!);
        // At X 60 this trap is 50 from the camera and never holds the view. Switching it off must
        // leave alone a view that belongs to the arm in sight.
        other.transform.position = new Vector3(60f, 0, 0);
        r.host.Step(2);
        other.SetActive(false);
        r.host.Step(1);
        Assert.Equal(6f, GD.mainCameraViewSize);
        Assert.Same(r.arm, Trip1Control.cameraTrip);
    }

    /// <summary>
    /// Builds a car whose disabled control script does not drive it, with a heavy,
    /// weightless-in-gravity box pinned at the given point. With partOfCar the body sits on a
    /// tagged child, so the arm touches an object whose name is not the car's and has to find the
    /// car through its parent.
    /// </summary>
    private static (GameObject car, PlayerHeadHit head) PinnedCar(Vector2 at, string name, bool partOfCar)
    {
        var root = new GameObject(name) { tag = "Car" };
        var control = root.AddComponent<PlayerControl>();
        control.enabled = false;
        var head = new GameObject("Head");
        head.transform.SetParent(root.transform, false);
        var hit = head.AddComponent<PlayerHeadHit>();
        // The touching part: the root itself, or a child body tagged as part of the car.
        var part = partOfCar ? new GameObject("Bumper") { tag = "Car" } : root;
        if (partOfCar) part.transform.SetParent(root.transform, false);
        part.transform.position = new Vector3(at.X, at.Y, 0);
        var body = part.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.mass = 500f;
        // Centred at (0, 3.4), the box spans X -3.75 to 3.75 and Y 0.2 to 6.6.
        part.AddComponent<BoxCollider2D>().size = new Vector2(7.5f, 6.4f);
        part.AddComponent<Pin>().at = at;
        return (root, hit);
    }

    // The box covers the weight's whole sweep, so the arm keeps touching it.
    [Theory]
    [InlineData("PlayerCar_1", false, true)]
    [InlineData("PlayerCar_9", true, true)]
    [InlineData("Crate", false, false)]
    public void ACarHeldAgainstTheArmForOneAndAHalfSecondsEndsTheRun(string name, bool partOfCar, bool ends)
    {
        using var r = new Rig(1, 5f);
        PinnedCar(new Vector2(0f, 3.4f), name, partOfCar);
        r.host.StepSeconds(1.3f);
        // This holds for the crate too, which differs from the first row in name alone: contact is
        // counted for it, yet the run goes on after the limit.
        Assert.True(r.arm.isHitCar);
        Assert.InRange(r.arm.fixTimeDelay, 1.0f, 1.45f);
        Assert.False(GD.isGameOver);
        // Total contact is now near 1.7 s, past the 1.5 s limit, where the 1.3 s before fell short
        // of it.
        r.host.StepSeconds(0.4f);
        Assert.Equal(ends, GD.isGameOver);
        Assert.Null(r.arm.cpc);
    }

    [Fact]
    public void LettingGoOfTheArmRestartsTheCount()
    {
        using var r = new Rig(1, 5f);
        var (car, _) = PinnedCar(new Vector2(0f, 3.4f), "PlayerCar_1", false);
        r.host.StepSeconds(1.0f);
        Assert.True(r.arm.isHitCar);
        // Pull the car clear for a moment, then back against the arm.
        car.GetComponent<Pin>()!.at = new Vector2(40f, 3.4f);
        r.host.StepSeconds(0.2f);
        Assert.False(r.arm.isHitCar);
        Assert.Equal(0f, r.arm.fixTimeDelay);
        car.GetComponent<Pin>()!.at = new Vector2(0f, 3.4f);
        // Had the first second been kept, the count would stand near 2.2 s and the run would be
        // over. Counted afresh it is 1.2 s, and the next half second takes it past 1.5.
        r.host.StepSeconds(1.2f);
        Assert.False(GD.isGameOver);
        r.host.StepSeconds(0.5f);
        Assert.True(GD.isGameOver);
    }
}
