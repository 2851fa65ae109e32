using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A dialog's close button: closes the dialog as its back key would.</summary>
public sealed class BtnDialogClose : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        var catcher = GetComponentInParent<DialogBackKeyCallCatch>();
        if (catcher == null) return;
        // The opening delay guards the back key against a held press, not a deliberate click.
        catcher.removeShowDelay = 0f;
        catcher.OnBackCallCatch();
    }
}
