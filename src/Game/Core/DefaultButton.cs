using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Marks a screen's or dialog's default button: Enter presses it. Of the live marked buttons the
/// one enabled last wins, so a dialog's default button takes over from the screen under it and
/// hands back when the dialog closes. Built with <see cref="Mark"/>, which also draws the key cap.
/// </summary>
public sealed class DefaultButton : Behaviour
{
    public const string BADGE_NAME = "EnterKeyCap";

    private static readonly List<DefaultButton> Live = new();
    private static readonly List<IPointerClickHandler> Handlers = new();
    private static int _pressedFrame = -1;

    /// <summary>The button Enter would press now, if any.</summary>
    public static DefaultButton? top
    {
        get
        {
            for (var i = Live.Count - 1; i >= 0; i--)
                if (Live[i].IsPressable()) return Live[i];
            return null;
        }
    }

    /// <summary>Adds the marker and its "Enter" key cap at the button's lower right corner.</summary>
    public static DefaultButton Mark(GameObject button, bool showKeyCap = true)
    {
        var d = button.GetComponent<DefaultButton>() ?? button.AddComponent<DefaultButton>();
        if (showKeyCap && button.transform.Find(BADGE_NAME) == null)
        {
            var cap = UiKit.Image(BADGE_NAME, button.transform, new Vector2(1f, 0f), new Vector2(-8f, 6f), new Vector2(66f, 28f), "ui/key_cap");
            UiKit.Label("Text", cap.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(66f, 28f), "Enter", 17);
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

    public void Press()
    {
        Handlers.Clear();
        gameObject.GetComponents(Handlers);
        var e = new PointerEventData { clickCount = 1, eligibleForClick = true, pointerCurrentRaycast = gameObject };
        foreach (var h in Handlers) h.OnPointerClick(e);
        Handlers.Clear();
    }

    private bool IsPressable()
    {
        if (!isActiveAndEnabled) return false;
        var b = GetComponent<Button>();
        return b == null || (b.isActiveAndEnabled && b.IsInteractable());
    }

    protected internal override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        if (Live.Count == 0) _pressedFrame = -1;   // a fresh engine starts counting frames again
    }

    protected internal override void Update()
    {
        // One press per frame, however many marked buttons are awake.
        if (_pressedFrame == Time.frameCount || !Input.GetKeyDown(Key.Enter)) return;
        _pressedFrame = Time.frameCount;
        PressTop();
    }
}
