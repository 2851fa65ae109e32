using Raylib_cs;

namespace VantrelRally.Engine;

/// <summary>
/// Draws through rlgl straight into the window's back buffer, inside the letterboxed box (clipped
/// to it), between the host's BeginDrawing and EndDrawing. Textures upload on first use and again
/// when their pixels change. Our y-up target pixels become raylib's y-down here and nowhere else.
/// Screenshots read the back buffer at the end of a drawn frame, before it is shown.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private sealed class GpuTexture
    {
        public uint id;
        public int version = -1, samplerVersion = -1, width, height;
        public bool mipmapped;
        // Seen drawn shrunk: the smaller copies are made (and kept) from then on.
        public bool shrunk;
        // In a shared atlas page (-1: a texture of its own): the picture's box there, and what was sent.
        public int atlasPage = -1, atlasX, atlasY, atlasW, atlasH, atlasVersion = -1, atlasGeneration;
        // A picture drawn shrunk has its smaller copies beside it in the pages: x, y, w, h a level
        // (level 0 first), all on atlasPage. One level: the picture alone.
        public int atlasLevels = 1;
        public int[] levelBoxes = [];
    }

    // Small clamped, filtered pictures (sprites, the HUD, font pages) share a few big pages, so a run
    // frame binds a handful of textures instead of one a picture: consecutive draws of one page are
    // one draw call. A picture drawn shrunk brings its smaller copies into the page too, and each
    // triangle reads the copy the GL's own mipmap choice would. Pictures that repeat or are read
    // nearest keep their own.
    private const int AtlasPageSize = 2048, AtlasPages = 3, AtlasLargest = 1024;
    /// <summary>Copies of a shrunk picture in the pages at most: down to a sixteenth of its size.</summary>
    internal const int MaxAtlasLevels = 5;
    private readonly AtlasPacker _atlas = new(AtlasPageSize, AtlasPages);
    private readonly List<uint> _atlasIds = new();
    // Bumps when the pages start over: every picture is placed again as it is next drawn.
    private int _atlasGeneration = 1;
    private byte[] _gutter = [];

    private int _width, _height, _boxX, _boxY, _windowH;
    private bool _drawn;
    private readonly List<uint> _owned = new();
    private readonly List<string> _pendingShots = new();

    private DrawPass _pass;
    private RawFrame? _capture;
    private int _sx, _sy, _sw, _sh;
    private bool _scissorSet;

    public bool isNull => false;
    public bool supportsDepth => true;
    public bool supportsScaledFrame => true;

    // The frame's smaller picture (with depth) at a raster scale below 1, made at the size asked and
    // kept while it stays; its pixels are copied to the box as blocks (nearest), which a software
    // renderer does at a third less than a filtered copy and keeps the cartoon's edges hard.
    private RenderTexture2D _world;
    private bool _inWorld;
    private int _saveBoxX, _saveBoxY, _saveWidth, _saveHeight, _saveWindowH;
    private readonly RenderVertex[] _compositeQuad = new RenderVertex[6];
    // What a captured frame names the scaled picture's copy by.
    private static readonly Texture2D WorldPicture = new(1, 1) { name = "scaled frame" };

    public void BeginScaled(int width, int height)
    {
        if (_inWorld) return;
        SetPass(DrawPass.Blended);
        Rlgl.DrawRenderBatchActive();
        if (_world.Id == 0 || _world.Texture.Width != width || _world.Texture.Height != height)
        {
            if (_world.Id != 0) Raylib.UnloadRenderTexture(_world);
            _world = Raylib.LoadRenderTexture(width, height);
            Rlgl.TextureParameters(_world.Texture.Id, 0x2802, 0x812F);   // GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE
            Rlgl.TextureParameters(_world.Texture.Id, 0x2803, 0x812F);
            Rlgl.TextureParameters(_world.Texture.Id, 0x2800, 0x2600);   // GL_TEXTURE_MAG_FILTER, GL_NEAREST
            Rlgl.TextureParameters(_world.Texture.Id, 0x2801, 0x2600);
        }
        Raylib.BeginTextureMode(_world);
        _capture?.Add(RawOpKind.Target, (int)_world.Id, width, height);
        (_saveBoxX, _saveBoxY, _saveWidth, _saveHeight, _saveWindowH) = (_boxX, _boxY, _width, _height, _windowH);
        (_boxX, _boxY, _width, _height, _windowH) = (0, 0, width, height, height);
        _inWorld = true;
        _scissorSet = false;
        ClipToBox();
    }

    public void EndScaled()
    {
        if (!_inWorld) return;
        SetPass(DrawPass.Blended);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _inWorld = false;
        (_boxX, _boxY, _width, _height, _windowH) = (_saveBoxX, _saveBoxY, _saveWidth, _saveHeight, _saveWindowH);
        _scissorSet = false;
        ClipToBox();
        // The picture over the whole box, copied (it is opaque: the frame starts with a clear), its
        // rows bottom-up as the GL keeps them.
        float w = _width, h = _height;
        var q = _compositeQuad;
        q[0] = new RenderVertex { x = 0, y = 0, u = 0, v = 0, rgba = 0xFFFFFFFF };
        q[1] = new RenderVertex { x = w, y = 0, u = 1, v = 0, rgba = 0xFFFFFFFF };
        q[2] = new RenderVertex { x = w, y = h, u = 1, v = 1, rgba = 0xFFFFFFFF };
        q[3] = q[0]; q[4] = q[2];
        q[5] = new RenderVertex { x = 0, y = h, u = 0, v = 1, rgba = 0xFFFFFFFF };
        uint id = _world.Texture.Id;
        float ox = _boxX, oy = _boxY + _height;
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        // Emit turns v over for top-down pixel rows; these rows are bottom-up: give it 1 - v.
        for (int i = 0; i < 6; i++) { var v = q[i]; v.v = 1f - v.v; Emit(in v, ox, oy, 0, 1, 0, 1); q[i] = v; }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _capture?.Add(RawOpKind.Composite);
        _capture?.BeginTriangles(id, WorldPicture);
        _capture?.PutTriangles(q, ox, oy, 0, 1, 0, 1);
        _capture?.EndTriangles();
        _capture?.Add(RawOpKind.Composite, 1);
    }
    public int width => _width;
    public int height => _height;
    /// <summary>
    /// When set, the GL work of the frames drawn is recorded into it as plain data (window
    /// coordinates, texture ids), so the same frame can be replayed without the engine.
    /// </summary>
    public RawFrame? capture { get => _capture; set => _capture = value; }
    /// <summary>Screenshots asked for and not yet taken.</summary>
    public bool hasPendingScreenshots => _pendingShots.Count > 0;

    public void BeginFrame(int width, int height)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        _width = width; _height = height; _windowH = wh;
        _boxX = (int)MathF.Floor((ww - width) * 0.5f);
        _boxY = (int)MathF.Floor((wh - height) * 0.5f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _capture?.Add(RawOpKind.Begin);
        _pass = DrawPass.Opaque;
        SetPass(DrawPass.Blended);
        ClipToBox();
    }

    /// <summary>
    /// Opaque parts: no blending (their alpha is 1 throughout), depth written. Blended parts behind
    /// them: depth tested (rlgl's LEQUAL), not written. The rest: no depth at all, which is cheapest.
    /// The depth mask stays on outside the opaque-tested pass so buffer clears reach depth.
    /// </summary>
    public void SetPass(DrawPass pass)
    {
        if (pass == _pass) return;
        Rlgl.DrawRenderBatchActive();
        _pass = pass;
        _capture?.Add(RawOpKind.Pass, (int)pass);
        switch (pass)
        {
            case DrawPass.Opaque:
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                break;
            case DrawPass.BlendedTested:
                Rlgl.EnableColorBlend();
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthTest();
                Rlgl.EnableDepthMask();
                break;
        }
    }

    private void ClipToBox() => ApplyScissor(_boxX, _windowH - _boxY - _height, _width, _height);

    /// <summary>Fills the box (not the bars) with a colour and resets its depth: a buffer clear under the box's scissor, not a shaded quad.</summary>
    public void Clear(Color c)
    {
        SetPass(DrawPass.Blended);
        Rlgl.DrawRenderBatchActive();
        uint rgba = DrawContext.Pack(c with { a = 1f });
        Rlgl.ClearColor((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), 255);
        Rlgl.ClearScreenBuffers();
        _capture?.Add(RawOpKind.Clear, (int)rgba);
        _drawn = true;
    }

    public unsafe void DrawTriangles(Texture2D texture, ReadOnlySpan<RenderVertex> vertices)
    {
        if (texture.native is not GpuTexture seen) texture.native = seen = new GpuTexture();
        if (texture.mipmaps && !seen.shrunk && vertices.Length >= 3 && DrawnShrunk(texture, vertices)) seen.shrunk = true;
        // The texture's own (u, v) to the page's: u' = ou + u su, v' = ov + (1 - v) sv (GL rows run down).
        float ou = 0, su = 1, ov = 0, sv = 1;
        uint id;
        bool levelled = false;
        if (InAtlas(texture, seen))
        {
            id = _atlasIds[seen.atlasPage];
            ou = seen.atlasX / (float)AtlasPageSize; su = seen.atlasW / (float)AtlasPageSize;
            ov = seen.atlasY / (float)AtlasPageSize; sv = seen.atlasH / (float)AtlasPageSize;
            levelled = seen.atlasLevels > 1;
        }
        else id = Upload(texture);
        float ox = _boxX, oy = _boxY + _height;
        // Triangles as triangles. rlgl starts every new draw (a batch's first, or one a texture change
        // opens) as quads, and rlBegin with another mode drops the texture set for it: so the texture,
        // then the mode, then the texture again.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        int n = vertices.Length - vertices.Length % 3;
        _capture?.BeginTriangles(id, texture);
        if (!levelled)
        {
            for (int i = 0; i < n; i++) Emit(in vertices[i], ox, oy, ou, su, ov, sv);
            _capture?.PutTriangles(vertices[..n], ox, oy, ou, su, ov, sv);
        }
        else
        {
            var boxes = seen.levelBoxes;
            for (int i = 0; i < n; i += 3)
            {
                int level = AtlasLevel(texture, in vertices[i], in vertices[i + 1], in vertices[i + 2], seen.atlasLevels);
                int b = level * 4;
                ou = boxes[b] / (float)AtlasPageSize; su = boxes[b + 2] / (float)AtlasPageSize;
                ov = boxes[b + 1] / (float)AtlasPageSize; sv = boxes[b + 3] / (float)AtlasPageSize;
                Emit(in vertices[i], ox, oy, ou, su, ov, sv);
                Emit(in vertices[i + 1], ox, oy, ou, su, ov, sv);
                Emit(in vertices[i + 2], ox, oy, ou, su, ov, sv);
                _capture?.PutTriangles(vertices.Slice(i, 3), ox, oy, ou, su, ov, sv);
            }
        }
        _capture?.EndTriangles();
        Rlgl.End();
        Rlgl.SetTexture(0);
        _drawn = true;
    }

    /// <summary>
    /// The copy of a shrunk picture a triangle reads (0: the picture itself): the level the GL picks
    /// for a nearest-level mipmap read, from the larger of the triangle's two screen-axis texel steps
    /// (level k when that step is within a factor of the square root of two of 2^k).
    /// </summary>
    internal static int AtlasLevel(Texture2D tex, in RenderVertex a, in RenderVertex b, in RenderVertex c, int levels)
    {
        float x1 = b.x - a.x, y1 = b.y - a.y, x2 = c.x - a.x, y2 = c.y - a.y;
        float det = x1 * y2 - x2 * y1;
        if (!(MathF.Abs(det) > 1e-6f)) return 0;
        float pw = tex.pixelWidth, ph = tex.pixelHeight;
        float u1 = (b.u - a.u) * pw, u2 = (c.u - a.u) * pw, v1 = (b.v - a.v) * ph, v2 = (c.v - a.v) * ph;
        float dudx = (u1 * y2 - u2 * y1) / det, dvdx = (v1 * y2 - v2 * y1) / det;
        float dudy = (x1 * u2 - x2 * u1) / det, dvdy = (x1 * v2 - x2 * v1) / det;
        float rho2 = MathF.Max(dudx * dudx + dvdx * dvdx, dudy * dudy + dvdy * dvdy);
        int level = 0;
        for (float limit = 2f; level < levels - 1 && rho2 > limit; limit *= 4f) level++;
        return level;
    }

    /// <summary>Copies a shrunk picture of this size keeps in the pages (each half the last, none under 2 pixels a side).</summary>
    internal static int AtlasLevelCount(int w, int h)
    {
        int n = 1;
        while (n < MaxAtlasLevels && (w >> n) >= 2 && (h >> n) >= 2) n++;
        return n;
    }

    /// <summary>Textures placed in the shared pages now, by page (for tests and the frame bench).</summary>
    public int atlasPageCount => _atlas.pageCount;

    private static bool AtlasCandidate(Texture2D tex) =>
        tex.wrapMode == TextureWrapMode.Clamp && tex.filterMode == FilterMode.Bilinear
        && tex.pixelWidth <= AtlasLargest && tex.pixelHeight <= AtlasLargest;

    /// <summary>Places (or keeps) the texture in a shared page and sends what changed; false when it keeps a texture of its own.</summary>
    private unsafe bool InAtlas(Texture2D tex, GpuTexture gpu)
    {
        tex.RefreshDensity();
        if (!AtlasCandidate(tex))
        {
            gpu.atlasPage = -1;
            return false;
        }
        int w = tex.pixelWidth, h = tex.pixelHeight;
        int levels = gpu.shrunk && tex.mipmaps && !IsTiny(tex) ? AtlasLevelCount(w, h) : 1;
        bool placed = gpu.atlasPage >= 0 && gpu.atlasGeneration == _atlasGeneration && gpu.atlasW == w && gpu.atlasH == h && gpu.atlasLevels == levels;
        // Newly seen drawn shrunk, with its pixels let go: its smaller copies wait for a raster on a
        // worker, and the frame draws the box it has meanwhile.
        if (!placed && levels > gpu.atlasLevels && tex.pixelsReleased && gpu.atlasPage >= 0 && gpu.atlasGeneration == _atlasGeneration
            && gpu.atlasW == w && gpu.atlasH == h && gpu.atlasVersion == tex.version)
        {
            tex.RasteriseAgainSoon();
            return true;
        }
        if (!placed)
        {
            if (!TryPlaceLevels(gpu, w, h, levels, out int page))
            {
                // Every page is full (pictures re-rasterised at a new window scale leave their old
                // boxes behind): start the pages over; what is drawn next is placed again.
                _atlas.Reset();
                _atlasGeneration++;
                if (!TryPlaceLevels(gpu, w, h, levels, out page)) { gpu.atlasPage = -1; return false; }
            }
            while (_atlasIds.Count <= page)
            {
                uint pageId = Rlgl.LoadTexture(null, AtlasPageSize, AtlasPageSize, PixelFormat.UncompressedR8G8B8A8, 1);
                Rlgl.TextureParameters(pageId, 0x2802, 0x812F);   // GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE
                Rlgl.TextureParameters(pageId, 0x2803, 0x812F);
                Rlgl.TextureParameters(pageId, 0x2800, 0x2601);   // GL_TEXTURE_MAG_FILTER, GL_LINEAR
                Rlgl.TextureParameters(pageId, 0x2801, 0x2601);
                _atlasIds.Add(pageId);
                _owned.Add(pageId);
            }
            // A standalone copy from before is not needed any more.
            if (gpu.id != 0) { Rlgl.UnloadTexture(gpu.id); _owned.Remove(gpu.id); gpu.id = 0; gpu.version = -1; }
            gpu.atlasPage = page;
            (gpu.atlasX, gpu.atlasY, gpu.atlasW, gpu.atlasH) = (gpu.levelBoxes[0], gpu.levelBoxes[1], w, h);
            gpu.atlasLevels = levels;
            gpu.atlasGeneration = _atlasGeneration;
            gpu.atlasVersion = -1;
        }
        uint id = _atlasIds[gpu.atlasPage];
        // The pixels only when something is sent: art lets them go once the page has them.
        if (gpu.atlasVersion != tex.version || (gpu.atlasLevels > 1 && tex.changedBoxes.Count > 0))
        {
            var pixels = tex.pixels;
            if (gpu.atlasLevels == 1) SendWithGutter(id, pixels, 0, w, h, gpu.atlasX, gpu.atlasY);
            else
            {
                var chain = MipChain(pixels, w, h, out _);
                var boxes = gpu.levelBoxes;
                for (int k = 0, at = 0; k < gpu.atlasLevels; k++)
                {
                    int lw = boxes[k * 4 + 2], lh = boxes[k * 4 + 3];
                    SendWithGutter(id, chain, at, lw, lh, boxes[k * 4], boxes[k * 4 + 1]);
                    at += lw * lh * 4;
                }
            }
            gpu.atlasVersion = tex.version;
            tex.changedBoxes.Clear();
            tex.ReleasePixels();
        }
        else if (tex.changedBoxes.Count > 0)
        {
            var pixels = tex.pixels;
            foreach (var (bx, by, bw, bh) in tex.changedBoxes)
            {
                // A box on the picture's edge changes its gutter too: the whole picture then.
                if (bx <= 0 || by <= 0 || bx + bw >= w || by + bh >= h) { SendWithGutter(id, pixels, 0, w, h, gpu.atlasX, gpu.atlasY); break; }
                SendBox(id, pixels, w, bx, by, bw, bh, gpu.atlasX + bx, gpu.atlasY + by);
            }
            tex.changedBoxes.Clear();
        }
        return true;
    }

    // Every level of the picture in one box of a page (their places into gpu.levelBoxes).
    private bool TryPlaceLevels(GpuTexture gpu, int w, int h, int levels, out int page)
    {
        if (gpu.levelBoxes.Length != levels * 4) gpu.levelBoxes = new int[levels * 4];
        var boxes = gpu.levelBoxes;
        var (bw, bh) = LevelLayout(w, h, levels, boxes);
        if (!_atlas.TryPlace(bw, bh, out page, out int x, out int y)) return false;
        for (int k = 0; k < levels; k++) { boxes[k * 4] += x; boxes[k * 4 + 1] += y; }
        return true;
    }

    /// <summary>
    /// Where a picture and its <paramref name="levels"/> - 1 smaller copies lie in one box of a page:
    /// the picture at (0, 0), the copies in a column at its right, each with a gutter of its own
    /// (x, y, w, h a level into <paramref name="boxes"/>). Returns the box's size inside its own gutter.
    /// </summary>
    internal static (int width, int height) LevelLayout(int w, int h, int levels, Span<int> boxes)
    {
        const int g = AtlasPacker.Gutter;
        (boxes[0], boxes[1], boxes[2], boxes[3]) = (0, 0, w, h);
        if (levels <= 1) return (w, h);
        int at = 0;
        for (int k = 1; k < levels; k++)
        {
            int lw = Math.Max(1, w >> k), lh = Math.Max(1, h >> k);
            (boxes[k * 4], boxes[k * 4 + 1], boxes[k * 4 + 2], boxes[k * 4 + 3]) = (w + 2 * g, at, lw, lh);
            at += lh + 2 * g;
        }
        return (w + 2 * g + Math.Max(1, w >> 1), Math.Max(h, at - 2 * g));
    }

    // The picture and a one-pixel frame around it copied from its edge, in one upload.
    private unsafe void SendWithGutter(uint page, byte[] pixels, int start, int w, int h, int x, int y)
    {
        int gw = w + 2, gh = h + 2, row = gw * 4;
        if (_gutter.Length < row * gh) _gutter = new byte[row * gh];
        for (int r = 0; r < gh; r++)
        {
            int src = start + Math.Clamp(r - 1, 0, h - 1) * w * 4, dst = r * row;
            Buffer.BlockCopy(pixels, src, _gutter, dst + 4, w * 4);
            Buffer.BlockCopy(pixels, src, _gutter, dst, 4);
            Buffer.BlockCopy(pixels, src + (w - 1) * 4, _gutter, dst + (w + 1) * 4, 4);
        }
        fixed (byte* p = _gutter) Rlgl.UpdateTexture(page, x - 1, y - 1, gw, gh, PixelFormat.UncompressedR8G8B8A8, p);
        uploadedBytes += row * gh;
    }

    private static void Emit(in RenderVertex v, float ox, float oy, float ou, float su, float ov, float sv)
    {
        uint c = v.rgba;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        // Pixel rows are uploaded top-down, so texture v runs the other way in GL.
        Rlgl.TexCoord2f(ou + v.u * su, ov + (1f - v.v) * sv);
        // raylib's screen projection maps z in [-1, 0] to depth [1, 0].
        Rlgl.Vertex3f(ox + v.x, oy - v.y, -v.depth);
    }

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        if (!enabled) { ClipToBox(); return; }
        // Framebuffer scissor boxes count from the bottom; keep them inside the letterbox box.
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0);
        int x1 = Math.Min(x + width, _width), y1 = Math.Min(y + height, _height);
        ApplyScissor(_boxX + x0, _windowH - _boxY - _height + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Sets the scissor box, drawing what was batched for the old one first. Canvases reset it
    /// after each other, mostly to the box already in force: that costs no extra batch.
    /// </summary>
    private void ApplyScissor(int x, int y, int w, int h)
    {
        if (_scissorSet && x == _sx && y == _sy && w == _sw && h == _sh) return;
        Rlgl.DrawRenderBatchActive();
        _scissorSet = true;
        _sx = x; _sy = y; _sw = w; _sh = h;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        _capture?.Add(RawOpKind.Scissor, x, y, w, h);
    }

    public void EndFrame()
    {
        EndScaled();
        SetPass(DrawPass.Blended);
        Rlgl.DrawRenderBatchActive();
        if (_pendingShots.Count > 0) TakePending();
        Rlgl.DisableScissorTest();
        _scissorSet = false;
        Raylib.EndBlendMode();
        _capture?.Add(RawOpKind.End);
    }

    private unsafe uint Upload(Texture2D tex)
    {
        var gpu = tex.native as GpuTexture;
        if (gpu == null) { gpu = new GpuTexture(); tex.native = gpu; }
        tex.RefreshDensity();
        bool wantMips = tex.mipmaps && gpu.shrunk && !IsTiny(tex);
        // Newly seen drawn shrunk, with its pixels let go: the smaller copies wait for a raster on a
        // worker, and the frame draws the texture it has meanwhile.
        bool mipsWait = wantMips && !gpu.mipmapped && gpu.id != 0 && gpu.version == tex.version && tex.pixelsReleased;
        if (mipsWait) tex.RasteriseAgainSoon();
        else if (gpu.version != tex.version || gpu.id == 0 || (wantMips && !gpu.mipmapped))
        {
            var pixels = tex.pixels;
            int w = tex.pixelWidth, h = tex.pixelHeight;
            if (wantMips)
            {
                // The smaller copies are made here rather than by the driver: a software driver
                // compiles its mipmap blit on first use, a quarter of a second in the first frame.
                var chain = MipChain(pixels, w, h, out int levels);
                fixed (byte* p = chain) Reload(gpu, p, w, h, levels);
                uploadedBytes += chain.Length;
                gpu.mipmapped = levels > 1;
            }
            else
            {
                uploadedBytes += (long)w * h * 4;
                fixed (byte* p = pixels)
                {
                    if (gpu.id != 0 && !gpu.mipmapped && gpu.width == w && gpu.height == h)
                        Rlgl.UpdateTexture(gpu.id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                    else Reload(gpu, p, w, h, 1);
                }
                gpu.mipmapped = false;
            }
            gpu.version = tex.version;
            gpu.samplerVersion = -1;
            tex.changedBoxes.Clear();
            tex.ReleasePixels();
        }
        else if (tex.changedBoxes.Count > 0)
        {
            if (gpu.mipmapped) { tex.Apply(); return Upload(tex); }
            var pixels = tex.pixels;
            foreach (var (bx, by, bw, bh) in tex.changedBoxes) UploadBox(gpu, pixels, tex.pixelWidth, bx, by, bw, bh);
            tex.changedBoxes.Clear();
        }
        if (gpu.samplerVersion != tex.samplerVersion)
        {
            int wrap = tex.wrapMode == TextureWrapMode.Repeat ? 0x2901 : 0x812F;       // GL_REPEAT / GL_CLAMP_TO_EDGE
            int filter = tex.filterMode == FilterMode.Point ? 0x2600 : 0x2601;          // GL_NEAREST / GL_LINEAR
            int minFilter = gpu.mipmapped ? (tex.filterMode == FilterMode.Point ? 0x2700 : 0x2703) : filter; // ..._MIPMAP_NEAREST / LINEAR_MIPMAP_LINEAR
            Rlgl.TextureParameters(gpu.id, 0x2802, wrap);    // GL_TEXTURE_WRAP_S
            Rlgl.TextureParameters(gpu.id, 0x2803, wrap);    // GL_TEXTURE_WRAP_T
            Rlgl.TextureParameters(gpu.id, 0x2800, filter);  // GL_TEXTURE_MAG_FILTER
            Rlgl.TextureParameters(gpu.id, 0x2801, minFilter); // GL_TEXTURE_MIN_FILTER
            gpu.samplerVersion = tex.samplerVersion;
        }
        return gpu.id;
    }

    private byte[] _box = [];

    // One box of the pixels, its rows packed together (the GL reads them as one run).
    private unsafe void UploadBox(GpuTexture gpu, byte[] pixels, int stride, int x, int y, int w, int h)
    {
        x = Math.Max(0, x); y = Math.Max(0, y);
        w = Math.Min(w, gpu.width - x); h = Math.Min(h, gpu.height - y);
        if (w > 0 && h > 0) SendBox(gpu.id, pixels, stride, x, y, w, h, x, y);
    }

    private unsafe void SendBox(uint id, byte[] pixels, int stride, int x, int y, int w, int h, int toX, int toY)
    {
        int row = w * 4;
        if (_box.Length < row * h) _box = new byte[Math.Max(row * h, 4096)];
        for (int r = 0; r < h; r++) Buffer.BlockCopy(pixels, ((y + r) * stride + x) * 4, _box, r * row, row);
        fixed (byte* p = _box) Rlgl.UpdateTexture(id, toX, toY, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        uploadedBytes += row * h;
    }

    /// <summary>Pixel bytes sent to textures so far (whole uploads and boxes).</summary>
    public long uploadedBytes { get; private set; }

    private unsafe void Reload(GpuTexture gpu, byte* data, int w, int h, int levels)
    {
        if (gpu.id != 0) { Rlgl.UnloadTexture(gpu.id); _owned.Remove(gpu.id); }
        gpu.id = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
        gpu.width = w; gpu.height = h;
        _owned.Add(gpu.id);
    }

    /// <summary>
    /// The picture followed by each smaller copy down to 1 × 1, each half the last (rounded down, at
    /// least 1) and every pixel the mean of the up to four it covers; premultiplied colour averages
    /// as it should.
    /// </summary>
    internal static byte[] MipChain(byte[] rgba, int w, int h, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var chain = new byte[total];
        Array.Copy(rgba, chain, (long)w * h * 4);
        int src = 0, pw = w, ph = h;
        int dst = w * h * 4;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, pw / 2), nh = Math.Max(1, ph / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    int a = src + (y0 * pw + x0) * 4, b = src + (y0 * pw + x1) * 4, c = src + (y1 * pw + x0) * 4, d = src + (y1 * pw + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            pw = nw; ph = nh;
        }
        return chain;
    }

    /// <summary>Texels per pixel above which a texture's smaller copies are worth their cost.</summary>
    internal const float ShrinkForMipmaps = 1.5f;

    /// <summary>
    /// Whether the first triangle maps more than <see cref="ShrinkForMipmaps"/> texels onto a pixel
    /// (by area). Art is rasterised at the window's scale, so most of it is drawn at about one texel
    /// a pixel or enlarged: smaller copies would only cost their making and trilinear reads.
    /// </summary>
    internal static bool DrawnShrunk(Texture2D tex, ReadOnlySpan<RenderVertex> v)
    {
        float px = (v[1].x - v[0].x) * (v[2].y - v[0].y) - (v[2].x - v[0].x) * (v[1].y - v[0].y);
        float tx = ((v[1].u - v[0].u) * (v[2].v - v[0].v) - (v[2].u - v[0].u) * (v[1].v - v[0].v)) * tex.pixelWidth * tex.pixelHeight;
        if (!(MathF.Abs(px) > 1e-6f)) return false;
        return MathF.Abs(tx) > ShrinkForMipmaps * ShrinkForMipmaps * MathF.Abs(px);
    }

    // Tiny textures gain nothing from smaller copies.
    private static bool IsTiny(Texture2D tex) => tex.pixelWidth < 8 || tex.pixelHeight < 8;

    /// <summary>Writes a PNG of the frame being drawn now, at its end (the back buffer is read before it is shown).</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Error("Screenshot: no file name given"); return; }
        _pendingShots.Add(path);
    }

    private void TakePending()
    {
        if (!_drawn)
        {
            foreach (var p in _pendingShots) Log.Error($"Screenshot '{p}': nothing has been drawn yet");
            _pendingShots.Clear();
            return;
        }
        Raylib_cs.Image img = default;
        bool loaded = false;
        try
        {
            img = Raylib.LoadImageFromScreen();
            loaded = true;
            // Only the game's box, not the bars; ImageCrop clamps to the image.
            Raylib.ImageCrop(ref img, new Rectangle(_boxX, _boxY, _width, _height));
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            foreach (var path in _pendingShots)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!Raylib.ExportImage(img, path))
                        Log.Error($"Screenshot '{path}' could not be written: {FileCheck.WhyNotWritable(path) ?? "the image writer refused it (use a .png name)"}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
                }
            }
        }
        finally
        {
            if (loaded) Raylib.UnloadImage(img);
            _pendingShots.Clear();
        }
    }

    /// <summary>Frees the GPU side (before the window closes).</summary>
    public void Shutdown()
    {
        foreach (var id in _owned) Rlgl.UnloadTexture(id);
        _owned.Clear();
        if (_world.Id != 0) { Raylib.UnloadRenderTexture(_world); _world = default; }
        _atlasIds.Clear();
        _atlas.Reset();
        _atlasGeneration++;
    }
}

