using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The on-screen brake pedal; the brake key (Left unless remapped) and the left trigger do the same, through <see cref="RunInput"/>.</summary>
public sealed class BtnBreak : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressing;

    protected internal override void Update()
    {
        RunInput.Brake(isPressing);
    }

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;
    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    protected internal override void OnDisable() => isPressing = false;
}
