using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A button that changes to <see cref="sceneName"/> through the fade.</summary>
public sealed class BtnTransCall : Behaviour, IPointerClickHandler
{
    public string sceneName = "";
    public bool isUnloadScene = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        // A button beside us decides whether clicks count.
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        OnClick();
    }

    public void OnClick()
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("BtnTransCall on '" + name + "' has no scene to go to");
            return;
        }
        U.TransSceneTo(sceneName, isUnloadScene);
    }
}
