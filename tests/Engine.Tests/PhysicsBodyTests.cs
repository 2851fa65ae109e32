/*
 * Exercises the 2D physics layer through a headless host: bodies, colliders, joints, layers,
 * contacts, pooling and world renewal. A typical test builds a small scene from the shared
 * fixtures, steps the host for a known time and compares the result with a hand-calculated value
 * and a tolerance. ContactLog records contact events as text, while the counter components replace
 * it where allocations are measured. Physics2D is static, so the classes share the engine
 * collection, which keeps xUnit from running them in parallel with each other.
 */
using VantrelRally.Engine;
using static VantrelRally.Engine.Tests.PhysicsFixtures;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class PhysicsBodyTests
{
    [Theory]
    [InlineData(1f, -9.81f)]
    [InlineData(0f, -9.81f)]
    [InlineData(0.5f, -9.81f)]
    [InlineData(2.5f, -9.81f)]
    [InlineData(-1f, -4f)]     // floats up
    public void GravityScaleScalesTheFall(float scale, float g)
    {
        using var host = new HeadlessHost(0.02f);
        Physics2D.gravity = new Vector2(0, g);
        var ball = Ball(new Vector2(0, 0));
        ball.gravityScale = scale;
        host.Step(50);   // one second

        // After one second the speed equals g times scale. A scale of 2.5 gives -24.525 with a
        // tolerance of about 0.27, and -1 with a gravity of -4 gives 4 upwards.
        float expected = g * scale;
        Assert.InRange(ball.velocity.Y, expected - 0.02f - MathF.Abs(expected) * 0.01f, expected + 0.02f + MathF.Abs(expected) * 0.01f);
        Assert.InRange(ball.velocity.X, -1e-4f, 1e-4f);
    }

    [Theory]
    [InlineData(8, 0, true, false)]     // ignored pair falls through
    [InlineData(0, 8, true, false)]     // the matrix is symmetric
    [InlineData(8, 9, true, true)]      // an unrelated pair changes nothing
    [InlineData(8, 0, false, true)]
    public void LayerMatrixDecidesWhoCollides(int ignoreA, int ignoreB, bool ignore, bool ballRests)
    {
        using var host = new HeadlessHost();
        Physics2D.IgnoreLayerCollision(ignoreA, ignoreB, ignore);
        // The pair is read back in swapped order, so the setting must hold whichever layer is
        // named first.
        Assert.Equal(ignore, Physics2D.GetIgnoreLayerCollision(ignoreB, ignoreA));
        Ground(new[] { new Vector2(-5, 0), new Vector2(5, 0) });
        var ball = Ball(new Vector2(0, 1));
        ball.gameObject.layer = 8;
        // Free fall covers about 11 m in 1.5 s, so a ball that misses the ground is far below zero
        // by then, while a resting one stays above it.
        host.StepSeconds(1.5f);

        Assert.Equal(ballRests, ball.position.Y > 0);
        Assert.Equal(ballRests ? 1 : 0, ball.GetComponent<ContactLog>()!.Count("enter:"));
    }

    [Fact]
    public void LayerChangesTakeEffectOnLiveContacts()
    {
        using var host = new HeadlessHost();
        Ground(new[] { new Vector2(-5, 0), new Vector2(5, 0) });
        var ball = Ball(new Vector2(0, 0.5f));
        var log = ball.GetComponent<ContactLog>()!;
        host.StepSeconds(1f);
        Assert.True(ball.position.Y > 0.2f);

        // Move the resting ball to layer 13, then make 13 ignore the ground's layer: it drops through.
        ball.gameObject.layer = 13;
        host.StepSeconds(0.3f);
        Assert.True(ball.position.Y > 0.2f, "layer alone changes nothing while 13 collides with 0");
        // The ball is already touching the ground, so the new rule has to end an existing contact
        // and not just prevent new ones.
        Physics2D.IgnoreLayerCollision(13, 0);
        host.StepSeconds(1f);
        Assert.True(ball.position.Y < -1f, $"ball still at {ball.position.Y}");
        // A single enter shows that the earlier layer change did not break and remake the contact.
        Assert.Equal(new[] { "enter:ground", "exit:ground" }, log.events);
        // Layers run from 0 to 31, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Theory]
    [InlineData(typeof(HingeJoint2D))]
    [InlineData(typeof(WheelJoint2D))]
    public void DisabledJointFreesItsBodiesAndReenabledJointHoldsAgain(Type jointType)
    {
        using var host = new HeadlessHost();
        var anchorGo = new GameObject("frame");
        var frame = anchorGo.AddComponent<Rigidbody2D>();
        frame.bodyType = RigidbodyType2D.Static;
        var bob = Ball(new Vector2(0, -1f), name: "bob");
        var joint = (AnchoredJoint2D)anchorGo.AddComponent(jointType);
        joint.connectedBody = bob;
        if (joint is WheelJoint2D wj) wj.suspension = new JointSuspension2D(1f, 8f, 90f);
        joint.anchor = new Vector2(0, -1f);
        host.StepSeconds(1f);
        Assert.True(joint.isActive);
        // The bob starts at -1, exactly at the anchor, so a working joint keeps it near there
        // against gravity.
        Assert.InRange(bob.position.Y, -1.2f, -0.9f);
        int joints = Physics2D.worldJointCount;

        joint.enabled = false;
        Assert.False(joint.isActive);
        // Disabling takes the joint out of the world at once, without waiting for a step.
        Assert.Equal(joints - 1, Physics2D.worldJointCount);
        host.StepSeconds(1f);
        // A free bob falls about 4.9 m in this second, from -1 to nearly -6, which is well past
        // the limit of -4.
        Assert.True(bob.position.Y < -4f, $"bob still held at {bob.position.Y}");

        // Back on, the anchor is re-made where the bob is now (auto-configured): it hangs there.
        joint.enabled = true;
        host.StepSeconds(0.5f);
        Assert.True(joint.isActive);
        // The height is taken only after half a second of settling; a joint that did not hold
        // would let the bob drop metres in the next second, not 0.3.
        float y = bob.position.Y;
        host.StepSeconds(1f);
        Assert.InRange(bob.position.Y, y - 0.3f, y + 0.3f);
    }

    [Fact]
    public void HingeLimitsAndMotorAreRespected()
    {
        using var host = new HeadlessHost();
        // Without gravity the motor alone turns the arm, so its speed and angle can be predicted.
        Physics2D.gravity = Vector2.Zero;
        var arm = new GameObject("arm");
        var rb = arm.AddComponent<Rigidbody2D>();
        arm.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.2f);
        var hinge = arm.AddComponent<HingeJoint2D>();
        // The arm is 2 wide and centred on its object, so this puts the pivot at its left end.
        hinge.anchor = new Vector2(-1f, 0);
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(90f, 1000f);
        host.StepSeconds(1f);
        Assert.InRange(hinge.jointSpeed, 85f, 95f);
        Assert.InRange(rb.rotation, 80f, 100f);   // about 90° after a second

        // The arm stands near 90 degrees, outside the new limits. The reversed motor needs about
        // 0.6 s for the 110 degrees down to -20, and the rest of the two seconds shows that the
        // limit holds against it.
        hinge.limits = new JointAngleLimits2D(-20f, 30f);
        hinge.motor = new JointMotor2D(-180f, 1000f);
        hinge.useLimits = true;
        host.StepSeconds(2f);
        Assert.InRange(hinge.jointAngle, -23f, -19f);   // driven down onto the lower limit (2° of slop)
        Assert.Throws<ArgumentOutOfRangeException>(() => hinge.limits = new JointAngleLimits2D(10, -10));
    }

    [Fact]
    public void CloneOfTemplateWithBodiesAndJointsIsIndependent()
    {
        using var host = new HeadlessHost();
        Ground(new[] { new Vector2(-20, 0), new Vector2(20, 0) });
        // The template is registered as a builder function, and the world's body count is taken
        // before Get asks for the object.
        Templates.Register("test/car", () => BuildCar(Vector2.Zero, "templateCar"));
        int before = Physics2D.worldBodyCount;
        var template = Templates.Get("test/car")!;
        Assert.Equal(before, Physics2D.worldBodyCount);   // a template never wakes: no bodies
        Assert.Null(template.GetComponent<Rigidbody2D>()!.body);

        var a = TestCar.From(Object.Instantiate(template));
        var b = TestCar.From(Object.Instantiate(template));
        // Both clones start at the template's position, so they are moved apart before the first
        // step lets them touch.
        a.root.transform.position = new Vector3(-5, 0.85f, 0);
        b.root.transform.position = new Vector3(5, 0.85f, 0);
        host.StepSeconds(1f);

        Assert.Equal(before + 6, Physics2D.worldBodyCount);   // two cars of three bodies
        for (int i = 0; i < 2; i++)
        {
            // Each clone must own its wheels: a reference still pointing at the template or the
            // other clone would fail here.
            Assert.True(a.wheels[i].transform.IsChildOf(a.root.transform));
            Assert.True(b.wheels[i].transform.IsChildOf(b.root.transform));
            Assert.NotSame(a.wheels[i], b.wheels[i]);
        }
        Assert.InRange(a.body.position.X, -5.1f, -4.9f);
        Assert.InRange(b.body.position.X, 4.9f, 5.1f);

        // A negative spin drives towards positive X. Only a receives it, so any movement of b
        // would reveal shared parts.
        a.driver.spin = -720f;
        host.StepSeconds(1f);
        Assert.True(a.body.position.X > -3f, "driven clone moved");
        Assert.InRange(b.body.position.X, 4.9f, 5.1f);   // the other stayed put
        Assert.Null(template.GetComponent<Rigidbody2D>()!.body);

        Object.Destroy(a.root);
        host.Step();
        // One car with three bodies is left. The checks below show that destroying its sibling has
        // not damaged its joints or its driver.
        Assert.Equal(before + 3, Physics2D.worldBodyCount);
        b.driver.spin = -720f;
        host.StepSeconds(1f);
        Assert.True(b.body.position.X > 6f, "the remaining clone still drives");
        Assert.All(b.joints, j => Assert.True(j.isActive));
    }

    [Fact]
    public void DeactivatingAndDestroyingRemoveBodiesJointsAndContactsCleanly()
    {
        using var host = new HeadlessHost();
        var ground = Ground(new[] { new Vector2(-20, 0), new Vector2(20, 0) });
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        // The baseline is taken after the ground exists, so later differences belong to the car
        // alone.
        int emptyBodies = Physics2D.worldBodyCount, emptyJoints = Physics2D.worldJointCount;
        var car = Car(new Vector2(0, 0.85f));
        host.StepSeconds(2f);
        Assert.Equal(emptyBodies + 3, Physics2D.worldBodyCount);
        Assert.Equal(emptyJoints + 2, Physics2D.worldJointCount);
        int enters = groundLog.Count("enter:wheel"), exits = groundLog.Count("exit:wheel");
        // Enters minus exits gives the live contacts. The wheels may bounce while landing, so the
        // separate totals are not fixed, but the difference must be 2.
        Assert.Equal(2, enters - exits);   // both wheels on the ground

        car.root.SetActive(false);
        host.Step(2);
        Assert.Equal(emptyBodies, Physics2D.worldBodyCount);
        Assert.Equal(emptyJoints, Physics2D.worldJointCount);
        // Removing a body that still touches something must report an exit for each contact, even
        // though the wheels never moved away.
        Assert.Equal(exits + 2, groundLog.Count("exit:wheel"));

        // Pooled reuse: on again somewhere else, whole and standing.
        car.root.transform.position = new Vector3(8, 0.85f, 0);
        car.root.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(emptyBodies + 3, Physics2D.worldBodyCount);
        Assert.Equal(emptyJoints + 2, Physics2D.worldJointCount);
        Assert.InRange(car.body.position.X, 7.8f, 8.2f);
        Assert.InRange(car.wheels[0].position.Y, WheelRadius - 0.03f, WheelRadius + 0.03f);
        Assert.Equal(2, groundLog.Count("enter:wheel") - groundLog.Count("exit:wheel"));

        exits = groundLog.Count("exit:wheel");
        Object.Destroy(car.root);
        host.Step(2);
        Assert.Equal(emptyBodies, Physics2D.worldBodyCount);
        Assert.Equal(emptyJoints, Physics2D.worldJointCount);
        Assert.Equal(exits + 2, groundLog.Count("exit:wheel"));
        host.StepSeconds(0.5f);
        // The exits were already delivered during destruction; running on must not report them a
        // second time.
        Assert.Equal(exits + 2, groundLog.Count("exit:wheel"));
    }

    [Fact]
    public void DestroyingOnlyTheRigidbodyLeavesItsColliderOnAStaticBody()
    {
        using var host = new HeadlessHost();
        var ball = Ball(new Vector2(0, 3));
        var col = ball.GetComponent<CircleCollider2D>()!;
        host.StepSeconds(0.2f);
        Assert.Same(ball, col.attachedRigidbody);
        float y = ball.transform.position.Y;
        // Only the body component goes. The object and its collider live on, so the collider needs
        // another body to belong to.
        Object.DestroyImmediate(ball);
        host.StepSeconds(0.5f);
        Assert.Null(col.attachedRigidbody);
        // Exact equality is meant here: one further step of falling would change the value.
        Assert.Equal(y, col.transform.position.Y);   // no longer falls
        // The point query shows that the collider is still in the world, and at the height where
        // the fall stopped.
        Assert.Same(col, Physics2D.OverlapPoint(new Vector2(0, y)));
    }

    [Fact]
    public void MovingATransformTeleportsItsBody()
    {
        using var host = new HeadlessHost();
        Physics2D.gravity = Vector2.Zero;
        var ball = Ball(new Vector2(0, 0));
        ball.velocity = new Vector2(1, 0);
        host.StepSeconds(0.5f);
        ball.transform.position = new Vector3(10, 5, 0);
        ball.transform.rotation = 45f;
        // The body reports the new position before any step has run.
        Assert.Equal(10f, ball.position.X);   // read straight after the move
        host.Step(2);
        Assert.InRange(ball.position.X, 10f, 10.1f);
        Assert.InRange(ball.position.Y, 4.99f, 5.01f);
        Assert.InRange(ball.rotation, 44.9f, 45.1f);
        Assert.InRange(ball.velocity.X, 0.99f, 1.01f);   // a teleport keeps the velocity

        // The other direction is immediate too: setting the body's position shows in the transform
        // without a step.
        ball.position = new Vector2(-3, 0);
        Assert.Equal(-3f, ball.transform.position.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InterpolationDrawsSteadyMotionAtSixtyFrames(bool interpolate)
    {
        // Frames come at 60 Hz and physics steps at 50 Hz, so without interpolation about one
        // frame in six has no step and shows no movement.
        using var host = new HeadlessHost(1f / 60f);
        Physics2D.gravity = Vector2.Zero;
        var ball = Ball(new Vector2(0, 0));
        ball.interpolation = interpolate ? RigidbodyInterpolation2D.Interpolate : RigidbodyInterpolation2D.None;
        ball.velocity = new Vector2(3, 0);
        // Runs some frames first so that the measurement starts from steady motion.
        host.Step(10);
        var moves = new List<float>();
        float last = ball.transform.position.X;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            float x = ball.transform.position.X;
            moves.Add(x - last);
            last = x;
        }
        // Even motion is 0.05 m a frame. A stepped body moves 0.06 m or nothing, so its worst
        // error reaches the full 0.05, whereas interpolation must stay within 0.0025.
        float ideal = 3f / 60f;
        float worst = moves.Max(m => MathF.Abs(m - ideal));
        if (interpolate) Assert.True(worst < ideal * 0.05f, $"judder {worst / ideal:P0}");
        else Assert.True(worst > ideal * 0.5f, "without interpolation 50 Hz steps show at 60 Hz");
        // Physics state is the stepped one either way.
        Assert.InRange(ball.velocity.X, 2.99f, 3.01f);
    }

    [Fact]
    public void ForcesImpulsesTorqueAndSleep()
    {
        using var host = new HeadlessHost(0.02f);
        Physics2D.gravity = Vector2.Zero;
        var ball = Ball(new Vector2(0, 0), mass: 2f);
        ball.angularDrag = 0;
        ball.AddForce(new Vector2(0, 4f), ForceMode2D.Impulse);
        // An impulse acts at once, without a step: 4 / 2 kg = 2 m/s.
        Assert.InRange(ball.velocity.Y, 1.99f, 2.01f);    // impulse / mass

        var pusher = ball.gameObject.AddComponent<ConstantForce>();
        pusher.force = new Vector2(10f, 0);
        host.Step(50);                                    // 10 N on 2 kg for 1 s
        // Acceleration is 10 / 2 = 5 m/s², so one second gives 5 m/s.
        Assert.InRange(ball.velocity.X, 4.9f, 5.1f);
        Object.DestroyImmediate(pusher);

        ball.AddTorque(1f, ForceMode2D.Impulse);
        Assert.True(ball.angularVelocity > 0, "counter-clockwise torque spins positive");

        ball.velocity = Vector2.Zero;
        ball.angularVelocity = 0;
        ball.Sleep();
        Assert.False(ball.IsAwake());
        ball.WakeUp();
        Assert.True(ball.IsAwake());
        // Invalid values throw in the setter instead of reaching the simulation.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.velocity = new Vector2(float.NaN, 0));
    }

    [Fact]
    public void BadShapesAreRefusedWithAnErrorAndTheOldShapeKept()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("edge");
        var edge = go.AddComponent<EdgeCollider2D>();
        Assert.True(edge.SetPoints(new[] { new Vector2(-1, 0), new Vector2(1, 0) }));
        int errors = Log.errorCount;

        // SetPoints reports bad input by returning false and logging one error, unlike the
        // property setters, which throw. The three refusals are a single point, a NaN coordinate
        // and a segment of 1 mm.
        Assert.False(edge.SetPoints(new[] { new Vector2(0, 0) }));
        Assert.False(edge.SetPoints(new[] { new Vector2(0, 0), new Vector2(float.NaN, 1) }));
        Assert.False(edge.SetPoints(new[] { new Vector2(0, 0), new Vector2(0.001f, 0) }));   // too short to be a line
        Assert.Equal(errors + 3, Log.errorCount);
        errors = Log.errorCount;
        Assert.Equal(new[] { new Vector2(-1, 0), new Vector2(1, 0) }, edge.points);
        // The combined form leaves everything as it was when the line is refused.
        Assert.False(edge.SetPoints(new[] { new Vector2(0, 0) }, new Vector2(-2, 0), new Vector2(2, 0)));
        Assert.False(edge.useAdjacentStartPoint);
        Assert.Equal(errors + 1, Log.errorCount);
        Assert.True(edge.SetPoints(new[] { new Vector2(-1, 0), new Vector2(0, 0.5f), new Vector2(1, 0) }, new Vector2(-2, 0), new Vector2(2, 0)));
        Assert.True(edge.useAdjacentStartPoint && edge.useAdjacentEndPoint);
        Assert.Equal(new Vector2(2, 0), edge.adjacentEndPoint);
        Assert.Equal(3, edge.pointCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => edge.adjacentStartPoint = new Vector2(float.NaN, 0));

        var poly = go.AddComponent<PolygonCollider2D>();
        // The three points lie on one line. The count of 4 below belongs to the outline the new
        // component already had.
        Assert.False(poly.SetPath(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }));   // no area
        Assert.Equal(4, poly.pointCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<CircleCollider2D>().radius = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<WheelJoint2D>().suspension = new JointSuspension2D(0.7f, 0f, 90f));
    }

    [Fact]
    public void ConcavePolygonCollidesAsItsOutline()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cup");
        var poly = go.AddComponent<PolygonCollider2D>();
        // A U shape: 3 wide, 2 tall, with a 1-wide notch from the top down to y = 0.5.
        Assert.True(poly.SetPath(new[]
        {
            new Vector2(-1.5f, 0), new Vector2(1.5f, 0), new Vector2(1.5f, 2), new Vector2(0.5f, 2),
            new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f), new Vector2(-0.5f, 2), new Vector2(-1.5f, 2),
        }));
        host.Step();
        var b = poly.bounds;
        // The margins leave room for a thin skin that the physics library may add around a shape.
        Assert.InRange(b.min.X, -1.52f, -1.49f);
        Assert.InRange(b.max.Y, 1.99f, 2.02f);
        Assert.InRange(b.center.X, -0.01f, 0.01f);
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(-1f, 1.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 1.5f)));        // inside the notch
        // At a radius of 0.3 the ball fits the 1-wide notch and comes to rest at 0.5 + 0.3 = 0.8.
        // A shape filled in to its convex hull would stop it at 2.3.
        var ball = Ball(new Vector2(0, 3), 0.3f);
        host.StepSeconds(2f);
        Assert.InRange(ball.position.Y, 0.8f - 0.03f, 0.8f + 0.03f);      // rests on the notch floor
        var hit = Physics2D.Raycast(new Vector2(-3, 1), Vector2.UnitX);
        Assert.True(hit);
        Assert.Same(poly, hit.collider);
        // The ray starts at x = -3 and meets the left face at -1.5, so it travels 1.5, and the
        // normal points back towards its origin.
        Assert.InRange(hit.distance, 1.49f, 1.51f);
        Assert.InRange(hit.normal.X, -1.01f, -0.99f);
    }
}

