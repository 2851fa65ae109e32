using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

/// <summary>
/// Base of all 2D colliders. A collider belongs to the nearest <see cref="Rigidbody2D"/> up the
/// hierarchy; without one it gets a static body of its own that follows its object's transform.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private PhysicsMaterial2D? _sharedMaterial;
    private Vector2 _offset;

    [NonSerialized] internal readonly List<Fixture> fixtures = new(1);
    [NonSerialized] internal Body? ownBody;              // static body when no rigidbody owns this collider
    [NonSerialized] internal bool ownBodyInWorld;
    [NonSerialized] internal Rigidbody2D? attached;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool pending;
    [NonSerialized] internal int contactId;
    [NonSerialized] internal int cachedLayer;
    [NonSerialized] internal int syncedVersion = -1;
    [NonSerialized] internal Vector2 syncedScale;
    [NonSerialized] internal int geometryVersion;
    /// <summary>Half the thinnest part of the shapes (a circle's radius, a box's half width), in metres.</summary>
    [NonSerialized] internal float thinness = float.MaxValue;
    /// <summary>How far the shapes reach from the body's origin, beyond a circle about it (what turning sweeps).</summary>
    [NonSerialized] internal float turnReach;
    // Fixtures taken off a body are kept for the next time the same shape goes on one (pooled objects).
    [NonSerialized] private readonly List<Fixture> _spare = new(1);
    [NonSerialized] private int _spareVersion = -1, _builtVersion = -1;
    [NonSerialized] private AVec _spareSignatureA, _spareSignatureB;
    [NonSerialized] private AVec _builtSignatureA, _builtSignatureB;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // A solid contact and a trigger overlap are different events: start over as a new collider.
            if (registered) Physics2D.Refresh(this, newIdentity: true);
        }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; ApplyMaterial(); }
    }

    /// <summary>Shape offset in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(offset), "offset must be finite");
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is part of, or null for a collider on its own static body.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (attached != null && !attached.destroyed) return attached;
            // On its own static body it has none; waiting for (or outside the world) it is the one above.
            return registered && !pending ? null : gameObject.GetComponentInParent<Rigidbody2D>();
        }
    }

    /// <summary>World-space box around the shapes (empty at the object's position when not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            bool any = false;
            Vector2 min = default, max = default;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                var b = f.Body;
                if (b == null) continue;
                var xf = b.GetTransform();
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, c);
                    var lo = ToN(box.LowerBound); var hi = ToN(box.UpperBound);
                    if (!any) { min = lo; max = hi; any = true; }
                    else { min = Vector2.Min(min, lo); max = Vector2.Max(max, hi); }
                }
            }
            var pos = transform.position;
            if (!any) min = max = new Vector2(pos.X, pos.Y);
            return Bounds.FromMinMax(new Vector3(min, pos.Z), new Vector3(max, pos.Z));
        }
    }

    /// <summary>Whether a world point lies inside one of the shapes (edges contain nothing).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = ToA(point);
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].Body != null && fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Whether this collider currently touches <paramref name="other"/> (as of the last step).</summary>
    public bool IsTouching(Collider2D other) => Physics2D.AreTouching(this, other);

    /// <summary>Whether this collider touches any collider on the given layers (as of the last step).</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers) => Physics2D.TouchesLayers(this, layerMask);

    // ---- engine side --------------------------------------------------------------------

    internal override void EngineOnEnable() => Physics2D.AddCollider(this);
    internal override void EngineOnDisable() => Physics2D.RemoveCollider(this);
    internal override void EngineOnDestroy() { Physics2D.RemoveCollider(this); ownBody = null; }

    /// <summary>Geometry settings changed: shapes are rebuilt (and spare fixtures no longer fit).</summary>
    internal void ShapeChanged()
    {
        geometryVersion++;
        if (registered) Physics2D.Refresh(this, newIdentity: false);
    }

    internal PhysicsMaterial2D? EffectiveMaterial => _sharedMaterial ?? attached?.sharedMaterial;

    internal void ApplyMaterial()
    {
        var m = EffectiveMaterial;
        float friction = m?.friction ?? Physics2D.DefaultFriction;
        float bounce = m?.bounciness ?? 0f;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            f.Friction = friction;
            f.Restitution = bounce;
            // Existing contacts keep their mixed values unless told.
            var body = f.Body;
            if (body?.World == null) continue;
            for (var ce = body.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if (c.FixtureA == f || c.FixtureB == f) { c.ResetFriction(); c.ResetRestitution(); }
            }
        }
    }

    // ---- fixtures: the collider keeps its own and the ones it may use again; the world says when ----

    /// <summary>Takes the fixtures off their body, keeping them for the next time the same shape goes on one.</summary>
    internal void DetachFixtures()
    {
        if (fixtures.Count == 0) return;
        BeginSpares();
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            var b = f.Body;
            if (b != null && b.World != null) b.Remove(f);
            if (f.Body == null) KeepSpare(f);
        }
        fixtures.Clear();
    }

    // The whole set is kept, with the shape settings and placement it was built for.
    private protected virtual void BeginSpares()
    {
        _spare.Clear();
        _spareVersion = _builtVersion;
        _spareSignatureA = _builtSignatureA;
        _spareSignatureB = _builtSignatureB;
    }

    private protected virtual void KeepSpare(Fixture f) => _spare.Add(f);

    /// <summary>
    /// Puts the shapes on <paramref name="target"/>: the kept fixtures when the shape settings and its
    /// place in the body are unchanged, newly built ones otherwise (<paramref name="scratch"/> is a
    /// shared shape list, left empty).
    /// </summary>
    internal virtual void AttachFixtures(Body target, in ShapeMapper map, List<Shape> scratch)
    {
        // Where the shape's frame sits in the body: same as last time and same settings = same fixtures.
        var sigA = map.Map(Vector2.Zero);
        var sigB = map.Map(Vector2.UnitX) + map.Map(Vector2.UnitY);
        if (_spare.Count > 0 && _spareVersion == geometryVersion && Near(_spareSignatureA, sigA) && Near(_spareSignatureB, sigB))
        {
            for (int i = 0; i < _spare.Count; i++)
            {
                var f = _spare[i];
                f.IsSensor = isTrigger;
                target.Add(f);
                fixtures.Add(f);
            }
        }
        else
        {
            scratch.Clear();
            bool ok;
            try { ok = BuildShapes(scratch, map); }
            catch (Exception e) { Log.Error($"{Describe()}: shape cannot be built ({e.Message})"); ok = false; }
            if (ok)
            {
                for (int i = 0; i < scratch.Count; i++)
                {
                    var f = new Fixture(scratch[i]) { Tag = this, IsSensor = isTrigger };
                    target.Add(f);
                    fixtures.Add(f);
                }
            }
            scratch.Clear();
        }
        _spare.Clear();
        MeasureShapes(target);
        _builtSignatureA = sigA;
        _builtSignatureB = sigB;
        _builtVersion = geometryVersion;
    }

    /// <summary>Thinness and turn reach of the fixtures, for the choice of a continuous step.</summary>
    private protected void MeasureShapes(Body body)
    {
        float thin = float.MaxValue, reach = 0f;
        for (int i = 0; i < fixtures.Count; i++)
        {
            switch (fixtures[i].Shape)
            {
                case CircleShape c:
                    thin = MathF.Min(thin, c.Radius);
                    reach = MathF.Max(reach, c.Position.Length());
                    break;
                case PolygonShape p:
                {
                    var v = p.Vertices;
                    var n = p.Normals;
                    var centre = p.MassData.Centroid;
                    for (int k = 0; k < v.Count; k++)
                    {
                        var d = v[k] - centre;
                        thin = MathF.Min(thin, MathF.Abs(n[k].X * d.X + n[k].Y * d.Y) + p.Radius);
                        reach = MathF.Max(reach, v[k].Length());
                    }
                    break;
                }
                default:
                    // Edges on a moving body have no inside: any motion can carry them through.
                    thin = MathF.Min(thin, nkast.Aether.Physics2D.Settings.PolygonRadius);
                    reach = MathF.Max(reach, fixtures[i].Shape.Radius + 1f);
                    break;
            }
        }
        thinness = thin;
        turnReach = reach;
    }

    // The frame of a child collider in its body comes out of transform maths with rounding noise.
    private static bool Near(AVec a, AVec b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;

    /// <summary>Adds this collider's shapes, in body-local metres, to <paramref name="shapes"/>; false (after logging why) when the geometry is unusable.</summary>
    internal abstract bool BuildShapes(List<Shape> shapes, in ShapeMapper map);

    internal string Describe() => $"{GetType().Name} on '{gameObject.name}'";
}

