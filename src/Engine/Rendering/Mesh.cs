namespace VantrelRally.Engine;

/// <summary>
/// Triangles built from code. Arrays given to the mesh are kept by reference (no copy), so a caller
/// may refill them in place and assign them again without allocating; the getters return the same
/// arrays. Channels whose length does not match the vertex count are ignored when drawing.
/// </summary>
public sealed class Mesh
{
    private static readonly Vector3[] NoVertices = [];
    private static readonly Vector2[] NoUVs = [];
    private static readonly int[] NoTriangles = [];

    private Vector3[] _vertices = NoVertices;
    private Vector2[] _uv = NoUVs;
    private int[] _triangles = NoTriangles;
    private Color[]? _colors;
    private Bounds _bounds;
    private bool _boundsDirty;
    private int _boundsFrame = -1;

    public string name { get; set; } = "";
    public bool isDynamic { get; private set; }
    internal int version;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => _vertices; set => SetVertices(value); }
    public Vector2[] uv { get => _uv; set => SetUVs(0, value); }
    public int[] triangles { get => _triangles; set => SetTriangles(value, 0); }
    public Color[]? colors { get => _colors; set { _colors = value; version++; } }

    public void SetVertices(Vector3[] value)
    {
        _vertices = value ?? NoVertices;
        _boundsDirty = true;
        version++;
    }

    public void SetUVs(int channel, Vector2[] value)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only uv channel 0 exists");
        _uv = value ?? NoUVs;
        version++;
    }

    /// <summary>Sets the triangle list; one that is not whole triangles or points past the vertices is refused with an error.</summary>
    public void SetTriangles(int[] value, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "only submesh 0 exists");
        value ??= NoTriangles;
        if (value.Length % 3 != 0)
        {
            Log.Error($"Mesh '{name}': triangle list length {value.Length} is not a multiple of 3");
            return;
        }
        int n = _vertices.Length;
        for (int i = 0; i < value.Length; i++)
        {
            if ((uint)value[i] >= (uint)n)
            {
                Log.Error($"Mesh '{name}': triangle index {value[i]} is out of bounds for {n} vertices");
                return;
            }
        }
        _triangles = value;
        version++;
    }

    public void Clear()
    {
        _vertices = NoVertices;
        _uv = NoUVs;
        _triangles = NoTriangles;
        _colors = null;
        _bounds = default;
        _boundsDirty = false;
        version++;
    }

    /// <summary>A hint that the mesh is refilled often, perhaps in place; bounds are then recomputed once in each frame they are asked for.</summary>
    public void MarkDynamic() => isDynamic = true;

    public void RecalculateBounds() => _boundsDirty = true;

    /// <summary>Local-space bounds of the vertices.</summary>
    public Bounds bounds
    {
        get
        {
            // Visibility and every camera ask each frame: a dynamic mesh is measured once a frame.
            if (_boundsDirty || (isDynamic && _boundsFrame != Time.frameCount)) ComputeBounds();
            return _bounds;
        }
    }

    private void ComputeBounds()
    {
        _boundsDirty = false;
        _boundsFrame = Time.frameCount;
        var v = _vertices;
        if (v.Length == 0) { _bounds = default; return; }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }
}
