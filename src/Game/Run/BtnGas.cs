using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The on-screen gas pedal; the gas key (Right unless remapped) does the same.</summary>
public sealed class BtnGas : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressing;

    protected internal override void Update()
    {
        if (!Replays.isPlaying) GD.isMovingFront = isPressing || KeyBindings.IsGasHeld;
    }

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;
    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    protected internal override void OnDisable() => isPressing = false;
}
