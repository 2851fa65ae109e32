using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Builds a car template from its <see cref="CarSpec"/>: body, sprung wheels, a hinged driver and the run markers.</summary>
public static class CarBuilder
{
    /// <summary>Every part of a car lives on this layer, which ignores itself: wheels, body and driver overlap freely.</summary>
    public const int CarLayer = 8;

    /// <summary>A layer that touches nothing: shapes on it only add mass distribution.</summary>
    public const int MassOnlyLayer = 9;

    public const int DriverBackOrder = 0, TorsoOrder = 1, ArmOrder = 2, BodyOrder = 3;

    // Driver proportions at scale 1 (metres).
    public const float TorsoWidth = 0.20f, TorsoHeight = 0.40f, ShoulderHeight = 0.34f, HeadRadius = 0.13f, NeckToHead = 0.12f;
    public const float TorsoMass = 0.12f, HeadMass = 0.05f, HandMass = 0.03f, LegMass = 0.05f;

    public static GameObject Build(CarSpec spec)
    {
        var root = new GameObject("PlayerCar_" + spec.id.ToString(CultureInfo.InvariantCulture)) { tag = "Car", layer = CarLayer };
        root.AddComponent<CarSelfCollision>();
        var body = AddBody(root, spec.bodyMass);
        body.angularDrag = spec.angularDrag;
        var hull = root.AddComponent<PolygonCollider2D>();
        var lift = Lift(spec);
        var outline = new Vector2[spec.hull.Length];
        for (int i = 0; i < outline.Length; i++) outline[i] = spec.hull[i] + lift;
        if (!hull.SetPath(outline)) Log.Error($"Car {spec.id}: bad body outline");
        AddBallast(root, spec);
        AddArt(root, spec.bodyArt, BodyOrder, spec.id, lift, 0f, Vector2.One);

        root.AddComponent<PlayerControl>().carBody = body;

        var wheelObjects = new List<GameObject>(spec.wheels.Length);
        for (int i = 0; i < spec.wheels.Length; i++)
            wheelObjects.Add(AddWheel(root, spec, i));

        var sign = Child(root, "PlayerSign", spec.signPosition + lift);
        sign.AddComponent<PlayerSign>();
        AddDriver(root, body, sign, spec);

        if (spec.isTracked) AddBeltGuides(root, spec, wheelObjects);
        AddExhaust(root, spec);
        return root;
    }

    /// <summary>
    /// Specs are drawn around the body's middle; the template's origin is moved to just under the wheels,
    /// so a car placed at a land point stands on it (the run puts a new car at the origin of the land).
    /// </summary>
    public static Vector2 Lift(CarSpec spec) => new(0f, GroundGap - spec.wheelBottom);

    /// <summary>What a ghost of car <paramref name="carId"/> draws: the body, then each wheel, as the car places them.</summary>
    public static IReadOnlyList<GhostPart> GhostParts(int carId)
    {
        var spec = CarSpecs.Get(carId);
        var lift = Lift(spec);
        var parts = new List<GhostPart> { new(spec.bodyArt, lift, Vector2.One, BodyOrder) };
        foreach (var w in spec.wheels)
        {
            float k = w.radius / w.artRadius;
            parts.Add(new GhostPart(w.art, w.position + lift, new Vector2(k, k), w.sortingOrder, w.radius));
        }
        return parts;
    }

    /// <summary>Air between the lowest wheel and the template's origin.</summary>
    public const float GroundGap = 0.03f;

