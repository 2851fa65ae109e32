using SkiaSharp;

namespace VantrelRally.Engine;

/// <summary>
/// A dynamic font from font files shipped with the game (<see cref="CreateFromFiles"/>) or from system
/// font names, resolved through the system font manager (fontconfig on Linux); a name that matches
/// nothing gives the platform's fallback font. Each character is drawn from the first font that has it:
/// the primary, then the shipped ones in order, then the system's match, so Latin and CJK mix in one line.
/// Glyphs are rasterised on demand, at the pixel size they are shown at, into atlas textures.
/// Layout metrics do not depend on the raster size, so headless and window runs measure alike.
/// </summary>
public sealed class Font
{
    private const float MeasureSize = 64f;
    private const int PageSize = 1024;

    /// <summary>Glyph caches and atlas pages of one resolved typeface, shared by every Font made for it.</summary>
    private sealed class Core
    {
        public SKTypeface primary = null!;
        public readonly Dictionary<int, int> faceOf = new();          // code point → index in faces
        public readonly List<SKTypeface> faces = new();
        public readonly List<SKTypeface> bundled = new();             // font files shipped with the game, asked before the system
        public readonly Dictionary<int, float> advance = new();       // code point → advance at MeasureSize
        public readonly Dictionary<long, Glyph> glyphs = new();       // (code point, pixel size) → atlas entry
        public readonly List<Texture2D> pages = new();
        public int penX, penY, rowHeight;
        public float ascent, descent, lineGap;
    }

    private static readonly Dictionary<string, Core> Cores = new(StringComparer.Ordinal);
    private readonly Core _core;
    private SKTypeface _primary => _core.primary;

    public string name { get; }
    public string[] fontNames { get; }
    public int fontSize { get; }
    /// <summary>The family actually used for characters the primary font has.</summary>
    public string familyName => _primary.FamilyName;
    public bool dynamic => true;

    internal struct Glyph
    {
        public Texture2D? page;
        public Rect uv;           // in page texture coordinates (0-1, v up)
        public float left, top;   // pixel offset of the bitmap's top-left from the pen on the baseline (y up)
        public int width, height; // bitmap pixels
    }

    private Font(SKTypeface primary, string[] names, int size)
    {
        fontNames = names;
        fontSize = size;
        name = names.Length > 0 ? names[0] : primary.FamilyName;
        // Fonts asked for again (every message box, every panel) reuse one set of glyph pages.
        var key = primary.FamilyName + "|" + primary.FontStyle.Weight + "|" + primary.FontStyle.Slant;
        if (!Cores.TryGetValue(key, out var core))
        {
            core = new Core { primary = primary };
            core.faces.Add(primary);
            using var f = MakeFont(primary, MeasureSize);
            var m = f.Metrics;
            core.ascent = -m.Ascent / MeasureSize;
            core.descent = m.Descent / MeasureSize;
            core.lineGap = m.Leading / MeasureSize;
            Cores[key] = core;
        }
        _core = core;
    }

    /// <summary>
    /// A font from font files: the first is the primary one (its metrics set the lines), the others are asked
    /// in order for characters it lacks; only a character none of them has goes to the system's fallback.
    /// A file that cannot be read is skipped with an error; with none readable the system font is used.
    /// </summary>
    public static Font CreateFromFiles(IReadOnlyList<string> files, string[] names, int size)
    {
        var faces = LoadFaces(files);
        var font = new Font(faces.Count > 0 ? faces[0] : SKTypeface.Default, (string[])names.Clone(), size > 0 ? size : 16);
        if (font._core.bundled.Count == 0) font.SetFallbackFaces(faces.Skip(1).ToList());
        return font;
    }

    private static readonly Dictionary<string, SKTypeface> FileFaces = new(StringComparer.Ordinal);

