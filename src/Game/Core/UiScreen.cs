using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A screen, dialog or overlay that owns the input while it is on top. Opening it (its object becomes
/// active: instantiated from a template, or shown) puts it on top of the back-key stack and records it
/// in the session's screens; hiding or destroying it takes it off. Keys, pad buttons, the pointer and
/// the default button reach only the top one (<see cref="InputFocus"/>).
/// Only <see cref="Dialogs"/> makes them: a dialog's from its definition, a scene's entry, a blocker.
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
    /// <summary>The dialog definition it was made for (<see cref="Dialogs"/>); empty for a scene's entry or a blocker.</summary>
    internal string definition = "";
    /// <summary>Asked as it opens: false leaves it out of the screens (the definition's say).</summary>
    internal Func<bool>? recordedWhen;
    /// <summary>The scene's own entry: everything of the scene outside any dialog belongs to it.</summary>
    public bool isScene;
    /// <summary>The pad's Start closes it as the back key would (the pause dialog).</summary>
    public bool startCloses;
    /// <summary>The arrows and Tab have jobs of their own here (a grid, pages): they do not move the focus ring; the pad still does.</summary>
    public bool keysOwn;
    /// <summary>No focus ring at all (a run: the pad drives).</summary>
    public bool noFocus;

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
        if (recordedWhen != null && !recordedWhen()) return;
        // A dialog's clone or copy shown by hand, around its definition: it still counts, and says so.
        if (definition.Length > 0 && !Dialogs.opening)
            Log.Error($"The dialog \"{_screenName}\" opened outside Dialogs.Open: open it by its name.");
        ScreenHistory.Record(_screenName);
    }
}
