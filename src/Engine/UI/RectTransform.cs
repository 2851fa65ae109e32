namespace VantrelRally.Engine;

/// <summary>
/// The layout rectangle of a UI object, carried beside its Transform (Unity semantics, y-up): the
/// anchors pick a point or box of the parent's rect, <see cref="anchoredPosition"/> places the pivot
/// relative to that anchor reference, <see cref="sizeDelta"/> adds to the anchor box's size.
/// The Transform stays the truth for the pose: layout writes its localPosition, and a move made
/// through the Transform (Translate, a world position) is read back into <see cref="anchoredPosition"/>.
/// Under a root canvas, world coordinates are logical screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    // What layout last wrote, to tell our own writes from moves made through the Transform.
    private Vector2 _writtenLocal, _writtenOffset;
    private Transform? _writtenParent;
    private bool _written;

    public Vector2 anchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Sync(); } }
    public Vector2 anchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Sync(); } }
    public Vector2 pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Sync(); } }
    public Vector2 sizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Sync(); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Sync(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, transform.localPosition.Z); }
        set { Sync(); _anchoredPosition = new Vector2(value.X, value.Y); var lp = transform.localPosition; transform.localPosition = lp with { Z = value.Z }; Sync(); }
    }

    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var delta = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Sync();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var delta = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Sync();
        }
    }

    /// <summary>The rectangle in this object's local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            var pv = IsRootCanvas(out _) ? new Vector2(0.5f, 0.5f) : _pivot;
            return new Rect(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var parentSize = ParentRect().size;
        if (axis == Axis.Horizontal) _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        Sync();
    }

    /// <summary>The four corners in world space (logical screen pixels under a canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4");
        SyncChain();
        var r = rect;
        var t = transform;
        float z = t.position.Z;
        corners[0] = new Vector3(t.TransformPoint(new Vector2(r.xMin, r.yMin)), z);
        corners[1] = new Vector3(t.TransformPoint(new Vector2(r.xMin, r.yMax)), z);
        corners[2] = new Vector3(t.TransformPoint(new Vector2(r.xMax, r.yMax)), z);
        corners[3] = new Vector3(t.TransformPoint(new Vector2(r.xMax, r.yMin)), z);
    }

    /// <summary>Axis-aligned screen box of the rect (world = screen under a canvas).</summary>
    internal Rect WorldRect()
    {
        SyncChain();
        var r = rect;
        var t = transform;
        var p0 = t.TransformPoint(r.min);
        var p1 = t.TransformPoint(new Vector2(r.xMax, r.yMin));
        var p2 = t.TransformPoint(r.max);
        var p3 = t.TransformPoint(new Vector2(r.xMin, r.yMax));
        var mn = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var mx = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.MinMaxRect(mn.X, mn.Y, mx.X, mx.Y);
    }

    /// <summary>Whether a world (screen) point lies inside the rect.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        SyncChain();
        return rect.Contains(transform.InverseTransformPoint(worldPoint));
    }

    /// <summary>Lays out the ancestors first, so world-space answers are current without waiting for a frame.</summary>
    internal void SyncChain()
    {
        ParentRectTransform()?.SyncChain();
        Sync();
    }

    // ---- layout -------------------------------------------------------------------------

    private bool IsRootCanvas(out Canvas? canvas)
    {
        canvas = go.GetComponent<Canvas>();
        return canvas != null && canvas.isRootCanvas;
    }

    private RectTransform? ParentRectTransform() => transform.parent?.gameObject.GetComponent<RectTransform>();

    private Rect ParentRect()
    {
        var p = ParentRectTransform();
        return p != null ? p.rect : default;
    }

    private Vector2 Size()
    {
        if (IsRootCanvas(out var canvas)) return canvas!.logicalSize;
        var parentSize = ParentRect().size;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 AnchorOffset()
    {
        var pr = ParentRect();
        var refMin = pr.min + pr.size * _anchorMin;
        var refMax = pr.min + pr.size * _anchorMax;
        return Vector2.Lerp(refMin, refMax, _pivot);
    }

    /// <summary>Brings the Transform and the anchored values into agreement (cheap when nothing changed).</summary>
    internal void Sync()
    {
        if (go == null) return;
        if (IsRootCanvas(out var canvas)) { canvas!.SyncRoot(); return; }
        var t = transform;
        var lp3 = t.localPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        var offset = AnchorOffset();
        var parent = t.parent;
        if (!_written) _anchoredPosition = lp - offset;
        else if (parent != _writtenParent)
        {
            // Re-parented: a kept local position keeps the anchored values; a kept world position is re-read.
            if (lp != _writtenLocal) _anchoredPosition = lp - offset;
        }
        else if (lp != _writtenLocal) _anchoredPosition = lp - _writtenOffset;

        var desired = offset + _anchoredPosition;
        if (desired != lp) t.localPosition = new Vector3(desired, lp3.Z);
        _writtenLocal = desired;
        _writtenOffset = offset;
        _writtenParent = parent;
        _written = true;
    }
}