    private static Rigidbody2D AddBody(GameObject go, float mass)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.mass = mass;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        return rb;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 localPosition, float localRotation = 0f)
    {
        var go = new GameObject(name) { layer = CarLayer, tag = parent.tag == "Car" ? "Untagged" : parent.tag };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(localPosition, 0f);
        go.transform.localRotation = localRotation;
        return go;
    }

    private static void AddSprite(GameObject go, string art, int order, int carId)
    {
        var sprite = Resources.Load<Sprite>(art);
        if (sprite == null) Log.Error($"Car {carId}: art '{art}' is missing");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
    }

    /// <summary>An art child, so scaling or offsetting the picture never touches the colliders.</summary>
    private static GameObject AddArt(GameObject parent, string art, int order, int carId, Vector2 offset, float rotation, Vector2 scale)
    {
        var go = Child(parent, "Art", offset, rotation);
        go.tag = "Untagged";
        go.transform.localScale = new Vector3(scale.X, scale.Y, 1f);
        AddSprite(go, art, order, carId);
        return go;
    }

    private static GameObject AddWheel(GameObject root, CarSpec spec, int index)
    {
        var w = spec.wheels[index];
        var go = Child(root, "Wheel_" + index.ToString(CultureInfo.InvariantCulture), w.position + Lift(spec));
        go.tag = "Wheel";
        var rb = AddBody(go, w.mass);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = w.radius;
        go.AddComponent<WheelOnLandCheck>();
        AddFlywheel(go, w);
        float k = w.radius / w.artRadius;
        AddArt(go, w.art, w.sortingOrder, spec.id, Vector2.Zero, 0f, new Vector2(k, k));

        var joint = root.AddComponent<WheelJoint2D>();
        joint.connectedBody = rb;
        joint.anchor = w.position + Lift(spec);
        joint.connectedAnchor = Vector2.Zero;
        joint.suspension = new JointSuspension2D(w.damping, w.frequency, 90f);
        return go;
    }

    /// <summary>
    /// Mass follows the outline's area, which would put a tall cab's centre of mass high; a mass-only
    /// slab along the floor pulls it down between the axles.
    /// </summary>
    private static void AddBallast(GameObject root, CarSpec spec)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue;
        foreach (var p in spec.hull) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); }
        var go = Child(root, "Ballast", new Vector2((minX + maxX) * 0.5f + spec.ballastShift, minY + spec.ballastHeight * 0.5f) + Lift(spec));
        go.layer = MassOnlyLayer;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2((maxX - minX) * 0.8f, spec.ballastHeight);
        box.isTrigger = true;
    }

    /// <summary>
    /// The controller drives a wheel by adding spin each step, so its push on the land is the wheel's
    /// spin inertia times that rate. A plain disc of the wheel's mass is far too light to climb with;
    /// a wider trigger disc on the mass-only layer raises the inertia without touching anything.
    /// </summary>
    private static void AddFlywheel(GameObject wheel, WheelSpec w)
    {
        if (w.inertia <= 1f) return;
        // Two discs of equal density, radii r and q·r: inertia per mass is (1 + q^4) / (1 + q^2) · r²/2.
        float k = w.inertia, u = (k + MathF.Sqrt(k * k - 4f * (1f - k))) * 0.5f;
        var fly = Child(wheel, "Flywheel", Vector2.Zero);
        fly.tag = "Untagged";
        fly.layer = MassOnlyLayer;
        var disc = fly.AddComponent<CircleCollider2D>();
        disc.radius = w.radius * MathF.Sqrt(u);
        disc.isTrigger = true;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;

    private static HingeJoint2D Hinge(GameObject go, Rigidbody2D to, Vector2 anchor, float min, float max)
    {
        var h = go.AddComponent<HingeJoint2D>();
        h.connectedBody = to;
        h.anchor = anchor;
        h.limits = new JointAngleLimits2D(min, max);
        h.useLimits = true;
        return h;
    }

    /// <summary>
    /// Torso on a hip hinge, head on a neck hinge below it (so a crash can find the body joint by walking
    /// up from the head), and hand and leg pinned to the car at the grip and the hip.
    /// </summary>
    private static void AddDriver(GameObject root, Rigidbody2D body, GameObject sign, CarSpec spec)
    {
        var d = spec.driver;
        float s = d.scale;
        var origin = spec.signPosition;
        var scale = new Vector2(s, s);

        var torso = Child(sign, "Torso", d.hip - origin, d.lean);
        torso.tag = "PlayerBody";
        var torsoBody = AddBody(torso, TorsoMass * s);
        var torsoBox = torso.AddComponent<BoxCollider2D>();
        torsoBox.size = new Vector2(TorsoWidth * s, TorsoHeight * s);
        torsoBox.offset = new Vector2(0f, TorsoHeight * 0.5f * s);
        AddArt(torso, "game/driver_torso", TorsoOrder, spec.id, new Vector2(0f, TorsoHeight * 0.5f * s), 0f, scale);
        Hinge(torso, body, Vector2.Zero, -8f, 8f);

        var head = Child(torso, "Head", new Vector2(0f, (TorsoHeight + NeckToHead) * s));
        head.tag = "PlayerBody";
        AddBody(head, HeadMass * s);
        var headCircle = head.AddComponent<CircleCollider2D>();
        headCircle.radius = HeadRadius * s;
        AddArt(head, "game/driver_head", ArmOrder, spec.id, Vector2.Zero, 0f, scale);
        Hinge(head, torsoBody, new Vector2(0f, -NeckToHead * s), -20f, 20f);
        var headHit = head.AddComponent<PlayerHeadHit>();

        // The forearm reaches from the grip back to the shoulder.
        var shoulder = d.hip + Rotate(new Vector2(0f, ShoulderHeight * s), d.lean);
        var arm = shoulder - d.grip;
        var hand = Child(sign, "Hand", d.grip - origin, AngleOf(arm));
        hand.tag = "PlayerBody";
        AddBody(hand, HandMass * s);
        var handCircle = hand.AddComponent<CircleCollider2D>();
        handCircle.radius = 0.05f * s;
        float armLength = arm.Length();
        AddArt(hand, "game/driver_arm", ArmOrder, spec.id, new Vector2(armLength * 0.5f, 0f), 0f, new Vector2(armLength / 0.30f, s));
        Hinge(hand, body, Vector2.Zero, -12f, 12f);

        var legVector = d.pedal - d.hip;
        float legLength = legVector.Length();
        var leg = Child(sign, "Leg", d.hip - origin, AngleOf(legVector));
        leg.tag = "PlayerBody";
        AddBody(leg, LegMass * s);
        var legBox = leg.AddComponent<BoxCollider2D>();
        legBox.size = new Vector2(legLength, 0.10f * s);
        legBox.offset = new Vector2(legLength * 0.5f, 0f);
        AddArt(leg, "game/driver_leg", DriverBackOrder, spec.id, new Vector2(legLength * 0.5f, 0f), 0f, new Vector2(legLength / 0.36f, s));
        Hinge(leg, body, Vector2.Zero, -10f, 10f);

        headHit.hand = hand;
        headHit.leg = leg;
    }

    public const string BeltMaterial = "game/belt", SmokeSprite = "game/smoke_puff";
    public const int ExhaustOrder = 2, BeltOrder = 5;

    /// <summary>The belt drawing on a child at the body's origin, so its frame is the body's, like the guides and wheels.</summary>
    private static void AddBeltGuides(GameObject root, CarSpec spec, List<GameObject> wheels)
    {
        for (int i = 0; i < spec.beltLeft.Length; i++)
            Child(root, "BeltUpL_" + i.ToString(CultureInfo.InvariantCulture), spec.beltLeft[i] + Lift(spec));
        for (int i = 0; i < spec.beltRight.Length; i++)
            Child(root, "BeltUpR_" + i.ToString(CultureInfo.InvariantCulture), spec.beltRight[i] + Lift(spec));
        var beltGo = Child(root, "Belt", Vector2.Zero);
        beltGo.tag = "Untagged";
        var belt = beltGo.AddComponent<CaterPillarDraw>();
        for (int i = 0; i < spec.beltLeft.Length; i++) belt.leftUpPoints.Add(root.transform.Find("BeltUpL_" + i.ToString(CultureInfo.InvariantCulture))!.gameObject);
        for (int i = 0; i < spec.beltRight.Length; i++) belt.rightUpPoints.Add(root.transform.Find("BeltUpR_" + i.ToString(CultureInfo.InvariantCulture))!.gameObject);
        belt.wheels.AddRange(wheels);
        belt.wheelRadians = spec.wheels[0].radius;
        belt.material = Resources.Load<Material>(BeltMaterial);
        // A band 0.12 thick, a little more of it outside the wheels than inside.
        belt.upOff = new Vector3(0f, 0.05f, 0f);
        belt.bottomOff = new Vector3(0f, 0.07f, 0f);
        belt.sortingOrder = BeltOrder;
    }

    /// <summary>The exhaust at the back of the body: smoke blown backward that drifts up and fades.</summary>
    private static void AddExhaust(GameObject root, CarSpec spec)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in spec.hull) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var go = Child(root, "Exhaust", new Vector2(minX + 0.04f, minY + (maxY - minY) * 0.35f) + Lift(spec));
        go.tag = "Untagged";
        var ps = go.AddComponent<ParticleEmitter>();
        ps.sprite = Resources.Load<Sprite>(SmokeSprite);
        ps.rate = 0f;
        ps.lifetime = 0.8f;
        ps.speed = 1.4f;
        ps.speedVariation = 0.35f;
        ps.direction = new Vector2(-1f, 0.25f);
        ps.spread = 30f;
        ps.startSize = 0.24f;
        ps.endSize = 0.75f;
        ps.gravity = new Vector2(0f, 0.8f);
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.worldSpace = true;
        ps.maxParticles = 64;
        ps.sortingOrder = ExhaustOrder;
        go.AddComponent<CarWeiqi>();
    }
}
