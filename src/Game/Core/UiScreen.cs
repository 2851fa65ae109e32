using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A screen, dialog or overlay that owns the input while it is on top. Opening it (its object becomes
/// active: instantiated from a template, or shown) puts it on top of the back-key stack and records it
/// in the session's screens; hiding or destroying it takes it off. Keys, pad buttons, the pointer and
/// the default button reach only the top one (<see cref="InputFocus"/>).
/// A new dialog joins by carrying one on its root: <c>root.AddComponent&lt;UiScreen&gt;().screenName = "MyDialog"</c>,
/// plus a component with <c>OnBackCallCatch</c> (or <see cref="DialogBackKeyCallCatch"/>) for the back key.
/// </summary>
public sealed class UiScreen : Behaviour
{
    /// <summary>
    /// Recorded in the report's screens when it opens; empty for a scene's own entry (the scene load
    /// records it). Named just after it opened (added to a live object), it is recorded then.
    /// </summary>
    public string screenName
    {
        get => _screenName;
        set
        {
            _screenName = value ?? "";
            if (_open && !_recorded && _screenName.Length > 0) Record();
        }
    }

    private string _screenName = "";
    [NonSerialized] private bool _open, _recorded;
    /// <summary>The scene's own entry: everything of the scene outside any dialog belongs to it.</summary>
    public bool isScene;
    /// <summary>The pad's Start closes it as the back key would (the pause dialog).</summary>
    public bool startCloses;
    /// <summary>The arrows and Tab have jobs of their own here (a grid, pages): they do not move the focus ring; the pad still does.</summary>
    public bool keysOwn;
    /// <summary>No focus ring at all (a run: the pad drives).</summary>
    public bool noFocus;

    /// <summary>The object's screen, made now (and so put on top) if it has none.</summary>
    public static UiScreen Ensure(GameObject go, bool isScene = false, bool noFocus = false)
    {
        var s = go.GetComponent<UiScreen>();
        if (s != null) return s;
        s = go.AddComponent<UiScreen>();
        s.isScene = isScene;
        s.noFocus = noFocus;
        return s;
    }

    protected internal override void OnEnable()
    {
        _open = true;
        _recorded = false;
        if (!isScene) DrawAbove(InputFocus.topObject);
        GM.AddToBackKeyCallObjects(gameObject);
        if (_screenName.Length > 0) Record();
    }

    protected internal override void OnDisable()
    {
        _open = false;
        if (GM._instance.IsAlive()) GM.RemoveFormBackKeyCallObjects(gameObject);
    }

    // The screen on top is the one drawn on top: a dialog opened over one sorted higher (the store over
    // the boost dialog) is lifted just above it.
    private void DrawAbove(GameObject? below)
    {
        var own = gameObject.GetComponent<Canvas>();
        if (own == null || !own.isRootCanvas || below == null || below == gameObject) return;
        var under = below.GetComponentInParent<Canvas>();
        if (under == null) return;
        int order = under.rootCanvas.sortingOrder;
        if (own.sortingOrder <= order) own.sortingOrder = order + 1;
    }

    private void Record()
    {
        _recorded = true;
        ScreenHistory.Record(_screenName);
    }
}