[Collection("engine")]
public class PhysicsKinematicTests
{
    [Fact]
    public void KinematicPlatformMovedByMovePositionCarriesARestingBall()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("lift");
        var lift = go.AddComponent<Rigidbody2D>();
        lift.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.2f);
        var ball = Ball(new Vector2(0, 0.4f));
        // One second lets the ball settle, and also shows that gravity leaves the kinematic body
        // where it is.
        host.Step(50);
        Assert.InRange(lift.position.Y, -1e-4f, 1e-4f);   // gravity does not move it
        float rest = ball.position.Y;

        for (int i = 1; i <= 50; i++)
        {
            lift.MovePosition(new Vector2(0, i * 0.02f));   // 1 m/s up
            host.Step();
            // Each target has to be reached within the one step that follows the call.
            Assert.InRange(lift.position.Y, i * 0.02f - 1e-4f, i * 0.02f + 1e-4f);
        }
        Assert.Equal(Vector2.Zero, lift.velocity);          // a move is not a lasting velocity
        // The lift rises 50 × 0.02 = 1 m, and the ball must rise with it to within 3 cm.
        Assert.InRange(ball.position.Y - rest, 0.97f, 1.03f);
        // A single enter and no exit means that the ball stayed in touch all the way up.
        Assert.Equal(new[] { "enter:lift" }, ball.GetComponent<ContactLog>()!.events);
    }

    [Fact]
    public void JointWhoseConnectedBodyIsDestroyedGoesInactiveWithoutErrors()
    {
        using var host = new HeadlessHost();
        var a = Ball(new Vector2(0, 0), name: "a");
        var b = Ball(new Vector2(1, 0), name: "b");
        // With gravity off, the balls stay put and only the joint's state is under test.
        a.gravityScale = 0; b.gravityScale = 0;
        var hinge = a.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = b;
        host.Step(3);
        Assert.True(hinge.isActive);
        int errors = Log.errorCount;
        Object.Destroy(b.gameObject);
        host.Step(3);
        // Losing the connected body is an ordinary event: the joint turns inactive and the error
        // count stays level.
        Assert.False(hinge.isActive);
        Assert.Equal(errors, Log.errorCount);
        // Given a live body again, it works.
        var c = Ball(new Vector2(-1, 0), name: "c");
        c.gravityScale = 0;
        hinge.connectedBody = c;
        host.Step(3);
        Assert.True(hinge.isActive);
    }
}

