namespace VantrelRally.Engine;

/// <summary>
/// A picture held on the CPU (premultiplied RGBA, rows top-down) and uploaded lazily by the window
/// backend. <see cref="width"/>/<see cref="height"/> are logical pixels (authored size); art may be
/// rasterised at a higher density (<see cref="pixelWidth"/>) so it stays crisp on big windows.
/// </summary>
public sealed class Texture2D
{
    private byte[]? _pixels;
    private Func<Texture2D, float, bool>? _raster;   // art: (texture, density) → pixels, kept for re-rasterising
    private float _rasterExtra = 1f, _rasterDensity;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;
    private FilterMode _filter = FilterMode.Bilinear;

    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public int pixelWidth { get; private set; }
    public int pixelHeight { get; private set; }

    /// <summary>Smaller copies for drawing the picture shrunk (a camera zoomed out) without shimmer.</summary>
    public bool mipmaps { get => _mipmaps; set { if (_mipmaps != value) { _mipmaps = value; Interlocked.Increment(ref version); } } }
    private bool _mipmaps;

    public TextureWrapMode wrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; samplerVersion++; } } }
    public FilterMode filterMode { get => _filter; set { if (_filter != value) { _filter = value; samplerVersion++; } } }

    /// <summary>Bumps whenever the pixels change; the backend re-uploads on a new version.</summary>
    internal int version;
    internal int samplerVersion;
    /// <summary>Backend-owned GPU handle.</summary>
    internal object? native;

    /// <summary>A blank (transparent) texture of the given size, one pixel per logical pixel.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = pixelWidth = width;
        this.height = pixelHeight = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture rasterised from vector art on first use, at the window's pixel scale times
    /// <paramref name="extraDensity"/>, and again when the window's scale changes a lot.
    /// </summary>
    internal Texture2D(int width, int height, Func<Texture2D, float, bool> raster, float extraDensity)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixelWidth = this.width;
        pixelHeight = this.height;
        _raster = raster;
        _rasterExtra = Math.Clamp(extraDensity, 0.25f, 4f);
        Waiting.Add(this);
        if (rasteriseAhead) ThreadPool.UnsafeQueueUserWorkItem(static t => t.EnsurePixels(), this, preferLocal: false);
    }

    // Vector art made and not rasterised yet: the next drawn frame rasterises it, in parallel.
    private static readonly List<Texture2D> Waiting = new();

    /// <summary>
    /// Vector art starts rasterising on a worker as it is made (a window host sets this once the
    /// window's scale is known), so a scene's first frame finds most of its art done while the
    /// main thread was still building the scene. A texture's pixels are taken under its lock.
    /// </summary>
    internal static volatile bool rasteriseAhead;

    /// <summary>
    /// Rasterises, on every core, the vector art loaded since the last drawn frame (called before a
    /// frame is drawn; a scene's first frame would otherwise rasterise its art one piece at a time).
    /// Art already on its way on a worker is waited for.
    /// </summary>
    internal static void RasteriseWaiting()
    {
        if (Waiting.Count == 0) return;
        var batch = Waiting.ToArray();
        Waiting.Clear();
        if (batch.Length == 1) { batch[0].EnsurePixels(); return; }
        Parallel.ForEach(batch, static t => t.EnsurePixels());
    }

    internal static void ForgetWaiting() => Waiting.Clear();

    /// <summary>Art made and not yet rasterised by a drawn frame.</summary>
    internal static bool anyWaiting => Waiting.Count > 0;

    /// <summary>Raster pixels per logical pixel wanted now.</summary>
    internal float wantedDensity => Math.Clamp(Screen.pixelScale, 1f, 4f) * RenderSystem.rasterScale * _rasterExtra;

    /// <summary>Re-rasterises vector art whose window scale moved by more than a tenth (a resize, full screen).</summary>
    internal void RefreshDensity()
    {
        if (_raster == null || (_pixels == null && !_released)) return;
        float d = wantedDensity;
        if (MathF.Abs(d - _rasterDensity) > 0.1f * _rasterDensity)
            lock (this) Rasterise(d);
    }

    private void Rasterise(float density)
    {
        _rasterDensity = density;
        bool ok;
        try { ok = _raster!(this, density); }
        catch (Exception e) { Log.Error($"Cannot rasterise '{name}': {e.Message}"); ok = false; }
        if (!ok && _pixels == null)
        {
            pixelWidth = width; pixelHeight = height;
            _pixels = new byte[pixelWidth * pixelHeight * 4];
            _raster = null;
        }
    }

    /// <summary>Pixels become available (rasterising lazily-sourced art now).</summary>
    internal byte[] pixels
    {
        get
        {
            EnsurePixels();
            return _pixels!;
        }
    }

    /// <summary>Rasterises lazily-sourced art now if it has no pixels yet (blank when it cannot be).</summary>
    internal void EnsurePixels()
    {
        if (Volatile.Read(ref _pixels) != null) return;
        lock (this)
        {
            if (_pixels != null) return;   // a worker finished it meanwhile
            if (_released)
            {
                // The same art at the same density draws the same pixels: what the GPU holds stays current.
                // (Let-go stays set until the pixels are back: the frame keeps drawing the GPU's copy.)
                int sent = version;
                float density = _rasterDensity;
                Rasterise(density);
                _released = false;
                if (_pixels != null && _rasterDensity == density) version = sent;
                return;
            }
            if (_raster != null) Rasterise(wantedDensity);
            if (_pixels == null)
            {
                pixelWidth = width; pixelHeight = height;
                _pixels = new byte[pixelWidth * pixelHeight * 4];
            }
        }
    }

    /// <summary>Rasterised (or made) already: the pixels are here, or were let go after their upload.</summary>
    internal bool hasPixels => _pixels != null || _released;

    // The pixels were let go once the GPU had them; the art makes them again when they are wanted.
    private volatile bool _released;

    /// <summary>
    /// Lets the pixels of rasterised art go once the GPU holds its copy: a picture is kept twice
    /// otherwise (the run's two backgrounds alone 16 MB). Whatever asks for them later (a re-upload,
    /// a resize, a pixel read) has them rasterised again from the art. Pictures made pixel by pixel
    /// keep theirs: nothing could make them again.
    /// </summary>
    internal void ReleasePixels()
    {
        if (_raster == null || _pixels == null) return;
        lock (this)
        {
            if (_pixels == null) return;
            if (_opaqueVersion != version) _ = isOpaque;   // asked every frame of a mesh: keep the answer
            _pixels = null;
            _released = true;
        }
    }

    /// <summary>The pixels were let go after an upload (and are made again when asked for).</summary>
    internal bool pixelsReleased => _released;

    // The one picture being made again on a worker: one at a time, so a camera zoomed out over the
    // whole world does not bring every picture's pixels back at once.
    private static Texture2D? _again;

    /// <summary>
    /// Has let-go pixels made again on a worker, for an upload that can wait (the smaller copies of a
    /// picture seen drawn shrunk): the frame goes on drawing the GPU's copy instead of waiting for a
    /// raster. One picture at a time; the others ask again in a later frame.
    /// </summary>
    internal void RasteriseAgainSoon()
    {
        if (!pixelsReleased || Interlocked.CompareExchange(ref _again, this, null) != null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static t =>
        {
            try { t.EnsurePixels(); }
            finally { Interlocked.CompareExchange(ref _again, null, t); }
        }, this, preferLocal: false);
    }

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Every pixel fully opaque (so every smaller copy is too): drawn, it hides whatever lies behind.</summary>
    internal bool isOpaque
    {
        get
        {
            // Let-go pixels had their answer taken first.
            if (_released && _opaqueVersion == version) return _opaque;
            var p = pixels;
            if (_opaqueVersion != version)
            {
                _opaqueVersion = version;
                _opaque = true;
                for (int i = 3; i < p.Length; i += 4)
                    if (p[i] != 255) { _opaque = false; break; }
            }
            return _opaque;
        }
    }

    /// <summary>Replaces the pixel buffer (premultiplied RGBA, top row first) at any density.</summary>
    internal void SetRaw(byte[] premultipliedTopDown, int pw, int ph)
    {
        if (premultipliedTopDown.Length != pw * ph * 4) throw new ArgumentException("pixel buffer size does not match");
        lock (this)
        {
            pixelWidth = pw;
            pixelHeight = ph;
            _released = false;
            Volatile.Write(ref _pixels, premultipliedTopDown);
            Interlocked.Increment(ref version);
        }
    }

    /// <summary>Pixel (x, y) in logical coordinates, y-up (0, 0 = lower left); straight (not premultiplied) colour.</summary>
    public Color GetPixel(int x, int y)
    {
        var p = pixels;
        int px = Math.Clamp((int)((x + 0.5f) * pixelWidth / width), 0, pixelWidth - 1);
        int py = Math.Clamp((int)((y + 0.5f) * pixelHeight / height), 0, pixelHeight - 1);
        int i = ((pixelHeight - 1 - py) * pixelWidth + px) * 4;
        float a = p[i + 3] / 255f;
        if (a <= 0) return Color.clear;
        return new Color(p[i] / 255f / a, p[i + 1] / 255f / a, p[i + 2] / 255f / a, a);
    }

    /// <summary>Sets one pixel (only for textures made with the public constructor: one pixel per logical pixel).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = pixels;
        if ((uint)x >= (uint)pixelWidth || (uint)y >= (uint)pixelHeight) return;
        Write(p, ((pixelHeight - 1 - y) * pixelWidth + x) * 4, c);
    }

    /// <summary>Row-major from the bottom row up, as many as the texture has pixels.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixelWidth * pixelHeight)
            throw new ArgumentException($"SetPixels needs {pixelWidth * pixelHeight} colours, got {colors.Length}");
        var p = pixels;
        for (int y = 0; y < pixelHeight; y++)
            for (int x = 0; x < pixelWidth; x++)
                Write(p, ((pixelHeight - 1 - y) * pixelWidth + x) * 4, colors[y * pixelWidth + x]);
    }

    /// <summary>Marks the pixels changed so the backend uploads them.</summary>
    public void Apply()
    {
        _changed.Clear();
        version++;
    }

    /// <summary>
    /// Marks only the box of pixels changed (x, y from the top-left of the pixel rows): the backend
    /// sends that box alone, once, where a whole upload would send every pixel (a glyph added to a
    /// 1024 × 1024 font page is a few hundred bytes, the page 4 MB).
    /// </summary>
    public void Apply(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (_changed.Count >= MaxChangedBoxes) { Apply(); return; }
        _changed.Add((x, y, width, height));
        changedVersion++;
    }

    // Past this many boxes waiting, one whole upload is cheaper than the calls.
    private const int MaxChangedBoxes = 64;
    private readonly List<(int x, int y, int w, int h)> _changed = new();

    /// <summary>Bumps with every box marked by the boxed <see cref="Apply(int, int, int, int)"/>.</summary>
    internal int changedVersion;

    /// <summary>The boxes marked since the last whole change; the backend empties it once it has sent them.</summary>
    internal List<(int x, int y, int w, int h)> changedBoxes => _changed;

    private static void Write(byte[] p, int i, Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        p[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f);
        p[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f);
        p[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f);
        p[i + 3] = (byte)(a * 255f + 0.5f);
    }

    private static Texture2D? _white;
    /// <summary>A 1×1 white texture: untextured drawing.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white == null)
            {
                _white = new Texture2D(1, 1) { name = "white" };
                _white.SetPixel(0, 0, Color.white);
            }
            return _white;
        }
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}
