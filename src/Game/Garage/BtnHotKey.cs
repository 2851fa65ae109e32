using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A key (and, if given, a pad button) that presses this button, as a click would, while the button's
/// screen or dialog is on top. Its key cap is drawn by the scene data.
/// </summary>
public sealed class BtnHotKey : Behaviour
{
    public Key key = Key.None;
    public PadButton? pad;
    /// <summary>Kept for scene data that names the dialog; the screen on top is found from the button itself.</summary>
    public GameObject? dialog;

    [NonSerialized] private readonly List<IPointerClickHandler> _handlers = new(4);

    protected internal override void Update()
    {
        bool pressed = (key != Key.None && Input.GetKeyDown(key)) || (pad is { } p && Input.GetPadButtonDown(p));
        if (!pressed || !InputFocus.IsTop(gameObject)) return;
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        _handlers.Clear();
        gameObject.GetComponents(_handlers);
        var e = new PointerEventData { clickCount = 1, eligibleForClick = true, pointerCurrentRaycast = gameObject };
        foreach (var h in _handlers) h.OnPointerClick(e);
        _handlers.Clear();
    }

}
