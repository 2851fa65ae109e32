using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Debug (the Smoke scene): logs an error when its button is clicked: the error capture turns it into a message box.</summary>
public sealed class DemoErrorOnClick : Behaviour, IPointerClickHandler
{
    public const string Message = "Save data could not be read: starting fresh";

    public void OnPointerClick(PointerEventData eventData) => Log.Error(Message);
}
