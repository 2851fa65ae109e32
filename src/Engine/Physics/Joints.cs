using System.Globalization;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using static VantrelRally.Engine.PhysicsMath;

namespace VantrelRally.Engine;

/// <summary>
/// Base of joints. The joint ties the rigidbody on its own object (or the nearest one above) to
/// <see cref="connectedBody"/>, or to a fixed world point when that is null. A disabled joint is out
/// of the world. The joint is built at the start of the next physics step, so set it up freely after
/// adding or cloning it.
/// </summary>
public abstract class Joint2D : Behaviour
{
    private Rigidbody2D? _connectedBody;
    private bool _enableCollision;

    [NonSerialized] internal Joint? joint;
    [NonSerialized] internal bool dirty;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool reportedProblem;

    public Rigidbody2D? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; MarkDirty(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; MarkDirty(); }
    }

    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>() ?? gameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>True while the joint acts in the world.</summary>
    public bool isActive => joint?.World != null;

    /// <summary>Force the joint applied in the last step, newtons.</summary>
    public Vector2 reactionForce => joint?.World != null ? ToN(joint.GetReactionForce(1f / Time.fixedDeltaTime)) : Vector2.Zero;
    public float reactionTorque => joint?.World != null ? joint.GetReactionTorque(1f / Time.fixedDeltaTime) : 0f;

    internal void MarkDirty()
    {
        if (!registered) return;
        dirty = true;
        reportedProblem = false;
        Physics2D.jointsDirty = true;
    }

    internal override void EngineOnEnable() => Physics2D.AddJoint(this);
    internal override void EngineOnDisable() => Physics2D.RemoveJoint(this);
    internal override void EngineOnDestroy() { Physics2D.RemoveJoint(this); joint = null; }

    /// <summary>Creates the library joint between <paramref name="own"/> and <paramref name="other"/> (a connected body or the world's ground).</summary>
    internal abstract Joint Create(Body own, Body other, Rigidbody2D? connected);

    internal void ReportOnce(string message)
    {
        if (reportedProblem) return;
        reportedProblem = true;
        Log.Error($"{GetType().Name} on '{gameObject.name}': {message}");
    }
}

/// <summary>A joint with an anchor on its own body and one on the connected body (or in the world).</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;

    /// <summary>Anchor in the own body's local frame, metres.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set { _anchor = value; MarkDirty(); }
    }

    /// <summary>
    /// Anchor in the connected body's local frame, or a world point without a connected body.
    /// Setting it turns <see cref="autoConfigureConnectedAnchor"/> off.
    /// </summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; MarkDirty(); }
    }

    /// <summary>When on, the connected anchor is placed where the own anchor is when the joint is built.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; MarkDirty(); }
    }

    /// <summary>Resolves the connected anchor (auto mode) against the bodies as they are now.</summary>
    internal Vector2 ResolveConnectedAnchor(Body own, Body other)
    {
        if (_autoConfigureConnectedAnchor)
        {
            var world = own.GetWorldPoint(ToA(_anchor));
            _connectedAnchor = ToN(other.GetLocalPoint(world));
        }
        return _connectedAnchor;
    }
}

/// <summary>A pin: the bodies turn freely about the anchors, optionally within limits or driven by a motor.</summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    private bool _useLimits;
    private JointAngleLimits2D _limits;
    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; if (joint is RevoluteJoint r) r.LimitEnabled = value; }
    }

    /// <summary>Degrees of <see cref="jointAngle"/> allowed; min must not exceed max.</summary>
    public JointAngleLimits2D limits
    {
        get => _limits;
        set
        {
            if (!float.IsFinite(value.min) || !float.IsFinite(value.max) || value.min > value.max)
                throw new ArgumentOutOfRangeException(nameof(limits), string.Create(CultureInfo.InvariantCulture, $"{value.min}..{value.max}"), "hinge limits must be finite with min <= max");
            _limits = value;
            if (joint is RevoluteJoint r) r.SetLimits(value.min * Deg2Rad, value.max * Deg2Rad);
        }
    }

    public bool useMotor
    {
        get => _useMotor;
        set { _useMotor = value; if (joint is RevoluteJoint r) r.MotorEnabled = value; }
    }

    public JointMotor2D motor
    {
        get => _motor;
        set
        {
            CheckMotor(value);
            _motor = value;
            if (joint is RevoluteJoint r) { r.MotorSpeed = value.motorSpeed * Deg2Rad; r.MaxMotorTorque = value.maxMotorTorque; }
        }
    }

    /// <summary>Own body's rotation relative to the connected one since the joint was built, degrees.</summary>
    public float jointAngle => joint is RevoluteJoint r && r.World != null ? r.JointAngle * Rad2Deg : 0f;
    public float jointSpeed => joint is RevoluteJoint r && r.World != null ? r.JointSpeed * Rad2Deg : 0f;

    internal static void CheckMotor(JointMotor2D m)
    {
        if (!float.IsFinite(m.motorSpeed) || !float.IsFinite(m.maxMotorTorque) || m.maxMotorTorque < 0)
            throw new ArgumentOutOfRangeException(nameof(motor), "motor speed must be finite and max torque a finite number >= 0");
    }

    internal override Joint Create(Body own, Body other, Rigidbody2D? connected)
    {
        var ca = ResolveConnectedAnchor(own, other);
        // The connected side is body A so the joint angle is the own body's turn.
        var r = new RevoluteJoint(other, own, ToA(ca), ToA(anchor), false)
        {
            CollideConnected = enableCollision,
            LimitEnabled = _useLimits,
            MotorEnabled = _useMotor,
            MotorSpeed = _motor.motorSpeed * Deg2Rad,
            MaxMotorTorque = _motor.maxMotorTorque,
        };
        r.SetLimits(_limits.min * Deg2Rad, _limits.max * Deg2Rad);
        return r;
    }
}

