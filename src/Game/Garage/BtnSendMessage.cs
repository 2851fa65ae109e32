using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A button's action as scene data: a click sends <see cref="message"/> to <see cref="target"/>. A
/// reference, unlike a listener, follows a template into each clone.
/// </summary>
public sealed class BtnSendMessage : Behaviour, IPointerClickHandler
{
    public GameObject? target;
    public string message = "";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        SM.PlaySound(GD.SE_BTN);
        if (target.IsAlive()) target!.SendMessage(message);
    }
}
