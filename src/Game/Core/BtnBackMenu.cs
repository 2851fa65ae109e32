using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Back to the menu; with the shop open it closes the shop instead.</summary>
public sealed class BtnBackMenu : Behaviour, IPointerClickHandler
{
    public string sceneName = "Title";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        OnClick();
    }

    public void OnClick()
    {
        if (GD.shopDialog.IsAlive())
        {
            Destroy(GD.shopDialog);
            GD.shopDialog = null;
            return;
        }
        GD.shopDialog = null;
        U.TransSceneTo(sceneName, true);
    }
}