/// <summary>A wheel on a sprung axis: the connected body (the wheel) slides along the suspension and spins freely or by motor.</summary>
public sealed class WheelJoint2D : AnchoredJoint2D
{
    public const float DefaultFrequency = 2f;

    private JointSuspension2D _suspension = new(0.7f, DefaultFrequency, 90f);
    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);

    /// <summary>Spring of the axis. A frequency of 0 or less is refused (it would mean no spring at all).</summary>
    public JointSuspension2D suspension
    {
        get => _suspension;
        set
        {
            if (!float.IsFinite(value.frequency) || value.frequency <= 0)
                throw new ArgumentOutOfRangeException(nameof(suspension), value.frequency.ToString(CultureInfo.InvariantCulture), "suspension frequency must be a finite number > 0");
            if (!float.IsFinite(value.dampingRatio) || value.dampingRatio < 0)
                throw new ArgumentOutOfRangeException(nameof(suspension), value.dampingRatio.ToString(CultureInfo.InvariantCulture), "suspension damping ratio must be a finite number >= 0");
            if (!float.IsFinite(value.angle))
                throw new ArgumentOutOfRangeException(nameof(suspension), "suspension angle must be finite");
            bool axisChanged = value.angle != _suspension.angle;
            _suspension = value;
            if (joint is WheelJoint w)
            {
                w.Frequency = value.frequency;
                w.DampingRatio = value.dampingRatio;
                if (axisChanged) MarkDirty();
            }
        }
    }

    public bool useMotor
    {
        get => _useMotor;
        set { _useMotor = value; if (joint is WheelJoint w) w.MotorEnabled = value; }
    }

    /// <summary>Motor speed is the wheel's spin relative to the own body, degrees per second.</summary>
    public JointMotor2D motor
    {
        get => _motor;
        set
        {
            HingeJoint2D.CheckMotor(value);
            _motor = value;
            if (joint is WheelJoint w) { w.MotorSpeed = value.motorSpeed * Deg2Rad; w.MaxMotorTorque = value.maxMotorTorque; }
        }
    }

    /// <summary>How far the wheel sits along the axis from its rest point, metres.</summary>
    public float jointTranslation => joint is WheelJoint w && w.World != null ? w.JointTranslation : 0f;
    public float jointSpeed => joint is WheelJoint w && w.World != null ? w.JointSpeed * Rad2Deg : 0f;

    internal override Joint Create(Body own, Body other, Rigidbody2D? connected)
    {
        var ca = ResolveConnectedAnchor(own, other);
        float axisAngle = own.Rotation + _suspension.angle * Deg2Rad;
        var axis = new nkast.Aether.Physics2D.Common.Vector2(MathF.Cos(axisAngle), MathF.Sin(axisAngle));
        var w = new WheelJoint(own, other, ToA(ca), axis, false)
        {
            LocalAnchorA = ToA(anchor),
            LocalAnchorB = ToA(ca),
            CollideConnected = enableCollision,
            Frequency = _suspension.frequency > 0 ? _suspension.frequency : DefaultFrequency,
            DampingRatio = _suspension.dampingRatio,
            MotorEnabled = _useMotor,
            MotorSpeed = _motor.motorSpeed * Deg2Rad,
            MaxMotorTorque = _motor.maxMotorTorque,
        };
        return w;
    }
}
