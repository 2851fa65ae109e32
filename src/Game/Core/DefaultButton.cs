using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Marks a screen's or dialog's default button: Enter (or the pad's A) presses it. Only the screen on
/// top has one (<see cref="InputFocus"/>): a button of a covered screen is never pressed. Inside that
/// screen the one enabled last wins, unless a <see cref="DefaultPanel"/> of the screen is showing:
/// then Enter is its button's, or nobody's while that button is hidden or greyed (the refit panel
/// after its last upgrade must not start a run). Built with <see cref="Mark"/>, which also draws the key cap.
/// </summary>
public sealed class DefaultButton : Behaviour
{
    public const string BADGE_NAME = "EnterKeyCap";

    private static readonly List<DefaultButton> Live = new();
    private static readonly List<IPointerClickHandler> Handlers = new();

    /// <summary>The button Enter would press now, if any.</summary>
    public static DefaultButton? top
    {
        get
        {
            var panels = DefaultPanel.Live;
            for (var i = panels.Count - 1; i >= 0; i--)
            {
                var p = panels[i];
                if (!InputFocus.IsTop(p.gameObject)) continue;
                var b = p.button != null && p.button.IsAlive() ? p.button.GetComponent<DefaultButton>() : null;
                return b != null && b.IsPressable() ? b : null;
            }
            for (var i = Live.Count - 1; i >= 0; i--)
            {
                var d = Live[i];
                if (d.IsPressable() && InputFocus.IsTop(d.gameObject) && !InPanel(d)) return d;
            }
            return null;
        }
    }

    /// <summary>Adds the marker and its "Enter" key cap (the pad's "A" while the pad is in use) at the button's lower right corner.</summary>
    public static DefaultButton Mark(GameObject button, bool showKeyCap = true)
    {
        var d = button.GetComponent<DefaultButton>() ?? button.AddComponent<DefaultButton>();
        if (showKeyCap && button.transform.Find(BADGE_NAME) == null)
        {
            var cap = UIBuilder.Node(BADGE_NAME, button.transform, new Vector2(1f, 0f), new Vector2(-8f, 6f), new Vector2(66f, 28f));
            UIBuilder.AddImage(cap, Resources.Load<Sprite>("ui/key_cap"), Image.Type.Simple, raycast: false);
            var label = UIBuilder.Node("Text", cap.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(66f, 28f));
            var text = UIBuilder.AddText(label, U.GetDefaultFontByOS(), "Enter", 17, Color.white, TextAnchor.MiddleCenter);
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            UIBuilder.AddOutline(label, Color.Hex("#2B2B33"), new Vector2(2.5f, 2.5f));
            KeyCapText.Add(text, "Enter", "A", cap).defaultOf = button;
        }
        return d;
    }

    /// <summary>Presses the top default button as a click would. False when there is none.</summary>
    public static bool PressTop()
    {
        var t = top;
        if (t == null) return false;
        t.Press();
        return true;
    }

    public void Press() => Click(gameObject);

    /// <summary>Sends a click to every click handler on <paramref name="go"/>, as a tap on it would.</summary>
    public static void Click(GameObject go)
    {
        PressLog.Note(go);
        Handlers.Clear();
        go.GetComponents(Handlers);
        var e = new PointerEventData { clickCount = 1, eligibleForClick = true, pointerCurrentRaycast = go };
        foreach (var h in Handlers) h.OnPointerClick(e);
        Handlers.Clear();
    }

    // A panel's own default speaks only while its panel shows (handled above).
    private static bool InPanel(DefaultButton d)
    {
        for (var t = d.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<DefaultPanel>() is { } p && p.button == d.gameObject) return true;
        return false;
    }

    /// <summary>Marks <paramref name="button"/> as the default of <paramref name="panel"/>, a part of its screen.</summary>
    public static DefaultButton MarkInPanel(GameObject button, GameObject panel, bool showKeyCap = true)
    {
        var d = Mark(button, showKeyCap);
        (panel.GetComponent<DefaultPanel>() ?? panel.AddComponent<DefaultPanel>()).button = button;
        return d;
    }

    internal bool IsPressable()
    {
        if (!isActiveAndEnabled) return false;
        var b = GetComponent<Button>();
        return b == null || (b.isActiveAndEnabled && b.IsInteractable());
    }

    protected internal override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
        FocusNav.Ensure();
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);
}
