/*
 * Builds the scenes the physics tests share and records what happens in them. Ground, Ball, Car
 * and Bridge create game objects with their colliders, bodies and joints, while ContactLog turns
 * the callbacks an object receives into strings that a test can compare in order. Car goes through
 * BuildCar and then TestCar.From, which collects the finished parts so that a test can steer the
 * SpinDriver and read the wheel logs. The builders add objects to the running engine, so the tests
 * create their host before calling them.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Records contact and trigger callbacks as short strings ("enter:ground").</summary>
public sealed class ContactLog : Behaviour
{
    [NonSerialized] public readonly List<string> events = new();
    /// <summary>
    /// Stays are only counted, which keeps events short enough to compare as a whole list.
    /// </summary>
    [NonSerialized] public int stays;
    [NonSerialized] public Collision2D? lastEnter;
    [NonSerialized] public Vector2 lastEnterNormal;
    [NonSerialized] public Vector2 lastEnterRelativeVelocity;
    [NonSerialized] public string? lastOtherTag;

    /// <summary>
    /// Matches from the start of the string, so "enter:" does not count "tenter:" entries from
    /// triggers.
    /// </summary>
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        events.Add("enter:" + c.gameObject.name);
        lastEnter = c;
        lastOtherTag = c.collider.tag;
        // Without a contact point the normal stays zero, which fails any check on its direction.
        // The last* fields hold the latest enter only.
        lastEnterNormal = c.contactCount > 0 ? c.GetContact(0).normal : default;
        lastEnterRelativeVelocity = c.relativeVelocity;
    }

    protected internal override void OnCollisionStay2D(Collision2D c) => stays++;
    protected internal override void OnCollisionExit2D(Collision2D c) => events.Add("exit:" + c.gameObject.name);
    protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add("tenter:" + other.gameObject.name);
    protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("texit:" + other.gameObject.name);
}

/// <summary>Sets the wheels' spin every step, the way the game's pedals drive a car.</summary>
public sealed class SpinDriver : Behaviour
{
    public Rigidbody2D[] wheels = Array.Empty<Rigidbody2D>();
    public float spin;

    protected internal override void FixedUpdate()
    {
        // Overwrites whatever friction did to the spin in the previous step. The default of 0
        // therefore holds the wheels still, like a brake, until a test sets spin.
        foreach (var w in wheels) w.angularVelocity = spin;
    }
}

public sealed class TestCar
{
    public GameObject root = null!;
    public Rigidbody2D body = null!;
    public Rigidbody2D[] wheels = null!;
    public WheelJoint2D[] joints = null!;
    public SpinDriver driver = null!;
    public ContactLog[] wheelLogs = null!;

    /// <summary>
    /// Needs an object laid out as BuildCar makes it: joints, body and driver on the root, and a
    /// ContactLog on each wheel.
    /// </summary>
    public static TestCar From(GameObject root)
    {
        var joints = root.GetComponents<WheelJoint2D>();
        // Wheels are found through their joints, so joints, wheels and wheelLogs share the same
        // index.
        var wheels = joints.Select(j => j.connectedBody!).ToArray();
        return new TestCar
        {
            root = root,
            body = root.GetComponent<Rigidbody2D>()!,
            joints = joints,
            wheels = wheels,
            driver = root.GetComponent<SpinDriver>()!,
            wheelLogs = wheels.Select(w => w.GetComponent<ContactLog>()!).ToArray(),
        };
    }
}

public static class PhysicsFixtures
{
    public const float WheelRadius = 0.35f;
    /// <summary>
    /// Used both as the wheel's local position and as the joint's anchor on the body, so each joint
    /// starts with its ends together. The wheels' undersides lie 0.45 + 0.35 = 0.8 below the car's
    /// origin.
    /// </summary>
    public static readonly Vector2[] WheelOffsets = { new(-0.8f, -0.45f), new(0.8f, -0.45f) };

    public static EdgeCollider2D Ground(IReadOnlyList<Vector2> points, string name = "ground", float friction = 1f)
    {
        var go = new GameObject(name) { tag = "Land" };
        var e = go.AddComponent<EdgeCollider2D>();
        // A refused point list fails the test here, during setup, instead of leaving a ball to
        // fall through missing ground.
        Assert.True(e.SetPoints(points.ToArray()));
        e.sharedMaterial = new PhysicsMaterial2D("land", friction, 0f);
        return e;
    }

    /// <summary>Points along a polyline, split into pieces of at most <paramref name="step"/> metres.</summary>
    public static List<Vector2> Polyline(float step, params Vector2[] corners)
    {
        var pts = new List<Vector2> { corners[0] };
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            // The small subtraction keeps rounding from adding a piece: a quotient of 4.00001
            // still gives 4. A length of 1 with step 0.4 gives 2.5, so 3 equal pieces. Two equal
            // corners give one piece, which repeats the point.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step - 1e-4f));
            for (int k = 1; k <= n; k++) pts.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return pts;
    }

    public static Rigidbody2D Ball(Vector2 at, float radius = 0.25f, string name = "ball", float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at.X, at.Y, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        go.AddComponent<ContactLog>();
        return rb;
    }

    /// <summary>Body plus two wheels on sprung wheel joints; the wheels are children of the body's object.</summary>
    public static GameObject BuildCar(Vector2 at, string name = "car")
    {
        var root = new GameObject(name);
        root.transform.position = new Vector3(at.X, at.Y, 0);
        var body = root.AddComponent<Rigidbody2D>();
        body.mass = 20f;
        body.interpolation = RigidbodyInterpolation2D.Interpolate;
        var box = root.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2.2f, 0.5f);
        var tyre = new PhysicsMaterial2D("tyre", 1.2f, 0f);
        var wheels = new Rigidbody2D[WheelOffsets.Length];
        for (int i = 0; i < WheelOffsets.Length; i++)
        {
            var w = new GameObject(i == 0 ? "wheelL" : "wheelR");
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(WheelOffsets[i].X, WheelOffsets[i].Y, 0);
            var rb = w.AddComponent<Rigidbody2D>();
            rb.mass = 2f;
            rb.sharedMaterial = tyre;
            var c = w.AddComponent<CircleCollider2D>();
            c.radius = WheelRadius;
            w.AddComponent<ContactLog>();
            wheels[i] = rb;
            // The joints sit on the root, not on the wheels, which is where TestCar.From looks for
            // them.
            var j = root.AddComponent<WheelJoint2D>();
            j.connectedBody = rb;
            j.anchor = WheelOffsets[i];
            j.suspension = new JointSuspension2D(0.7f, 5f, 90f);
        }
        var d = root.AddComponent<SpinDriver>();
        d.wheels = wheels;
        return root;
    }

    public static TestCar Car(Vector2 at, string name = "car") => TestCar.From(BuildCar(at, name));

    /// <summary>
    /// A hinged plank bridge between two world points: each plank is pinned to the previous one, the
    /// first and the last to the world.
    /// </summary>
    public static List<Rigidbody2D> Bridge(Vector2 leftPin, int planks, float plankWidth, float reach)
    {
        var list = new List<Rigidbody2D>();
        Rigidbody2D? prev = null;
        for (int i = 0; i < planks; i++)
        {
            var go = new GameObject("plank" + i) { tag = "Land" };
            // Plank centres are plankWidth apart and the hinges sit reach to either side, so
            // neighbouring hinge ends meet at the start when reach is half of plankWidth. With a
            // pin at x = 0, width 1 and reach 0.5, the centres are 0.5 and 1.5 and the shared
            // hinge is at 1.
            float cx = leftPin.X + reach + i * plankWidth, cy = leftPin.Y;
            go.transform.position = new Vector3(cx, cy, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = 3f;
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(plankWidth, 0.15f);
            box.sharedMaterial = new PhysicsMaterial2D("wood", 1f, 0f);
            var left = go.AddComponent<HingeJoint2D>();
            left.anchor = new Vector2(-reach, 0);
            // With no connected body the anchor is a world point, here the left pin; otherwise it
            // is local to the previous plank, at its right end.
            if (prev == null) left.connectedAnchor = new Vector2(cx - reach, cy);
            else { left.connectedBody = prev; left.connectedAnchor = new Vector2(reach, 0); }
            // The last plank carries a second hinge that fixes its right end to the world. A
            // bridge of one plank gets both world pins.
            if (i == planks - 1)
            {
                var right = go.AddComponent<HingeJoint2D>();
                right.anchor = new Vector2(reach, 0);
                right.connectedAnchor = new Vector2(cx + reach, cy);
            }
            list.Add(rb);
            prev = rb;
        }
        return list;
    }

    /// <summary>Largest gap between the two ends of any hinge among the bodies, metres.</summary>
    public static float WorstHingeGap(IEnumerable<Rigidbody2D> bodies)
    {
        float worst = 0;
        foreach (var rb in bodies)
            foreach (var j in rb.gameObject.GetComponents<HingeJoint2D>())
            {
                var a = rb.GetRelativePoint(j.anchor);
                // Brings both ends into world space before measuring; a hinge without a connected
                // body already stores a world point.
                var b = j.connectedBody != null ? j.connectedBody.GetRelativePoint(j.connectedAnchor) : j.connectedAnchor;
                worst = MathF.Max(worst, Vector2.Distance(a, b));
            }
        // Stays 0 when the bodies have no hinges. A joint between two planks belongs to the later
        // one, so pass the whole bridge to cover them all.
        return worst;
    }
}
