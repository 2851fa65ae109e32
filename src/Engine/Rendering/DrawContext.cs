namespace VantrelRally.Engine;

/// <summary>
/// Turns world or screen positions into render-target pixels and batches triangles per texture
/// for the backend. One instance, reused every frame: no allocation while drawing.
/// </summary>
internal sealed class DrawContext
{
    private RenderVertex[] _buffer = new RenderVertex[3 * 4096];
    private int _count;
    private Texture2D _texture = Texture2D.whiteTexture;
    // world/screen → target pixels: px = a*x + b*y + tx, py = c*x + d*y + ty
    private float _a = 1, _b, _c, _d = 1, _tx, _ty;

    public IRenderBackend backend = NullRenderBackend.Instance;
    public int targetWidth, targetHeight;
    /// <summary>Alpha multiplier of the UI group being drawn.</summary>
    public float alpha = 1f;
    /// <summary>Depth given to following vertices (0 nearest, 1 farthest).</summary>
    public float depth = 0.5f;
    private DrawPass _pass;

    public DrawPass pass => _pass;

    /// <summary>Starts a frame in the backend's own starting state (blended, no depth).</summary>
    public void BeginFrame()
    {
        _count = 0;
        _pass = DrawPass.Blended;
        depth = 0.5f;
        alpha = 1f;
    }

    public void SetPass(DrawPass pass)
    {
        if (pass == _pass) return;
        Flush();
        _pass = pass;
        backend.SetPass(pass);
    }

    /// <summary>Whether the camera view maps world axes onto screen axes (no rotation).</summary>
    public bool axisAligned => _b == 0f && _c == 0f;

    /// <summary>Target pixels per world unit along x and y of the current view.</summary>
    public Vector2 pixelsPerUnit => new(MathF.Abs(_a) + MathF.Abs(_b), MathF.Abs(_c) + MathF.Abs(_d));

    /// <summary>Maps the camera's view onto the whole render target.</summary>
    public void SetCameraView(Camera cam)
    {
        Flush();
        float s = targetHeight / (2f * MathF.Max(1e-6f, cam.orthographicSize));
        var p = cam.transform.position;
        var (sin, cos) = MathF.SinCos(-cam.transform.rotation * (MathF.PI / 180f));
        _a = cos * s; _b = -sin * s; _c = sin * s; _d = cos * s;
        _tx = -(_a * p.X + _b * p.Y) + targetWidth * 0.5f;
        _ty = -(_c * p.X + _d * p.Y) + targetHeight * 0.5f;
    }

    /// <summary>Logical screen pixels (Screen.width × height, y-up) onto the render target.</summary>
    public void SetScreenView()
    {
        Flush();
        float sx = targetWidth / (float)Math.Max(1, Screen.width), sy = targetHeight / (float)Math.Max(1, Screen.height);
        _a = sx; _b = 0; _c = 0; _d = sy; _tx = 0; _ty = 0;
    }

    /// <summary>0-1 viewport coordinates onto the render target.</summary>
    public void SetViewportView()
    {
        Flush();
        _a = targetWidth; _b = 0; _c = 0; _d = targetHeight; _tx = 0; _ty = 0;
    }

    public Vector2 ToTarget(Vector2 p) => new(_a * p.X + _b * p.Y + _tx, _c * p.X + _d * p.Y + _ty);

    public void SetTexture(Texture2D? texture)
    {
        texture ??= Texture2D.whiteTexture;
        if (ReferenceEquals(texture, _texture)) return;
        Flush();
        _texture = texture;
    }

    public void Flush()
    {
        if (_count == 0) return;
        backend.DrawTriangles(_texture, new ReadOnlySpan<RenderVertex>(_buffer, 0, _count));
        _count = 0;
    }

    public void SetScissor(bool enabled, Rect screenRect)
    {
        Flush();
        if (!enabled) { backend.SetScissor(false, 0, 0, 0, 0); return; }
        var p0 = ToTarget(screenRect.min);
        var p1 = ToTarget(screenRect.max);
        int x0 = (int)MathF.Floor(MathF.Min(p0.X, p1.X)), y0 = (int)MathF.Floor(MathF.Min(p0.Y, p1.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(p0.X, p1.X)), y1 = (int)MathF.Ceiling(MathF.Max(p0.Y, p1.Y));
        backend.SetScissor(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static uint Pack(Color c, float alphaMul = 1f)
    {
        float a = Math.Clamp(c.a * alphaMul, 0f, 1f);
        uint r = (uint)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f);
        uint g = (uint)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f);
        uint b = (uint)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f);
        uint al = (uint)(a * 255f + 0.5f);
        return r | g << 8 | b << 16 | al << 24;
    }

    private void Reserve(int n)
    {
        if (_count + n <= _buffer.Length) return;
        Flush();
        if (n > _buffer.Length) Array.Resize(ref _buffer, n);
    }

    /// <summary>A vertex in the current view's space; callers emit whole triangles.</summary>
    public void Vertex(Vector2 p, float u, float v, uint rgba)
    {
        if (_count == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        ref var dst = ref _buffer[_count++];
        dst.x = _a * p.X + _b * p.Y + _tx;
        dst.y = _c * p.X + _d * p.Y + _ty;
        dst.u = u; dst.v = v; dst.rgba = rgba;
        dst.depth = depth;
    }

    public void Triangle(Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, uint rgba)
    {
        Reserve(3);
        Vertex(p0, uv0.X, uv0.Y, rgba);
        Vertex(p1, uv1.X, uv1.Y, rgba);
        Vertex(p2, uv2.X, uv2.Y, rgba);
    }

    /// <summary>A quad p0..p3 counter-clockwise from the lower left, with a uv box.</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u0, float v0, float u1, float v1, Color color)
    {
        uint c = Pack(color, alpha);
        if ((c >> 24) == 0) return;
        Reserve(6);
        Vertex(p0, u0, v0, c); Vertex(p1, u1, v0, c); Vertex(p2, u1, v1, c);
        Vertex(p0, u0, v0, c); Vertex(p2, u1, v1, c); Vertex(p3, u0, v1, c);
    }

    public void Mesh(Transform t, Mesh m, Color tint, Vector2 uvScale, Vector2 uvOffset)
    {
        var verts = m.vertices;
        var uv = m.uv;
        var tris = m.triangles;
        var colors = m.colors;
        int n = verts.Length;
        bool hasUV = uv.Length == n;
        bool hasColors = colors != null && colors.Length == n;
        uint tintPacked = Pack(tint, alpha);
        Reserve(Math.Min(tris.Length, _buffer.Length));
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n) continue;
            if (_count + 3 > _buffer.Length) Flush();
            MeshVertex(t, verts[i0], hasUV ? uv[i0] : default, hasColors ? Pack(colors![i0] * tint, alpha) : tintPacked, uvScale, uvOffset);
            MeshVertex(t, verts[i1], hasUV ? uv[i1] : default, hasColors ? Pack(colors![i1] * tint, alpha) : tintPacked, uvScale, uvOffset);
            MeshVertex(t, verts[i2], hasUV ? uv[i2] : default, hasColors ? Pack(colors![i2] * tint, alpha) : tintPacked, uvScale, uvOffset);
        }
    }

    private void MeshVertex(Transform t, Vector3 v, Vector2 uv, uint c, Vector2 scale, Vector2 offset)
    {
        var w = t.TransformPoint(new Vector2(v.X, v.Y));
        Vertex(w, uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y, c);
    }
}
