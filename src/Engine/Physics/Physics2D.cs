using System.Globalization;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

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

    // ---- layers -------------------------------------------------------------------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.cachedLayer == layer1 || c.cachedLayer == layer2) ApplyFilter(c);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)_collides[layer]);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer.ToString(CultureInfo.InvariantCulture), "layers are 0-31");
    }

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static void ApplyFilter(Collider2D c)
    {
        int layer = c.gameObject.layer;
        c.cachedLayer = layer;
        var cat = (Category)unchecked((int)(1u << layer));
        var mask = (Category)unchecked((int)_collides[layer]);
        var list = c.fixtures;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (f.Body == null) continue;
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
        }
    }

    // ---- queries ------------------------------------------------------------------------

    private static RaycastHit2D _rayHit;
    private static int _rayMask;
    private static Vector2 _rayOrigin;
    private static float _rayLength;
    private static readonly RayCastReportFixtureDelegate RayCallback = OnRayHit;

    /// <summary>Closest hit along the ray within <paramref name="distance"/> metres (shapes containing the origin are not hit).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            throw new ArgumentOutOfRangeException(nameof(origin), "ray origin and direction must be finite");
        float len = direction.Length();
        if (len < 1e-9f || distance <= 0) return default;
        if (float.IsNaN(distance) || distance > MaxRayLength) distance = MaxRayLength;
        var end = origin + direction / len * distance;
        _rayHit = default;
        _rayMask = layerMask;
        _rayOrigin = origin;
        _rayLength = distance;
        world.RayCast(RayCallback, ToA(origin), ToA(end));
        var hit = _rayHit;
        _rayHit = default;
        return hit;
    }

    private static float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || c.destroyed) return -1f;
        if ((_rayMask & (1 << c.cachedLayer)) == 0 || (fixture.IsSensor && !queriesHitTriggers)) return -1f;
        _rayHit = new RaycastHit2D
        {
            collider = c,
            point = ToN(point),
            normal = ToN(normal),
            fraction = fraction,
            distance = fraction * _rayLength,
        };
        return fraction;   // clip: keep looking for something closer
    }

    private static Collider2D? _pointHit;
    private static AVec _pointQuery;
    private static int _pointMask;
    private static readonly QueryReportFixtureDelegate PointCallback = OnPointQuery;

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        _pointHit = null;
        _pointQuery = ToA(point);
        _pointMask = layerMask;
        var d = new AVec(0.001f, 0.001f);
        var box = new AABB(_pointQuery - d, _pointQuery + d);
        world.QueryAABB(PointCallback, ref box);
        var hit = _pointHit;
        _pointHit = null;
        return hit;
    }

    private static bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || c.destroyed) return true;
        if ((_pointMask & (1 << c.cachedLayer)) == 0 || (fixture.IsSensor && !queriesHitTriggers)) return true;
        if (!fixture.TestPoint(ref _pointQuery)) return true;
        _pointHit = c;
        return false;
    }

    // ---- registration -------------------------------------------------------------------

    internal static void AddBody(Rigidbody2D rb)
    {
        var w = world;
        if (rb.inWorld) return;
        rb.CreateOrRestoreBody(w);
        _bodies.Add(rb);
        _bodiesUnsorted = true;
        // Colliders that now belong to this body (its own, waiting ones, ones that sat on a body above).
        _colliderScratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.attached == rb) continue;
            if (c.gameObject.GetComponentInParent<Rigidbody2D>() == rb) _colliderScratch.Add(c);
        }
        for (int i = 0; i < _colliderScratch.Count; i++) Build(_colliderScratch[i]);
        _colliderScratch.Clear();
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].joint == null) { _joints[i].dirty = true; jointsDirty = true; }
    }

    internal static void RemoveBody(Rigidbody2D rb)
    {
        if (!rb.inWorld || rb.body == null) return;
        var body = rb.body;
        // Our own joints first, so none is left pointing at a body that has left.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.joint != null && (j.joint.BodyA == body || j.joint.BodyB == body))
            {
                DropJoint(j);
                j.dirty = true;
                jointsDirty = true;
            }
        }
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.colliders);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            Detach(c);
            // Still live (only the body went): it moves to whatever carries it now.
            if (c.registered && !c.destroyed) QueuePending(c);
        }
        _colliderScratch.Clear();
        rb.colliders.Clear();
        if (body.World != null) body.World.Remove(body);
        rb.inWorld = false;
        _bodies.Remove(rb);
    }

    internal static void AddCollider(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.contactId = ++_nextContactId;
        _colliders.Add(c);
        Build(c);
    }

    internal static void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        Detach(c);
        if (c.ownBody != null && c.ownBodyInWorld)
        {
            c.ownBody.World?.Remove(c.ownBody);
            c.ownBodyInWorld = false;
        }
        _colliders.Remove(c);
        if (c.pending) { c.pending = false; _pending.Remove(c); }
    }

    /// <summary>Rebuilds a collider's shapes after a setting changed; a new identity ends its contacts.</summary>
    internal static void Refresh(Collider2D c, bool newIdentity)
    {
        if (!c.registered) return;
        if (newIdentity) c.contactId = ++_nextContactId;
        Build(c);
    }

    private static void QueuePending(Collider2D c)
    {
        if (c.pending) return;
        c.pending = true;
        _pending.Add(c);
    }

    private static void Detach(Collider2D c)
    {
        c.DetachFixtures();
        var rb = c.attached;
        c.attached = null;
        if (rb != null)
        {
            rb.colliders.Remove(c);
            if (rb.inWorld && !rb.destroyed) rb.ApplyMass();
        }
    }

    /// <summary>Puts the collider's shapes on the body that carries it now.</summary>
    private static void Build(Collider2D c)
    {
        Detach(c);
        var w = world;
        var rb = c.gameObject.GetComponentInParent<Rigidbody2D>();
        Body target;
        if (rb != null)
        {
            if (!rb.inWorld || rb.body == null) { QueuePending(c); return; }
            if (c.ownBody != null && c.ownBodyInWorld) { w.Remove(c.ownBody); c.ownBodyInWorld = false; }
            target = rb.body;
        }
        else
        {
            var t = c.transform;
            var p = t.position;
            var s = t.lossyScale;
            c.ownBody ??= new Body { Tag = c };
            if (!c.ownBodyInWorld)
            {
                c.ownBody.Position = new AVec(p.X, p.Y);
                c.ownBody.Rotation = t.rotation * Deg2Rad;
                w.Add(c.ownBody);
                c.ownBodyInWorld = true;
            }
            else
            {
                var ap = new AVec(p.X, p.Y);
                c.ownBody.SetTransformIgnoreContacts(ref ap, t.rotation * Deg2Rad);
            }
            c.syncedVersion = t.version;
            c.syncedScale = new Vector2(s.X, s.Y);
            target = c.ownBody;
        }
        if (c.pending) { c.pending = false; _pending.Remove(c); }

        c.AttachFixtures(target, new ShapeMapper(c, rb), _shapeScratch);
        if (rb != null)
        {
            c.attached = rb;
            rb.colliders.Add(c);
            rb.ApplyMass();
        }
        ApplyFilter(c);
        c.ApplyMaterial();
    }

    internal delegate void FixtureSetup(Collider2D c, Fixture f);

    // Prepares a fixture before it joins a body: owner, trigger flag, surface (filter comes after).
    internal static readonly FixtureSetup SetupFixture = static (c, f) =>
    {
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        var m = c.EffectiveMaterial;
        f.Friction = m?.friction ?? DefaultFriction;
        f.Restitution = m?.bounciness ?? 0f;
    };

    /// <summary>Brings a live edge's segments up to date with its points (a refill).</summary>
    internal static void UpdateEdge(EdgeCollider2D e)
    {
        if (e.pending) return;
        Body? body = e.attached != null ? e.attached.body : e.ownBody;
        if (body?.World == null || (e.attached == null && !e.ownBodyInWorld)) { Refresh(e, newIdentity: false); return; }
        var map = new ShapeMapper(e, e.attached);
        if (!e.SyncSegments(body, map, SetupFixture)) return;
        ApplyFilter(e);
        e.attached?.ApplyMass();
        // Bodies resting on the line wake to meet its new shape.
        for (var ce = body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
    }

    internal static void AddJoint(Joint2D j)
    {
        if (j.registered) return;
        j.registered = true;
        _joints.Add(j);
        j.dirty = true;
        jointsDirty = true;
    }

    internal static void RemoveJoint(Joint2D j)
    {
        if (!j.registered) return;
        j.registered = false;
        DropJoint(j);
        _joints.Remove(j);
    }

    private static void DropJoint(Joint2D j)
    {
        var aj = j.joint;
        j.joint = null;
        if (aj?.World != null) aj.World.Remove(aj);
    }

    private static void BuildJoints()
    {
        if (!jointsDirty) return;
        jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.dirty) continue;
            if (j.destroyPending) continue;
            DropJoint(j);
            var own = j.attachedRigidbody;
            if (own == null) { j.ReportOnce("needs a Rigidbody2D on its object or above"); j.dirty = false; continue; }
            var other = j.connectedBody;
            if (other != null && other.destroyed)
            {
                // Stays out of the world until it is given a live body.
                if (!j.reportedProblem) { j.reportedProblem = true; Log.Warning($"{j.GetType().Name} on '{j.gameObject.name}': connected body was destroyed; joint inactive"); }
                j.dirty = false;
                continue;
            }
            if (other == own) { j.ReportOnce("cannot connect a body to itself"); j.dirty = false; continue; }
            if (!own.inWorld || own.body == null || (other != null && (!other.inWorld || other.body == null)))
            {
                jointsDirty = true;   // a body is not in the world yet: try again next step
                continue;
            }
            try
            {
                var aj = j.Create(own.body, other?.body ?? ground, other);
                world.Add(aj);
                j.joint = aj;
                j.dirty = false;
            }
            catch (Exception e)
            {
                j.ReportOnce($"cannot be built ({e.Message})");
                j.dirty = false;
            }
        }
    }

    internal static void FlushPending()
    {
        if (_pending.Count > 0)
        {
            _colliderScratch.Clear();
            _colliderScratch.AddRange(_pending);
            for (int i = 0; i < _colliderScratch.Count; i++)
            {
                var c = _colliderScratch[i];
                if (c.registered && !c.destroyed) Build(c);
            }
            _colliderScratch.Clear();
        }
        BuildJoints();
    }

    // ---- the step -----------------------------------------------------------------------

    /// <summary>One world step inside the fixed step, then that step's contact callbacks.</summary>
    internal static void Simulate(float dt)
    {
        if (dt <= 0) return;
        var w = world;
        SortBodies();
        PullTransforms();
        FlushPending();
        PrepareBodies(dt);
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousSteps switch
        {
            ContinuousSteps.Always => true,
            ContinuousSteps.Never => false,
            _ => NeedsContinuous(dt),
        };
        if (nkast.Aether.Physics2D.Settings.ContinuousPhysics) continuousStepCount++;
        try { w.Step(dt, ref _iterations); }
        catch (Exception e) { Log.Exception(e); }   // a broken step must not take the frame loop down
        stepCount++;
        FinishBodies();
        PushTransforms();
        UpdateContacts();
    }

    /// <summary>When the world step runs continuous collision (tests and benches pin it).</summary>
    internal enum ContinuousSteps { WhenNeeded, Always, Never }

    internal static ContinuousSteps continuousSteps = ContinuousSteps.WhenNeeded;

    /// <summary>Steps so far that ran continuous collision.</summary>
    internal static int continuousStepCount { get; private set; }

    /// <summary>
    /// Continuous collision costs more than the rest of a step and allocates in the library, and a
    /// discrete step only lets a shape through a surface it crosses by more than half its own
    /// thickness in one step. So a step is continuous only when a moving shape near a static or
    /// kinematic one could close on it that far: towards the surface when they touch, across the gap
    /// between their boxes at its full speed when they do not, plus what turning sweeps. Bullet
    /// bodies always ask for it.
    /// </summary>
    // A little under half: a discrete step pushes a shape back out once it has sunk past about half.
    private const float RoomFactor = 0.35f;

    private static bool NeedsContinuous(float dt)
    {
        var list = _bodies;
        float fall = _gravity.Length() * dt;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i].body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            if (b.IsBullet) return true;
            var v = b.LinearVelocity;
            float spin = MathF.Abs(b.AngularVelocity);
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
            {
                var other = ce.Other;
                if (other.BodyType == BodyType.Dynamic) continue;
                var contact = ce.Contact;
                if (!contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                bool ownIsA = contact.FixtureA.Body == b;
                var own = ownIsA ? contact.FixtureA : contact.FixtureB;
                if (own.Tag is not Collider2D c) continue;
                float reach = (spin * c.turnReach + fall) * dt, room = RoomFactor * c.thinness;
                // The direction this shape closes on the other along (zero: any direction counts).
                AVec towards = default;
                var otherShape = ownIsA ? contact.FixtureB.Shape : contact.FixtureA.Shape;
                if (otherShape is EdgeShape edge)
                {
                    // Through a line only by crossing it: what counts is the speed along its normal.
                    var te = other.GetTransform();
                    var ts = b.GetTransform();
                    (float gap, towards) = ShapeToEdge(own.Shape, ref ts, edge, ref te);
                    room += gap;
                }
                else if (contact.IsTouching)
                {
                    contact.GetWorldManifold(out var n, out _);
                    towards = ownIsA ? n : -n;   // the normal points from A to B
                }
                else room += BoxGap(contact);
                // A body is driven by what it is jointed to as well (a chassis landing on its wheels).
                var ov = other.LinearVelocity;
                float closing = Closing(v - ov, towards);
                for (var je = b.JointList; je != null; je = je.Next)
                    if (je.Other.BodyType == BodyType.Dynamic) closing = MathF.Max(closing, Closing(je.Other.LinearVelocity - ov, towards));
                reach += closing * dt;
                if (reach > room) return true;
            }
            if (SweepsIntoUnpaired(b, dt)) return true;
        }
        return false;
    }

    private static Body? _sweeper;
    private static AABB _swept;
    private static bool _sweepHit;
    private static readonly QueryReportFixtureDelegate SweepCallback = OnSweep;

    /// <summary>
    /// Shapes the broad phase has not paired with this body yet (a line just extended or built
    /// where the body now is) have no contact to judge by: a body fast enough to pass through half
    /// of itself asks for a continuous step when its swept box reaches one.
    /// </summary>
    private static bool SweepsIntoUnpaired(Body b, float dt)
    {
        // Where this step may carry the body: its own motion or that of what drives it, and gravity's.
        var v = b.LinearVelocity;
        for (var je = b.JointList; je != null; je = je.Next)
            if (je.Other.BodyType == BodyType.Dynamic && je.Other.LinearVelocity.LengthSquared() > v.LengthSquared()) v = je.Other.LinearVelocity;
        var move = (v + ToA(_gravity) * dt) * dt;
        if (b.Tag is not Rigidbody2D rb) return false;
        var cols = rb.colliders;
        bool any = false;
        float thin = float.MaxValue;
        AABB box = default;
        var xf = b.GetTransform();
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            if (c.isTrigger) continue;
            for (int f = 0; f < c.fixtures.Count; f++)
            {
                var shape = c.fixtures[f].Shape;
                for (int child = 0; child < shape.ChildCount; child++)
                {
                    shape.ComputeAABB(out AABB one, ref xf, child);
                    if (!any) { box = one; any = true; }
                    else box.Combine(ref one);
                }
            }
            thin = MathF.Min(thin, c.thinness);
        }
        if (!any || move.Length() <= RoomFactor * thin) return false;
        var lo = box.LowerBound;
        var hi = box.UpperBound;
        var swept = new AABB(
            new AVec(MathF.Min(lo.X, lo.X + move.X), MathF.Min(lo.Y, lo.Y + move.Y)),
            new AVec(MathF.Max(hi.X, hi.X + move.X), MathF.Max(hi.Y, hi.Y + move.Y)));
        _sweeper = b;
        _swept = swept;
        _sweepHit = false;
        world.QueryAABB(SweepCallback, ref swept);
        _sweeper = null;
        return _sweepHit;
    }

    private static bool OnSweep(Fixture fixture)
    {
        var other = fixture.Body;
        if (other.BodyType == BodyType.Dynamic || fixture.IsSensor) return true;
        // The tree holds boxes grown by a margin; the shape itself must reach the swept box.
        var xf = other.GetTransform();
        bool reaches = false;
        for (int child = 0; child < fixture.Shape.ChildCount && !reaches; child++)
        {
            fixture.Shape.ComputeAABB(out AABB tight, ref xf, child);
            reaches = AABB.TestOverlap(ref tight, ref _swept);
        }
        if (!reaches) return true;
        var b = _sweeper!;
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (c.FixtureA == fixture || c.FixtureB == fixture) return true;   // paired: judged above
        }
        // Only shapes the body's own could touch (layers) count.
        var list = b.FixtureList;
        for (int i = 0; i < list.Count; i++)
        {
            var own = list[i];
            if (own.IsSensor) continue;
            if ((own.CollisionCategories & fixture.CollidesWith) != 0 && (fixture.CollisionCategories & own.CollidesWith) != 0)
            {
                _sweepHit = true;
                return false;
            }
        }
        return true;
    }

    private static float Closing(AVec rel, AVec towards)
        => towards == default ? rel.Length() : MathF.Max(0f, rel.X * towards.X + rel.Y * towards.Y);

    // Distance between the two shapes' boxes: never more than the distance between the shapes.
    private static float BoxGap(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ta = fa.Body.GetTransform();
        var tb = fb.Body.GetTransform();
        fa.Shape.ComputeAABB(out AABB a, ref ta, contact.ChildIndexA);
        fb.Shape.ComputeAABB(out AABB bb, ref tb, contact.ChildIndexB);
        float dx = MathF.Max(0f, MathF.Max(a.LowerBound.X - bb.UpperBound.X, bb.LowerBound.X - a.UpperBound.X));
        float dy = MathF.Max(0f, MathF.Max(a.LowerBound.Y - bb.UpperBound.Y, bb.LowerBound.Y - a.UpperBound.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// How far a circle or polygon is from an edge segment, and the edge's normal pointing from the
    /// shape's side into the line; other shapes count as touching, closing from any direction.
    /// </summary>
    private static (float gap, AVec towards) ShapeToEdge(Shape shape, ref nkast.Aether.Physics2D.Common.Transform ts,
        EdgeShape edge, ref nkast.Aether.Physics2D.Common.Transform te)
    {
        var e1 = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex1, ref te);
        var e2 = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex2, ref te);
        float ex = e2.X - e1.X, ey = e2.Y - e1.Y;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        if (len <= 0f) return (0f, default);
        float nx = -ey / len, ny = ex / len;
        AVec centre;
        float d;
        if (shape is CircleShape circle)
        {
            centre = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref ts);
            d = PointToSegment(centre, e1, e2) - circle.Radius;
        }
        else if (shape is PolygonShape poly)
        {
            var v = poly.Vertices;
            centre = nkast.Aether.Physics2D.Common.Transform.Multiply(poly.MassData.Centroid, ref ts);
            d = float.MaxValue;
            for (int k = 0; k < v.Count; k++)
            {
                var p0 = nkast.Aether.Physics2D.Common.Transform.Multiply(v[k], ref ts);
                var p1 = nkast.Aether.Physics2D.Common.Transform.Multiply(v[(k + 1) % v.Count], ref ts);
                d = MathF.Min(d, PointToSegment(p0, e1, e2));
                d = MathF.Min(d, PointToSegment(e1, p0, p1));
                d = MathF.Min(d, PointToSegment(e2, p0, p1));
            }
            d -= poly.Radius;
        }
        else return (0f, default);
        float side = (centre.X - e1.X) * nx + (centre.Y - e1.Y) * ny >= 0f ? -1f : 1f;
        return (MathF.Max(0f, d - edge.Radius), new AVec(nx * side, ny * side));
    }

    private static float PointToSegment(AVec p, AVec a, AVec b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 0 ? Math.Clamp(((p.X - a.X) * abx + (p.Y - a.Y) * aby) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + t * abx), dy = p.Y - (a.Y + t * aby);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static void SortBodies()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            int d = 0;
            for (var t = list[i].transform.parentRef; t != null; t = t.parentRef) d++;
            if (d != list[i].depth) { list[i].depth = d; _bodiesUnsorted = true; }
        }
        if (!_bodiesUnsorted) return;
        _bodiesUnsorted = false;
        // Insertion sort: stable, no allocation, and the list is nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > x.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Game code moved a transform since we last wrote it: the body follows (a teleport).</summary>
    private static void PullTransforms()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++) list[i].PullTransform();
        var cols = _colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.gameObject.layer != c.cachedLayer) ApplyFilter(c);
            if (c.attached != null || !c.ownBodyInWorld || c.ownBody == null) continue;
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            var s = t.lossyScale;
            if (s.X != c.syncedScale.X || s.Y != c.syncedScale.Y) { Build(c); continue; }
            var p = t.position;
            var ap = new AVec(p.X, p.Y);
            c.ownBody.SetTransformIgnoreContacts(ref ap, t.rotation * Deg2Rad);
            c.syncedVersion = t.version;
        }
    }

    private static void PrepareBodies(float dt)
    {
        var list = _bodies;
        var g = ToA(_gravity);
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb.body;
            if (b == null) continue;
            rb.prevPosition = ToN(b.Position);
            rb.prevAngle = b.Rotation;
            rb.preStepVelocity = ToN(b.LinearVelocity);
            rb.preStepAngularVelocity = b.AngularVelocity;
            if (b.BodyType == BodyType.Dynamic)
            {
                float gs = rb.gravityScale;
                // Aether applies gravity at scale 1 (or none when ignored); the difference is a force.
                if (gs != 1f && gs != 0f && b.Awake)
                {
                    var f = (gs - 1f) * b.Mass * g;
                    var c = b.WorldCenter;
                    b.ApplyForce(ref f, ref c);
                }
            }
            else if (b.BodyType == BodyType.Kinematic && (rb.hasMoveTarget || rb.hasRotateTarget))
            {
                rb.velocityBeforeMove = ToN(b.LinearVelocity);
                rb.angularVelocityBeforeMove = b.AngularVelocity;
                rb.restoreVelocity = true;
                if (rb.hasMoveTarget) b.LinearVelocity = ToA((rb.moveTarget - ToN(b.Position)) / dt);
                if (rb.hasRotateTarget) b.AngularVelocity = (rb.rotateTarget * Deg2Rad - b.Rotation) / dt;
            }
            if (b.BodyType == BodyType.Dynamic && (rb.hasMoveTarget || rb.hasRotateTarget))
            {
                var pos = rb.hasMoveTarget ? ToA(rb.moveTarget) : b.Position;
                float ang = rb.hasRotateTarget ? rb.rotateTarget * Deg2Rad : b.Rotation;
                b.SetTransformIgnoreContacts(ref pos, ang);
            }
            rb.hasMoveTarget = rb.hasRotateTarget = false;
        }
    }

    private static void FinishBodies()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (!rb.restoreVelocity || rb.body == null) continue;
            rb.restoreVelocity = false;
            rb.body.LinearVelocity = ToA(rb.velocityBeforeMove);
            rb.body.AngularVelocity = rb.angularVelocityBeforeMove;
        }
    }

    /// <summary>Writes body poses to transforms, parents before children, then remembers the versions.</summary>
    private static void PushTransforms()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            if (!b.Awake && rb.transform.version == rb.syncedVersion) continue;
            rb.WritePose(ToN(b.Position), b.Rotation);
        }
        for (int i = 0; i < list.Count; i++) list[i].syncedVersion = list[i].transform.version;
    }

    /// <summary>Draws interpolating bodies between their last two steps (called once a frame after the fixed steps).</summary>
    public static void ApplyInterpolation()
    {
        var list = _bodies;
        if (list.Count == 0) return;
        float alpha = EngineLoop.fixedAlpha;
        bool any = false;
        // Moved by game code since the last step: leave it, the next step teleports the body there.
        // Decided for all before writing any, since writing a parent moves its children.
        for (int i = 0; i < list.Count; i++) list[i].movedByGame = list[i].transform.version != list[i].syncedVersion;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.movedByGame || rb.interpolation != RigidbodyInterpolation2D.Interpolate) continue;
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            var cur = ToN(b.Position);
            float a = b.Rotation;
            rb.WritePose(Vector2.Lerp(rb.prevPosition, cur, alpha), rb.prevAngle + (a - rb.prevAngle) * alpha);
            any = true;
        }
        if (!any) return;
        // Children of interpolated bodies moved along; that is not a teleport either.
        for (int i = 0; i < list.Count; i++)
            if (!list[i].movedByGame) list[i].syncedVersion = list[i].transform.version;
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
