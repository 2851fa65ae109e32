using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The visible focus of the keyboard and the pad: the d-pad and the left stick (and the arrows and Tab
/// where the screen gives them no job of its own) move a ring through the buttons of the screen on top;
/// Enter or A press the ringed button, or the screen's default button while no ring shows. A new top
/// screen, or a touch, takes the ring away. One per process, kept across scenes.
/// </summary>
public sealed class FocusNav : Behaviour
{
    public const string RING_NAME = "~FocusRing";
    public const string ROOT_NAME = "~FocusNav";

    private static FocusNav? _instance;

    /// <summary>The ringed button, or null while no ring shows.</summary>
    public static GameObject? focused { get; private set; }

    private static readonly List<GameObject> Candidates = new(64);
    private static readonly Vector3[] Corners = new Vector3[4];
    private static readonly List<IPointerDownHandler> Downs = new(4);
    private static readonly List<IPointerUpHandler> Ups = new(4);

    [NonSerialized] private GameObject? _ring;
    [NonSerialized] private int _version = -1;
    [NonSerialized] private int _pressedFrame = -1;

    /// <summary>Creates the navigator once (a default button or the game manager asks).</summary>
    public static void Ensure()
    {
        if (_instance.IsAlive()) return;
        var go = new GameObject(ROOT_NAME);
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<FocusNav>();
    }

    protected internal override void Update()
    {
        if (_instance != this) return;
        if (InputFocus.version != _version)
        {
            _version = InputFocus.version;
            SetFocus(null);
        }
        if (focused != null && (!focused.IsAlive() || !IsCandidate(focused))) SetFocus(null);
        if (Input.GetMouseButtonDown(0)) SetFocus(null);

        var top = InputFocus.top;
        bool menus = top == null || !top.noFocus;
        if (menus && !InputFocus.changedThisFrame) Navigate(top);

        if (Controls.submitDown && _pressedFrame != Time.frameCount && !InputFocus.changedThisFrame)
        {
            _pressedFrame = Time.frameCount;
            if (focused != null) Activate(focused);
            else DefaultButton.PressTop();
        }
    }

    private void Navigate(UiScreen? top)
    {
        var (dx, dy) = Controls.PadStep();
        int tab = 0;
        bool keysFree = top == null || !top.keysOwn;
        if (keysFree) tab = Controls.TabStep();
        // The arrows move the ring where they have no job of their own, and with Shift everywhere.
        if (dx == 0 && dy == 0 && (keysFree || Controls.shiftHeld)) (dx, dy) = Controls.RawArrows();
        if (dx == 0 && dy == 0 && tab == 0) return;
        Collect();
        if (Candidates.Count == 0) return;
        if (focused == null)
        {
            // The first move shows the ring where Enter would act.
            var d = DefaultButton.top;
            SetFocus(d != null && Candidates.Contains(d.gameObject) ? d.gameObject : First());
            return;
        }
        if (tab != 0) { SetFocus(Tab(tab)); return; }
        var next = Toward(dx, -dy);
        if (next != null) SetFocus(next);
    }

    /// <summary>Takes the ring away (a screen's own keys moved its pick elsewhere).</summary>
    public static void Clear()
    {
        if (_instance.IsAlive()) _instance!.SetFocus(null);
    }

    /// <summary>Presses a button as a tap would: down, up and click on the button itself.</summary>
    public static void Activate(GameObject go)
    {
        var e = new PointerEventData { clickCount = 1, eligibleForClick = true, pointerCurrentRaycast = go, pointerPress = go };
        Downs.Clear();
        go.GetComponents(Downs);
        foreach (var h in Downs) h.OnPointerDown(e);
        Downs.Clear();
        Ups.Clear();
        go.GetComponents(Ups);
        foreach (var h in Ups) h.OnPointerUp(e);
        Ups.Clear();
        if (go.IsAlive() && go.activeInHierarchy) DefaultButton.Click(go);
    }

    // ---- candidates ----------------------------------------------------------------------

    private static bool IsCandidate(GameObject go)
    {
        if (!go.activeInHierarchy || !InputFocus.IsTop(go)) return false;
        var b = go.GetComponent<Button>();
        if (b != null) return b.isActiveAndEnabled && b.IsInteractable() && Visible(go);
        var tab = go.GetComponent<TabBtn>();
        return tab != null && tab.isActiveAndEnabled && Visible(go);
    }

    private static bool Visible(GameObject go)
    {
        var g = go.GetComponent<Graphic>();
        return g == null || g.isActiveAndEnabled;
    }

    private static void Collect()
    {
        Candidates.Clear();
        var buttons = EventSystem.liveButtons;
        for (int i = 0; i < buttons.Count; i++)
            if (IsCandidate(buttons[i].gameObject)) Candidates.Add(buttons[i].gameObject);
        foreach (var group in TabBtn.groups.Values)
            foreach (var t in group)
                if (t.IsAlive() && !Candidates.Contains(t.gameObject) && IsCandidate(t.gameObject)) Candidates.Add(t.gameObject);
    }

    private static Vector2 Centre(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        rt.GetWorldCorners(Corners);
        return new Vector2((Corners[0].X + Corners[2].X) * 0.5f, (Corners[0].Y + Corners[2].Y) * 0.5f);
    }

    // Reading order: top to bottom, then left to right (rows within a few pixels count as one).
    private static int ReadingCompare(GameObject a, GameObject b)
    {
        var pa = Centre(a); var pb = Centre(b);
        if (MathF.Abs(pa.Y - pb.Y) > 12f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    private static GameObject First()
    {
        var best = Candidates[0];
        for (int i = 1; i < Candidates.Count; i++) if (ReadingCompare(Candidates[i], best) < 0) best = Candidates[i];
        return best;
    }

    private static GameObject? Tab(int dir)
    {
        // The next in reading order after the ringed one, wrapping around.
        GameObject? best = null, wrap = null;
        foreach (var c in Candidates)
        {
            if (c == focused) continue;
            int cmp = ReadingCompare(c, focused!) * dir;
            if (cmp > 0 && (best == null || ReadingCompare(c, best) * dir < 0)) best = c;
            if (wrap == null || ReadingCompare(c, wrap) * dir < 0) wrap = c;
        }
        return best ?? wrap;
    }

    /// <summary>The nearest button in a direction (y up), favouring ones straight ahead.</summary>
    private static GameObject? Toward(int dx, int dy)
    {
        var from = Centre(focused!);
        var dir = new Vector2(dx, dy);
        dir = dx != 0 ? new Vector2(dx, 0) : new Vector2(0, dy);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Candidates)
        {
            if (c == focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 4f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    // ---- the ring ------------------------------------------------------------------------

    private void SetFocus(GameObject? go)
    {
        if (go == focused && (go == null || (_ring.IsAlive() && _ring!.transform.parent == go.transform))) return;
        focused = go;
        if (go == null)
        {
            if (_ring.IsAlive()) _ring!.SetActive(false);
            return;
        }
        if (!_ring.IsAlive()) _ring = BuildRing();
        // On the button itself, over its face and under its label and key cap: it moves, scrolls and goes with it.
        _ring!.transform.SetParent(go.transform, false);
        _ring.transform.SetSiblingIndex(0);
        _ring.SetActive(true);
        var rt = _ring.GetComponent<RectTransform>()!;
        UIBuilder.Stretch(rt);
        rt.offsetMin = new Vector2(-9f, -9f);
        rt.offsetMax = new Vector2(9f, 9f);
        ScrollIntoView(go);
    }

    private static GameObject BuildRing()
    {
        SpriteImport.Configure("ui/focus_ring", new Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(30, 30, 30, 30));
        var go = new GameObject(RING_NAME);
        go.AddComponent<RectTransform>();
        var img = UIBuilder.AddImage(go, Resources.Load<Sprite>("ui/focus_ring"), Image.Type.Sliced, raycast: false);
        img.raycastTarget = false;
        go.AddComponent<FocusRingPulse>();
        return go;
    }

    // A ringed button inside a scroll view is brought into view.
    private static void ScrollIntoView(GameObject go)
    {
        var scroll = go.GetComponentInParent<ScrollRect>();
        var item = go.GetComponent<RectTransform>();
        if (scroll == null || item == null || scroll.content == null || !scroll.vertical || item.transform.parent != scroll.content.transform) return;
        ScrollIntoView(scroll, item);
    }

    /// <summary>Scrolls a top-anchored content so the item is inside the view, with a little room around it.</summary>
    public static void ScrollIntoView(ScrollRect scroll, RectTransform? item)
    {
        var content = scroll.content;
        if (content == null || item == null) return;
        var view = (scroll.viewport ?? scroll.GetComponent<RectTransform>())!.rect.height;
        float h = item.rect.height;
        float top = -item.anchoredPosition.Y - h * (1f - item.pivot.Y);
        float bottom = top + h;
        const float room = 12f;
        float y = content.anchoredPosition.Y;
        if (top - room < y) y = top - room;
        else if (bottom + room > y + view) y = bottom + room - view;
        float max = MathF.Max(0f, content.rect.height - view);
        scroll.StopMovement();
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(y, 0f, max));
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) { _instance = null; focused = null; }
        if (_ring.IsAlive()) Destroy(_ring!);
    }
}
