namespace VantrelRally.Engine;

/// <summary>
/// The pointer event system: each frame, hit-tests the pointer against the raycast targets of the
/// canvases that carry a <see cref="GraphicRaycaster"/> (top canvas first, then the element drawn
/// last), and sends down/up/click, enter/exit, drag and scroll to the nearest handler up the
/// hierarchy. A click needs the release over the object that took the press, without the pointer
/// having moved past <see cref="dragThreshold"/>; a drag goes to the nearest drag handler above the
/// pressed element, so a button inside a scroll view still lets the view scroll.
/// </summary>
public static partial class EventSystem
{
    private static readonly PointerEventData Data = new();
    private static readonly List<Graphic> Hits = new(32);
    private static readonly Stack<Rect> ClipStack = new(8);
    private static readonly List<Component> Scratch = new(8);
    private static bool _wasDown;
    private static Vector2 _lastPosition;
    private static bool _hasLast;
    private static Graphic? _bestHit;

    /// <summary>
    /// Set by the game: whether a hit object may take the pointer now (it belongs to the screen on
    /// top). A rejected hit is no hit at all, so a press on a covered screen does nothing.
    /// </summary>
    public static Func<GameObject, bool>? hitFilter;

    /// <summary>Told of every click before its handlers run (the game keeps who pressed what).</summary>
    public static Action<GameObject>? clickObserver;

    /// <summary>Pointer travel (logical pixels) after which a press becomes a drag and can no longer click.</summary>
    public static float dragThreshold = 10f;

    public static PointerEventData pointer => Data;

    /// <summary>Whether the pointer is over a raycast target now.</summary>
    public static bool IsPointerOverGameObject() => Data.pointerCurrentRaycast != null;

