/*
 * Couples a game object's transform to an Aether Body and keeps the two in agreement. Settings
 * live in private fields, so they can be chosen before a Body exists; CreateOrRestoreBody applies
 * them when the body joins the world, and later changes are pushed by the setters. Pose flows both
 * ways: PullTransform carries transform edits into the body, found by comparing the transform's
 * version with syncedVersion, while Teleport and WritePose write poses back. Public angles are
 * degrees and the Body's are radians, so conversion happens here.
 */
using System.Globalization;
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;

namespace VantrelRally.Engine;

/// <summary>
/// A rigid body. Its colliders are those on its object and on descendants without a body of their
/// own. Metres, kilograms, seconds; angles in degrees, counter-clockwise positive.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _simulated = true;
    private bool _freezeRotation;
    private RigidbodyInterpolation2D _interpolation;
    private CollisionDetectionMode2D _collisionDetectionMode;
    private PhysicsMaterial2D? _sharedMaterial;

    /// <summary>
    /// Null until CreateOrRestoreBody first runs and again after destruction. It can exist while
    /// inWorld is false, so members that need a simulated body test both.
    /// </summary>
    [NonSerialized] internal Body? body;
    [NonSerialized] internal bool inWorld;
    [NonSerialized] internal readonly List<Collider2D> colliders = new(2);
    /// <summary>
    /// The transform's version when body and transform last agreed; a different value tells
    /// PullTransform that something else moved the transform.
    /// </summary>
    [NonSerialized] internal int syncedVersion = -1;
    /// <summary>
    /// Earlier pose, with prevAngle in radians. Creation, teleport and pull set it equal to the new
    /// pose, so no movement remains between the two.
    /// </summary>
    [NonSerialized] internal Vector2 prevPosition;
    [NonSerialized] internal float prevAngle;
    [NonSerialized] internal Vector2 preStepVelocity;
    [NonSerialized] internal float preStepAngularVelocity;
    [NonSerialized] internal int depth;
    [NonSerialized] internal bool movedByGame;
    /// <summary>
    /// Limits the spin warning in angularVelocity to one per component.
    /// </summary>
    [NonSerialized] private bool _warnedSpin;
    [NonSerialized] internal bool hasMoveTarget;
    [NonSerialized] internal Vector2 moveTarget;
    [NonSerialized] internal bool hasRotateTarget;
    [NonSerialized] internal float rotateTarget;
    [NonSerialized] internal bool restoreVelocity;
    [NonSerialized] internal Vector2 velocityBeforeMove;
    [NonSerialized] internal float angularVelocityBeforeMove;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            // Leaving early on an unchanged type spares the body the contact loss that a type
            // change brings.
            if (_bodyType == value) return;
            _bodyType = value;
            if (body != null)
            {
                body.BodyType = ToAether(value);
                ApplyMass();
                // The library drops the body's contacts on a type change; find them again now so
                // touching pairs carry on instead of ending for a step.
                if (inWorld)
                {
                    var p = body.Position;
                    body.SetTransform(ref p, body.Rotation);
                }
            }
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        // Setting false gives Dynamic whatever the type was, so a Static body becomes dynamic too.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Kilograms; the colliders' shapes only decide the centre of mass and how mass spreads for inertia.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(mass), value.ToString(CultureInfo.InvariantCulture), "mass must be a finite number > 0");
            _mass = value;
            // The new mass also needs a new inertia, so ApplyMass recomputes both instead of
            // writing Mass alone.
            if (body != null) ApplyMass();
        }
    }

    /// <summary>Multiplier of world gravity for this body (0 floats, 2 falls twice as hard).</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(gravityScale), "gravityScale must be finite");
            _gravityScale = value;
            // Only the zero case reaches the library body, as IgnoreGravity; the factor itself is
            // just stored here.
            if (body != null) body.IgnoreGravity = value == 0f;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(drag), "drag must be a finite number >= 0");
            _drag = value;
            if (body != null) body.LinearDamping = value;
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(angularDrag), "angularDrag must be a finite number >= 0");
            _angularDrag = value;
            if (body != null) body.AngularDamping = value;
        }
    }

    /// <summary>False takes the body and its colliders out of the simulation (contacts end) without forgetting its state.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            // Outside the world only the field changes; CreateOrRestoreBody copies it to Enabled
            // on joining.
            if (body != null && inWorld) body.Enabled = value;
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            // ApplyMass writes inertia only while rotation is free, so it must run again after
            // unfreezing.
            if (body != null) { body.FixedRotation = value; ApplyMass(); }
        }
    }

    /// <summary>Interpolate draws the body between its last two steps (smooth at any frame rate).</summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    /// <summary>
    /// Continuous marks the library body as a bullet, which makes it sweep against other moving
    /// dynamic bodies too, at extra cost.
    /// </summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (body != null) body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>Material of the body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            // Colliders do not watch this property, so each one must reapply its material when it
            // changes. Null is accepted.
            for (int i = 0; i < colliders.Count; i++) colliders[i].ApplyMaterial();
        }
    }

    public Vector2 position
    {
        get
        {
            // Pulling first means a transform edit made since the last sync is already in the
            // value read.
            PullTransform();
            if (body != null) return ToN(body.Position);
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(position), "position must be finite");
            // Without a body the transform alone holds the pose. Its z is kept, since physics has
            // only x and y.
            if (body == null) { transform.position = new Vector3(value.X, value.Y, transform.position.Z); return; }
            Teleport(value, body.Rotation);
        }
    }

    /// <summary>Degrees, counter-clockwise, not wrapped (two full turns read 720).</summary>
    public float rotation
    {
        get { PullTransform(); return body != null ? body.Rotation * Rad2Deg : transform.rotation; }
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(rotation), "rotation must be finite");
            if (body == null) { transform.rotation = value; return; }
            Teleport(ToN(body.Position), value * Deg2Rad);
        }
    }

    /// <summary>Metres per second.</summary>
    public Vector2 velocity
    {
        // With no body the velocity reads zero, and the setter checks the value but stores
        // nothing.
        get => body != null ? ToN(body.LinearVelocity) : Vector2.Zero;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(velocity), "velocity must be finite");
            if (body != null) body.LinearVelocity = ToA(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Rad2Deg : 0f;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(angularVelocity), "angularVelocity must be finite");
            // One step turns a body at most 90°: faster spin is silently capped by the solver.
            if (!_warnedSpin && MathF.Abs(value) * Time.fixedDeltaTime > 90f)
            {
                // The warning does not stop the assignment below. With a 0.02 s step the threshold
                // is 90 / 0.02 = 4500 degrees per second.
                _warnedSpin = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Rigidbody2D on '{gameObject.name}': {value:0} deg/s is more than one {Time.fixedDeltaTime:0.###} s step can turn (90°); the spin will be capped"));
            }
            if (body != null) body.AngularVelocity = value * Deg2Rad;
        }
    }

    /// <summary>
    /// Measured about the body's local origin, not its centre of mass; ApplyMass relies on this
    /// when it subtracts the offset term. Reads 0 without a body.
    /// </summary>
    public float inertia => body?.Inertia ?? 0f;
    public Vector2 centerOfMass => body != null ? ToN(body.LocalCenter) : Vector2.Zero;
    public Vector2 worldCenterOfMass => body != null ? ToN(body.WorldCenter) : position;
    public int attachedColliderCount => colliders.Count;

    /// <summary>
    /// Acts at the centre of mass, so it adds no spin. Calls made while the body is outside the
    /// world are dropped, not queued.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || !inWorld) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(ToA(force), body.WorldCenter);
        else body.ApplyLinearImpulse(ToA(force));
    }

    /// <summary>
    /// The position is a world point. Off-centre pushes also turn the body: (0, 10) applied 2 m to
    /// the right of the centre of mass adds 20 N·m counter-clockwise.
    /// </summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || !inWorld) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(ToA(force), ToA(position));
        else body.ApplyLinearImpulse(ToA(force), ToA(position));
    }

    /// <summary>
    /// Turns the vector from body axes to world axes, without any offset, then hands over to
    /// AddForce, which makes the inWorld check. On a body rotated by 90°, (1, 0) pushes along (0,
    /// 1).
    /// </summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null) return;
        AddForce(ToN(body.GetWorldVector(ToA(force))), mode);
    }

    /// <summary>Newton-metres (Force) or N·m·s (Impulse), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || !inWorld) return;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque);
        else body.ApplyAngularImpulse(torque);
    }

    /// <summary>Kinematic-friendly move: the body travels to the point during the next step.</summary>
    public void MovePosition(Vector2 target)
    {
        // Only records the request; body and transform stay put here, and a second call replaces
        // the first target.
        hasMoveTarget = true;
        moveTarget = target;
    }

    /// <summary>
    /// Kept in degrees and separate from the position target, so either can be requested alone.
    /// </summary>
    public void MoveRotation(float angleDegrees)
    {
        hasRotateTarget = true;
        rotateTarget = angleDegrees;
    }

    public void Sleep() { if (body != null) body.Awake = false; }
    public void WakeUp() { if (body != null) body.Awake = true; }
    public bool IsAwake() => body != null && inWorld && body.Awake;
    /// <summary>
    /// Also true when there is no body or it is outside the world, because it is the plain negation
    /// of IsAwake.
    /// </summary>
    public bool IsSleeping() => !IsAwake();

    /// <summary>World point to this body's local frame.</summary>
    public Vector2 GetPoint(Vector2 worldPoint) => PullThen() ? ToN(body!.GetLocalPoint(ToA(worldPoint))) : transform.InverseTransformPoint(worldPoint);
    /// <summary>
    /// Joins the sync and the null test in one expression, so point conversions use the current
    /// pose and otherwise fall back to the transform.
    /// </summary>
    private bool PullThen() { PullTransform(); return body != null; }

    /// <summary>Local point of this body to world space.</summary>
    public Vector2 GetRelativePoint(Vector2 localPoint) => PullThen() ? ToN(body!.GetWorldPoint(ToA(localPoint))) : transform.TransformPoint(localPoint);

    /// <summary>
    /// Adds the spin's share to the linear velocity: a body turning in place at 180 degrees per
    /// second moves a point 1 m from its centre of mass at about 3.14 m/s.
    /// </summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => body != null ? ToN(body.GetLinearVelocityFromWorldPoint(ToA(worldPoint))) : Vector2.Zero;

    // ---- engine side --------------------------------------------------------------------

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal override void EngineOnEnable() => Physics2D.AddBody(this);
    internal override void EngineOnDisable() => Physics2D.RemoveBody(this);
    /// <summary>
    /// Removal comes first, while the reference is still set; afterwards the members here take
    /// their no-body paths.
    /// </summary>
    internal override void EngineOnDestroy() { Physics2D.RemoveBody(this); body = null; }

    internal void CreateOrRestoreBody(World world)
    {
        var t = transform;
        var p = t.position;
        float angle = t.rotation * Deg2Rad;
        // An existing Body is reused when the component is enabled again; Tag leads from the
        // library body back to this component.
        body ??= new Body { Tag = this };
        // Pose first while outside the world (plain field writes), then join, then the rest.
        body.Position = new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y);
        body.Rotation = angle;
        world.Add(body);
        body.BodyType = ToAether(_bodyType);
        // A reused body may still carry its old motion, so each entry into the world starts at
        // rest.
        body.LinearVelocity = default;
        body.AngularVelocity = 0;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = _gravityScale == 0f;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        body.Enabled = _simulated;
        body.Awake = true;
        inWorld = true;
        // The transform's pose was just copied in, so recording its version keeps the next
        // PullTransform from teleporting the body again.
        syncedVersion = t.version;
        prevPosition = new Vector2(p.X, p.Y);
        prevAngle = angle;
        // Must follow the BodyType and FixedRotation settings, since ApplyMass returns early for
        // non-dynamic bodies and skips inertia when rotation is frozen.
        ApplyMass();
    }

    /// <summary>Sets the mass to the chosen value while keeping the shapes' mass distribution.</summary>
    internal void ApplyMass()
    {
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        // Recomputes mass, centre and inertia from the shapes, giving a fresh base so that
        // repeated calls do not scale an already scaled inertia.
        body.ResetMassData();
        float m0 = body.Mass;
        var lc = body.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float iOrigin = body.Inertia;
        // Parallel axis theorem: moves inertia from the local origin to the centre of mass, where
        // it scales directly with mass. With m0 = 2, centre (1, 0) and iOrigin = 3, iCenter is 1.
        float iCenter = iOrigin - m0 * lc2;
        body.Mass = _mass;
        if (!_freezeRotation)
        {
            // Continuing that example, a chosen mass of 6 gives scaled = 3, and 3 + 6 × 1 = 9 is
            // written back about the origin. The fallback is a disc of radius 0.5 m, so a mass of
            // 1 gets 0.125.
            float scaled = iCenter > 0 && m0 > 0 ? iCenter * (_mass / m0) : 0.5f * _mass * 0.25f;   // no area shapes: a small disc
            body.Inertia = scaled + _mass * lc2;
        }
    }

    /// <summary>
    /// Moves body, previous pose and transform together. A body outside the world gets plain
    /// property writes instead of the world-aware call.
    /// </summary>
    internal void Teleport(Vector2 pos, float angleRadians)
    {
        if (body == null) return;
        var ap = ToA(pos);
        if (inWorld) body.SetTransformIgnoreContacts(ref ap, angleRadians);
        else { body.Position = ap; body.Rotation = angleRadians; }
        prevPosition = pos;
        prevAngle = angleRadians;
        WritePose(pos, angleRadians);
        // Read after WritePose, because that write changes the version; reading it earlier would
        // make our own write look like a game move.
        syncedVersion = transform.version;
        if (inWorld) body.Awake = true;
    }

    /// <summary>Game code moved the transform since we last wrote it: the body follows (a teleport).</summary>
    internal void PullTransform()
    {
        var t = transform;
        // Does nothing outside the world, where CreateOrRestoreBody will read the transform afresh
        // on joining.
        if (body == null || !inWorld || t.version == syncedVersion) return;
        var p = t.position;
        var ap = new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y);
        float a = t.rotation * Deg2Rad;
        body.SetTransformIgnoreContacts(ref ap, a);
        body.Awake = true;
        prevPosition = new Vector2(p.X, p.Y);
        prevAngle = a;
        syncedVersion = t.version;
    }

    /// <summary>
    /// Leaves syncedVersion alone, so a caller must record the new version afterwards, as Teleport
    /// does.
    /// </summary>
    internal void WritePose(Vector2 pos, float angleRadians)
    {
        var t = transform;
        t.position = new Vector3(pos.X, pos.Y, t.position.Z);
        t.rotation = angleRadians * Rad2Deg;
    }
}
