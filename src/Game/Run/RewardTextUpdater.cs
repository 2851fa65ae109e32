using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The results dialog's coin line: coins earned in this run, and where they came from, written once when it opens.</summary>
public sealed class RewardTextUpdater : Behaviour
{
    public const string SOURCES = "Pick-ups {0}  ·  Air time {1}  ·  Flips {2}  ·  Levels +{3}";

    /// <summary>The line under the total that splits it by source.</summary>
    public Text? sources;

    protected internal override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = "x" + GD.coinInGame.ToString(CultureInfo.InvariantCulture);
        sources?.SetFormat(SOURCES, RunCoins.pickups, RunCoins.airTime, RunCoins.flips, RunCoins.levels);
    }
}
