using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Plays the click sound when its button is clicked.</summary>
public sealed class BtnSoundPlay : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => SM.PlaySound(GD.SE_BTN);
}
