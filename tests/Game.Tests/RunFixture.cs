/*
 * Builds the scene that the run tests share: a flat edge collider tagged as land, and a small car
 * put together in code. SpawnCar clones the car from CarTemplateBody and fills car, control, body
 * and wheels, so those fields hold nothing usable until it has run. Settle then steps the host so
 * the physics can come to rest before a test measures.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A flat strip of land and a small two-wheel car driven by the real controller.</summary>
public abstract class RunFixture : ConfigTestSupport
{
    protected GameObject car = null!;
    protected PlayerControl control = null!;
    protected Rigidbody2D body = null!;
    protected readonly List<Rigidbody2D> wheels = new();

    protected RunFixture()
    {
        // GD is static, and xUnit constructs the class anew for each test case, so every case
        // starts by loading the saved values again.
        GD.Load();
    }

    protected static EdgeCollider2D FlatLand(float from = -50f, float to = 600f, float y = 0f)
    {
        var land = new GameObject("Land") { tag = "Land" };
        var edge = land.AddComponent<EdgeCollider2D>();
        var pts = new List<Vector2>();
        // Both ends are included: the defaults give 326 points, two units apart, from -50 to 600.
        for (float x = from; x <= to; x += 2f) pts.Add(new Vector2(x, y));
        edge.SetPoints(pts);
        return edge;
    }

    /// <summary>Builds the fixture car as a template and clones it, as the run camera would.</summary>
    protected GameObject SpawnCar(Vector3 at, bool withPopups = false)
    {
        var template = Templates.Build(CarTemplateBody);
        car = Object.Instantiate(template);
        car.transform.position = at;
        control = car.GetComponent<PlayerControl>()!;
        if (withPopups)
        {
            var canvas = UiKit.Canvas("RunCanvas", 0).transform;
            control.airTimeTextSource = UiKit.Label("Air", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80), "", 30).gameObject;
            control.flipTextSource = UiKit.Label("Flip", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80), "", 30).gameObject;
        }
        body = car.GetComponent<Rigidbody2D>()!;
        // A test may spawn a second car, so the first car's wheels are dropped before the new
        // joints are read.
        wheels.Clear();
        foreach (var j in car.GetComponents<WheelJoint2D>()) wheels.Add(j.connectedBody!);
        return car;
    }

    /// <summary>The objects of the fixture car (root body, sign, two wheels on wheel joints).</summary>
    protected static GameObject CarTemplateBody()
    {
            var root = new GameObject("PlayerCar_Test");
            var rb = root.AddComponent<Rigidbody2D>();
            rb.mass = 1.5f;
            var hull = root.AddComponent<BoxCollider2D>();
            hull.size = new Vector2(1.8f, 0.45f);
            root.tag = "Car";
            var pc = root.AddComponent<PlayerControl>();
            pc.carBody = rb;
            new GameObject("Sign").AddComponent<PlayerSign>().transform.SetParent(root.transform, false);
            foreach (float x in new[] { -0.7f, 0.7f })
            {
                var w = new GameObject("Wheel") { tag = "Wheel" };
                w.transform.SetParent(root.transform, false);
                w.transform.localPosition = new Vector3(x, -0.45f, 0);
                var wrb = w.AddComponent<Rigidbody2D>();
                wrb.mass = 0.3f;
                w.AddComponent<CircleCollider2D>().radius = 0.32f;
                w.AddComponent<WheelOnLandCheck>();
                var joint = root.AddComponent<WheelJoint2D>();
                joint.connectedBody = wrb;
                // The anchor repeats the wheel's local position, so the joint starts without an
                // offset to pull in.
                joint.anchor = new Vector2(x, -0.45f);
                joint.connectedAnchor = Vector2.Zero;
                // An angle of 90 degrees makes the spring travel vertical.
                joint.suspension = new JointSuspension2D { frequency = 5f, dampingRatio = 0.7f, angle = 90f };
            }
            return root;
    }

    protected void Settle(int frames = 60) => host.Step(frames);
}
