namespace VantrelRally.Engine;

/// <summary>
/// A text in its rect: font and size (UI units), one of nine alignments, wrapping or overflowing
/// horizontally, truncating or overflowing vertically, with line spacing. Words wrap at spaces; CJK
/// text may break between any two characters. Shadow/Outline components on the object add a rim.
/// </summary>
public sealed class Text : Graphic, ISlotted
{
    // Stored one up, so a clone (runtime fields start at zero) starts unlisted.
    [NonSerialized] private int _slotPlusOne;
    int ISlotted.slot { get => _slotPlusOne - 1; set => _slotPlusOne = value + 1; }

    /// <summary>
    /// A half-open range [start, end) of indices into the character buffer, with its width in UI
    /// units.
    /// </summary>
    private struct Line { public int start, end; public float width; }

    // The characters live in a reusable buffer so per-frame counters can be rewritten without a new string.
    private char[] _chars = [];
    private int _length;
    [NonSerialized] private string? _textString;
    [NonSerialized] private int _version;
    public Font? font;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>Whether a text set through <see cref="text"/> is an English key to translate (numbers and single letters never are).</summary>
    public bool localize = true;
    /// <summary>Shrinks the size from <see cref="fontSize"/> down to at most <see cref="resizeTextMinSize"/> until the text fits its rect.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    // What the code set: a key re-translated when the language changes, or a format with its arguments.
    private string? _source;
    private object?[]? _args;
    private int _langVersion;
    [NonSerialized] private float _fitSize = -1;
    [NonSerialized] private int _fitVersion = -1;
    [NonSerialized] private Font? _fitFont;
    [NonSerialized] private float _fitW = -1, _fitH = -1, _fitBase = -1;
    [NonSerialized] private bool _overflowCounted;

    [NonSerialized] private Line[] _lines = new Line[4];
    [NonSerialized] private int _lineCount;
    [NonSerialized] private int _cacheVersion = -1;
    [NonSerialized] private Font? _cacheFont;
    /// <summary>
    /// Line spacing and alignment are not part of the cache key because they move lines without
    /// changing where they break.
    /// </summary>
    [NonSerialized] private float _cacheSize = -1, _cacheWrap = -1;

    /// <summary>The text shown. Set it to an English key (see <see cref="localize"/>): the current language's text is shown.</summary>
    public string text
    {
        get { Relocalize(); return _textString ??= _length == 0 ? "" : new string(_chars, 0, _length); }
        set
        {
            value ??= "";
            if (_args == null && ReferenceEquals(value, _source) && _langVersion == Localization.version) return;
            _args = null;
            _source = value;
            Apply();
        }
    }

    /// <summary>Shows <paramref name="format"/> translated, then formatted with the language's numbers; redone when the language changes.</summary>
    public void SetFormat(string format, params object?[] args)
    {
        _source = format ?? "";
        _args = args;
        Apply();
    }

    private void Apply()
    {
        _langVersion = Localization.version;
        var src = _source ?? "";
        string shown;
        if (_args != null) shown = string.Format(Localization.numbers, Localization.Translate(src), _args);
        else if (!localize || !Localization.NeedsKey(src)) shown = src;
        else
        {
            if (!Localization.IsKey(src)) Localization.ReportUnknown(src);
            shown = Localization.Translate(src);
        }
        if (ReferenceEquals(shown, _textString)) return;
        Store(shown.AsSpan());
        _textString = shown;
    }

    // Keyed texts follow a change of language on their own; texts written from builders are rewritten by their owners.
    private void Relocalize()
    {
        if (_source != null && _langVersion != Localization.version) Apply();
    }

    /// <summary>Sets the text from a builder without allocating when the buffer is large enough.</summary>
    public void SetText(System.Text.StringBuilder sb)
    {
        _source = null; _args = null;
        int n = sb.Length;
        if (n == _length)
        {
            bool same = true;
            for (int i = 0; i < n && same; i++) same = _chars[i] == sb[i];
            if (same) return;
        }
        if (_chars.Length < n) _chars = new char[Math.Max(n, _chars.Length * 2)];
        sb.CopyTo(0, _chars.AsSpan(0, n), n);
        _length = n;
        _version++;
        _textString = null;
    }

    /// <summary>Shows the characters as they are (already in the player's language): per-frame counters.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        _source = null; _args = null;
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
    /// <summary>The font of texts that set none: the game sets its own; else the system's fallback at size 32.</summary>
    public static Font defaultFont
    {
        get => _defaultFont ??= Font.CreateDynamicFontFromOSFont(Array.Empty<string>(), 32);
        set => _defaultFont = value;
    }