    /// <summary>The top raycast target's object at a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        var roots = CanvasRegistry.RootsInDrawOrder();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            if (!BeginCanvas(canvas)) continue;
            Collect(canvas.transform, screenPoint, true);
            if (_bestHit != null) return _bestHit.gameObject;
        }
        return null;
    }

    /// <summary>All raycast targets under a point, top-most first (tests and tools).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<GameObject> results)
    {
        results.Clear();
        var roots = CanvasRegistry.RootsInDrawOrder();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            if (!BeginCanvas(canvas)) continue;
            Hits.Clear();
            Collect(canvas.transform, screenPoint, true, Hits);
            for (int k = Hits.Count - 1; k >= 0; k--) results.Add(Hits[k].gameObject);
        }
        Hits.Clear();
    }

    /// <summary>Readies a hit test of one root canvas; false when it has no enabled raycaster.</summary>
    private static bool BeginCanvas(Canvas canvas)
    {
        var ray = canvas.GetComponent<GraphicRaycaster>();
        if (ray == null || !ray.isActiveAndEnabled) return false;
        canvas.SyncRoot();
        ClipStack.Clear();
        _bestHit = null;
        return true;
    }

    // Depth-first in drawing order: the last hit found is the top-most.
    private static void Collect(Transform t, Vector2 p, bool blocks, List<Graphic>? all = null)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        rt?.Sync();
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) blocks = false;
        if (blocks && (ClipStack.Count == 0 || ClipStack.Peek().Contains(p)))
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled && !g.destroyed && g.Raycast(p))
                {
                    _bestHit = g;
                    all?.Add(g);
                }
            }
        }
        var mask = go.GetComponent<RectMask2D>();
        bool pushed = false;
        if (mask != null && mask.enabled && rt != null)
        {
            var r = rt.WorldRect();
            if (ClipStack.Count > 0) r = CanvasDrawer.Intersect(ClipStack.Peek(), r);
            ClipStack.Push(r);
            pushed = true;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, blocks, all);
        if (pushed) ClipStack.Pop();
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled && !b.destroyed) return true;
        return false;
    }

    /// <summary>Sends an event to every enabled handler on one object; false when there was none.</summary>
    private static bool Execute<T>(GameObject? go, Action<T, PointerEventData> send) where T : class
    {
        if (go == null || go.IsDestroyed) return false;
        Scratch.Clear();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled && !b.destroyed) Scratch.Add(comps[i]);
        if (Scratch.Count == 0) return false;
        // Copy out: a handler may add or remove components.
        int n = Scratch.Count;
        for (int i = 0; i < n && i < Scratch.Count; i++)
        {
            var c = Scratch[i];
            try { send((T)(object)c, Data); }
            catch (Exception e) { Log.Exception(e); }
        }
        Scratch.Clear();
        return true;
    }

    private static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T, PointerEventData> send) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, send);
        return target;
    }

    private static readonly Action<IPointerDownHandler, PointerEventData> SendDown = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> SendUp = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> SendClick = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> SendEnter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> SendExit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> SendBeginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> SendDrag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> SendEndDrag = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> SendScroll = static (h, e) => h.OnScroll(e);

    /// <summary>Hit-tests the pointer and sends the pointer events of this frame.</summary>
    /// <summary>Frames whose pointer was hit-tested against the UI (tests).</summary>
    internal static int hitTests;

    // Set when a canvas comes or goes: what lies under a still pointer may have changed.
    private static bool _uiChanged = true;

    /// <summary>The UI under the pointer may be different now (a canvas enabled or disabled).</summary>
    internal static void UiChanged() => _uiChanged = true;

    internal static void ProcessFrame()
    {
        ButtonTints();
        var d = Data;
        var pos = Input.mousePosition;
        bool down = Input.GetMouseButton(0);
        if (CanvasRegistry.Count == 0 && !_wasDown && d.pointerPress == null && d.pointerDrag == null && d.pointerEnter == null)
        {
            _wasDown = down; _lastPosition = pos; _hasLast = true;
            return;
        }
        float wheel = Input.mouseScrollDelta;
        // A pointer that neither moved nor changed its button meets the same UI: no hit test (the
        // hover follows when it next moves).
        if (_hasLast && pos == _lastPosition && down == _wasDown && wheel == 0 && !down && d.pointerPress == null && !_uiChanged)
            return;
        _uiChanged = false;
        hitTests++;
        d.ResetUsed();
        d.delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        d.position = pos;
        d.button = PointerEventData.InputButton.Left;
        _lastPosition = pos;
        _hasLast = true;

        var hit = Raycast(pos);
        if (hit != null && hitFilter != null && !hitFilter(hit)) hit = null;
        d.pointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (down && !_wasDown) Press(hit);
        if (down && _wasDown) Move();
        if (!down && _wasDown) Release(hit);
        _wasDown = down;

        if (wheel != 0 && hit != null)
        {
            d.scrollDelta = new Vector2(0, wheel);
            ExecuteHierarchy(hit, SendScroll);
            d.scrollDelta = Vector2.Zero;
        }
    }

    private static void Press(GameObject? hit)
    {
        var d = Data;
        d.pressPosition = d.position;
        d.rawPointerPress = hit;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;
        var pressed = ExecuteHierarchy(hit, SendDown) ?? GetEventHandler<IPointerClickHandler>(hit);
        if (pressed != null && pressed == d.pointerPress && Time.unscaledTime - d.clickTime < 0.3f) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = Time.unscaledTime;
        d.pointerPress = pressed;
        d.pointerDrag = GetEventHandler<IDragHandler>(hit);
    }

    private static void Move()
    {
        var d = Data;
        if (!d.dragging && (d.position - d.pressPosition).Length() >= dragThreshold)
        {
            // Travelled too far to be a tap.
            d.eligibleForClick = false;
            if (d.pointerDrag != null)
            {
                Execute<IBeginDragHandler>(d.pointerDrag, SendBeginDrag);
                d.dragging = true;
                if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
                {
                    Execute<IPointerUpHandler>(d.pointerPress, SendUp);
                    d.pointerPress = null;
                }
            }
        }
        if (d.dragging && d.pointerDrag != null && d.delta != Vector2.Zero)
            Execute<IDragHandler>(d.pointerDrag, SendDrag);
    }

    private static void Release(GameObject? hit)
    {
        var d = Data;
        if (d.pointerPress != null)
        {
            Execute<IPointerUpHandler>(d.pointerPress, SendUp);
            var clickTarget = GetEventHandler<IPointerClickHandler>(hit);
            if (d.eligibleForClick && clickTarget != null && clickTarget == d.pointerPress)
            {
                clickObserver?.Invoke(clickTarget);
                Execute<IPointerClickHandler>(clickTarget, SendClick);
            }
        }
        if (d.dragging && d.pointerDrag != null) Execute<IEndDragHandler>(d.pointerDrag, SendEndDrag);
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.rawPointerPress = null;
    }

    private static void UpdateHover(GameObject? hit)
    {
        var d = Data;
        if (hit == d.pointerEnter) return;
        var old = d.pointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        // Exit the old chain below the common ancestor, enter the new one.
        Transform? common = null;
        if (old != null && hit != null)
            for (var a = old.transform; a != null && common == null; a = a.parent)
                if (hit.transform.IsChildOf(a)) common = a;
        for (var t = old?.transform; t != null && t != common; t = t.parent) Execute<IPointerExitHandler>(t.gameObject, SendExit);
        d.pointerEnter = hit;
        for (var t = hit?.transform; t != null && t != common; t = t.parent) Execute<IPointerEnterHandler>(t.gameObject, SendEnter);
    }

    private static void ButtonTints()
    {
        var list = Buttons;
        for (int i = 0; i < list.Count; i++) list[i].RefreshTint();
    }

    internal static readonly List<Button> Buttons = new(32);

    /// <summary>The enabled buttons, in the order they were enabled (keyboard and pad focus walks them).</summary>
    public static IReadOnlyList<Button> liveButtons => Buttons;

    internal static void Reset()
    {
        var d = Data;
        d.pointerPress = d.pointerDrag = d.pointerEnter = d.rawPointerPress = d.pointerCurrentRaycast = null;
        d.dragging = d.eligibleForClick = false;
        d.clickCount = 0;
        _wasDown = false;
        _hasLast = false;
        _uiChanged = true;
        Buttons.Clear();
    }
}
