using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The on-screen gas pedal; the gas key (Right unless remapped) and the right trigger do the same, through <see cref="RunInput"/>.</summary>
public sealed class BtnGas : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressing;

    protected internal override void Update()
    {
        RunInput.Gas(isPressing);
    }

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;
    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    protected internal override void OnDisable() => isPressing = false;
}
