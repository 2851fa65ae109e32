using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On a dialog template's root: records the dialog under its template name when it opens.</summary>
public sealed class ScreenRecord : Behaviour
{
    public string screenName = "";

    protected internal override void Start()
    {
        if (screenName.Length > 0) ScreenHistory.Record(screenName);
    }
}