/// <summary>
/// Pushes its object with the same force in every fixed step, because a plain force acts for one
/// step only. The object must carry a Rigidbody2D, otherwise the lookup gives null and the call
/// throws.
/// </summary>
public sealed class ConstantForce : Behaviour
{
    public Vector2 force;
    protected internal override void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(force);
}

[Collection("engine")]
public class PhysicsEdgeTests
{
    [Fact]
    public void BoxSlidesAcrossTwoEdgeWindowsThatShareGhostPoints()
    {
        using var host = new HeadlessHost();
        Physics2D.gravity = new Vector2(0, -9.81f);
        var left = Ground(new[] { new Vector2(-10, 0), new Vector2(-5, 0), new Vector2(0, 0) }, "left", friction: 0f);
        var right = Ground(new[] { new Vector2(0, 0), new Vector2(5, 0), new Vector2(10, 0) }, "right", friction: 0f);
        // Each edge is told the next point beyond the shared corner at x = 0. The solver then
        // treats the corner as the middle of a flat line, and not as an end on which a box can
        // catch.
        left.useAdjacentEndPoint = true; left.adjacentEndPoint = new Vector2(5, 0);
        right.useAdjacentStartPoint = true; right.adjacentStartPoint = new Vector2(-5, 0);
        var go = new GameObject("sled");
        go.transform.position = new Vector3(-3, 0.26f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        // With no rotation and no friction, a loss of speed or a change of height can only come
        // from the seam.
        rb.freezeRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        box.sharedMaterial = new PhysicsMaterial2D("ice", 0f, 0f);
        var log = go.AddComponent<ContactLog>();
        host.StepSeconds(0.3f);
        // The box starts 1 cm above its resting height, so the reference is read only after it has
        // landed.
        float rest = rb.position.Y;
        rb.velocity = new Vector2(6, 0);
        float minSpeed = float.MaxValue, maxLift = 0;
        // The condition also serves as a probe: each time it is evaluated it updates the worst
        // speed and lift. The 6 m trip takes about a second, and the limit of 300 ends a stuck
        // run.
        host.StepUntil(() =>
        {
            minSpeed = MathF.Min(minSpeed, rb.velocity.X);
            maxLift = MathF.Max(maxLift, MathF.Abs(rb.position.Y - rest));
            return rb.position.X > 3f;
        }, 300);
        Assert.True(rb.position.X > 3f);
        Assert.True(minSpeed > 5.9f, $"caught on the seam: speed fell to {minSpeed}");
        Assert.True(maxLift < 0.005f, $"hopped {maxLift} m at the seam");
        // Handed from one window to the next: the new one starts before the old one ends.
        Assert.Equal(new[] { "enter:left", "enter:right", "exit:left" }, log.events);
    }
}

[Collection("engine")]
public class PhysicsBodyTypeTests
{
    [Fact]
    public void StaticPlatformTurnedDynamicKeepsItsContactAndFalls()
    {
        using var host = new HeadlessHost();
        Ground(new[] { new Vector2(-5, -3), new Vector2(5, -3) });
        var go = new GameObject("platform");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Static;
        go.AddComponent<BoxCollider2D>().size = new Vector2(3, 0.2f);
        var ball = Ball(new Vector2(0, 0.4f));
        host.StepSeconds(1f);
        // The platform's top is at 0.1, and the ball's centre settles about 0.25 above it.
        Assert.InRange(ball.position.Y, 0.33f, 0.37f);

        // The type changes while the ball rests on the platform, so the live contact has to
        // survive the switch.
        rb.bodyType = RigidbodyType2D.Dynamic;
        host.StepSeconds(1.5f);
        // The platform lands with its centre near -2.9, half its thickness above the ground at -3,
        // after roughly 0.8 s of the 1.5 s allowed.
        Assert.True(rb.position.Y < -2.5f, $"platform at {rb.position.Y}");
        // The ball rode the falling platform down without ever leaving it.
        Assert.Equal(new[] { "enter:platform" }, ball.GetComponent<ContactLog>()!.events);
    }
}

/// <summary>Counts enters and exits without allocating.</summary>
public sealed class EventCounter : Behaviour
{
    [NonSerialized] public int enters, exits;
    protected internal override void OnCollisionEnter2D(Collision2D c) => enters++;
    protected internal override void OnCollisionExit2D(Collision2D c) => exits++;
}

/// <summary>Counts stays without allocating.</summary>
public sealed class StayCounter : Behaviour
{
    [NonSerialized] public int stays;
    [NonSerialized] public float lastNormalY;
    protected internal override void OnCollisionStay2D(Collision2D c)
    {
        stays++;
        // The normal is read only when there is a contact point; otherwise the last known value
        // stays.
        if (c.contactCount > 0) lastNormalY = c.GetContact(0).normal.Y;
    }
}

[Collection("engine")]
public class PhysicsAllocationTests
{
    [Fact]
    public void SteadyStepsWithLiveContactsAllocateNothingInOurCode()
    {
        using var host = new HeadlessHost(0.02f);
        Ground(Polyline(0.25f, new Vector2(-10, 0), new Vector2(10, 0)));
        var car = Car(new Vector2(0, 0.85f));
        var counter = car.wheels[0].gameObject.AddComponent<StayCounter>();
        // Settles and falls asleep (a moving body makes the library's broad-phase allocate); contacts stay live.
        Assert.True(host.StepUntil(() => !car.body.IsAwake() && car.wheels.All(w => !w.IsAwake()), 60 * 20), "car never fell asleep");
        // A few more steps after falling asleep show that drawing does not wake the car.
        host.Step(5);
        Assert.False(car.body.IsAwake(), "drawing a sleeping car must not wake it");
        int before = counter.stays;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Simulate and ApplyInterpolation are called directly, which keeps the host's own frame
        // work out of the measurement.
        for (int i = 0; i < 200; i++) Physics2D.Simulate(0.02f);
        for (int i = 0; i < 200; i++) Physics2D.ApplyInterpolation();
        // The difference is taken before the assertions, since they may allocate themselves.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Stays must still be reported while the bodies sleep, once for each of the 200 steps;
        // otherwise zero bytes would prove little.
        Assert.Equal(before + 200, counter.stays);   // a stay every step, with contact points
        Assert.True(counter.lastNormalY > 0.99f);
        Assert.Equal(0, bytes);
    }
}

[Collection("engine")]
public class PhysicsFrameRateTests
{
    /// <summary>
    /// Drives a car in a new host until the given number of physics steps has run, and returns its
    /// final pose. The limit of four frames per step suffices for the fastest rate: 150 steps last
    /// 3 s, which is 432 frames at 144 Hz and below the limit of 600.
    /// </summary>
    private static (Vector2 body, Vector2 wheel, float angle) DriveSteps(float frameTime, int steps)
    {
        using var host = new HeadlessHost(frameTime);
        Ground(Polyline(0.25f, new Vector2(-10, 0), new Vector2(0, 0), new Vector2(20, 3)));
        var car = Car(new Vector2(-5, 0.85f));
        car.driver.spin = -800f;
        Assert.True(host.StepUntil(() => Physics2D.stepCount >= steps, steps * 4));
        // A slow frame can run two steps at once and overshoot, and poses are only comparable at
        // the same step count.
        Assert.Equal(steps, Physics2D.stepCount);
        return (car.body.position, car.wheels[1].position, car.body.rotation);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void DrawingAtAnyFrameRateLeavesThePhysicsUntouched(float frameTime)
    {
        var reference = DriveSteps(0.02f, 150);
        var run = DriveSteps(frameTime, 150);
        // The poses are compared exactly, without tolerance, because frame time may decide when
        // steps run but not what they compute.
        Assert.Equal(reference.body, run.body);
        Assert.Equal(reference.wheel, run.wheel);
        Assert.Equal(reference.angle, run.angle);
        // Guards against an empty success in which the car stands still in both runs.
        Assert.True(reference.body.X > 0f, "the car drove");
    }
}

[Collection("engine")]
public class PhysicsPoolingTests
{
    [Fact]
    public void PooledObjectsGoInAndOutOfTheWorldWithoutAllocating()
    {
        using var host = new HeadlessHost(0.02f);
        Ground(new[] { new Vector2(-10, 0), new Vector2(10, 0) });
        var coin = new GameObject("coin");
        coin.transform.position = new Vector3(3, 0.5f, 0);
        var trigger = coin.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        var ball = Ball(new Vector2(-3, 0.3f));
        Object.DestroyImmediate(ball.GetComponent<ContactLog>());   // it builds strings
        var counts = ball.gameObject.AddComponent<EventCounter>();
        ball.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        host.StepSeconds(0.5f);
        int bodies = Physics2D.worldBodyCount;

        long bytes = 0;
        for (int round = 0; round < 40; round++)
        {
            // Only the switching off and on is measured; the step below lies outside the readings.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            coin.SetActive(false);
            ball.gameObject.SetActive(false);
            coin.transform.position = new Vector3(3 + round % 3, 0.5f, 0);
            coin.SetActive(true);
            ball.gameObject.SetActive(true);
            // The first ten rounds may allocate while caches fill, so only the remaining 30 count.
            if (round >= 10) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            host.Step();
        }
        Assert.Equal(bodies, Physics2D.worldBodyCount);
        Assert.Equal(0, bytes);
        // In round 39 the remainder is 0, so the coin was last placed at x = 3 and must be found
        // there.
        Assert.Same(trigger, Physics2D.OverlapPoint(new Vector2(3 + 39 % 3, 0.5f)));
        Assert.Equal(41, counts.enters);   // once at the start, then once per return
        Assert.Equal(40, counts.exits);
    }