/// <summary>
/// Target: drawing goes into the scaled frame's picture (a: its framebuffer, b × c its size). Composite:
/// the picture is copied over the box by the triangles that follow (a = 0), then back to blending (a = 1).
/// </summary>
public enum RawOpKind { Begin, Pass, Scissor, Clear, Triangles, End, Target, Composite }

/// <summary>One recorded GL step: a, b, c, d are its numbers (pass, scissor box, clear colour; for triangles the texture id, the first vertex and the count).</summary>
public readonly record struct RawOp(RawOpKind kind, int a = 0, int b = 0, int c = 0, int d = 0);

/// <summary>A vertex as it went to rlgl: window pixels (y down), depth z, GL texture coordinates, RGBA8.</summary>
public struct RawVertex
{
    public float x, y, z, u, v;
    public uint rgba;
}

/// <summary>The GL work of drawn frames, in order, as <see cref="RaylibRenderBackend.capture"/> recorded it.</summary>
public sealed class RawFrame
{
    public readonly List<RawOp> ops = new();
    public readonly List<RawVertex> vertices = new();
    /// <summary>The texture of each triangles step, in order (for telling them apart).</summary>
    public readonly List<Texture2D> textures = new();

    internal void Add(RawOpKind kind, int a = 0, int b = 0, int c = 0, int d = 0) => ops.Add(new RawOp(kind, a, b, c, d));

