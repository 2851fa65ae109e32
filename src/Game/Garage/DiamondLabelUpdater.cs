using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows the diamond balance once it differs from what it last showed; a zero balance leaves the scene's text.</summary>
public sealed class DiamondLabelUpdater : Behaviour
{
    public Text? label;
    [NonSerialized] public int lastValue;

    protected internal override void Update()
    {
        label ??= GetComponent<Text>();
        int v = GD.diamond.IntValue();
        if (v == lastValue || label == null) return;
        lastValue = v;
        label.text = v.ToString(CultureInfo.InvariantCulture);
    }
}
