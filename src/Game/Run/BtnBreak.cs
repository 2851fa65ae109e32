using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The on-screen brake pedal; the brake key (Left unless remapped) does the same.</summary>
public sealed class BtnBreak : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressing;

    protected internal override void Update()
    {
        if (!Replays.isPlaying) GD.isMovingBack = isPressing || KeyBindings.IsBrakeHeld;
    }

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;
    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    protected internal override void OnDisable() => isPressing = false;
}
