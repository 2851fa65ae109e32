using System.Globalization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(radius), value.ToString(CultureInfo.InvariantCulture), "radius must be a finite number > 0");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override bool BuildShapes(List<Shape> shapes, in ShapeMapper map)
    {
        var shape = new CircleShape(_radius * map.radiusScale, 1f) { Position = map.Map(Vector2.Zero) };
        shapes.Add(shape);
        return true;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0 || value.Y <= 0)
                throw new ArgumentOutOfRangeException(nameof(size), string.Create(CultureInfo.InvariantCulture, $"{value.X},{value.Y}"), "box size must be finite and > 0 on both axes");
            _size = value;
            ShapeChanged();
        }
    }

    internal override bool BuildShapes(List<Shape> shapes, in ShapeMapper map)
    {
        float hx = _size.X * 0.5f, hy = _size.Y * 0.5f;
        var v = new Vertices(4)
        {
            map.Map(new Vector2(-hx, -hy)), map.Map(new Vector2(hx, -hy)),
            map.Map(new Vector2(hx, hy)), map.Map(new Vector2(-hx, hy)),
        };
        if (map.mirrored) v.Reverse();
        shapes.Add(new PolygonShape(v, 1f));
        return true;
    }
}

/// <summary>A solid polygon; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The outline in local space (a copy; assign to change).</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set => SetPath(value);
    }

    public int pointCount => _points.Length;

    /// <summary>Replaces the outline; a bad outline is refused with an error and the old one kept.</summary>
    public bool SetPath(ReadOnlySpan<Vector2> outline)
    {
        if (outline.Length < 3) { Log.Error($"{Describe()}: a polygon needs at least 3 points, got {outline.Length}; outline kept"); return false; }
        foreach (var p in outline)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { Log.Error($"{Describe()}: polygon point is not finite; outline kept"); return false; }
        var verts = new Vertices(outline.Length);
        foreach (var p in outline) verts.Add(new AVec(p.X, p.Y));
        if (MathF.Abs(verts.GetArea()) < 1e-6f) { Log.Error($"{Describe()}: polygon has no area; outline kept"); return false; }
        _points = outline.ToArray();
        ShapeChanged();
        return true;
    }

    public bool SetPath(Vector2[] outline) => SetPath(outline.AsSpan());

    internal override bool BuildShapes(List<Shape> shapes, in ShapeMapper map)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(map.Map(p));
        if (!v.IsCounterClockWise()) v.Reverse();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            shapes.Add(new PolygonShape(v, 1f));
            return true;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e)
        {
            Log.Error($"{Describe()}: outline cannot be split into convex pieces ({e.Message})");
            return false;
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetArea()) < 1e-6f) continue;
            shapes.Add(new PolygonShape(part, 1f));
        }
        if (shapes.Count == 0) { Log.Error($"{Describe()}: outline gave no usable convex pieces"); return false; }
        return true;
    }
}

