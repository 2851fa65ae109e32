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


    protected internal override void Update()
    {
        bool pressed = (key != Key.None && Input.GetKeyDown(key)) || (pad is { } p && Input.GetPadButtonDown(p));
        if (!pressed || !InputFocus.Accepts(gameObject)) return;
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        DefaultButton.Click(gameObject);
    }

}
