/*
 * Builds the same car, bridge and land twice, once through the engine's components and once on
 * Aether bodies, and times a batch of steps on each. Both builds read the shared constants and
 * Land(), so a change to the scene belongs there or in both setups. An iteration setup builds its
 * scene, drives it for Steps steps and collects garbage; the benchmark method then continues from
 * that state. CheckScenesMatch runs first, warms both paths and prints how far each car came.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using VantrelRally.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Bench;

/// <summary>
/// One physics step of a run: the two-wheel test car on a 300-point land chain with a trench bridged
/// by 15 hinged planks, through our engine and the same scene built directly on Aether.
/// Each invocation is <see cref="Steps"/> steps of a freshly built scene that has already driven
/// for a second, so the car is on the bridge while measured.
/// </summary>
[MemoryDiagnoser]
// One invocation per iteration on a fresh scene: the JIT needs many rounds before it settles.
[WarmupCount(100)]
[IterationCount(60)]
public class PhysicsStepBench
{
    /// <summary>
    /// Used for the settling run in the setups as well as for the measured one: 50 steps of 0.02 s
    /// make 1 s each. As OperationsPerInvoke it turns the reported figures into cost per step.
    /// </summary>
    public const int Steps = 50;
    private const float Dt = 0.02f;
    /// <summary>
    /// Negative is clockwise, which rolls the car toward +x. The value is about -10.47 rad/s, or
    /// 3.67 units/s at the rim of a 0.35 wheel.
    /// </summary>
    private const float Spin = -600f * MathF.PI / 180f;   // wheel spin, rad/s

    // ---- the shared scene description ----------------------------------------------------

    internal static List<System.Numerics.Vector2> Land()
    {
        // The first loop gives 104 points from -20 to 5.75, the trench adds 4, and the last loop
        // fills up to 300 with 192 more, ending at x = 63.
        var pts = new List<System.Numerics.Vector2>(300);
        for (float x = -20f; x < 6f - 1e-3f; x += 0.25f) pts.Add(new(x, 0.05f * MathF.Sin(x * 1.3f)));
        pts.Add(new(6f, 0)); pts.Add(new(7f, -4f)); pts.Add(new(14f, -4f)); pts.Add(new(15f, 0));
        float xe = 15f;
        while (pts.Count < 300) { xe += 0.25f; pts.Add(new(xe, 0.05f * MathF.Sin(xe * 1.3f))); }
        return pts;
    }

    /// <summary>
    /// These values depend on each other: 15 planks of 0.6 span 9 units, exactly the trench from 6
    /// to 15. Reach is half of PlankW, so hinges sit at the plank ends; change one and the others
    /// must follow.
    /// </summary>
    internal const float PinX = 6f, PinY = -0.1f, PlankW = 0.6f, Reach = 0.3f, PlankH = 0.15f, PlankMass = 3f;
    internal const int Planks = 15;
    /// <summary>
    /// With the wheel offsets below, the wheel centres start at y = 0.4 and their rims reach down
    /// to 0.05, the highest the land wave gets, so no wheel starts inside the ground.
    /// </summary>
    internal static readonly System.Numerics.Vector2 CarStart = new(2.5f, 0.85f);
    internal static readonly System.Numerics.Vector2[] WheelOffsets = { new(-0.8f, -0.45f), new(0.8f, -0.45f) };
    internal const float WheelRadius = 0.35f, BodyMass = 20f, WheelMass = 2f;

    // ---- ours ---------------------------------------------------------------------------

    private HeadlessHost? _host;
    private Rigidbody2D[] _wheels = Array.Empty<Rigidbody2D>();

    [IterationSetup(Target = nameof(Ours))]
    public void SetupOurs()
    {
        _host?.Dispose();
        _host = new HeadlessHost(0.02f);
        var land = new GameObject("land") { tag = "Land" };
        var edge = land.AddComponent<EdgeCollider2D>();
        edge.SetPoints(Land());
        edge.sharedMaterial = new PhysicsMaterial2D("land", 1f, 0f);

        Rigidbody2D? prev = null;
        for (int i = 0; i < Planks; i++)
        {
            var go = new GameObject("plank" + i) { tag = "Land" };
            // Centre of plank i: 6.3 for the first and 14.7 for the last, whose right end then
            // meets the far lip at 15.
            float cx = PinX + Reach + i * PlankW;
            go.transform.position = new System.Numerics.Vector3(cx, PinY, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = PlankMass;
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new(PlankW, PlankH);
            box.sharedMaterial = new PhysicsMaterial2D("wood", 1f, 0f);
            var left = go.AddComponent<HingeJoint2D>();
            left.anchor = new(-Reach, 0);
            // The first hinge has no connected body, so its connected anchor is a world point at
            // the near lip. Later hinges join to the previous plank, and the anchor is that
            // plank's right end in its own space.
            if (prev == null) left.connectedAnchor = new(cx - Reach, PinY);
            else { left.connectedBody = prev; left.connectedAnchor = new(Reach, 0); }
            // The last plank needs a second hinge to the world, or the far end of the bridge would
            // hang free.
            if (i == Planks - 1)
            {
                var right = go.AddComponent<HingeJoint2D>();
                right.anchor = new(Reach, 0);
                right.connectedAnchor = new(cx + Reach, PinY);
            }
            prev = rb;
        }

        var car = new GameObject("car");
        car.transform.position = new(CarStart.X, CarStart.Y, 0);
        var body = car.AddComponent<Rigidbody2D>();
        body.mass = BodyMass;
        body.interpolation = RigidbodyInterpolation2D.Interpolate;
        car.AddComponent<BoxCollider2D>().size = new(2.2f, 0.5f);
        var tyre = new PhysicsMaterial2D("tyre", 1.2f, 0f);
        _wheels = new Rigidbody2D[2];
        for (int i = 0; i < 2; i++)
        {
            var w = new GameObject("wheel" + i);
            w.transform.SetParent(car.transform, false);
            w.transform.localPosition = new(WheelOffsets[i].X, WheelOffsets[i].Y, 0);
            var rb = w.AddComponent<Rigidbody2D>();
            rb.mass = WheelMass;
            rb.sharedMaterial = tyre;
            w.AddComponent<CircleCollider2D>().radius = WheelRadius;
            // The joint belongs to the car, so the anchor is the wheel centre in car space.
            // Damping 0.7 and frequency 5 must equal the values given to the raw WheelJoint.
            var j = car.AddComponent<WheelJoint2D>();
            j.connectedBody = rb;
            j.anchor = WheelOffsets[i];
            j.suspension = new JointSuspension2D(0.7f, 5f, 90f);
            _wheels[i] = rb;
        }
        for (int i = 0; i < Steps; i++) StepOurs();
        Quiet();
    }

    // The scene build leaves garbage; collect it now so no collection lands inside the measured steps.
    private static void Quiet()
    {
        // The first pass finds objects with finalizers, the wait lets those run, and the second
        // pass frees what they held on to.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private void StepOurs()
    {
        var wheels = _wheels;
        // This engine takes degrees per second, so Spin is converted back to -600. It is set again
        // before every step because friction and the joints change the wheel speed during one.
        for (int w = 0; w < wheels.Length; w++) wheels[w].angularVelocity = Spin * (180f / MathF.PI);
        Physics2D.Simulate(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Ours()
    {
        for (int i = 0; i < Steps; i++) StepOurs();
    }

    // ---- raw Aether ---------------------------------------------------------------------

    private World? _world;
    private Body[] _rawWheels = Array.Empty<Body>();
    private SolverIterations _iterations;

    [IterationSetup(Target = nameof(RawAether))]
    public void SetupRaw()
    {
        _iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        var world = _world = new World(new AVec(0, -9.81f));
        // A body without fixtures, static by default and at the origin, so its local anchors equal
        // world points. It holds the two outer ends of the bridge.
        var ground = new Body();
        world.Add(ground);

        var land = new Body();
        world.Add(land);
        var verts = new Vertices();
        foreach (var p in Land()) verts.Add(new AVec(p.X, p.Y));
        var chain = land.CreateFixture(new ChainShape { Vertices = verts });
        chain.Friction = 1f;

        Body? prev = null;
        for (int i = 0; i < Planks; i++)
        {
            float cx = PinX + Reach + i * PlankW;
            var b = Dynamic(world, new AVec(cx, PinY), 0);
            // Density 1 merely yields a mass and inertia above zero for SetMass to scale: 0.6 x
            // 0.15 gives 0.09, which then becomes 3.
            var f = b.CreateFixture(new PolygonShape(Box(PlankW, PlankH, AVec.Zero), 1f));
            f.Friction = 1f;
            SetMass(b, PlankMass);
            if (prev == null) world.Add(new RevoluteJoint(ground, b, new AVec(cx - Reach, PinY), new AVec(-Reach, 0)));
            else world.Add(new RevoluteJoint(prev, b, new AVec(Reach, 0), new AVec(-Reach, 0)));
            if (i == Planks - 1) world.Add(new RevoluteJoint(ground, b, new AVec(cx + Reach, PinY), new AVec(Reach, 0)));
            prev = b;
        }

        var car = Dynamic(world, new AVec(CarStart.X, CarStart.Y), 0);
        // SetupOurs gives the car's box no material and so uses the engine's default friction;
        // here the value has to be written out.
        car.CreateFixture(new PolygonShape(Box(2.2f, 0.5f, AVec.Zero), 1f)).Friction = 0.4f;
        SetMass(car, BodyMass);
        _rawWheels = new Body[2];
        for (int i = 0; i < 2; i++)
        {
            var at = new AVec(CarStart.X + WheelOffsets[i].X, CarStart.Y + WheelOffsets[i].Y);
            var w = Dynamic(world, at, 0);
            w.CreateFixture(new CircleShape(WheelRadius, 1f)).Friction = 1.2f;
            SetMass(w, WheelMass);
            var j = new WheelJoint(car, w, AVec.Zero, new AVec(0, 1), false)
            {
                LocalAnchorA = new AVec(WheelOffsets[i].X, WheelOffsets[i].Y),
                LocalAnchorB = AVec.Zero,
                Frequency = 5f,
                DampingRatio = 0.7f,
                MaxMotorTorque = 10000f,
            };
            world.Add(j);
            _rawWheels[i] = w;
        }
        for (int i = 0; i < Steps; i++) StepRaw();
        Quiet();
    }

    /// <summary>
    /// A new Body is static and would not move, hence the explicit type. It has no fixture yet:
    /// callers add one and then call SetMass.
    /// </summary>
    private static Body Dynamic(World world, AVec at, float angle)
    {
        var b = new Body { Position = at, Rotation = angle };
        world.Add(b);
        b.BodyType = BodyType.Dynamic;
        return b;
    }

    private static Vertices Box(float w, float h, AVec c) => new()
    {
        new AVec(c.X - w / 2, c.Y - h / 2), new AVec(c.X + w / 2, c.Y - h / 2),
        new AVec(c.X + w / 2, c.Y + h / 2), new AVec(c.X - w / 2, c.Y + h / 2),
    };

    /// <summary>
    /// Changes the mass while keeping its distribution. Inertia is taken about the body origin, so
    /// the share from the centre offset is removed, the rest scaled by mass / m0, and the offset
    /// share added back for the new mass. A plank going from 0.09 to 3 has its inertia scaled by
    /// 33.3. The old values must be read before Mass is assigned, and the fixture must exist
    /// already, since m0 is a divisor.
    /// </summary>
    private static void SetMass(Body b, float mass)
    {
        float m0 = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float ic = b.Inertia - m0 * lc2;
        b.Mass = mass;
        b.Inertia = ic * (mass / m0) + mass * lc2;
    }

    private void StepRaw()
    {
        var wheels = _rawWheels;
        // Aether takes radians per second, so Spin goes in unconverted, at the same point of the
        // step as in StepOurs.
        for (int w = 0; w < wheels.Length; w++) wheels[w].AngularVelocity = Spin;
        _world!.Step(Dt, ref _iterations);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawAether()
    {
        for (int i = 0; i < Steps; i++) StepRaw();
    }

    /// <summary>Both scenes must drive alike for the comparison to mean anything: print where each car got to.</summary>
    [GlobalSetup]
    public void CheckScenesMatch()
    {
        // Warm both paths the same way whichever benchmark runs first: Aether's code is shared by both.
        for (int i = 0; i < 400; i++) { SetupOurs(); Ours(); SetupRaw(); RawAether(); }
        // The positions are printed for a reader to compare; a difference does not stop the run.
        var (ours, raw) = CarXAfterOneInvocation();
        Console.WriteLine($"// rear wheel x after {2 * Steps} steps: ours {ours.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)}, raw {raw.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Each scene runs 50 settling and 50 measured steps, 2 s of game time. Index 0 is the wheel at
    /// offset -0.8, the rear one, and its position is read before the host is disposed.
    /// </summary>
    private (float ours, float raw) CarXAfterOneInvocation()
    {
        SetupOurs(); Ours();
        SetupRaw(); RawAether();
        float ours = _wheels[0].position.X;
        float raw = _rawWheels[0].Position.X;
        _host?.Dispose();
        return (ours, raw);
    }
}
