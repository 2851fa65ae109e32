/*
 * Runs small 2D physics scenes without a display and checks contact callbacks, triggers, raycasts
 * and the refilling of ground chains. A test opens a HeadlessHost first, builds its scene with the
 * PhysicsFixtures helpers, steps the host for a set time and then reads what the ContactLog
 * components recorded along with the final positions. The three test classes share the "engine"
 * collection, so xUnit does not run them in parallel with one another. WindowRefill is the scene
 * component that replaces the ground's points while a wheel rests on it, using the window built by
 * WindowAt.
 */
using VantrelRally.Engine;
using static VantrelRally.Engine.Tests.PhysicsFixtures;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class PhysicsContactTests
{
    [Theory]
    [InlineData(2, 1.0f)]     // one segment
    [InlineData(11, 2.5f)]    // seams under the ball
    [InlineData(201, 4.0f)]   // many short segments, a harder landing
    public void BallDroppedOnChainRestsWithOneEnterAndNoExit(int points, float dropHeight)
    {
        using var host = new HeadlessHost();
        var pts = new List<Vector2>();
        // Spreads the points evenly from x = -5 to 5, so at least two are needed or the division
        // is by zero. With 11 points the spacing is 1 and a seam lies at x = 0, just beside the
        // ball at 0.013; with 201 it is 0.05, so the ball's 0.5 width spans several segments.
        for (int i = 0; i < points; i++) pts.Add(new Vector2(-5f + 10f * i / (points - 1), 0));
        Ground(pts);
        var ball = Ball(new Vector2(0.013f, dropHeight));
        var log = ball.GetComponent<ContactLog>()!;

        host.StepSeconds(4f);

        // Comparing the whole list also rules out a second enter or an exit as the ball settles
        // across seams.
        Assert.Equal(new[] { "enter:ground" }, log.events);
        Assert.True(log.stays > 50, $"stays {log.stays}");
        // At rest the ball's centre sits one radius, 0.25, above the flat ground.
        Assert.InRange(ball.position.Y, 0.25f - 0.03f, 0.25f + 0.03f);
        Assert.True(ball.velocity.Length() < 0.05f, $"still moving {ball.velocity}");
        Assert.Equal("Land", log.lastOtherTag);
        var ballCol = ball.GetComponent<CircleCollider2D>()!;
        Assert.True(ballCol.IsTouchingLayers(1 << 0));
        Assert.False(ballCol.IsTouchingLayers(1 << 5));
        // The normal points away from the ground, toward the ball; the impact speed is that of the fall.
        Assert.True(log.lastEnterNormal.Y > 0.99f, $"normal {log.lastEnterNormal}");
        // Free-fall speed over the distance the ball's underside travels. From height 1 that is
        // 0.75, giving sqrt(2 * 9.81 * 0.75), about 3.84, so the accepted range is about 3.26 to
        // 4.22. It is positive because the relative velocity reported to the falling ball points
        // up.
        float impact = MathF.Sqrt(2 * 9.81f * (dropHeight - 0.25f));
        Assert.InRange(log.lastEnterRelativeVelocity.Y, impact * 0.85f, impact * 1.1f);
    }

    [Theory]
    [InlineData(0f, 0f, false)]    // falling straight through under gravity
    [InlineData(-3f, 3f, true)]    // thrown sideways without gravity
    public void TriggerReportsEnterAndExitOnceEach(float startX, float speedX, bool weightless)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 1f);
        box.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // The falling case starts 3 above the zone. The weightless one starts level with it at x =
        // -3 and, at speed 3, would reach about x = 6 in three seconds, well past the zone's edge
        // at 0.5.
        var ball = Ball(new Vector2(startX, weightless ? 0f : 3f));
        if (weightless) ball.gravityScale = 0;
        ball.velocity = new Vector2(speedX, 0);
        var log = ball.GetComponent<ContactLog>()!;

        host.StepSeconds(3f);

        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, log.events);
        // The ball has left by now, so the zone must no longer count it as touching.
        Assert.False(box.IsTouchingLayers());
        // Both sides are told, and each log names the other object.
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, zoneLog.events);
        Assert.Equal(0, log.stays);
        // A trigger does not push: the ball went straight through.
        Assert.True(weightless ? ball.position.X > 3f : ball.position.Y < -3f, $"ball at {ball.position}");
    }

    [Theory]
    [InlineData(true, false)]    // same count: chain updated in place
    [InlineData(false, false)]   // count changes every step: chain rebuilt
    [InlineData(true, true)]     // refilled from Update instead of FixedUpdate
    [InlineData(false, true)]
    public void RefillingChainUnderRestingWheelRaisesNoEvents(bool sameCount, bool fromUpdate)
    {
        using var host = new HeadlessHost();
        var ground = Ground(WindowAt(0, 40));   // every case starts alike; the refill differs
        // The wheel starts 0.01 above the ground, so it settles with hardly any impact before the
        // refills begin.
        var ball = Ball(new Vector2(0.31f, 0.36f), WheelRadius, "wheel");
        var log = ball.GetComponent<ContactLog>()!;
        host.StepSeconds(1f);
        Assert.Equal(new[] { "enter:ground" }, log.events);

        // The fields must be set before the next step, since Refill uses the edge as soon as the
        // host calls it.
        var refill = ground.gameObject.AddComponent<WindowRefill>();
        refill.edge = ground;
        refill.sameCount = sameCount;
        refill.fromUpdate = fromUpdate;
        host.StepSeconds(3f);

        Assert.True(refill.refills > 100, $"refills {refill.refills}");
        // The enter from the first second must still be the sole event: replacing the points under
        // a touching wheel may neither end the contact nor start a new one.
        Assert.Equal(new[] { "enter:ground" }, log.events);
        Assert.InRange(ball.position.Y, WheelRadius - 0.03f, WheelRadius + 0.03f);
        Assert.InRange(ball.position.X, 0.2f, 0.42f);
    }

    /// <summary>A flat window of land points around x = 0 whose first point slides with <paramref name="shift"/>.</summary>
    internal static List<Vector2> WindowAt(int shift, int count)
    {
        var pts = new List<Vector2>(count);
        // The start cycles through eight positions from -6 to -4.25, then jumps back: shift 7
        // gives -4.25 and shift 8 gives -6 again. Even 38 points starting at -6 reach x = 5.1, so
        // the wheel near x = 0.3 stays over land while the seams move beneath it.
        float start = -6f + (shift % 8) * 0.25f;
        for (int i = 0; i < count; i++) pts.Add(new Vector2(start + i * 0.3f, 0));
        return pts;
    }

    [Fact]
    public void DisabledOrDestroyedColliderEndsItsContactWithOneExit()
    {
        using var host = new HeadlessHost();
        var ground = Ground(new[] { new Vector2(-5, 0), new Vector2(5, 0) });
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var a = Ball(new Vector2(-1, 0.3f), name: "a");
        var b = Ball(new Vector2(1, 0.3f), name: "b");
        host.StepSeconds(1f);
        Assert.Equal(2, groundLog.Count("enter:"));

        // Two ways of ending a contact are tried in the same step: a keeps its object and loses
        // its collider, while b's whole object is destroyed.
        a.GetComponent<CircleCollider2D>()!.enabled = false;
        Object.Destroy(b.gameObject);
        host.StepSeconds(0.5f);

        // Sorted, so the test does not depend on which of the two exits is reported first.
        Assert.Equal(new[] { "exit:a", "exit:b" }, groundLog.events.Where(e => e.StartsWith("exit")).OrderBy(e => e));
        Assert.Equal(new[] { "enter:ground", "exit:ground" }, a.GetComponent<ContactLog>()!.events);
        Assert.True(a.position.Y < -1f, "a fell once its collider was off");

        // Back on: a new contact, with its own enter.
        a.position = new Vector2(-1, 0.5f);
        // Clears the speed gained while falling, so that a drops from its new position at rest.
        a.velocity = Vector2.Zero;
        a.GetComponent<CircleCollider2D>()!.enabled = true;
        host.StepSeconds(1f);
        Assert.Equal(new[] { "enter:ground", "exit:ground", "enter:ground" }, a.GetComponent<ContactLog>()!.events);
    }

    [Fact]
    public void CallbacksReachTheRigidbodyObjectAndTheColliderObjectOncePerStep()
    {
        using var host = new HeadlessHost();
        Ground(new[] { new Vector2(-5, 0), new Vector2(5, 0) });
        var root = new GameObject("root");
        root.transform.position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody2D>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("child");
        // The child gets a collider but no Rigidbody2D, so the collider has to attach to the body
        // on the parent. Contacts must then reach the logs on both objects.
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, -0.5f, 0);
        var col = child.AddComponent<CircleCollider2D>();
        col.radius = 0.2f;
        var childLog = child.AddComponent<ContactLog>();

        host.StepSeconds(2f);

        Assert.Same(root.GetComponent<Rigidbody2D>(), col.attachedRigidbody);
        Assert.Equal(new[] { "enter:ground" }, rootLog.events);
        Assert.Equal(new[] { "enter:ground" }, childLog.events);
        // Equal counts show that neither object misses a stay or receives an extra one.
        Assert.Equal(rootLog.stays, childLog.stays);
        Assert.True(rootLog.stays <= Time.fixedStepCount, "at most one stay per step");
        // The child hangs 0.5 below the root and has radius 0.2, so the root comes to rest at 0.7.
        Assert.InRange(root.transform.position.Y, 0.7f - 0.03f, 0.7f + 0.03f);
    }
}