    private static List<SKTypeface> LoadFaces(IReadOnlyList<string> files)
    {
        var list = new List<SKTypeface>(files.Count);
        foreach (var path in files)
        {
            if (!FileFaces.TryGetValue(path, out var face))
            {
                face = File.Exists(path) ? SKTypeface.FromFile(path) : null;
                if (face == null) { Log.Error($"font file missing or unreadable: {path}"); continue; }
                FileFaces[path] = face;
            }
            list.Add(face);
        }
        return list;
    }

    /// <summary>
    /// Replaces the shipped faces asked after the primary one (their order picks, for instance, the Japanese
    /// or the Chinese form of a shared ideograph). Characters already measured or drawn are looked up again.
    /// </summary>
    public void SetFallbackFiles(IReadOnlyList<string> files) => SetFallbackFaces(LoadFaces(files));

    private void SetFallbackFaces(List<SKTypeface> faces)
    {
        _core.bundled.Clear();
        foreach (var f in faces) if (!ReferenceEquals(f, _primary)) _core.bundled.Add(f);
        _core.faceOf.Clear();
        _core.advance.Clear();
        // Atlas space of the old glyphs is not reused; a change of language is rare.
        _core.glyphs.Clear();
    }

    /// <summary>The primary face (for art lettering in the same letters).</summary>
    public SKTypeface typeface => _primary;

    /// <summary>Whether one of the shipped font files (not the system) has <paramref name="codePoint"/>.</summary>
    public bool ShipsCharacter(int codePoint)
    {
        if (Has(_primary, codePoint)) return true;
        foreach (var f in _core.bundled) if (Has(f, codePoint)) return true;
        return false;
    }

    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => CreateDynamicFontFromOSFont([fontname], size);

    /// <summary>The first of <paramref name="fontnames"/> installed on the system, else the fallback font.</summary>
    public static Font CreateDynamicFontFromOSFont(string[] fontnames, int size)
    {
        fontnames ??= [];
        SKTypeface? face = null;
        var fm = SKFontManager.Default;
        foreach (var n in fontnames)
        {
            if (string.IsNullOrWhiteSpace(n)) continue;
            face = fm.MatchFamily(n);
            if (face != null) break;
        }
        face ??= SKTypeface.Default;
        return new Font(face, (string[])fontnames.Clone(), size > 0 ? size : 16);
    }

    /// <summary>Families installed on this system.</summary>
    public static string[] GetOSInstalledFontNames() => SKFontManager.Default.GetFontFamilies();

    private static SKFont MakeFont(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
    };

    /// <summary>Line height (ascent + descent + gap) at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => (_core.ascent + _core.descent + _core.lineGap) * size;
    public float Ascent(float size) => _core.ascent * size;
    public float Descent(float size) => _core.descent * size;

    /// <summary>Whether some installed font can draw <paramref name="codePoint"/> (the primary or a fallback).</summary>
    public bool HasCharacter(int codePoint) => Has(FaceFor(codePoint), codePoint);

    private static bool Has(SKTypeface face, int cp)
    {
        using var f = new SKFont(face, MeasureSize);
        return f.ContainsGlyph(cp);
    }

    /// <summary>Family used for a character: the primary one when it has it, else the system's best match.</summary>
    public string FamilyFor(int codePoint) => FaceFor(codePoint).FamilyName;

    private SKTypeface FaceFor(int cp)
    {
        if (_core.faceOf.TryGetValue(cp, out int idx)) return _core.faces[idx];
        SKTypeface face = _primary;
        if (!Has(_primary, cp))
        {
            SKTypeface? shipped = null;
            foreach (var b in _core.bundled) if (Has(b, cp)) { shipped = b; break; }
            if (shipped != null) face = shipped;
            else if (SKFontManager.Default.MatchCharacter(_primary.FamilyName, _primary.FontStyle, null, cp) is { } match) face = match;
        }
        idx = _core.faces.IndexOf(face);
        if (idx < 0)
        {
            // MatchCharacter returns a fresh object per call; share one per family.
            for (int i = 0; i < _core.faces.Count && idx < 0; i++)
                if (_core.faces[i].FamilyName == face.FamilyName && _core.faces[i].FontStyle.Weight == face.FontStyle.Weight) idx = i;
            if (idx < 0) { _core.faces.Add(face); idx = _core.faces.Count - 1; }
        }
        _core.faceOf[cp] = idx;
        return _core.faces[idx];
    }

