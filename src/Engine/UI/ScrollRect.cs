/*
 * Moves a content rect through its anchored position in answer to drags, wheel notches and
 * normalised positions, then lets it settle frame by frame. OnBeginDrag records a start, OnDrag
 * places the content relative to it, and OnEndDrag hands over to LateUpdate, which applies the
 * spring or the inertia. Limits come from CalculateOffset, which compares ViewBounds with
 * ContentBounds in the viewport's local space; ViewToContentParentScale converts the result to the
 * units of the content's parent before it is added to a position. The handlers and LateUpdate
 * share _velocity and _dragging.
 */
namespace VantrelRally.Engine;

/// <summary>
/// Scrolls its <see cref="content"/> inside a clipped <see cref="viewport"/> by dragging and by the
/// mouse wheel, with inertia after a drag and, at the ends, an elastic pull back (Elastic) or a
/// hard stop (Clamped).
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the pull back; SmoothDamp uses 2 / elasticity as its
    /// stiffness, so a smaller value returns faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>UI units moved per wheel notch.</summary>
    public float scrollSensitivity = 30f;
    public Action<Vector2>? onValueChanged;

    /// <summary>
    /// Units of the content's parent per second, since it is measured from anchoredPosition.
    /// </summary>
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    /// <summary>
    /// The pointer start is in the viewport's local space, while the other two are anchored
    /// positions of the content; don't mix them without scaling.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocal, _contentStart, _prevPosition;
    [NonSerialized] private bool _hasPrev;
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Reading this can add a RectTransform to the object when there is neither a viewport nor a
    /// rect of its own.
    /// </summary>
    private RectTransform viewRect => viewport ?? GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    internal override void EngineAwake()
    {
        var view = viewport != null ? viewport.gameObject : gameObject;
        if (view.GetComponent<RectMask2D>() == null) view.AddComponent<RectMask2D>();
    }

    // ---- bounds -------------------------------------------------------------------------

    private Rect ViewBounds()
    {
        var r = viewRect.rect;
        return r;
    }

    /// <summary>The content's rect in the viewport's local space, grown to the view where smaller (as if centred on its pivot).</summary>
    private Rect ContentBounds(Vector2 extraOffset)
    {
        if (content == null) return default;
        // GetWorldCorners lays out the content and its ancestors first, so a position set earlier
        // in the same frame already counts.
        content.GetWorldCorners(_corners);
        var vt = viewRect.transform;
        Vector2 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = vt.InverseTransformPoint(new Vector2(_corners[i].X, _corners[i].Y));
            mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p);
        }
        mn += extraOffset; mx += extraOffset;
        var view = ViewBounds();
        var size = mx - mn;
        var pv = content.pivot;
        // The pivot decides which edge stays put. With a view 300 high, content 200 high and
        // pivot.Y 1, yMin drops by 100 and yMax stays, so short content rests against the top.
        if (size.X < view.width) { float excess = view.width - size.X; mn.X -= excess * pv.X; mx.X += excess * (1 - pv.X); }
        if (size.Y < view.height) { float excess = view.height - size.Y; mn.Y -= excess * pv.Y; mx.Y += excess * (1 - pv.Y); }
        return Rect.MinMaxRect(mn.X, mn.Y, mx.X, mx.Y);
    }

    /// <summary>How far the content must move (per axis) to sit inside its limits.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        // The delta is a move not yet made, which lets callers test a position before setting it.
        // ContentBounds is at least as large as the view, so a gap can open at only one end of an
        // axis: view.xMin -100 with content xMin -80 gives -20. The 0.001 tolerance keeps rounding
        // from counting as a gap.
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = ViewBounds();
        var cb = ContentBounds(delta);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (cb.xMin > view.xMin + 0.001f) offset.X = view.xMin - cb.xMin;
            else if (cb.xMax < view.xMax - 0.001f) offset.X = view.xMax - cb.xMax;
        }
        if (vertical)
        {
            if (cb.yMax < view.yMax - 0.001f) offset.Y = view.yMax - cb.yMax;
            else if (cb.yMin > view.yMin + 0.001f) offset.Y = view.yMin - cb.yMin;
        }
        return offset;
    }

    private Vector2 ViewToContentParentScale()
    {
        // Offsets are measured in the viewport's units; the content moves in its parent's.
        if (content?.transform.parent == null) return Vector2.One;
        var vs = viewRect.transform.lossyScale;
        var ps = content.transform.parent.lossyScale;
        // With a viewport scale of 1 and a parent scale of 2 the factor is 0.5, so 10 view units
        // move the content by 5. A zero parent scale falls back to 1 to avoid dividing by zero.
        return new Vector2(ps.X != 0 ? vs.X / ps.X : 1, ps.Y != 0 ? vs.Y / ps.Y : 1);
    }

    /// <summary>
    /// Drags, the wheel and LateUpdate set positions through here, so a disabled axis keeps its
    /// value and listeners hear only of real changes.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p == cur) return;
        content.anchoredPosition = p;
        onValueChanged?.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Gives the part of an overshoot that stays visible, with the sign of the input. It nears
    /// viewSize but doesn't reach it: 100 units past the end of a 100-unit view show as about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // ---- normalised position ------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Is 0 when the left or bottom edges meet and 1 when the right or top edges do. Content 500
    /// wide in a view of 200 hides 300, so a content edge 150 left of the view's gives 0.5.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var view = ViewBounds(); var cb = ContentBounds(Vector2.Zero);
        float viewMin = axis == 0 ? view.xMin : view.yMin, contentMin = axis == 0 ? cb.xMin : cb.yMin;
        float hidden = axis == 0 ? cb.width - view.width : cb.height - view.height;
        if (hidden <= 0) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var view = ViewBounds(); var cb = ContentBounds(Vector2.Zero);
        float hidden = axis == 0 ? cb.width - view.width : cb.height - view.height;
        if (hidden <= 0) return;
        // The inverse of GetNormalized: value 0.5 with 300 hidden puts the content's min edge 150
        // below the view's. The value isn't clamped, and _velocity is left as it was.
        float want = (axis == 0 ? view.xMin : view.yMin) - value * hidden;
        float delta = (want - (axis == 0 ? cb.xMin : cb.yMin)) * (axis == 0 ? ViewToContentParentScale().X : ViewToContentParentScale().Y);
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.anchoredPosition = p;
    }

    // ---- events -------------------------------------------------------------------------

    private Vector2 ToViewLocal(Vector2 screen) => viewRect.transform.InverseTransformPoint(screen);

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _velocity = Vector2.Zero;
        _dragging = true;
        // From where the finger went down, so the content keeps under it once the drag is recognised.
        _pointerStartLocal = ToViewLocal(e.pressPosition);
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var pointerDelta = (ToViewLocal(e.position) - _pointerStartLocal) * ViewToContentParentScale();
        // Worked out from the drag's start instead of adding up deltas, so rounding and
        // rubber-banding don't build up.
        var position = _contentStart + pointerDelta;
        var offset = CalculateOffset(position - content.anchoredPosition) * ViewToContentParentScale();
        // This puts the content exactly at its limit, which is the whole effect for Clamped;
        // Elastic then gives back a reduced share of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds();
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // Wheel up shows what is above (or, for a sideways list, what is to the left).
        Vector2 move = vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        if (horizontal && vertical) move = new Vector2(d.X, -d.Y);
        var position = content.anchoredPosition + move * scrollSensitivity;
        // Elastic stops hard here as well, so the wheel doesn't stretch past the ends.
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic)
            position += CalculateOffset(position - content.anchoredPosition) * ViewToContentParentScale();
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        // Unscaled time keeps the list moving while game time is slowed or stopped.
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero) * ViewToContentParentScale();
        var position = content.anchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref v, elasticity, dt);
                    // The spring only creeps towards its target, so the last half unit is snapped
                    // to end the motion.
                    if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                }
                else if (inertia)
                {
                    // Raising to the power dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 is 135 after one second. Speeds under 1 become zero so the
                    // motion ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (movementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - content.anchoredPosition) * ViewToContentParentScale();
                position += clampOffset;
                if (clampOffset.X != 0) _velocity.X = 0;
                if (clampOffset.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && _hasPrev)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends recent frames, about a sixth of the new speed at 60 frames per second. A
            // finger held still before release therefore lets the speed fade, and no fling
            // follows.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Stored outside drags too, so a drag's first measurement doesn't span an older position.
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    /// <summary>
    /// Damped spring step, with exp approximating e^-x. From 0 to 100 at rest, with smoothTime 0.1
    /// and dt 0.02, omega is 20, x is 0.4, and the result is about 6.2 with velocity about 536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step has reached or passed the target from either side; stopping there
        // prevents oscillation.
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }
}
