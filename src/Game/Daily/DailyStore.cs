using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>How one day's challenge went for this player.</summary>
public readonly record struct DailyDay(string date, float best, int tries, bool paid);

/// <summary>What booking a finished challenge run did.</summary>
public readonly record struct DailyBooking(DailyDay day, bool paidNow, bool newBest);

/// <summary>
/// The player's daily results in the store: per date the best distance and the tries, and the dates
/// whose reward was paid. The paid dates are never trimmed, so setting the clock back to a day already
/// paid pays nothing again.
/// </summary>
public static class DailyStore
{
    public const string KDAILY_LOG = "_key_daily_log";
    public const string KDAILY_PAID = "_key_daily_paid";
    /// <summary>Days kept in the log (the garage shows the last 7).</summary>
    public const int KeepDays = 31;

    public static DailyDay Day(string date)
    {
        foreach (var d in Log()) if (d.date == date) return d with { paid = IsPaid(date) };
        return new DailyDay(date, 0f, 0, IsPaid(date));
    }

    public static bool IsPaid(string date)
    {
        foreach (var d in Prefs.GetString(KDAILY_PAID).Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (d == date) return true;
        return false;
    }

    /// <summary>The logged days, newest first; a row that cannot be read is left out.</summary>
    public static List<DailyDay> Log()
    {
        var list = new List<DailyDay>();
        foreach (var row in Prefs.GetString(KDAILY_LOG).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = row.Split(',');
            if (f.Length != 3 || !DailyChallenge.TryParse(f[0], out _)) continue;
            if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var best) || !float.IsFinite(best)) continue;
            if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var tries)) continue;
            list.Add(new DailyDay(f[0], best, tries, false));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(b.date, a.date));
        return list;
    }

    /// <summary>
    /// Books a finished run of <paramref name="pick"/>: a try, the best distance, and the reward when
    /// the run passed the target, the reward of that date was never paid, and that date is today by the
    /// clock (an old challenge can be driven again, but pays only on its day).
    /// </summary>
    public static DailyBooking Book(DailyPick pick, float distance, DateOnly today)
    {
        var days = Log();
        int at = days.FindIndex(d => d.date == pick.date);
        var day = at >= 0 ? days[at] : new DailyDay(pick.date, 0f, 0, false);
        bool newBest = distance > day.best;
        day = day with { best = MathF.Max(day.best, distance), tries = day.tries + 1 };
        if (at >= 0) days[at] = day; else days.Add(day);
        days.Sort(static (a, b) => string.CompareOrdinal(b.date, a.date));
        if (days.Count > KeepDays) days.RemoveRange(KeepDays, days.Count - KeepDays);
        var sb = new StringBuilder();
        foreach (var d in days)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(d.date).Append(',').Append(d.best.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(d.tries.ToString(CultureInfo.InvariantCulture));
        }
        Prefs.SetString(KDAILY_LOG, sb.ToString());

        bool paidNow = false;
        if (distance >= pick.target && pick.date == DailyChallenge.Format(today) && !IsPaid(pick.date))
        {
            var paid = Prefs.GetString(KDAILY_PAID);
            Prefs.SetString(KDAILY_PAID, paid.Length == 0 ? pick.date : paid + "," + pick.date);
            GD.coin.Add(DailyChallenge.RewardCoins);
            paidNow = true;
        }
        GD.Save();
        return new DailyBooking(day with { paid = IsPaid(pick.date) }, paidNow, newBest);
    }
}
