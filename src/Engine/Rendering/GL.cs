/*
 * Collects vertices one at a time and hands finished triangles to the render system's DrawContext.
 * Begin picks the shape, the colour and texture calls set what following vertices take, and
 * Vertex3 stores corners until the shape is complete, then emits it as triangles. The state is
 * static and shared by all callers, so a setting stays until something changes it. Between
 * BeginFrame and Discard the calls reach the context; outside that they only update the stored
 * state, and completed shapes are dropped.
 */
namespace VantrelRally.Engine;

/// <summary>
/// Immediate drawing for <c>OnRenderObject</c>: textured triangles or quads, by default in world
/// space through the main camera; <see cref="LoadOrtho"/> switches to 0-1 screen coordinates and
/// <see cref="LoadPixelMatrix"/> to logical screen pixels until <see cref="PopMatrix"/>.
/// The texture and tint come from <see cref="Material.SetPass"/> (or <see cref="SetTexture"/>).
/// </summary>
public static class GL
{
    public const int LINES = 1;
    public const int TRIANGLES = 4;
    public const int QUADS = 7;

    private enum Space { World, Viewport, Pixels }

    /// <summary>
    /// Corners wait here untransformed. The context's view is applied when the shape completes, so
    /// changing the space midway moves the earlier corners too.
    /// </summary>
    private static readonly Vector2[] Pending = new Vector2[4];
    private static readonly Vector2[] PendingUV = new Vector2[4];
    private static readonly uint[] PendingColor = new uint[4];
    /// <summary>
    /// _mode is -1 outside Begin/End, which is what Vertex3 tests; _pending counts the corners
    /// stored for the unfinished shape.
    /// </summary>
    private static int _mode = -1, _pending;
    private static Vector2 _uv;
    private static VantrelRally.Engine.Color _color = VantrelRally.Engine.Color.white;
    private static VantrelRally.Engine.Color _tint = VantrelRally.Engine.Color.white;
    private static Texture2D? _texture;
    private static Space _space = Space.World, _pushedSpace = Space.World;
    private static int _pushDepth;
    private static bool _active;

    /// <summary>Line width in logical screen pixels (debug drawing).</summary>
    public static float lineWidth = 2f;

    internal static void BeginFrame() { _active = true; _space = Space.World; _pushDepth = 0; _tint = VantrelRally.Engine.Color.white; _texture = null; }

    internal static void Discard()
    {
        _active = false;
        _mode = -1;
        _pending = 0;
        _space = Space.World;
        _pushDepth = 0;
    }

    internal static void SetMaterial(Material m)
    {
        _texture = m.mainTexture;
        _tint = m.color;
        if (_active) RenderSystem.Context.SetTexture(_texture);
    }

    public static void SetTexture(Texture2D? texture)
    {
        _texture = texture;
        // Back to white, so the colour of an earlier material does not tint a texture set on its
        // own.
        _tint = VantrelRally.Engine.Color.white;
        if (_active) RenderSystem.Context.SetTexture(_texture);
    }

    public static void PushMatrix() { _pushedSpace = _space; _pushDepth++; }

    public static void PopMatrix()
    {
        if (_pushDepth == 0) return;
        _pushDepth--;
        _space = _pushedSpace;
        ApplySpace();
    }

    public static void LoadOrtho() { _space = Space.Viewport; ApplySpace(); }
    public static void LoadPixelMatrix() { _space = Space.Pixels; ApplySpace(); }

    private static void ApplySpace()
    {
        if (!_active) return;
        var ctx = RenderSystem.Context;
        switch (_space)
        {
            case Space.Viewport: ctx.SetViewportView(); break;
            case Space.Pixels: ctx.SetScreenView(); break;
            default:
                var cam = RenderSystem.currentCamera;
                // Without a current camera, world drawing falls back to logical screen pixels.
                if (cam != null) ctx.SetCameraView(cam); else ctx.SetScreenView();
                break;
        }
    }