    /// <summary>Horizontal advance of a character at <paramref name="size"/>.</summary>
    public float Advance(int codePoint, float size)
    {
        if (!_core.advance.TryGetValue(codePoint, out float adv))
        {
            var face = FaceFor(codePoint);
            using var f = MakeFont(face, MeasureSize);
            ushort g = f.GetGlyph(codePoint);
            Span<ushort> glyphs = [g];
            Span<float> widths = stackalloc float[1];
            f.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty, null);
            adv = widths[0] / MeasureSize;
            _core.advance[codePoint] = adv;
        }
        return adv * size;
    }

    /// <summary>The atlas entry of a character at a pixel size, rasterised on first use.</summary>
    internal Glyph GetGlyph(int codePoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        long key = ((long)codePoint << 10) | (uint)pixelSize;
        if (_core.glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(codePoint, pixelSize);
        _core.glyphs[key] = g;
        return g;
    }

    private Glyph Rasterise(int cp, int px)
    {
        var face = FaceFor(cp);
        using var f = MakeFont(face, px);
        ushort id = f.GetGlyph(cp);
        using var path = f.GetGlyphPath(id);
        if (path == null || path.IsEmpty) return default;
        var b = path.Bounds;
        int x0 = (int)MathF.Floor(b.Left) - 1, y0 = (int)MathF.Floor(b.Top) - 1;
        int w = (int)MathF.Ceiling(b.Right) + 1 - x0, h = (int)MathF.Ceiling(b.Bottom) + 1 - y0;
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return default;

        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-x0, -y0);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawPath(path, paint);
        }

        var page = Place(w, h, out int ax, out int ay);
        var dst = page.pixels;
        var src = bmp.GetPixelSpan();
        int stride = bmp.RowBytes;
        for (int y = 0; y < h; y++)
        {
            int row = ((ay + y) * PageSize + ax) * 4;
            for (int x = 0; x < w; x++)
            {
                byte a = src[y * stride + x];
                int i = row + x * 4;
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = a;   // premultiplied white
            }
        }
        // Only the glyph's own box goes to the GPU, not the page.
        page.Apply(ax, ay, w, h);
        // Page rows run top-down; texture v runs up.
        var uv = new Rect(ax / (float)PageSize, 1f - (ay + h) / (float)PageSize, w / (float)PageSize, h / (float)PageSize);
        return new Glyph { page = page, uv = uv, left = x0, top = -y0, width = w, height = h };
    }

    private Texture2D Place(int w, int h, out int x, out int y)
    {
        if (_core.pages.Count == 0 || _core.penX + w + 1 > PageSize && _core.penY + _core.rowHeight + h + 2 > PageSize || _core.penY + h + 1 > PageSize)
            NewPage();
        if (_core.penX + w + 1 > PageSize)
        {
            _core.penX = 1;
            _core.penY += _core.rowHeight + 1;
            _core.rowHeight = 0;
            if (_core.penY + h + 1 > PageSize) NewPage();
        }
        x = _core.penX; y = _core.penY;
        _core.penX += w + 1;
        _core.rowHeight = Math.Max(_core.rowHeight, h);
        return _core.pages[^1];
    }

    private void NewPage()
    {
        _core.pages.Add(new Texture2D(PageSize, PageSize) { name = $"font {name} page {_core.pages.Count}", filterMode = FilterMode.Bilinear });
        _core.penX = 1; _core.penY = 1; _core.rowHeight = 0;
    }

    public override string ToString() => $"Font '{name}' ({familyName})";
}
