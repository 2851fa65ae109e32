using System.Globalization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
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
            if (registered) Physics2D.Refresh(this, newIdentity: false);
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
            if (registered) Physics2D.Refresh(this, newIdentity: false);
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
        if (registered) Physics2D.Refresh(this, newIdentity: false);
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
/// An open line of points, kept as one chain so round things roll over its seams. The optional
/// adjacent points are the neighbours just outside the line (ghost vertices): give them when the line
/// is a window of longer land, so the ends behave like the land continues.
/// Replacing the points keeps ongoing contacts: no exit and enter for a body that stays on the line.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    /// <summary>Consecutive points closer than this are merged (the chain cannot hold shorter segments).</summary>
    public const float MinSegmentLength = 0.006f;

    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private int _count = 2;
    private float _edgeRadius;
    private bool _useAdjacentStartPoint;
    private bool _useAdjacentEndPoint;
    private Vector2 _adjacentStartPoint;
    private Vector2 _adjacentEndPoint;

    [NonSerialized] private Vector2[]? _scratch;
    [NonSerialized] private bool _liveHasPrev, _liveHasNext;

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

    internal ReadOnlySpan<Vector2> PointSpan => _points.AsSpan(0, _count);

    /// <summary>Thickness added around the line, metres (0 = the engine's thin skin).</summary>
    public float edgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(edgeRadius), "edgeRadius must be a finite number >= 0");
            _edgeRadius = value;
            if (registered) Physics2D.Refresh(this, newIdentity: false);
        }
    }

    public bool useAdjacentStartPoint { get => _useAdjacentStartPoint; set { _useAdjacentStartPoint = value; GeometryChanged(); } }
    public bool useAdjacentEndPoint { get => _useAdjacentEndPoint; set { _useAdjacentEndPoint = value; GeometryChanged(); } }
    public Vector2 adjacentStartPoint { get => _adjacentStartPoint; set { _adjacentStartPoint = value; GeometryChanged(); } }
    public Vector2 adjacentEndPoint { get => _adjacentEndPoint; set { _adjacentEndPoint = value; GeometryChanged(); } }

    public bool SetPoints(Vector2[] points) => SetPoints(points.AsSpan());
    public bool SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    /// <summary>
    /// Replaces the line. Fewer than 2 distinct points or a non-finite point is refused with an error and
    /// the old line kept. Same point count as before = no allocation; the chain is updated in place.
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
        if (!registered) return;
        if (!Physics2D.UpdateChainInPlace(this)) Physics2D.Refresh(this, newIdentity: false);
    }

    internal ChainShape? LiveChain => fixtures.Count == 1 ? fixtures[0].Shape as ChainShape : null;

    internal override bool BuildShapes(List<Shape> shapes, in ShapeMapper map)
    {
        var v = new Vertices(_count);
        for (int i = 0; i < _count; i++) v.Add(map.Map(_points[i]));
        var chain = new ChainShape { Vertices = v };
        if (_edgeRadius > 0) chain.Radius = _edgeRadius * map.radiusScale;
        if (_useAdjacentStartPoint) chain.PrevVertex = map.Map(_adjacentStartPoint);
        if (_useAdjacentEndPoint) chain.NextVertex = map.Map(_adjacentEndPoint);
        _liveHasPrev = _useAdjacentStartPoint;
        _liveHasNext = _useAdjacentEndPoint;
        shapes.Add(chain);
        return true;
    }

    /// <summary>Writes the current line into a live chain of the same size; false when it needs a rebuild.</summary>
    internal bool WriteInto(ChainShape chain, in ShapeMapper map, out bool changed)
    {
        changed = false;
        var v = chain.Vertices;
        if (v.Count != _count) return false;
        // Ghost vertices can be set but not cleared on a live chain.
        if (_liveHasPrev && !_useAdjacentStartPoint) return false;
        if (_liveHasNext && !_useAdjacentEndPoint) return false;
        for (int i = 0; i < _count; i++)
        {
            var m = map.Map(_points[i]);
            if (v[i] != m) { v[i] = m; changed = true; }
        }
        if (_useAdjacentStartPoint)
        {
            var m = map.Map(_adjacentStartPoint);
            if (!_liveHasPrev || chain.PrevVertex != m) { chain.PrevVertex = m; changed = true; }
            _liveHasPrev = true;
        }
        if (_useAdjacentEndPoint)
        {
            var m = map.Map(_adjacentEndPoint);
            if (!_liveHasNext || chain.NextVertex != m) { chain.NextVertex = m; changed = true; }
            _liveHasNext = true;
        }
        return true;
    }
}
