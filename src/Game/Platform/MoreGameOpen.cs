using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The more-games button marker. Touching it does nothing by itself: the title screen's own
/// more-games action calls <see cref="APIU.OpenMoreGame"/>.
/// </summary>
public sealed class MoreGameOpen : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => OnTouch();

    public void OnTouch() { }
}