/// <summary>Maps a collider's local points into the frame of the body that carries it.</summary>
internal readonly struct ShapeMapper
{
    private readonly bool _own;
    private readonly Vector2 _scale;
    private readonly Vector2 _offset;
    private readonly Transform _col;
    private readonly Vector2 _bodyPos;
    private readonly float _bodyAngle;

    public readonly float radiusScale;

    public ShapeMapper(Collider2D c, Rigidbody2D? rb)
    {
        _col = c.transform;
        _offset = c.offset;
        var s = _col.lossyScale;
        _scale = new Vector2(s.X, s.Y);
        radiusScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        _own = rb == null;
        if (rb != null)
        {
            var rt = rb.transform;
            var p = rt.position;
            _bodyPos = new Vector2(p.X, p.Y);
            _bodyAngle = rt.rotation * Deg2Rad;
        }
        else { _bodyPos = default; _bodyAngle = 0; }
    }

    /// <summary>True when the mapping mirrors the shape (winding flips).</summary>
    public bool mirrored => _scale.X * _scale.Y < 0;

    public AVec Map(Vector2 local)
    {
        var p = local + _offset;
        if (_own) return new AVec(p.X * _scale.X, p.Y * _scale.Y);
        var w = _col.TransformPoint(p);
        var b = Rotate(w - _bodyPos, -_bodyAngle);
        return new AVec(b.X, b.Y);
    }
}
