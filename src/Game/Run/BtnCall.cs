using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A button bound in scene data: a click sends <see cref="message"/> to <see cref="target"/> (a dialog's handler by name).</summary>
public sealed class BtnCall : Behaviour, IPointerClickHandler
{
    public GameObject? target;
    public string message = "";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        SM.PlaySound(GD.SE_BTN);
        if (target.IsAlive() && message.Length > 0) target!.SendMessage(message);
    }
}