    /// <summary>Three vertices a triangle, as the backend sends them.</summary>
    internal void AddTriangles(uint texture, Texture2D source, ReadOnlySpan<RenderVertex> tris, float ox, float oy,
        float ou = 0, float su = 1, float ov = 0, float sv = 1)
    {
        BeginTriangles(texture, source);
        PutTriangles(tris, ox, oy, ou, su, ov, sv);
        EndTriangles();
    }

    private int _first;
    private uint _texture;

    /// <summary>One triangles step in parts: its triangles may each read another box of the page.</summary>
    internal void BeginTriangles(uint texture, Texture2D source)
    {
        textures.Add(source);
        _first = vertices.Count;
        _texture = texture;
    }

    internal void PutTriangles(ReadOnlySpan<RenderVertex> tris, float ox, float oy, float ou, float su, float ov, float sv)
    {
        int n = tris.Length - tris.Length % 3;
        for (int i = 0; i < n; i++) Put(in tris[i], ox, oy, ou, su, ov, sv);
    }

    internal void EndTriangles() => ops.Add(new RawOp(RawOpKind.Triangles, (int)_texture, _first, vertices.Count - _first));

    /// <summary>Triangles sent.</summary>
    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var op in ops) if (op.kind == RawOpKind.Triangles) n += op.c / 3;
            return n;
        }
    }

    /// <summary>
    /// Draw calls the GL sees: rlgl joins consecutive triangles of one texture into one call, and
    /// every pass change, scissor change and clear ends the batch.
    /// </summary>
    public int drawCalls
    {
        get
        {
            int calls = 0, texture = -1;
            foreach (var op in ops)
            {
                if (op.kind != RawOpKind.Triangles) { texture = -1; continue; }
                if (op.c == 0) continue;
                if (op.a != texture) calls++;
                texture = op.a;
            }
            return calls;
        }
    }

    /// <summary>
    /// Pixels rasterised over the screen's (window pixels, <paramref name="width"/> × <paramref name="height"/>):
    /// each triangle's area inside the scissor box then in force, overdraw counted every time (the
    /// clear, which rasterises nothing, is not counted). With <paramref name="onlyStep"/>, that step's alone.
    /// </summary>
    public double Fill(int width, int height, int onlyStep = -1)
    {
        float bx0 = 0, by0 = 0, bx1 = width, by1 = height;
        int targetH = height;
        double area = 0;
        Span<Vector2> a = stackalloc Vector2[9], b = stackalloc Vector2[9];
        for (int k = 0; k < ops.Count; k++)
        {
            var op = ops[k];
            if (op.kind == RawOpKind.Begin || op.kind == RawOpKind.End || (op.kind == RawOpKind.Composite && op.a == 0))
            {
                bx0 = 0; by0 = 0; bx1 = width; by1 = height; targetH = height;
            }
            else if (op.kind == RawOpKind.Target)
            {
                // The scaled picture's own pixels: each is rasterised once, as a screen's is.
                bx0 = 0; by0 = 0; bx1 = op.b; by1 = op.c; targetH = op.c;
            }
            else if (op.kind == RawOpKind.Scissor)
            {
                // Scissor boxes count from the bottom of the target; vertices from the top.
                bx0 = op.a; bx1 = op.a + op.c;
                by0 = targetH - op.b - op.d; by1 = targetH - op.b;
            }
            else if (op.kind == RawOpKind.Triangles && (onlyStep < 0 || onlyStep == k))
                for (int i = op.b; i + 2 < op.b + op.c; i += 3)
                {
                    a[0] = new Vector2(vertices[i].x, vertices[i].y);
                    a[1] = new Vector2(vertices[i + 1].x, vertices[i + 1].y);
                    a[2] = new Vector2(vertices[i + 2].x, vertices[i + 2].y);
                    area += ClippedArea(a, b, 3, bx0, by0, bx1, by1);
                }
        }
        return area / ((double)width * height);
    }

    // The area of a convex polygon cut to a box, one edge of the box at a time.
    private static double ClippedArea(Span<Vector2> p, Span<Vector2> q, int n, float x0, float y0, float x1, float y1)
    {
        n = Clip(p, q, n, 0, x0, 1); n = Clip(q, p, n, 0, x1, -1);
        n = Clip(p, q, n, 1, y0, 1); n = Clip(q, p, n, 1, y1, -1);
        double twice = 0;
        for (int i = 0; i < n; i++)
        {
            var u = p[i]; var v = p[(i + 1) % n];
            twice += (double)u.X * v.Y - (double)v.X * u.Y;
        }
        return Math.Abs(twice) * 0.5;
    }

    // Keeps the part of the polygon on the side of axis = at where sign * (value - at) >= 0.
    private static int Clip(Span<Vector2> from, Span<Vector2> to, int n, int axis, float at, int sign)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var c = from[i]; var d = from[(i + 1) % n];
            float dc = sign * ((axis == 0 ? c.X : c.Y) - at), dd = sign * ((axis == 0 ? d.X : d.Y) - at);
            if (dc >= 0) to[m++] = c;
            if ((dc >= 0) != (dd >= 0)) to[m++] = Vector2.Lerp(c, d, dc / (dc - dd));
        }
        return m;
    }

    private void Put(in RenderVertex v, float ox, float oy, float ou, float su, float ov, float sv) =>
        vertices.Add(new RawVertex { x = ox + v.x, y = oy - v.y, z = -v.depth, u = ou + v.u * su, v = ov + (1f - v.v) * sv, rgba = v.rgba });
}
