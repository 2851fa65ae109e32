using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Marks a piece of the run screen that labels floating over the world (the ghost's marker) must not
/// cover: pedals, gauges, the boost button, the fuel hint. It counts while its object is shown and,
/// when it has a graphic, while that graphic is drawn.
/// </summary>
public sealed class HudKeepOut : Behaviour
{
    private static readonly List<HudKeepOut> _shown = new();
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Graphic? _graphic;
    private static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>How many marks are on screen objects now; <see cref="TryGetBox"/> reads them by index.</summary>
    public static int count => _shown.Count;

    protected internal override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _graphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (!_shown.Contains(this)) _shown.Add(this);
    }

    protected internal override void OnDisable() => _shown.Remove(this);

    /// <summary>The screen box (pixels, y up) of mark <paramref name="i"/>; false while it draws nothing.</summary>
    public static bool TryGetBox(int i, out Rect box)
    {
        box = default;
        var k = _shown[i];
        if (!k.IsAlive() || k._rect == null) return false;
        if (k._graphic != null && !k._graphic.enabled) return false;
        k._rect.GetWorldCorners(_corners);
        float x0 = MathF.Min(_corners[0].X, _corners[2].X), x1 = MathF.Max(_corners[0].X, _corners[2].X);
        float y0 = MathF.Min(_corners[0].Y, _corners[2].Y), y1 = MathF.Max(_corners[0].Y, _corners[2].Y);
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// The height nearest <paramref name="y"/> within [<paramref name="low"/>, <paramref name="high"/>] at
    /// which a box of half size (<paramref name="halfW"/>, <paramref name="halfH"/>) centred at x covers no mark,
    /// all in screen pixels; <paramref name="y"/> itself when no height is clear.
    /// </summary>
    public static float ClearHeight(float x, float y, float halfW, float halfH, float low, float high, float gap = 6f)
    {
        if (Clear(x, y, halfW, halfH)) return y;
        float best = y, bestDistance = float.MaxValue;
        for (int i = 0; i < _shown.Count; i++)
        {
            if (!TryGetBox(i, out var b) || b.xMax <= x - halfW || b.xMin >= x + halfW) continue;
            // Just above this mark, or just below it.
            for (int side = 0; side < 2; side++)
            {
                float c = side == 0 ? b.yMax + halfH + gap : b.yMin - halfH - gap;
                if (c < low || c > high) continue;
                float d = MathF.Abs(c - y);
                if (d < bestDistance && Clear(x, c, halfW, halfH)) { best = c; bestDistance = d; }
            }
        }
        return best;
    }

    private static bool Clear(float x, float y, float halfW, float halfH)
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            if (!TryGetBox(i, out var b)) continue;
            if (b.xMax > x - halfW && b.xMin < x + halfW && b.yMax > y - halfH && b.yMin < y + halfH) return false;
        }
        return true;
    }
}