    [Fact]
    public void ChangedShapeOnAPooledObjectIsBuiltAfresh()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("disc");
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 0.5f;
        host.Step();
        // The point at 0.4 lies inside the radius of 0.5 but outside the later 0.2, so it tells
        // the old shape from the new one.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.4f, 0)));
        go.SetActive(false);
        c.radius = 0.2f;             // changed while out of the world
        go.SetActive(true);
        host.Step();
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.4f, 0)));
        c.offset = new Vector2(0.4f, 0);   // and while in it
        // With the offset the disc spans x from 0.2 to 0.6, so 0.5 hits it. No step runs in
        // between, so the change must apply at once.
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(0.5f, 0)));
    }
}

[Collection("engine")]
public class PhysicsRenewTests
{
    /// <summary>
    /// A drop onto a ground, run in a world that already ran another scene's bodies and in a new one:
    /// the renewed world gives the same fall to the bit as a fresh process would.
    /// </summary>
    private static (float x, float y, float rot) Drop(HeadlessHost host)
    {
        Ground(new[] { new Vector2(-5, 0), new Vector2(0, -0.5f), new Vector2(5, 0.3f) });
        var a = Ball(new Vector2(-0.4f, 1.2f));
        // A pile: the order its contacts are solved in shows in where the balls end.
        for (int i = 0; i < 12; i++) Ball(new Vector2(-0.6f + (i % 4) * 0.45f, 1.8f + (i / 4) * 0.55f));
        host.Step(150);
        return (a.position.X, a.position.Y, a.rotation);
    }