/// <summary>Refills an edge with a sliding window of flat points every step (or frame).</summary>
public sealed class WindowRefill : Behaviour
{
    [NonSerialized] public EdgeCollider2D edge = null!;
    [NonSerialized] public bool sameCount;
    [NonSerialized] public bool fromUpdate;
    [NonSerialized] public int refills;
    [NonSerialized] private readonly List<Vector2> _buffer = new();

    /// <summary>
    /// The flag picks one of the two callbacks, so a refill happens either per fixed step or per
    /// frame, not in both.
    /// </summary>
    protected internal override void FixedUpdate() { if (!fromUpdate) Refill(); }
    protected internal override void Update() { if (fromUpdate) Refill(); }

    private void Refill()
    {
        refills++;
        // The varying count runs through 39, 40, 41, 42, 38 and repeats, so two refills in a row
        // never have the same number of points.
        int count = sameCount ? 40 : 38 + refills % 5;
        _buffer.Clear();
        _buffer.AddRange(PhysicsContactTests.WindowAt(refills, count));
        Assert.True(edge.SetPoints(_buffer));
    }
}

[Collection("engine")]
public class PhysicsQueryTests
{
    [Theory]
    [InlineData(true, AllLayersMask, "zone")]     // the trigger in front is hit first
    [InlineData(false, AllLayersMask, "wall")]    // triggers skipped
    [InlineData(true, 1 << 3, "wall")]            // only the wall's layer
    [InlineData(true, 1 << 7, null)]              // nothing on that layer
    public void RaycastFindsTheClosestMatchingCollider(bool hitTriggers, int mask, string? expected)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(2, 0, 0);
        var trigger = zone.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        var wall = new GameObject("wall") { layer = 3 };
        wall.transform.position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider2D>();
        host.Step();
        // This setting is static, so it is given a value in every case before casting.
        Physics2D.queriesHitTriggers = hitTriggers;

