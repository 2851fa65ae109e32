using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows the coin balance from its first frame on, redrawn only when it changes.</summary>
public sealed class CoinTextUpdater : Behaviour
{
    public Text? text;
    [NonSerialized] public int lastValue;

    protected internal override void Start()
    {
        text = GetComponent<Text>();
        if (text != null) text.text = lastValue.ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Update()
    {
        int v = GD.coin.IntValue();
        if (v == lastValue || text == null) return;
        lastValue = v;
        text.text = v.ToString(CultureInfo.InvariantCulture);
    }
}