    [Fact]
    public void ANewWorldIsMadeOnlyWhenTheOldOneIsEmptyAndKeepsItsSettings()
    {
        using var host = new HeadlessHost(0.02f);
        // Gravity and the ignored pair are set before the first drop, so both drops run under the
        // same rules and the renewed world has something to keep.
        Physics2D.gravity = new Vector2(0, -4f);
        Physics2D.IgnoreLayerCollision(8, 9);
        var fresh = Drop(host);

        // DestroyImmediate empties the world without a step, which a plain Destroy would need.
        foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects()) Object.DestroyImmediate(go);
        Ground(new[] { new Vector2(-8, -1), new Vector2(8, -1) });
        // Thirty other balls leave the old world with a different history, which a mere reuse
        // could carry over into the next drop.
        for (int i = 0; i < 30; i++) Ball(new Vector2(-4f + (i % 10) * 0.7f, 1f + (i / 10) * 0.6f));
        host.Step(30);
        Assert.False(Physics2D.RenewIfEmpty());   // bodies are in it
        foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects()) Object.DestroyImmediate(go);
        Assert.True(Physics2D.RenewIfEmpty());
        Assert.Equal(new Vector2(0, -4f), Physics2D.gravity);
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9));
        // The positions and the angle must match exactly, with no tolerance.
        Assert.Equal(fresh, Drop(host));
    }
}
