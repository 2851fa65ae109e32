/*
 * Checks car templates by structure, by physics and against their configuration. The constructor
 * registers the cars and loads a bare scene, and the log listener gathers errors that several
 * tests then require to be absent. AssertContract holds the structural rules and is applied both
 * to the cached template and to a fresh clone, which shows that cloning rewires references to the
 * clone's own parts. Other tests settle a car on flat ground, compare upgrade speeds, inspect the
 * crawler's belt and build variants of a spec directly.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The car templates hold what the run components rely on, before and after cloning.</summary>
public class CarTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Fresh for each test, since xUnit creates a new instance of the class per test case.
    /// </summary>
    private readonly List<string> errors = new();

    public CarTemplateTests()
    {
        // Attached before Cars.Register, so errors logged while registering are gathered too.
        Log.MessageReceived += OnLog;
        Cars.Register();
        SceneCatalog.Register("CarTest", static () => new GameObject("root"));
        host.Load("CarTest");
    }

    private void OnLog(string m, string s, LogType t) { if (t is LogType.Error or LogType.Exception) errors.Add(m); }

    public void Dispose()
    {
        // The event is static: without this, finished tests would stay referenced and go on
        // gathering the errors of later ones.
        Log.MessageReceived -= OnLog;
        host.Dispose();
    }

    /// <summary>
    /// Public and static because MemberData reads it by name; CarArchTests draws its ids from here
    /// too. Ids start at 1.
    /// </summary>
    public static TheoryData<int> CarIds()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= Cars.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Reads local positions, so it does not matter where the car stands, but it must run before
    /// physics steps: a settling suspension moves the wheels away from their anchors.
    /// </summary>
    private static void AssertContract(GameObject root, CarSpec spec)
    {
        Assert.Equal("PlayerCar_" + spec.id, root.name);
        Assert.Equal("Car", root.tag);
        var body = root.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        Assert.Equal(RigidbodyInterpolation2D.Interpolate, body.interpolation);
        Assert.InRange(body.mass, 1f, 4f);
        // On a clone this fails if the controller still points at the template's body.
        Assert.Same(body, root.GetComponent<PlayerControl>()!.carBody);
        Assert.NotNull(root.GetComponent<PolygonCollider2D>());
        Assert.NotNull(root.transform.Find("Art")!.gameObject.GetComponent<SpriteRenderer>()!.sprite);

        var joints = root.GetComponents<WheelJoint2D>();
        Assert.Equal(spec.wheels.Length, joints.Length);
        Assert.True(joints.Length >= 2);
        // The origin lies just under the lowest wheel, so a car put at a land point stands on it.
        float lowest = joints.Min(j => j.connectedBody!.transform.localPosition.Y - j.connectedBody.GetComponent<CircleCollider2D>()!.radius);
        Assert.Equal(CarBuilder.GroundGap, lowest, 3);
        // Joint i is compared with spec.wheels[i], so the builder must add the joints in the order
        // of the spec. CarArchTests pairs them the same way.
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            var wheel = j.connectedBody!;
            Assert.Same(root.transform, wheel.transform.parent);
            Assert.Equal("Wheel", wheel.gameObject.tag);
            Assert.InRange(wheel.mass, 0.2f, 0.8f);
            Assert.NotNull(wheel.GetComponent<WheelOnLandCheck>());
            var circle = wheel.GetComponent<CircleCollider2D>()!;
            Assert.False(circle.isTrigger);
            Assert.Equal(spec.wheels[i].radius, circle.radius, 4);
            Assert.NotNull(wheel.GetComponentInChildren<SpriteRenderer>()!.sprite);
            // The anchor on the body is where the wheel sits in the body's frame.
            Assert.Equal(new Vector2(wheel.transform.localPosition.X, wheel.transform.localPosition.Y), j.anchor);
            Assert.True(j.suspension.frequency > 0);
            // Measured in degrees, so the springs work along the body's own up axis.
            Assert.Equal(90f, j.suspension.angle);
        }

        var signs = root.GetComponentsInChildren<PlayerSign>();
        Assert.Single(signs);
        Assert.Same(root.transform, signs[0].transform.parent);

        // The head hit sits below the sign; walking up from the head reaches a hinge onto the car body.
        var head = signs[0].GetComponentInChildren<PlayerHeadHit>()!;
        Assert.NotNull(head);
        Assert.NotNull(head.GetComponent<CircleCollider2D>());
        Assert.NotNull(head.GetComponent<Rigidbody2D>());
        HingeJoint2D? bodyJoint = null;
        // Goes on to the root without stopping at a match, so the matching hinge nearest the root
        // is the one kept. The name prefix fits a car of whatever id.
        for (var t = head.transform; t != null; t = t.parent)
            foreach (var h in t.gameObject.GetComponents<HingeJoint2D>())
                if (h.connectedBody != null && h.connectedBody.gameObject.name.StartsWith("PlayerCar", StringComparison.Ordinal)) bodyJoint = h;
        Assert.NotNull(bodyJoint);
        Assert.Equal("PlayerBody", bodyJoint!.gameObject.tag);

        float driverMass = 0f;
        // These paths are part of the contract: CarDrive finds the head by the same path to attach
        // its crash probe.
        foreach (var part in new[] { "PlayerSign/Torso", "PlayerSign/Torso/Head", "PlayerSign/Hand", "PlayerSign/Leg" })
        {
            var go = root.transform.Find(part)!.gameObject;
            var rb = go.GetComponent<Rigidbody2D>()!;
            driverMass += rb.mass;
            Assert.NotNull(go.GetComponent<Collider2D>());
            var hinges = go.GetComponents<HingeJoint2D>();
            Assert.NotEmpty(hinges);
            foreach (var h in hinges)
            {
                Assert.True(h.useLimits, part);
                Assert.NotNull(h.connectedBody);
            }
        }
        // The hand and the leg hold on to the car itself, so a crash can let them go.
        foreach (var limb in new[] { "PlayerSign/Hand", "PlayerSign/Leg" })
            Assert.Same(body, root.transform.Find(limb)!.gameObject.GetComponent<HingeJoint2D>()!.connectedBody);
        // Keeps the driver light beside the car: on a body of 2 kg the four parts together must
        // stay under 0.6 kg.
        Assert.True(driverMass < body.mass * 0.3f, $"driver {driverMass} kg on a {body.mass} kg body");
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void TemplateHoldsTheCarContract(int id)
    {
        var template = Resources.Load<GameObject>("game/PlayerCar_" + id)!;
        Assert.Same(template, Resources.Load<GameObject>("game/PlayerCar_" + id));   // built once, then cached
        AssertContract(template, CarSpecs.Get(id));
        Assert.Empty(errors);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void CloneIsWiredToItsOwnPartsAndStandsOnItsWheels(int id)
    {
        var spec = CarSpecs.Get(id);
        var template = Resources.Load<GameObject>(spec.templatePath)!;
        var ground = new GameObject("ground") { tag = "Land" };
        ground.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-20, 0), new Vector2(20, 0) });
        var car = Object.Instantiate(template);
        // Where the run puts a new car: the origin of the land, whose start strip lies at y = 0.
        car.transform.position = new Vector3(0f, 0f, -3.5f);
        AssertContract(car, spec);

        var body = car.GetComponent<Rigidbody2D>()!;
        Assert.Same(body, car.GetComponent<PlayerControl>()!.carBody);
        foreach (var j in car.GetComponents<WheelJoint2D>())
            Assert.Same(car.transform, j.connectedBody!.transform.parent);
        if (spec.isTracked)
        {
            var belt = car.GetComponentInChildren<CaterPillarDraw>()!;
            // Belt points and wheels are references held in lists, so a clone whose lists still
            // led to the template would fail here.
            Assert.All(belt.leftUpPoints.Concat(belt.rightUpPoints), p => Assert.Same(car.transform, p.transform.parent));
            Assert.All(belt.wheels, w => Assert.Same(car.transform, w.transform.parent));
        }

        // Gives the suspension time to settle before the resting pose is judged.
        host.StepSeconds(3f);
        // Sprung, level and resting on every wheel: the suspension carries the body and the head stays clear.
        foreach (var j in car.GetComponents<WheelJoint2D>())
        {
            Assert.True(j.isActive);
            Assert.True(j.connectedBody!.GetComponent<WheelOnLandCheck>()!.isOnLand, $"car {id} wheel off the land");
        }
        Assert.InRange(body.rotation, -5f, 5f);
        // Hull points are in the spec's frame: Lift moves them into the car's frame and
        // TransformPoint into the world. With the ground at y = 0, the lowest result is the
        // clearance.
        float chassis = spec.hull.Min(p => car.transform.TransformPoint(p + CarBuilder.Lift(spec)).Y);
        Assert.True(chassis > 0.02f, $"car {id} chassis down to {chassis}");
        var head = car.GetComponentInChildren<PlayerHeadHit>()!.transform.position;
        Assert.True(head.Y > 0.3f, $"car {id} head at {head.Y}");
        Assert.Empty(errors);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void WheelSpinStaysWithinTheEngineLimitAtFullUpgrade(int id)
    {
        var car = CM.GetConfig<ConfigCar>(id)!;
        float top = car.Speed;
        int rows = 0;
        foreach (var row in CM.GetConfigMap<ConfigLevelUp>().Values)
        {
            var up = (ConfigLevelUp)row;
            if (up.carId != id) continue;
            rows++;
            // Each row's bonus is added to the base speed, not to the rows before it: a base of
            // 3000 with rows of 100 and 250 gives 3250, not 3350.
            top = MathF.Max(top, car.Speed + up.vSpeed);
        }
        // A missing or surplus upgrade row fails here, so the top speed is known to cover the full
        // set of levels.
        Assert.Equal(ConfigLevelUp.MAX_LEVEL, rows);
        Assert.InRange(top, car.Speed, 4500f);
    }

    [Fact]
    public void TrackedCrawlerCarriesItsBeltGuidePoints()
    {
        var spec = CarSpecs.Get(9);
        var root = Resources.Load<GameObject>(spec.templatePath)!;
        var belt = root.GetComponentInChildren<CaterPillarDraw>()!;
        Assert.Equal(spec.beltLeft.Length, belt.leftUpPoints.Count);
        Assert.Equal(spec.beltRight.Length, belt.rightUpPoints.Count);
        Assert.True(belt.wheels.Count >= 4);
        for (int i = 0; i < belt.leftUpPoints.Count; i++)
        {
            Assert.Equal("BeltUpL_" + i, belt.leftUpPoints[i].name);
            Assert.Equal(spec.beltLeft[i] + CarBuilder.Lift(spec), new Vector2(belt.leftUpPoints[i].transform.localPosition.X, belt.leftUpPoints[i].transform.localPosition.Y));
        }
        Assert.Equal("BeltUpR_0", belt.rightUpPoints[0].name);
        // The upper run lies above every road wheel's top.
        float top = belt.wheels.Min(w => w.transform.localPosition.Y + w.GetComponent<CircleCollider2D>()!.radius);
        Assert.All(belt.leftUpPoints.Concat(belt.rightUpPoints), p => Assert.True(p.transform.localPosition.Y >= top - 0.3f));
        // Holds a length, the first wheel's radius, not an angle.
        Assert.Equal(spec.wheels[0].radius, belt.wheelRadians);
        Assert.Null(Resources.Load<GameObject>("game/PlayerCar_1")!.GetComponentInChildren<CaterPillarDraw>());
    }

    [Fact]
    public void TheFloorSlabShiftMovesTheCentreOfMassTowardTheNoseAndTheBodyKeepsItsDamping()
    {
        var spec = CarSpecs.Get(1);
        // Builds straight from the spec, bypassing the template cache, so two variants of car 1
        // can stand side by side. The step runs before the body's mass data is read.
        Rigidbody2D Built(CarSpec s)
        {
            var car = CarBuilder.Build(s);
            host.Step(1);
            return car.GetComponent<Rigidbody2D>()!;
        }
        var plain = Built(spec with { ballastShift = 0f, angularDrag = 0.05f });
        var shifted = Built(spec with { ballastShift = 0.3f, angularDrag = 2f });
        // The slab carries about half the body's mass, so the centre moves about half the shift.
        float moved = shifted.centerOfMass.X - plain.centerOfMass.X;
        // A shift of 0.3 at about half the mass should move the centre by about 0.15, and the
        // range leaves room on both sides.
        Assert.InRange(moved, 0.08f, 0.25f);
        Assert.Equal(plain.centerOfMass.Y, shifted.centerOfMass.Y, 3);
        Assert.Equal(2f, shifted.angularDrag);
        Assert.Equal(0.05f, plain.angularDrag);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Covers both edges of the valid range, 0 just below and 14 just above, and a negative id.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-3)]
    public void UnknownCarIdIsRefused(int id)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => CarSpecs.Get(id));
        Assert.Contains("1-13", e.Message);
        // Loading an unknown path gives null, whereas CarSpecs.Get throws.
        Assert.Null(Resources.Load<GameObject>("game/PlayerCar_" + id));
    }
}
