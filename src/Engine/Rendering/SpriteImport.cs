using SkiaSharp;
using Svg.Skia;

namespace VantrelRally.Engine;

/// <summary>
/// The art pipeline: <c>*.svg</c> and <c>*.png</c> resources become textures, sprites and materials.
/// SVG is rasterised on first use at the window's pixel scale (crisp on big windows); until then only
/// its size is known, which is all the headless host needs. Per-path import settings (pivot,
/// pixels-per-unit, 9-slice border, wrap) are set by <see cref="Configure"/> before the first load.
/// </summary>
public static class SpriteImport
{
    public sealed class Settings
    {
        public Vector2 pivot = new(0.5f, 0.5f);
        public float pixelsPerUnit = 100f;
        public System.Numerics.Vector4 border;
        public TextureWrapMode? wrapMode;
        public FilterMode filterMode = FilterMode.Bilinear;
        /// <summary>Extra raster density on top of the window's pixel scale (for art shown enlarged); 0 = the default.</summary>
        public float rasterScale;
    }

    /// <summary>
    /// Raster density for art without its own setting, on top of the window's pixel scale. Raise it
    /// when cameras zoom in on world art so it stays sharp (memory grows with its square).
    /// </summary>
    public static float defaultRasterScale = 1f;

    private static readonly Dictionary<string, Settings> Configured = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    private static readonly Settings Defaults = new();

    static SpriteImport() => RegisterLoaders();

    /// <summary>Makes sure the loaders are in place (idempotent; also run by the render system on start).</summary>
    public static void RegisterLoaders()
    {
        Resources.RegisterLoader(".svg", static (full, path, type) => LoadAsset(full, path, type, isSvg: true));
        Resources.RegisterLoader(".png", static (full, path, type) => LoadAsset(full, path, type, isSvg: false));
    }

    /// <summary>Import settings for a resource path (as passed to Resources.Load), before it is first loaded.</summary>
    public static void Configure(string path, Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default,
        TextureWrapMode? wrapMode = null, float rasterScale = 0f)
    {
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Configured[path] = new Settings { pivot = pivot, pixelsPerUnit = pixelsPerUnit, border = border, wrapMode = wrapMode, rasterScale = rasterScale };
    }

    public static Settings SettingsFor(string path) => Configured.TryGetValue(path, out var s) ? s : Defaults;

