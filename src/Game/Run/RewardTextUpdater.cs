using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The results dialog's coin line: coins earned in this run, written once when it opens.</summary>
public sealed class RewardTextUpdater : Behaviour
{
    protected internal override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = "x" + GD.coinInGame.ToString(CultureInfo.InvariantCulture);
    }
}
