using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The race line of the results: how the run stood against the ghost (metres, and seconds at the same
/// distance) and what it did for the daily challenge. Empty for a run with neither.
/// </summary>
public sealed class RaceResultText : Behaviour
{
    protected internal override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var dialog = GetComponentInParent<DialogGameOverBackCall>();
        dialog?.BookRun();
        // The line is put together from translated pieces.
        text.localize = false;
        var line = Compose(GhostCar.current.IsAlive() ? GhostCar.current : null, dialog?.dailyBooking, DailyChallenge.active);
        text.text = line;
        gameObject.SetActive(line.Length > 0);
    }

    public static string Compose(GhostCar? ghost, DailyBooking? daily, DailyPick? pick)
    {
        var sb = new StringBuilder();
        if (ghost != null && !float.IsNaN(ghost.gap)) sb.Append(GhostLine(ghost.gap, ghost.timeGap));
        if (daily is { } d && pick != null)
        {
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(Localization.Format("Daily: {0:f0} of {1} m", d.day.best, pick.target));
            if (d.paidNow) sb.Append(Localization.Format(", +{0} coins!", DailyChallenge.RewardCoins));
            else if (d.day.paid) sb.Append(Localization.Translate(", done today"));
        }
        return sb.ToString();
    }

    /// <summary>"Ghost 12 m ahead, 1.4 s faster" or "You beat the ghost by 12 m, 1.4 s"; <paramref name="gap"/> is the ghost's lead.</summary>
    public static string GhostLine(float gap, float timeGap)
    {
        int metres = (int)MathF.Round(MathF.Abs(gap));
        string time = float.IsNaN(timeGap) ? "" : Localization.Format(", {0:f1} s", MathF.Abs(timeGap));
        if (metres == 0) return Localization.Translate("Level with the ghost") + time;
        return Localization.Format(gap > 0 ? "Ghost {0} m ahead" : "You beat the ghost by {0} m", metres) + time;
    }
}
