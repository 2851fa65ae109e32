using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The garage's on-screen back button: the same as the back key.</summary>
public sealed class BtnGarageBack : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        GM.CheckBackKeyCall();
    }
}