        // The direction has length 3 on purpose: the wall must still be reported at 4.5, its near
        // face, which shows that distance is measured in world units and not in multiples of the
        // direction.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(3, 0), 20f, mask);

        Assert.Equal(expected, hit ? hit.collider!.gameObject.name : null);
        if (expected == "wall") Assert.InRange(hit.distance, 4.49f, 4.51f);
        // The nearer box begins at x = 1.5, beyond a ray of length 1.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1f, mask));   // too short to reach either
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so this has to stay a const.
    /// </summary>
    private const int AllLayersMask = Physics2D.AllLayers;
}

[Collection("engine")]
public class PhysicsEdgeRefillTests
{
    [Fact]
    public void SlidingWindowRefillUnderDrivingCarAllocatesNothingAndKeepsContacts()
    {
        using var host = new HeadlessHost(0.02f);
        const int n = 300;
        var window = new Vector2[n];
        int first = 0;
        void Fill()
        {
            for (int i = 0; i < n; i++)
            {
                // Height depends on world x alone, so a point keeps its place when the window
                // slides; only its index changes. The 300 points cover 74.75 m.
                float x = (first + i) * 0.25f - 20f;
                window[i] = new Vector2(x, 0.3f * MathF.Sin(x * 0.2f));
            }
        }
        Fill();
        var edge = Ground(window);
        var car = Car(new Vector2(0, 1.2f));
        host.StepSeconds(1f);
        car.driver.spin = -600f;
        // Baselines are taken once the car has settled, so landing contacts do not count against
        // the drive.
        int enters = car.wheelLogs.Sum(l => l.Count("enter:")), exits = car.wheelLogs.Sum(l => l.Count("exit:"));
        long bytes = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            // Keep the window starting 20 m behind the car, as land that follows the camera would.
            int want = (int)MathF.Floor((car.body.position.X + 20f - 20f) / 0.25f);
            // Only the refill is measured, not the host's step. The first 100 frames are left out
            // as warm-up, and the counter covers this thread alone.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // first must change before Fill, which reads it. With the car at x = 3.1, want is 12
            // and the window starts at -17.
            if (want != first) { first = want; Fill(); Assert.True(edge.SetPoints(window)); }
            if (frame >= 100) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            host.Step();
        }
        Assert.True(first > 20, $"the window slid {first} points");
        Assert.Equal(0, bytes);
        Assert.Equal(enters, car.wheelLogs.Sum(l => l.Count("enter:")));
        Assert.Equal(exits, car.wheelLogs.Sum(l => l.Count("exit:")));
        // One fixture per segment: 300 points make 299, and refilling must not add or lose any.
        Assert.Equal(n - 1, edge.fixtures.Count);
    }
}