    private static object? LoadAsset(string full, string path, Type type, bool isSvg)
    {
        bool wantsSprite = type == typeof(Sprite);
        bool wantsTexture = type == typeof(Texture2D);
        bool wantsMaterial = type == typeof(Material);
        if (!wantsSprite && !wantsTexture && !wantsMaterial) return null;
        var settings = SettingsFor(path);
        if (!Textures.TryGetValue(full, out var tex))
        {
            tex = isSvg ? LoadSvg(full, path, settings) : LoadPng(full, path);
            if (tex == null) return null;
            tex.filterMode = settings.filterMode;
            tex.mipmaps = true;
            if (settings.wrapMode is { } w) tex.wrapMode = w;
            Textures[full] = tex;
        }
        if (wantsTexture) return tex;
        if (wantsMaterial)
        {
            // Materials are for meshes, which tile their textures unless told otherwise.
            if (settings.wrapMode == null) tex.wrapMode = TextureWrapMode.Repeat;
            return new Material(tex) { name = path };
        }
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), settings.pivot, settings.pixelsPerUnit, settings.border);
    }

    /// <summary>Parses SVG text into a texture that rasterises on first use; null (with an error logged) for bad SVG.</summary>
    public static Texture2D? TextureFromSvg(string svgText, string name, float rasterScale = 0f)
    {
        SKSvg svg;
        if (!WellFormed(() => new StringReader(svgText), name, out _)) return null;
        try { svg = OpenSvgText(svgText); }
        catch (Exception e) { Log.Error($"Bad SVG '{name}': {e.Message}"); return null; }
        return FromSvg(svg, name, rasterScale);
    }

    /// <summary>
    /// The typeface for lettering inside art, regular or bold, whatever family the drawing names: the game
    /// sets its own fonts so a drawing looks the same on every machine; null leaves it to the system.
    /// </summary>
    public static Func<bool, SKTypeface?>? artTypeface { get; set; }

    private sealed class ShippedTypefaces : Svg.Skia.TypefaceProviders.ITypefaceProvider
    {
        public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight weight, SKFontStyleWidth width, SKFontStyleSlant slant) =>
            artTypeface?.Invoke(weight >= SKFontStyleWeight.SemiBold);
    }

    private static readonly ShippedTypefaces Shipped = new();

    private static SKSvg OpenSvg(string file)
    {
        var svg = new SKSvg();
        svg.Settings.TypefaceProviders?.Insert(0, Shipped);
        svg.Load(file);
        return svg;
    }

    private static SKSvg OpenSvgText(string text)
    {
        var svg = new SKSvg();
        svg.Settings.TypefaceProviders?.Insert(0, Shipped);
        svg.FromSvg(text);
        return svg;
    }

    /// <summary>
    /// Drawings are parsed when first rasterised rather than when loaded (the game sets it; a drawing
    /// the reader cannot use then logs its error at that point and stays blank).
    /// </summary>
    public static bool deferDrawings { get; set; }

    private static Texture2D? LoadSvg(string full, string path, Settings settings)
    {
        if (!WellFormed(() => File.OpenText(full), path, out var size)) return null;
        // A headless run only asks for sizes; the game reads each drawing when its raster is first
        // wanted, so the window's first frame rasterises them all at once on every core.
        if ((deferDrawings || HostOptions.current.headless) && size is var (w, h)) return Deferred(full, path, w, h, settings.rasterScale);
        SKSvg svg;
        try { svg = OpenSvg(full); }
        catch (Exception e) { Log.Error($"Bad SVG '{path}': {e.Message}"); return null; }
        return FromSvg(svg, path, settings.rasterScale);
    }

    private static Texture2D Deferred(string full, string name, int w, int h, float rasterScale)
    {
        float extra = rasterScale > 0 ? rasterScale : defaultRasterScale;
        return new Texture2D(w, h, (tex, density) =>
        {
            SKSvg svg;
            try { svg = OpenSvg(full); }
            catch (Exception e) { Log.Error($"Bad SVG '{name}': {e.Message}"); return false; }
            var pic = svg.Picture;
            if (pic == null) { Log.Error($"Bad SVG '{name}': nothing could be read from it"); return false; }
            Rasterise(tex, svg, pic.CullRect, w, h, density);
            return true;
        }, extra) { name = name };
    }

    /// <summary>
    /// The size the drawing will have, from the root's plain width and height (in px or no unit);
    /// null when the root leaves it to a view box or a unit the reader would convert.
    /// </summary>
    internal static (int w, int h)? DeclaredSize(string? width, string? height)
    {
        if (Pixels(width) is not { } w || Pixels(height) is not { } h) return null;
        if (!(w >= 1 && h >= 1) || w > 8192 || h > 8192) return null;
        return ((int)MathF.Ceiling(w), (int)MathF.Ceiling(h));

        static float? Pixels(string? v)
        {
            if (v == null) return null;
            var t = v.Trim();
            if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
            return float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
    }

    /// <summary>The SVG reader forgives broken XML (a cut-off file draws half a picture); we do not.</summary>
    private static bool WellFormed(Func<TextReader> open, string name, out (int w, int h)? size)
    {
        size = null;
        try
        {
            using var text = open();
            using var xml = System.Xml.XmlReader.Create(text, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null });
            bool sawSvg = false;
            string? zeroSize = null;
            while (xml.Read())
            {
                if (xml.NodeType != System.Xml.XmlNodeType.Element || xml.Depth != 0) continue;
                sawSvg = xml.LocalName == "svg";
                if (sawSvg) size = DeclaredSize(xml.GetAttribute("width"), xml.GetAttribute("height"));
                foreach (var attr in new[] { "width", "height" })
                {
                    // An explicit zero size means "draw nothing" in SVG.
                    var v = xml.GetAttribute(attr);
                    if (v != null && float.TryParse(v.TrimEnd('p', 'x'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= 0) zeroSize = attr;
                }
            }
            if (!sawSvg) { Log.Error($"Bad SVG '{name}': the document is not an <svg>"); return false; }
            if (zeroSize != null) { Log.Error($"Bad SVG '{name}': its {zeroSize} is zero"); return false; }
            return true;
        }
        catch (System.Xml.XmlException e)
        {
            Log.Error($"Bad SVG '{name}': {e.Message}");
            return false;
        }
    }

    private static Texture2D? FromSvg(SKSvg svg, string name, float rasterScale)
    {
        var pic = svg.Picture;
        if (pic == null)
        {
            Log.Error($"Bad SVG '{name}': nothing could be read from it");
            return null;
        }
        var cull = pic.CullRect;
        if (!(cull.Width >= 1 && cull.Height >= 1) || cull.Width > 8192 || cull.Height > 8192)
        {
            Log.Error($"Bad SVG '{name}': size {cull.Width.ToString(System.Globalization.CultureInfo.InvariantCulture)}x{cull.Height.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not drawable");
            return null;
        }
        int w = (int)MathF.Ceiling(cull.Width), h = (int)MathF.Ceiling(cull.Height);
        float extra = rasterScale > 0 ? rasterScale : defaultRasterScale;
        return new Texture2D(w, h, (tex, density) =>
        {
            Rasterise(tex, svg, cull, w, h, density);
            return true;
        }, extra) { name = name };
    }

    private static void Rasterise(Texture2D tex, SKSvg svg, SKRect cull, int w, int h, float density)
    {
        int pw = Math.Max(1, (int)MathF.Ceiling(w * density)), ph = Math.Max(1, (int)MathF.Ceiling(h * density));
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(pw / cull.Width, ph / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(svg.Picture);
        }
        tex.SetRaw(bmp.Bytes, pw, ph);
    }

    private static Texture2D? LoadPng(string full, string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(full); }
        catch (Exception e) { Log.Error($"Cannot read image '{path}': {e.Message}"); return null; }
        var tex = DecodeImage(data, path);
        if (tex != null) tex.name = path;
        return tex;
    }

    /// <summary>Decodes PNG (or any format Skia reads) into a texture; null with an error for bad data.</summary>
    public static Texture2D? DecodeImage(byte[] data, string name)
    {
        using var decoded = SKBitmap.Decode(data);
        if (decoded == null)
        {
            Log.Error($"Bad image '{name}': not a readable picture");
            return null;
        }
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var img = SKImage.FromBitmap(decoded);
            canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
        }
        var tex = new Texture2D(decoded.Width, decoded.Height) { name = name };
        tex.SetRaw(bmp.Bytes, decoded.Width, decoded.Height);
        return tex;
    }

    /// <summary>
    /// An SVG file drawn into a size × size RGBA picture with straight alpha, as a window icon wants it;
    /// null with a warning when it cannot be read (a game without its icon still runs).
    /// </summary>
    public static byte[]? RasteriseIcon(string file, int size)
    {
        try
        {
            if (!WellFormed(() => File.OpenText(file), file, out _)) return null;
            var svg = OpenSvg(file);
            var pic = svg.Picture ?? throw new InvalidDataException("nothing could be read from it");
            var cull = pic.CullRect;
            using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(size / cull.Width, size / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(pic);
            }
            var px = bmp.Bytes;
            for (int i = 0; i < px.Length; i += 4)
            {
                int a = px[i + 3];
                if (a is 0 or 255) continue;
                for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
            }
            return px;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Xml.XmlException or ArgumentException)
        {
            Log.Warning($"Window icon '{file}' cannot be drawn: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets cached textures and settings (tests).</summary>
    internal static void ClearCache() => Textures.Clear();

    // Gradients, strokes, groups with opacity and transforms: what the art is drawn with.
    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="16" height="16" viewBox="0 0 16 16">
        <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8FD0F2"/><stop offset="1" stop-color="#D8F0FA"/></linearGradient>
        <radialGradient id="r"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000" stop-opacity="0"/></radialGradient></defs>
        <rect width="16" height="16" rx="2" fill="url(#g)"/>
        <g transform="translate(2,2) scale(0.8)" opacity="0.9"><path d="M0 10 q0 -8 8 -8 l4 6 z" fill="#F4C430" stroke="#2B2B33" stroke-width="1.5" stroke-linecap="round" stroke-linejoin="round"/>
        <circle cx="8" cy="8" r="3" fill="url(#r)"/><ellipse cx="4" cy="4" rx="2" ry="1" fill="none" stroke="#fff"/><polygon points="1,1 3,1 2,3" fill="#c00"/></g>
        </svg>
        """;

    /// <summary>
    /// Reads and rasterises a small drawing on a worker (once a process), so the drawing library's
    /// first-use costs are paid while the window opens rather than by the first frame's art.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmed, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem<object?>(static _ =>
        {
            try
            {
                var svg = SKSvg.CreateFromSvg(WarmUpSvg);
                if (svg.Picture is { } pic)
                {
                    var tex = new Texture2D(16, 16);
                    Rasterise(tex, svg, pic.CullRect, 16, 16, 1f);
                    warmedUp = tex.GetPixel(8, 8).a > 0.5f;
                }
            }
            catch (Exception e) { Log.Info($"Drawing warm-up skipped: {e.Message}"); }
        }, null, preferLocal: false);
    }

    private static int _warmed;

    /// <summary>The warm-up drawing has been rasterised (and drew something).</summary>
    internal static volatile bool warmedUp;
}