/// <summary>
/// An open line of points. Each segment carries its neighbours as ghost vertices, exactly as a chain
/// does, so round things roll over the seams; the optional adjacent points are the neighbours just
/// outside the line (give them when the line is a window of longer land, so its ends behave like the
/// land goes on). Replacing the points touches only the segments that changed: a window that slides
/// along the land adds and drops a few segments, keeps the rest (and their contacts) as they are, and
/// allocates nothing once warm. Ongoing contacts never see an exit and enter because of a refill.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    /// <summary>Consecutive points closer than this are merged (shorter segments are not solid).</summary>
    public const float MinSegmentLength = 0.006f;

    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private int _count = 2;
    private float _edgeRadius;
    private bool _useAdjacentStartPoint;
    private bool _useAdjacentEndPoint;
    private Vector2 _adjacentStartPoint;
    private Vector2 _adjacentEndPoint;

    [NonSerialized] private Vector2[]? _scratch;
    [NonSerialized] private AVec[]? _mapped;
    [NonSerialized] private bool[]? _kept;
    [NonSerialized] private Dictionary<SegmentKey, int>? _byEnds;
    [NonSerialized] private readonly List<Fixture?> _order = new();
    [NonSerialized] private readonly Stack<Fixture> spare = new();

    public int pointCount => _count;

    /// <summary>A copy of the points (allocates; use <see cref="GetPoints"/> in per-frame code).</summary>
    public Vector2[] points
    {
        get => _points.AsSpan(0, _count).ToArray();
        set => SetPoints(value);
    }

    public int GetPoints(List<Vector2> results)
    {
        results.Clear();
        for (int i = 0; i < _count; i++) results.Add(_points[i]);
        return _count;
    }

    /// <summary>Thickness added around the line, metres (0 = the engine's thin skin).</summary>
    public float edgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(edgeRadius), "edgeRadius must be a finite number >= 0");
            _edgeRadius = value;
            ShapeChanged();
        }
    }

    public bool useAdjacentStartPoint { get => _useAdjacentStartPoint; set { _useAdjacentStartPoint = value; GhostsChanged(); } }
    public bool useAdjacentEndPoint { get => _useAdjacentEndPoint; set { _useAdjacentEndPoint = value; GhostsChanged(); } }
    public Vector2 adjacentStartPoint { get => _adjacentStartPoint; set { CheckFinite(value); _adjacentStartPoint = value; GhostsChanged(); } }
    public Vector2 adjacentEndPoint { get => _adjacentEndPoint; set { CheckFinite(value); _adjacentEndPoint = value; GhostsChanged(); } }

    /// <summary>Replaces the line and both outside neighbours in one go (one update of the live segments).</summary>
    public bool SetPoints(ReadOnlySpan<Vector2> points, Vector2 adjacentStart, Vector2 adjacentEnd)
    {
        CheckFinite(adjacentStart);
        CheckFinite(adjacentEnd);
        var keep = (_useAdjacentStartPoint, _useAdjacentEndPoint, _adjacentStartPoint, _adjacentEndPoint);
        _useAdjacentStartPoint = _useAdjacentEndPoint = true;
        _adjacentStartPoint = adjacentStart;
        _adjacentEndPoint = adjacentEnd;
        if (SetPoints(points)) return true;
        (_useAdjacentStartPoint, _useAdjacentEndPoint, _adjacentStartPoint, _adjacentEndPoint) = keep;
        return false;
    }

    private static void CheckFinite(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentOutOfRangeException(nameof(p), "adjacent point must be finite");
    }

    // Only the end segments carry the outside neighbours: update them in place.
    private void GhostsChanged()
    {
        if (!registered) return;
        if (fixtures.Count == 0 || pending) { GeometryChanged(); return; }
        var map = new ShapeMapper(this, attached);
        var first = (EdgeShape)fixtures[0].Shape;
        var last = (EdgeShape)fixtures[fixtures.Count - 1].Shape;
        if (fixtures.Count == 1)
        {
            first.HasVertex0 = _useAdjacentStartPoint; first.Vertex0 = _useAdjacentStartPoint ? map.Map(_adjacentStartPoint) : default;
            first.HasVertex3 = _useAdjacentEndPoint; first.Vertex3 = _useAdjacentEndPoint ? map.Map(_adjacentEndPoint) : default;
            return;
        }
        first.HasVertex0 = _useAdjacentStartPoint;
        first.Vertex0 = _useAdjacentStartPoint ? map.Map(_adjacentStartPoint) : default;
        last.HasVertex3 = _useAdjacentEndPoint;
        last.Vertex3 = _useAdjacentEndPoint ? map.Map(_adjacentEndPoint) : default;
    }

    public bool SetPoints(Vector2[] points) => SetPoints(points.AsSpan());
    public bool SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    /// <summary>
    /// Replaces the line. Fewer than 2 distinct points or a non-finite point is refused with an error and
    /// the old line kept.
    /// </summary>
    public bool SetPoints(ReadOnlySpan<Vector2> points)
    {
        var scratch = _scratch;
        if (scratch == null || scratch.Length < points.Length) scratch = _scratch = new Vector2[Math.Max(points.Length, 4)];
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Error($"{Describe()}: point {i} is not finite; line kept");
                return false;
            }
            if (n > 0 && Vector2.DistanceSquared(scratch[n - 1], p) < MinSegmentLength * MinSegmentLength) continue;
            scratch[n++] = p;
        }
        if (n < 2)
        {
            Log.Error($"{Describe()}: a line needs at least 2 distinct points, got {n}; line kept");
            return false;
        }
        if (_points.Length < n) _points = new Vector2[Math.Max(n, _points.Length * 2)];
        Array.Copy(scratch, _points, n);
        _count = n;
        GeometryChanged();
        return true;
    }

    private void GeometryChanged()
    {
        if (registered) Physics2D.UpdateEdge(this);
    }

    // Built segment by segment through SyncSegments, never through the generic shape list.
    internal override bool BuildShapes(List<Shape> shapes, in ShapeMapper map) => throw new InvalidOperationException("edges are built segment by segment");

    // Segments taken off go one by one to the spare pool that SyncSegments draws on.
    private protected override void BeginSpares() { }
    private protected override void KeepSpare(Fixture f) => spare.Push(f);

    internal override void AttachFixtures(Body target, in ShapeMapper map, List<Shape> scratch)
    {
        SyncSegments(target, map, Physics2D.SetupFixture);
        MeasureShapes(target);
    }

    /// <summary>
    /// Makes the body carry exactly this line's segments: segments whose ends did not move keep their
    /// fixture (and contacts); the rest are taken from or given back to a spare pool.
    /// Returns whether any segment was added or removed.
    /// </summary>
    internal bool SyncSegments(Body body, in ShapeMapper map, Physics2D.FixtureSetup setup)
    {
        int n = _count, segs = n - 1;
        if (_mapped == null || _mapped.Length < n) _mapped = new AVec[Math.Max(n, 8)];
        var m = _mapped;
        for (int i = 0; i < n; i++) m[i] = map.Map(_points[i]);
        bool hasPrev = _useAdjacentStartPoint, hasNext = _useAdjacentEndPoint;
        var prev = hasPrev ? map.Map(_adjacentStartPoint) : default;
        var next = hasNext ? map.Map(_adjacentEndPoint) : default;
        float radius = _edgeRadius > 0 ? _edgeRadius * map.radiusScale : nkast.Aether.Physics2D.Settings.PolygonRadius;

        var live = fixtures;
        if (_kept == null || _kept.Length < live.Count) _kept = new bool[Math.Max(live.Count, 8)];
        Array.Clear(_kept, 0, live.Count);
        _indexed = false;

        // A refill is usually the old line slid by a few points: walk both in step and look a little
        // ahead before falling back to an index of all old segments.
        _order.Clear();
        int cursor = 0;
        for (int j = 0; j < segs; j++)
        {
            var key = new SegmentKey(m[j], m[j + 1]);
            int old = FindOld(live, key, cursor, radius);
            Fixture? f = null;
            if (old >= 0)
            {
                _kept[old] = true;
                f = live[old];
                cursor = old + 1;
            }
            _order.Add(f);
        }

        bool changed = false;
        for (int i = 0; i < live.Count; i++)
        {
            if (_kept[i]) continue;
            var f = live[i];
            if (f.Body?.World != null) f.Body.Remove(f);
            spare.Push(f);
            changed = true;
        }
        live.Clear();
        for (int j = 0; j < segs; j++)
        {
            var f = _order[j];
            var a = m[j]; var b = m[j + 1];
            if (f == null)
            {
                f = spare.Count > 0 ? spare.Pop() : new Fixture(new EdgeShape(a, b)) { Tag = this };
                var e = (EdgeShape)f.Shape;
                e.Set(a, b);
                e.Radius = radius;
                SetGhosts(e, j, segs, m, hasPrev, prev, hasNext, next);
                setup(this, f);
                body.Add(f);
                changed = true;
            }
            else SetGhosts((EdgeShape)f.Shape, j, segs, m, hasPrev, prev, hasNext, next);
            live.Add(f);
        }
        _order.Clear();
        return changed;
    }

    private const int LookAhead = 8;
    [NonSerialized] private bool _indexed;

    private int FindOld(List<Fixture> live, SegmentKey key, int cursor, float radius)
    {
        int end = Math.Min(live.Count, cursor + LookAhead);
        for (int i = cursor; i < end; i++)
            if (!_kept![i] && Matches(live[i], key, radius)) return i;
        if (live.Count <= LookAhead) return -1;
        var byEnds = _byEnds ??= new Dictionary<SegmentKey, int>(Math.Max(16, live.Count));
        if (!_indexed)
        {
            byEnds.Clear();
            for (int i = 0; i < live.Count; i++)
            {
                var e = (EdgeShape)live[i].Shape;
                byEnds.TryAdd(new SegmentKey(e.Vertex1, e.Vertex2), i);
            }
            _indexed = true;
        }
        return byEnds.TryGetValue(key, out int o) && !_kept![o] && live[o].Shape.Radius == radius ? o : -1;
    }

    private static bool Matches(Fixture f, SegmentKey key, float radius)
    {
        var e = (EdgeShape)f.Shape;
        return e.Radius == radius && key.Equals(new SegmentKey(e.Vertex1, e.Vertex2));
    }

    private static void SetGhosts(EdgeShape e, int j, int segs, AVec[] m, bool hasPrev, AVec prev, bool hasNext, AVec next)
    {
        if (j > 0) { e.Vertex0 = m[j - 1]; e.HasVertex0 = true; }
        else { e.Vertex0 = prev; e.HasVertex0 = hasPrev; }
        if (j < segs - 1) { e.Vertex3 = m[j + 2]; e.HasVertex3 = true; }
        else { e.Vertex3 = next; e.HasVertex3 = hasNext; }
    }

    internal readonly struct SegmentKey : IEquatable<SegmentKey>
    {
        private readonly float _ax, _ay, _bx, _by;
        public SegmentKey(AVec a, AVec b) { _ax = a.X; _ay = a.Y; _bx = b.X; _by = b.Y; }
        public bool Equals(SegmentKey o) => _ax == o._ax && _ay == o._ay && _bx == o._bx && _by == o._by;
        public override bool Equals(object? obj) => obj is SegmentKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(_ax, _ay, _bx, _by);
    }
}
