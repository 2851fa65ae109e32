namespace VantrelRally.Engine;

/// <summary>Base of drawn UI elements: a colour, a hit-test switch, and a rect to fill.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Colour multiplier set by a button's transition (kept apart from <see cref="color"/>).</summary>
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] private RectTransform? _rt;
    [NonSerialized] private CanvasRenderer? _cr;

    /// <summary>The object's layout rect, added when missing.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rt == null || _rt.IsDestroyed || _rt.gameObject != gameObject)
                _rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rt;
        }
    }

    public CanvasRenderer? canvasRenderer
    {
        get
        {
            if (_cr == null || _cr.IsDestroyed || _cr.gameObject != gameObject) _cr = GetComponent<CanvasRenderer>();
            return _cr;
        }
    }

    public Canvas? canvas => GetComponentInParent<Canvas>();

    public virtual float preferredWidth => 0f;
    public virtual float preferredHeight => 0f;

    internal Color drawColor => color * tint;

    internal abstract void Draw(DrawContext ctx);

    /// <summary>Whether a screen point hits this element (its rect by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.Contains(screenPoint);

    internal override void EngineAwake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        if (GetComponent<CanvasRenderer>() == null) gameObject.AddComponent<CanvasRenderer>();
    }

    /// <summary>Helper for subclasses: the local-space point at fractions (fx, fy) of a rect, mapped to screen.</summary>
    internal static Vector2 At(Transform t, Rect r, float fx, float fy) => t.TransformPoint(new Vector2(r.x + r.width * fx, r.y + r.height * fy));
}
