/*
 * Stores a text as characters in a growable buffer, splits it into lines and draws those lines as
 * textured quads inside the object's rect. Setting the text only bumps a version; the split
 * happens when a size, a line count or a draw asks for it. One line table serves every wrap width,
 * so it holds the result of the latest request, and asking for the preferred width replaces the
 * wrapped lines. Drawing therefore goes through the visible line count first, which lays out at
 * the current rect width again.
 */
namespace VantrelRally.Engine;

/// <summary>
/// A text in its rect: font and size (UI units), one of nine alignments, wrapping or overflowing
/// horizontally, truncating or overflowing vertically, with line spacing. Words wrap at spaces; CJK
/// text may break between any two characters. Shadow/Outline components on the object add a rim.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// A half-open range [start, end) of indices into the character buffer, with its width in UI
    /// units.
    /// </summary>
    private struct Line { public int start, end; public float width; }

    // The characters live in a reusable buffer so per-frame counters can be rewritten without a new string.
    private char[] _chars = [];
    /// <summary>
    /// Only the first _length characters are valid; the buffer may be longer and keep leftovers of
    /// an earlier text.
    /// </summary>
    private int _length;
    /// <summary>
    /// String form of the buffer, built on demand; null means the getter has to rebuild it.
    /// </summary>
    [NonSerialized] private string? _textString;
    /// <summary>
    /// Must change whenever the characters change, as the layout cache detects new text by this
    /// number alone.
    /// </summary>
    [NonSerialized] private int _version;
    public Font? font;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;

    [NonSerialized] private Line[] _lines = new Line[4];
    [NonSerialized] private int _lineCount;
    [NonSerialized] private int _cacheVersion = -1;
    [NonSerialized] private Font? _cacheFont;
    /// <summary>
    /// Line spacing and alignment are not part of the cache key because they move lines without
    /// changing where they break.
    /// </summary>
    [NonSerialized] private float _cacheSize = -1, _cacheWrap = -1;

    public string text
    {
        get => _textString ??= _length == 0 ? "" : new string(_chars, 0, _length);
        set
        {
            value ??= "";
            // Compares references only, so an equal string held in another object still goes
            // through a store and a new layout.
            if (ReferenceEquals(value, _textString)) return;
            Store(value.AsSpan());
            _textString = value;
        }
    }

    /// <summary>Sets the text from a builder without allocating when the buffer is large enough.</summary>
    public void SetText(System.Text.StringBuilder sb)
    {
        int n = sb.Length;
        if (n == _length)
        {
            bool same = true;
            // An unchanged text returns before the version moves, so a counter rewritten with the
            // same digits keeps its layout.
            for (int i = 0; i < n && same; i++) same = _chars[i] == sb[i];
            if (same) return;
        }
        // Grows to at least double, so a text that lengthens bit by bit seldom reallocates:
        // capacity 8 and 9 characters give 16. Old contents need no copying, as the new text
        // overwrites them.
        if (_chars.Length < n) _chars = new char[Math.Max(n, _chars.Length * 2)];
        sb.CopyTo(0, _chars.AsSpan(0, n), n);
        _length = n;
        _version++;
        _textString = null;
    }

    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(_chars.AsSpan(0, _length))) return;
        Store(value);
        _textString = null;
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _version++;
    }

    private ReadOnlySpan<char> chars => _chars.AsSpan(0, _length);

    private static Font? _defaultFont;
    /// <summary>The fallback system font at size 32, used while no font is set.</summary>
    public static Font defaultFont => _defaultFont ??= Font.CreateDynamicFontFromOSFont(Array.Empty<string>(), 32);

    private Font activeFont => font ?? defaultFont;

    public float lineHeight => activeFont.LineHeight(fontSize) * lineSpacing;

    /// <summary>Width of the widest line laid out without wrapping.</summary>
    public override float preferredWidth
    {
        get
        {
            // With infinite width only newlines end a line.
            int n = Layout(float.PositiveInfinity);
            float w = 0;
            for (int i = 0; i < n; i++) w = MathF.Max(w, _lines[i].width);
            return w;
        }
    }

    /// <summary>Height of all lines, wrapped at the rect's width when wrapping.</summary>
    public override float preferredHeight
    {
        get
        {
            int n = Layout(WrapWidth());
            return n * lineHeight;
        }
    }

    /// <summary>
    /// A negative rect width counts as 0. Layout still puts at least one character on each line, so
    /// it always moves forward.
    /// </summary>
    private float WrapWidth() => horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0f, rectTransform.rect.width) : float.PositiveInfinity;

    private static int CodePointAt(ReadOnlySpan<char> s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        // A surrogate without its partner is returned as it stands with length 1, so callers
        // always advance.
        length = 1;
        return c;
    }

    /// <summary>Ideographs and kana: a line may break before any of them.</summary>
    internal static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Splits the text into lines no wider than <paramref name="wrapWidth"/>; cached.</summary>
    private int Layout(float wrapWidth)
    {
        var f = activeFont;
        if (_cacheVersion == _version && ReferenceEquals(_cacheFont, f) && _cacheSize == fontSize && _cacheWrap == wrapWidth)
            return _lineCount;
        _cacheVersion = _version; _cacheFont = f; _cacheSize = fontSize; _cacheWrap = wrapWidth;
        _lineCount = 0;
        var s = chars;
        float size = fontSize;
        int lineStart = 0;
        float x = 0;
        // The latest place to break: the line would end at breakEnd and the next start at
        // breakNext. They differ by the skipped space and are equal before a CJK character; -1
        // means none yet.
        int breakEnd = -1, breakNext = -1;
        float widthAtBreak = 0;
        int i = 0;
        while (i < s.Length)
        {
            int cp = CodePointAt(s, i, out int len);
            if (cp == '\n')
            {
                AddLine(lineStart, i, x);
                i += len;
                lineStart = i; x = 0; breakEnd = breakNext = -1;
                continue;
            }
            if (cp == '\r') { i += len; continue; }
            float adv = f.Advance(cp, size);
            bool cjk = IsBreakAnywhere(cp);
            if (cjk && i > lineStart) { breakEnd = i; breakNext = i; widthAtBreak = x; }
            // Spaces never cause a wrap; they hang past the edge. With width 50 and 10 per
            // character, "aaa bbb" overflows at the second b: the line ends at index 3 with width
            // 30, and the next starts at 4.
            if (x + adv > wrapWidth && i > lineStart && cp != ' ')
            {
                if (breakEnd > lineStart)
                {
                    AddLine(lineStart, breakEnd, widthAtBreak);
                    lineStart = breakNext;
                }
                else
                {
                    // No break point on this line, so a word wider than the rect is split before
                    // the current character.
                    AddLine(lineStart, i, x);
                    lineStart = i;
                }
                // Characters between the break and i have already been passed, so their width is
                // carried to the new line; in the example above that is one b, 10.
                x = Measure(s, lineStart, i, f, size);
                breakEnd = breakNext = -1;
            }
            if (cp == ' ')
            {
                breakEnd = i; breakNext = i + len; widthAtBreak = x;
            }
            x += adv;
            i += len;
        }
        // Empty text still gives one line, and a final newline adds an empty one, so "a\n" is two
        // lines high.
        if (lineStart < s.Length || _lineCount == 0 || s.EndsWith('\n')) AddLine(lineStart, s.Length, x);
        return _lineCount;
    }

    private static float Measure(ReadOnlySpan<char> s, int from, int to, Font f, float size)
    {
        float w = 0;
        for (int i = from; i < to;)
        {
            int cp = CodePointAt(s, i, out int len);
            w += f.Advance(cp, size);
            i += len;
        }
        return w;
    }

    private void AddLine(int start, int end, float width)
    {
        // Trailing spaces do not count toward alignment.
        var s = chars;
        while (end > start && s[end - 1] == ' ') { end--; width -= activeFont.Advance(' ', fontSize); }
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = end, width = MathF.Max(0, width) };
    }

    /// <summary>Width of a laid-out line (after <see cref="visibleLineCount"/> or a preferred size was asked).</summary>
    internal float LineWidth(int line) => _lines[line].width;

    /// <summary>Number of lines as drawn in the current rect (after wrapping and truncation).</summary>
    public int visibleLineCount
    {
        get
        {
            int n = Layout(WrapWidth());
            // Drops whole lines that do not fit. The small tolerance keeps a line when rounding
            // turns an exact fit of 3 into 2.9999.
            if (verticalOverflow == VerticalWrapMode.Truncate)
                n = Math.Min(n, (int)MathF.Floor(rectTransform.rect.height / MathF.Max(1e-3f, lineHeight) + 1e-3f));
            return Math.Max(0, n);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        if (_length == 0) return;
        var c = drawColor;
        if (c.a <= 0f) return;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow sh || !sh.isActiveAndEnabled) continue;
            var ec = sh.effectColor;
            // Fades the effect with the text: effect alpha 0.5 and text alpha 0.8 give 0.4.
            if (sh.useGraphicAlpha) ec = ec with { a = ec.a * c.a };
            var d = sh.effectDistance;
            // An outline is four full copies of the text at the diagonal offsets, so it costs four
            // extra glyph passes.
            if (sh is Outline)
            {
                DrawGlyphs(ctx, ec, new Vector2(d.X, d.Y));
                DrawGlyphs(ctx, ec, new Vector2(d.X, -d.Y));
                DrawGlyphs(ctx, ec, new Vector2(-d.X, d.Y));
                DrawGlyphs(ctx, ec, new Vector2(-d.X, -d.Y));
            }
            else DrawGlyphs(ctx, ec, d);
        }
        // Drawn last so the text covers its effects.
        DrawGlyphs(ctx, c, Vector2.Zero);
    }

    private void DrawGlyphs(DrawContext ctx, Color color, Vector2 offset)
    {
        var f = activeFont;
        var r = rectTransform.rect;
        var t = transform;
        // Also refreshes _lines for the current rect, so it must run before they are read below.
        int n = visibleLineCount;
        if (n == 0) return;
        float lh = lineHeight;
        float total = n * lh;
        int a = (int)alignment;
        // Relies on the enum running row by row from the upper left: 5 gives row 1, column 2,
        // which is middle right.
        int row = a / 3, col = a % 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        // Glyphs are rasterised at the pixel size they cover on screen, so they stay crisp.
        float pxPerUnit = MathF.Abs(t.lossyScale.Y) * ctx.targetHeight / Math.Max(1, Screen.height);
        int px = Math.Max(1, (int)MathF.Round(fontSize * pxPerUnit));
        // Converts glyph pixels back to UI units: size 14 at 1.5 pixels per unit is rasterised at
        // 21, so each pixel spans 0.667 units.
        float unitsPerPx = fontSize / (float)px;
        float size = fontSize;
        // Splits the extra line spacing evenly above and below the glyphs: a natural height of 20
        // at spacing 1.5 gives 30, so 5 on each side.
        float lead = (lh - f.LineHeight(size)) * 0.5f;
        var s = chars;
        for (int li = 0; li < n; li++)
        {
            ref var line = ref _lines[li];
            float x = col switch { 0 => r.xMin, 1 => r.center.X - line.width * 0.5f, _ => r.xMax - line.width } + offset.X;
            float baseline = top - li * lh - lead - f.Ascent(size) + offset.Y;
            for (int i = line.start; i < line.end;)
            {
                int cp = CodePointAt(s, i, out int len);
                i += len;
                float adv = f.Advance(cp, size);
                if (cp != ' ')
                {
                    var g = f.GetGlyph(cp, px);
                    if (g.page != null)
                    {
                        float gx0 = x + g.left * unitsPerPx, gy1 = baseline + g.top * unitsPerPx;
                        float gx1 = gx0 + g.width * unitsPerPx, gy0 = gy1 - g.height * unitsPerPx;
                        ctx.SetTexture(g.page);
                        ctx.Quad(t.TransformPoint(new Vector2(gx0, gy0)), t.TransformPoint(new Vector2(gx1, gy0)),
                                 t.TransformPoint(new Vector2(gx1, gy1)), t.TransformPoint(new Vector2(gx0, gy1)),
                                 g.uv.xMin, g.uv.yMin, g.uv.xMax, g.uv.yMax, color);
                    }
                }
                // Advances by the unrounded font size, as Layout does, so drawn lines match their
                // measured widths; glyphs without a page still take up their space.
                x += adv;
            }
        }
    }
}
