using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The rate dialog's rate button: remembers the rating, opens the store page, closes the dialog.</summary>
public sealed class RateOpen : Behaviour, IPointerClickHandler
{
    public GameObject? rateCanvas;

    public void OnPointerClick(PointerEventData eventData) => OnTouch();

    public void OnTouch()
    {
        GD.isRated = true;
        GD.Save();
        APIU.OpenRate();
        // Closed the way the back key closes it, so the back-key stack stays in step.
        if (rateCanvas.IsAlive()) rateCanvas!.SendMessage("OnBackCallCatch");
    }
}
