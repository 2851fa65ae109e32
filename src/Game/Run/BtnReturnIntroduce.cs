/*
 * A click deactivates introduceWindow rather than destroying it, and is ignored while a Button on
 * the same object is not interactable.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Closes an information pop-up.</summary>
public sealed class BtnReturnIntroduce : Behaviour, IPointerClickHandler
{
    public GameObject? introduceWindow;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        introduceWindow?.SetActive(false);
    }
}
