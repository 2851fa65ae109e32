using Raylib_cs;

namespace VantrelRally.Engine;

/// <summary>
/// Draws through rlgl into an off-screen target the size of the letterboxed area in window pixels;
/// the window host then presents it centred. Textures upload on first use and again when their
/// pixels change. Our y-up target pixels become raylib's y-down here and nowhere else.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private sealed class GpuTexture
    {
        public uint id;
        public int version = -1, samplerVersion = -1, width, height;
    }

    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _width, _height;
    private readonly List<uint> _owned = new();

    public bool isNull => false;
    public int width => _width;
    public int height => _height;
    internal RenderTexture2D target => _target;
    internal bool hasTarget => _hasTarget;

    public void BeginFrame(int width, int height)
    {
        if (!_hasTarget || width != _width || height != _height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = width; _height = height;
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void Clear(Color c) =>
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a)));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public unsafe void DrawTriangles(Texture2D texture, ReadOnlySpan<RenderVertex> vertices)
    {
        uint id = Upload(texture);
        float h = _height;
        // Everything goes through rlgl as quads (a triangle repeats its last corner): rlBegin with a
        // new mode drops the texture chosen for the batch, so the mode must never change.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Emit(in vertices[i], h);
            Emit(in vertices[i + 1], h);
            Emit(in vertices[i + 2], h);
            Emit(in vertices[i + 2], h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in RenderVertex v, float h)
    {
        uint c = v.rgba;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        // Pixel rows are uploaded top-down, so texture v runs the other way in GL.
        Rlgl.TexCoord2f(v.u, 1f - v.v);
        Rlgl.Vertex2f(v.x, h - v.y);
    }

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (!enabled) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // Scissor boxes are in framebuffer pixels from the bottom: our y-up target already is.
        Rlgl.Scissor(x, y, width, height);
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private unsafe uint Upload(Texture2D tex)
    {
        var gpu = tex.native as GpuTexture;
        if (gpu == null) { gpu = new GpuTexture(); tex.native = gpu; }
        var pixels = tex.pixels;
        if (gpu.version != tex.version || gpu.id == 0)
        {
            fixed (byte* p = pixels)
            {
                if (gpu.id != 0 && gpu.width == tex.pixelWidth && gpu.height == tex.pixelHeight)
                    Rlgl.UpdateTexture(gpu.id, 0, 0, tex.pixelWidth, tex.pixelHeight, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
                    gpu.id = Rlgl.LoadTexture(p, tex.pixelWidth, tex.pixelHeight, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.width = tex.pixelWidth; gpu.height = tex.pixelHeight;
                    gpu.samplerVersion = -1;
                    _owned.Add(gpu.id);
                }
            }
            gpu.version = tex.version;
        }
        if (gpu.samplerVersion != tex.samplerVersion)
        {
            int wrap = tex.wrapMode == TextureWrapMode.Repeat ? 0x2901 : 0x812F;       // GL_REPEAT / GL_CLAMP_TO_EDGE
            int filter = tex.filterMode == FilterMode.Point ? 0x2600 : 0x2601;          // GL_NEAREST / GL_LINEAR
            Rlgl.TextureParameters(gpu.id, 0x2802, wrap);    // GL_TEXTURE_WRAP_S
            Rlgl.TextureParameters(gpu.id, 0x2803, wrap);    // GL_TEXTURE_WRAP_T
            Rlgl.TextureParameters(gpu.id, 0x2800, filter);  // GL_TEXTURE_MAG_FILTER
            Rlgl.TextureParameters(gpu.id, 0x2801, filter);  // GL_TEXTURE_MIN_FILTER
            gpu.samplerVersion = tex.samplerVersion;
        }
        return gpu.id;
    }

    /// <summary>Writes the last drawn frame as a PNG; false (with an error logged) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasTarget)
        {
            Log.Error($"Screenshot '{path}': nothing has been drawn yet");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) Log.Error($"Screenshot '{path}' could not be written");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Frees the GPU side (before the window closes).</summary>
    public void Shutdown()
    {
        foreach (var id in _owned) Rlgl.UnloadTexture(id);
        _owned.Clear();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
