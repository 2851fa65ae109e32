using SkiaSharp;

namespace VantrelRally.Engine;

/// <summary>
/// A dynamic font from system font names, resolved through the system font manager (fontconfig on
/// Linux); a name that matches nothing gives the platform's fallback font. Each character is drawn
/// from the first font that has it (per-character fallback), so Latin and CJK mix in one line.
/// Glyphs are rasterised on demand, at the pixel size they are shown at, into atlas textures.
/// Layout metrics do not depend on the raster size, so headless and window runs measure alike.
/// </summary>
public sealed class Font
{
    private const float MeasureSize = 64f;
    private const int PageSize = 1024;

    private readonly SKTypeface _primary;
    private readonly Dictionary<int, int> _faceOf = new();          // code point → index in _faces
    private readonly List<SKTypeface> _faces = new();
    private readonly Dictionary<int, float> _advance = new();       // code point → advance at MeasureSize
    private readonly Dictionary<long, Glyph> _glyphs = new();       // (code point, pixel size) → atlas entry
    private readonly List<Texture2D> _pages = new();
    private int _penX, _penY, _rowHeight;
    private readonly float _ascent, _descent, _lineGap;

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
        _primary = primary;
        fontNames = names;
        fontSize = size;
        name = names.Length > 0 ? names[0] : primary.FamilyName;
        _faces.Add(primary);
        using var f = MakeFont(primary, MeasureSize);
        var m = f.Metrics;
        _ascent = -m.Ascent / MeasureSize;
        _descent = m.Descent / MeasureSize;
        _lineGap = m.Leading / MeasureSize;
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
    public float LineHeight(float size) => (_ascent + _descent + _lineGap) * size;
    public float Ascent(float size) => _ascent * size;
    public float Descent(float size) => _descent * size;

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
        if (_faceOf.TryGetValue(cp, out int idx)) return _faces[idx];
        SKTypeface face = _primary;
        if (!Has(_primary, cp))
        {
            var match = SKFontManager.Default.MatchCharacter(_primary.FamilyName, _primary.FontStyle, null, cp);
            if (match != null) face = match;
        }
        idx = _faces.IndexOf(face);
        if (idx < 0)
        {
            // MatchCharacter returns a fresh object per call; share one per family.
            for (int i = 0; i < _faces.Count && idx < 0; i++)
                if (_faces[i].FamilyName == face.FamilyName && _faces[i].FontStyle.Weight == face.FontStyle.Weight) idx = i;
            if (idx < 0) { _faces.Add(face); idx = _faces.Count - 1; }
        }
        _faceOf[cp] = idx;
        return _faces[idx];
    }

    /// <summary>Horizontal advance of a character at <paramref name="size"/>.</summary>
    public float Advance(int codePoint, float size)
    {
        if (!_advance.TryGetValue(codePoint, out float adv))
        {
            var face = FaceFor(codePoint);
            using var f = MakeFont(face, MeasureSize);
            ushort g = f.GetGlyph(codePoint);
            Span<ushort> glyphs = [g];
            Span<float> widths = stackalloc float[1];
            f.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty, null);
            adv = widths[0] / MeasureSize;
            _advance[codePoint] = adv;
        }
        return adv * size;
    }

    /// <summary>The atlas entry of a character at a pixel size, rasterised on first use.</summary>
    internal Glyph GetGlyph(int codePoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        long key = ((long)codePoint << 10) | (uint)pixelSize;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(codePoint, pixelSize);
        _glyphs[key] = g;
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
        page.Apply();
        // Page rows run top-down; texture v runs up.
        var uv = new Rect(ax / (float)PageSize, 1f - (ay + h) / (float)PageSize, w / (float)PageSize, h / (float)PageSize);
        return new Glyph { page = page, uv = uv, left = x0, top = -y0, width = w, height = h };
    }

    private Texture2D Place(int w, int h, out int x, out int y)
    {
        if (_pages.Count == 0 || _penX + w + 1 > PageSize && _penY + _rowHeight + h + 2 > PageSize || _penY + h + 1 > PageSize)
            NewPage();
        if (_penX + w + 1 > PageSize)
        {
            _penX = 1;
            _penY += _rowHeight + 1;
            _rowHeight = 0;
            if (_penY + h + 1 > PageSize) NewPage();
        }
        x = _penX; y = _penY;
        _penX += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        return _pages[^1];
    }

    private void NewPage()
    {
        _pages.Add(new Texture2D(PageSize, PageSize) { name = $"font {name} page {_pages.Count}", filterMode = FilterMode.Bilinear });
        _penX = 1; _penY = 1; _rowHeight = 0;
    }

    public override string ToString() => $"Font '{name}' ({familyName})";
}