    private Font activeFont => font ?? defaultFont;

    public float lineHeight => activeFont.LineHeight(size) * lineSpacing;

    /// <summary>The size the text is laid out at: <see cref="fontSize"/>, or smaller under best fit.</summary>
    public float size
    {
        get
        {
            Relocalize();
            if (!resizeTextForBestFit) return fontSize;
            var f = activeFont;
            var r = rectTransform.rect;
            if (_fitVersion == _version && ReferenceEquals(_fitFont, f) && _fitW == r.width && _fitH == r.height && _fitBase == fontSize) return _fitSize;
            _fitVersion = _version; _fitFont = f; _fitW = r.width; _fitH = r.height; _fitBase = fontSize;
            _fitSize = BestFit(r.width, r.height);
            return _fitSize;
        }
    }

    private float BestFit(float w, float h)
    {
        float max = fontSize, min = Math.Min(resizeTextMinSize, fontSize);
        if (Fits(max, w, h)) return max;
        // Whole sizes, as a designer would pick them; the floor is kept even when it does not fit.
        float lo = min, hi = max;
        if (!Fits(lo, w, h)) return lo;
        while (hi - lo > 1f)
        {
            float mid = MathF.Floor((lo + hi) * 0.5f);
            if (Fits(mid, w, h)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private bool Fits(float s, float w, float h)
    {
        var f = activeFont;
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0f, w) : float.PositiveInfinity;
        int n = LayoutAt(wrap, s);
        float lh = f.LineHeight(s) * lineSpacing;
        if (n * lh > h + FitSlack) return false;
        for (int i = 0; i < n; i++) if (_lines[i].width > w + FitSlack) return false;
        return true;
    }

    /// <summary>How far (UI units) a laid-out text may pass its rect before it counts as overflowing.</summary>
    public const float FitSlack = 0.5f;

    /// <summary>Whether the laid-out text passes its rect: a line wider than it, or more lines than its height holds.</summary>
    public bool overflows
    {
        get
        {
            if (_length == 0) return false;
            var r = rectTransform.rect;
            float s = size;
            int n = Layout(WrapWidth());
            if (n * activeFont.LineHeight(s) * lineSpacing > r.height + FitSlack) return true;
            for (int i = 0; i < n; i++) if (_lines[i].width > r.width + FitSlack) return true;
            return false;
        }
    }

    private static readonly List<Text> Live = new(64);
    /// <summary>Text elements whose laid-out text overflowed their box since the start (each counted once).</summary>
    public static int overflowCount { get; private set; }
    /// <summary>Called for each element when it is first found overflowing (the game logs it).</summary>
    public static Action<Text>? overflowed;

    internal override void EngineOnEnable() { base.EngineOnEnable(); SlotList.Add(Live, this); }
    internal override void EngineOnDisable() { SlotList.Remove(Live, this); base.EngineOnDisable(); }

    /// <summary>Checks every shown text against its box once a frame (headless too, where nothing is drawn).</summary>
    internal static void CheckFits()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            var t = Live[i];
            if (t == null || t._overflowCounted || t.destroyed || !t.isActiveAndEnabled) continue;
            bool over;
            try { over = t.overflows; }
            catch (Exception e) { Log.Exception(e); continue; }
            if (!over) continue;
            t._overflowCounted = true;
            overflowCount++;
            overflowed?.Invoke(t);
        }
    }

    internal static void ClearRegistry()
    {
        foreach (var t in Live) if (t != null) t._slotPlusOne = 0;
        Live.Clear();
        overflowCount = 0;
    }

    /// <summary>Starts the count afresh (a new run of the game in the same process).</summary>
    public static void ResetOverflows()
    {
        overflowCount = 0;
        for (int i = 0; i < Live.Count; i++) if (Live[i] != null) Live[i]._overflowCounted = false;
    }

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

    /// <summary>
    /// Ideographs and kana: a line may break before any of them. Korean is written with spaces between
    /// words and breaks there, as Latin does, so a word is never split.
    /// </summary>
    internal static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Closing marks and small kana that a line may not start with (CJK line-breaking rules).</summary>
    internal static bool NoBreakBefore(int cp) =>
        cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or 0x3011
            or 0x3009 or 0x300B or 0x30FC or 0x30FB or 0x2026 or 0x3063 or 0x30C3 or 0x3083 or 0x3085 or 0x3087 or 0x30E3 or 0x30E5 or 0x30E7
            or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9;

