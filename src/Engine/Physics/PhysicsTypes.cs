using System.Globalization;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

public enum RigidbodyInterpolation2D { None, Interpolate }

public enum CollisionDetectionMode2D { Discrete, Continuous }

/// <summary>Surface properties shared by colliders and bodies.</summary>
public sealed class PhysicsMaterial2D
{
    private float _friction = 0.4f;
    private float _bounciness;

    public string name { get; set; }

    /// <summary>Coulomb friction, 0 or more (mixed by geometric mean).</summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(friction), value.ToString(CultureInfo.InvariantCulture), "friction must be a finite number >= 0");
            _friction = value;
        }
    }

    /// <summary>Restitution 0..1 (the larger of the two wins).</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(bounciness), value.ToString(CultureInfo.InvariantCulture), "bounciness must be a finite number >= 0");
            _bounciness = value;
        }
    }

    public PhysicsMaterial2D(string name = "") => this.name = name ?? "";

    public PhysicsMaterial2D(string name, float friction, float bounciness) : this(name)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public override string ToString() => $"{name} (PhysicsMaterial2D)";
}

/// <summary>One point of a contact: where, the surface normal pointing toward the receiver, and the solver impulses.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Points from the other collider toward the one that receives the callback.</summary>
    public Vector2 normal;
    public float normalImpulse;
    public float tangentImpulse;
}

/// <summary>Result of a ray cast; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

public struct JointAngleLimits2D
{
    /// <summary>Degrees.</summary>
    public float min;
    /// <summary>Degrees.</summary>
    public float max;
    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

public struct JointMotor2D
{
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float motorSpeed;
    /// <summary>Newton-metres.</summary>
    public float maxMotorTorque;
    public JointMotor2D(float motorSpeed, float maxMotorTorque) { this.motorSpeed = motorSpeed; this.maxMotorTorque = maxMotorTorque; }
}

public struct JointSuspension2D
{
    public float dampingRatio;
    /// <summary>Hertz; must be above 0 (0 would mean no spring at all).</summary>
    public float frequency;
    /// <summary>Degrees in the frame of the joint's own body; 90 is that body's up.</summary>
    public float angle;
    public JointSuspension2D(float dampingRatio, float frequency, float angle) { this.dampingRatio = dampingRatio; this.frequency = frequency; this.angle = angle; }
}

internal static class PhysicsMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec ToA(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToN(AVec v) => new(v.X, v.Y);

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
