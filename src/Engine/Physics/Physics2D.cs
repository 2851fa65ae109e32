using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;

namespace VantrelRally.Engine;

/// <summary>
/// The 2D physics world over Aether: gravity, the layer collision matrix, queries, and the world
/// step inside each fixed step followed by that step's contact and trigger callbacks.
/// </summary>
public static partial class Physics2D
{
    public const int AllLayers = -1;
    internal const float DefaultFriction = 0.4f;
    private const float MaxRayLength = 10_000f;

    private static readonly Vector2 DefaultGravity = new(0, -9.81f);
    private static Vector2 _gravity = DefaultGravity;
    private static World? _world;
    private static Body? _ground;
    private static SolverIterations _iterations = DefaultIterations();

    // Layers: bit j of _collides[i] is set when layer i collides with layer j.
    private static readonly uint[] _collides = NewMatrix();

    private static readonly List<Rigidbody2D> _bodies = new(64);
    private static readonly List<Collider2D> _colliders = new(128);
    private static readonly List<Collider2D> _pending = new(32);
    private static readonly List<Joint2D> _joints = new(32);
    private static readonly List<Shape> _shapeScratch = new(8);
    private static readonly List<Collider2D> _colliderScratch = new(16);
    internal static bool jointsDirty;
    private static bool _bodiesUnsorted;
    private static int _nextContactId;

    public static Vector2 gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(gravity), "gravity must be finite");
            _gravity = value;
            if (_world != null) _world.Gravity = ToA(value);
        }
    }

    public static int velocityIterations
    {
        get => _iterations.VelocityIterations;
        set => _iterations.VelocityIterations = Math.Max(1, value);
    }

    public static int positionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>Whether ray casts and point queries report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run so far in this world.</summary>
    public static int stepCount { get; private set; }

    internal static World world => _world ?? CreateWorld();

    internal static Body ground
    {
        get
        {
            if (_ground == null) CreateWorld();
            return _ground!;
        }
    }

    // The world and its static ground body come into being together, on first use.
    private static World CreateWorld()
    {
        _world = new World(ToA(_gravity));
        _ground = new Body { Tag = "ground" };
        _world.Add(_ground);
        return _world;
    }

    /// <summary>
    /// A new, empty world when nothing is left in the old one (a scene's start): what ran before then
    /// cannot change the order contacts are found and solved in, so a run replays the same after any
    /// other. Gravity, layers and iterations stay. False (nothing changed) while anything is in the world.
    /// </summary>
    public static bool RenewIfEmpty()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _pending.Count > 0 || _joints.Count > 0) return false;
        ResetContacts();
        _shapeScratch.Clear();
        _colliderScratch.Clear();
        _world = null;
        _ground = null;
        _nextContactId = 0;
        return true;
    }

    internal static void ResetWorld()
    {
        ResetContacts();
        _bodies.Clear();
        _colliders.Clear();
        _pending.Clear();
        _joints.Clear();
        _shapeScratch.Clear();
        _colliderScratch.Clear();
        jointsDirty = false;
        _bodiesUnsorted = false;
        _world = null;
        _ground = null;
        _gravity = DefaultGravity;
        _iterations = DefaultIterations();
        queriesHitTriggers = true;
        Array.Fill(_collides, uint.MaxValue);
        stepCount = 0;
        continuousStepCount = 0;
        continuousSteps = ContinuousSteps.WhenNeeded;
        _nextContactId = 0;
    }

    private static SolverIterations DefaultIterations() => new()
    {
        VelocityIterations = 8,
        PositionIterations = 3,
        TOIVelocityIterations = 8,
        TOIPositionIterations = 20,
        AutoClearForces = true,
    };

    // Counts for tests and diagnostics.
    internal static int bodyCount => _bodies.Count;
    internal static int colliderCount => _colliders.Count;
    internal static int worldBodyCount => _world?.BodyList.Count ?? 0;
    internal static int worldJointCount => _world?.JointList.Count ?? 0;
}
