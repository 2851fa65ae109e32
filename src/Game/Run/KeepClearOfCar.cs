using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Keeps a HUD panel off the car and off other HUD shown where it stands: while the car's drawn box
/// (or a shown graphic of <see cref="alsoClearOf"/>) reaches into the panel's place, the panel moves to
/// the first of its other places that is clear (the one covered least when none is), and stays there
/// until that one is reached too or the panel is put away.
/// </summary>
public sealed class KeepClearOfCar : Behaviour
{
    /// <summary>The places the panel may stand, as anchored positions; the first is its home.</summary>
    public Vector2[] slots = [];
    /// <summary>Space kept between the panel and the car, in canvas units (other HUD may touch it).</summary>
    public float margin = 12f;
    /// <summary>While this is hidden the panel waits at home, so each showing starts there.</summary>
    public GameObject? whileShown;
    /// <summary>Other HUD the panel must not cover while they show (the trap warning).</summary>
    public Graphic[] alsoClearOf = [];

    [NonSerialized] public int slot;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private GameObject? _car;
    [NonSerialized] private readonly List<Renderer> _parts = new();
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];

    protected internal override void Awake() => _rect = GetComponent<RectTransform>();

    protected internal override void Start()
    {
        if (_rect != null && slots.Length > 0) _rect.anchoredPosition = slots[0];
    }

    protected internal override void LateUpdate()
    {
        if (_rect == null || slots.Length < 2) return;
        if (whileShown != null && !whileShown.activeInHierarchy)
        {
            if (slot != 0) { slot = 0; _rect.anchoredPosition = slots[0]; }
            return;
        }
        var cam = Camera.main;
        if (cam == null || !CarScreenBox(cam, out var car)) return;
        _rect.GetWorldCorners(_corners);
        var here = BoxOf(_corners);
        float scale = MathF.Abs(transform.lossyScale.X);
        float m = margin * scale;
        car = Grow(car, m);
        var at = _rect.anchoredPosition;
        if (Covered(here, car) <= 0f) return;

        // The first clear place wins: a later one must be covered strictly less to be taken.
        int best = slot;
        float least = float.MaxValue;
        for (int k = 0; k < slots.Length; k++)
        {
            var d = (slots[k] - at) * scale;
            float o = Covered(new Rect(here.xMin + d.X, here.yMin + d.Y, here.width, here.height), car);
            if (o < least) { least = o; best = k; }
        }
        slot = best;
        _rect.anchoredPosition = slots[best];
    }

    private static Rect Grow(Rect r, float m) => new(r.xMin - m, r.yMin - m, r.width + 2 * m, r.height + 2 * m);

    /// <summary>How much of <paramref name="place"/> the car (grown by the margin) and the shown graphics cover.</summary>
    private float Covered(Rect place, Rect car)
    {
        float o = Overlap(place, car);
        for (int i = 0; i < alsoClearOf.Length; i++)
        {
            var g = alsoClearOf[i];
            if (g == null || !g.IsAlive() || !g.isActiveAndEnabled) continue;
            g.rectTransform.GetWorldCorners(_corners);
            o += Overlap(place, BoxOf(_corners));
        }
        return o;
    }

    /// <summary>The screen box of everything the car draws (body, wheels, driver); false without a car.</summary>
    private bool CarScreenBox(Camera cam, out Rect box)
    {
        box = default;
        var player = MainCameraPlayerFollow.current?.player;
        var car = player.IsAlive() ? player!.GetComponentInParent<PlayerControl>()?.gameObject ?? player : null;
        if (!car.IsAlive()) return false;
        if (!ReferenceEquals(car, _car))
        {
            _car = car;
            _parts.Clear();
            foreach (var r in car!.GetComponentsInChildren<Renderer>(true))
                if (r is SpriteRenderer or MeshRenderer) _parts.Add(r);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _parts.Count; i++)
        {
            var r = _parts[i];
            if (!r.IsAlive() || !r.isActiveAndEnabled) continue;
            var b = r.bounds;
            var lo = cam.WorldToScreenPoint(b.min);
            var hi = cam.WorldToScreenPoint(b.max);
            x0 = MathF.Min(x0, MathF.Min(lo.X, hi.X));
            x1 = MathF.Max(x1, MathF.Max(lo.X, hi.X));
            y0 = MathF.Min(y0, MathF.Min(lo.Y, hi.Y));
            y1 = MathF.Max(y1, MathF.Max(lo.Y, hi.Y));
        }
        if (x0 > x1) return false;
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static Rect BoxOf(Vector3[] c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Area the two boxes share; 0 when they are apart.</summary>
    public static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