    public static void Begin(int mode)
    {
        if (mode != LINES && mode != TRIANGLES && mode != QUADS) throw new ArgumentOutOfRangeException(nameof(mode), "GL mode must be LINES, TRIANGLES or QUADS");
        _mode = mode;
        _pending = 0;
        // Bound again because other drawing may have changed the context's texture since it was
        // chosen; null becomes the white texture there.
        if (_active) RenderSystem.Context.SetTexture(_texture);
    }

    /// <summary>
    /// An unfinished shape is dropped: three vertices under QUADS draw nothing.
    /// </summary>
    public static void End() { _mode = -1; _pending = 0; }

    public static void Color(VantrelRally.Engine.Color c) => _color = c;
    public static void TexCoord2(float u, float v) => _uv = new Vector2(u, v);
    public static void TexCoord(Vector3 uv) => _uv = new Vector2(uv.X, uv.Y);
    public static void Vertex(Vector3 v) => Vertex3(v.X, v.Y, v.Z);

    /// <summary>
    /// z is ignored here; depth comes from the context when the triangle is emitted.
    /// </summary>
    public static void Vertex3(float x, float y, float z)
    {
        if (_mode < 0) throw new InvalidOperationException("GL.Vertex outside GL.Begin/GL.End");
        int i = _pending++;
        Pending[i] = new Vector2(x, y);
        PendingUV[i] = _uv;
        // Packed per vertex, so a Color call between two vertices gives a gradient.
        PendingColor[i] = DrawContext.Pack(_color * _tint);
        int need = _mode == LINES ? 2 : _mode == TRIANGLES ? 3 : 4;
        if (_pending < need) return;
        // Reset before the _active test, so the corner index stays within the four slots even when
        // nothing is drawn.
        _pending = 0;
        if (!_active) return;
        var ctx = RenderSystem.Context;
        switch (_mode)
        {
            case TRIANGLES:
                EmitTri(ctx, 0, 1, 2);
                break;
            case QUADS:
                EmitTri(ctx, 0, 1, 2);
                EmitTri(ctx, 0, 2, 3);
                break;
            case LINES:
                EmitLine(ctx);
                break;
        }
    }

    private static void EmitTri(DrawContext ctx, int a, int b, int c)
    {
        ctx.Vertex(Pending[a], PendingUV[a].X, PendingUV[a].Y, PendingColor[a]);
        ctx.Vertex(Pending[b], PendingUV[b].X, PendingUV[b].Y, PendingColor[b]);
        ctx.Vertex(Pending[c], PendingUV[c].X, PendingUV[c].Y, PendingColor[c]);
    }

    private static void EmitLine(DrawContext ctx)
    {
        // A thin quad, its width measured on screen whatever the space.
        var a = ctx.ToTarget(Pending[0]);
        var b = ctx.ToTarget(Pending[1]);
        var d = b - a;
        float len = d.Length();
        if (len <= 0) return;
        var pxScale = ctx.ToTarget(Vector2.One) - ctx.ToTarget(Vector2.Zero);
        // Half the width to each side, in target pixels. With lineWidth 2 and pixelScale 1, a
        // horizontal line gets n = (0, 1); in a viewport view 500 pixels high that becomes an
        // offset of 0.002.
        var n = new Vector2(-d.Y, d.X) / len * (lineWidth * 0.5f * Screen.pixelScale);
        // Back into the current space: the mapping is affine, so offsets scale per axis.
        var nSpace = new Vector2(pxScale.X != 0 ? n.X / pxScale.X : 0, pxScale.Y != 0 ? n.Y / pxScale.Y : 0);
        // The far side is taken from the untouched end points, so this must come before slots 0
        // and 1 are overwritten.
        Pending[2] = Pending[1] - nSpace; Pending[3] = Pending[0] - nSpace;
        var p0 = Pending[0] + nSpace; var p1 = Pending[1] + nSpace;
        Pending[0] = p0; Pending[1] = p1;
        PendingColor[2] = PendingColor[1]; PendingColor[3] = PendingColor[0];
        EmitTri(ctx, 0, 1, 2);
        EmitTri(ctx, 0, 2, 3);
    }
}
