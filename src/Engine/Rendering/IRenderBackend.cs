namespace VantrelRally.Engine;

/// <summary>A vertex in render-target pixels (y-up, origin lower left), texture v up, premultiplied RGBA8 colour.</summary>
public struct RenderVertex
{
    public float x, y, u, v;
    public uint rgba;   // r | g << 8 | b << 16 | a << 24, premultiplied
    /// <summary>0 (nearest) to 1 (farthest); only used by backends that keep a depth buffer.</summary>
    public float depth;
}

/// <summary>How following triangles meet the depth buffer (backends with <see cref="IRenderBackend.supportsDepth"/>).</summary>
public enum DrawPass
{
    /// <summary>Blended, depth ignored: the default, and everything after the world.</summary>
    Blended,
    /// <summary>Blended, hidden where nearer opaque triangles were drawn.</summary>
    BlendedTested,
    /// <summary>Fully opaque: drawn without blending, writing depth so what lies behind is skipped.</summary>
    Opaque,
}

/// <summary>
/// Where drawing goes. The render system turns every renderer, immediate call and UI element into
/// textured triangles in render-target pixels; the backend only rasterises them.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when nothing is drawn (headless): the render system then skips drawing, not visibility.</summary>
    bool isNull { get; }
    void BeginFrame(int width, int height);
    void Clear(Color color);
    /// <summary>Triangles (vertex count a multiple of 3) with one texture.</summary>
    void DrawTriangles(Texture2D texture, ReadOnlySpan<RenderVertex> vertices);
    /// <summary>Clip following triangles to a rectangle in render-target pixels (y-up); disabled = no clip.</summary>
    void SetScissor(bool enabled, int x, int y, int width, int height);
    void EndFrame();

    /// <summary>
    /// True when the backend honours <see cref="SetPass"/>: the world is then drawn opaque parts
    /// first (front to back), and blended parts are not drawn where opaque ones cover them.
    /// </summary>
    bool supportsDepth => false;
    void SetPass(DrawPass pass) { }

    /// <summary>
    /// True when the backend can draw the frame into a smaller picture of its own and scale it up to
    /// the box (<see cref="RenderSystem.rasterScale"/>): pixels a weak renderer cannot afford.
    /// </summary>
    bool supportsScaledFrame => false;
    /// <summary>Following drawing goes into a <paramref name="width"/> × <paramref name="height"/> picture (its own pixels, y-up) until <see cref="EndScaled"/>.</summary>
    void BeginScaled(int width, int height) { }
    /// <summary>The picture is drawn scaled over the whole box; drawing goes to the box again.</summary>
    void EndScaled() { }
}

/// <summary>Draws nothing: headless runs and tests.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    public bool isNull => true;
    public void BeginFrame(int width, int height) { }
    public void Clear(Color color) { }
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<RenderVertex> vertices) { }
    public void SetScissor(bool enabled, int x, int y, int width, int height) { }
    public void EndFrame() { }
}
