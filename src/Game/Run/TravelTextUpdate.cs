using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The results dialog's distance line, written once when it opens.</summary>
public sealed class TravelTextUpdate : Behaviour
{
    protected internal override void Start()
    {
        var text = GetComponent<Text>();
        text?.SetFormat("{0:f1}m", GD.runingLength);
    }
}