    /// <summary>Opening brackets that a line may not end with.</summary>
    internal static bool NoBreakAfter(int cp) => cp is 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0x201C or 0x2018;

    /// <summary>Splits the text into lines no wider than <paramref name="wrapWidth"/>; cached.</summary>
    private int Layout(float wrapWidth) => LayoutAt(wrapWidth, size);

    private int LayoutAt(float wrapWidth, float size)
    {
        var f = activeFont;
        if (_cacheVersion == _version && ReferenceEquals(_cacheFont, f) && _cacheSize == size && _cacheWrap == wrapWidth)
            return _lineCount;
        _cacheVersion = _version; _cacheFont = f; _cacheSize = size; _cacheWrap = wrapWidth;
        _lineCount = 0;
        var s = chars;
        int lineStart = 0;
        float x = 0;
        int breakEnd = -1, breakNext = -1;
        float widthAtBreak = 0;
        int i = 0;
        while (i < s.Length)
        {
            int cp = CodePointAt(s, i, out int len);
            if (cp == '\n')
            {
                AddLine(lineStart, i, x, size);
                i += len;
                lineStart = i; x = 0; breakEnd = breakNext = -1;
                continue;
            }
            if (cp == '\r') { i += len; continue; }
            float adv = f.Advance(cp, size);
            bool cjk = IsBreakAnywhere(cp);
            if (cjk && i > lineStart && !NoBreakBefore(cp) && !NoBreakAfter(s[i - 1])) { breakEnd = i; breakNext = i; widthAtBreak = x; }
            if (x + adv > wrapWidth && i > lineStart && cp != ' ')
            {
                if (breakEnd > lineStart)
                {
                    AddLine(lineStart, breakEnd, widthAtBreak, size);
                    lineStart = breakNext;
                }
                else
                {
                    AddLine(lineStart, i, x, size);
                    lineStart = i;
                }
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
        if (lineStart < s.Length || _lineCount == 0 || s.EndsWith('\n')) AddLine(lineStart, s.Length, x, size);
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

    private void AddLine(int start, int end, float width, float size)
    {
        // Trailing spaces do not count toward alignment.
        var s = chars;
        while (end > start && s[end - 1] == ' ') { end--; width -= activeFont.Advance(' ', size); }
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = end, width = MathF.Max(0, width) };
    }

    /// <summary>Characters in a laid-out line, from where the previous one ended (tests).</summary>
    internal int LineLength(int line) => (line + 1 < _lineCount ? _lines[line + 1].start : _lines[line].end) - _lines[line].start;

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
        Relocalize();
        if (_length == 0) return;
        var c = drawColor;
        if (c.a <= 0f) return;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow sh || !sh.isActiveAndEnabled) continue;
            var ec = sh.effectColor;
            if (sh.useGraphicAlpha) ec = ec with { a = ec.a * c.a };
            var d = sh.effectDistance;
            if (sh is Outline && RenderSystem.rasterScale < 1f)
            {
                // A coarse raster puts the rim a pixel or so out: two opposite copies reach all four sides.
                DrawGlyphs(ctx, ec, new Vector2(d.X, -d.Y));
                DrawGlyphs(ctx, ec, new Vector2(-d.X, d.Y));
            }
            else if (sh is Outline)
            {
                DrawGlyphs(ctx, ec, new Vector2(d.X, d.Y));
                DrawGlyphs(ctx, ec, new Vector2(d.X, -d.Y));
                DrawGlyphs(ctx, ec, new Vector2(-d.X, d.Y));
                DrawGlyphs(ctx, ec, new Vector2(-d.X, -d.Y));
            }
            else DrawGlyphs(ctx, ec, d);
        }
        DrawGlyphs(ctx, c, Vector2.Zero);
    }

    private void DrawGlyphs(DrawContext ctx, Color color, Vector2 offset)
    {
        var f = activeFont;
        var r = rectTransform.rect;
        var t = transform;
        int n = visibleLineCount;
        if (n == 0) return;
        float lh = lineHeight;
        float total = n * lh;
        int a = (int)alignment;
        int row = a / 3, col = a % 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        // Glyphs are rasterised at the pixel size they cover on screen, so they stay crisp.
        float pxPerUnit = MathF.Abs(t.lossyScale.Y) * ctx.targetHeight / Math.Max(1, Screen.height);
        float size = this.size;
        int px = Math.Max(1, (int)MathF.Round(size * pxPerUnit));
        float unitsPerPx = size / (float)px;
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
                x += adv;
            }
        }
    }
}
