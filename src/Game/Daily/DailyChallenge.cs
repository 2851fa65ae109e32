using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VantrelRally;

/// <summary>One day's challenge: the same car, stage, seed and target on every machine.</summary>
public sealed record DailyPick(string date, int carId, int stageId, int seed, int target);

/// <summary>
/// The daily challenge. Everything is derived from the date through a hash that is the same on every
/// machine and every run of the game (string.GetHashCode is neither), over the tables' ids in order.
/// </summary>
public static class DailyChallenge
{
    public const string DateFormat = "yyyy-MM-dd";
    /// <summary>Coins paid once a day for the first finish past the day's target.</summary>
    public const int RewardCoins = 2000;
    /// <summary>The level whose target distance the challenge asks for.</summary>
    public const int TargetLevel = 2;

    /// <summary>The challenge of the run being played; null for any other run.</summary>
    public static DailyPick? active;
    /// <summary>The challenge the next run scene plays.</summary>
    public static DailyPick? pending;

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The challenge of a "yyyy-MM-dd" date; null for an empty or unreadable one.</summary>
    public static DailyPick? Parse(string? text) => text != null && TryParse(text, out var d) ? For(d) : null;

    /// <summary>Today by the game's clock.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Engine.Clock.Now);

    /// <summary>The challenge of a date: a car of the car table, a generated stage of the stage table, a seed and a target.</summary>
    public static DailyPick For(DateOnly date)
    {
        string text = Format(date);
        var h = SHA256.HashData(Encoding.UTF8.GetBytes("vantrel-daily " + text));
        var cars = Ids<ConfigCar>(static _ => true);
        var stages = Ids<ConfigStage>(static s => !StagePieceData.IsHandBuilt(((ConfigStage)s).PicID));
        if (cars.Length == 0 || stages.Length == 0) throw new InvalidOperationException("the car and stage tables are empty");
        int car = cars[(int)(BitConverter.ToUInt32(h, 0) % (uint)cars.Length)];
        int stage = stages[(int)(BitConverter.ToUInt32(h, 4) % (uint)stages.Length)];
        int seed = BitConverter.ToInt32(h, 8);
        return new DailyPick(text, car, stage, seed, TargetOf(stage));
    }

    /// <summary>The distance the challenge asks for: the stage's second level, or 200 m where the table has none.</summary>
    public static int TargetOf(int stageId)
    {
        var row = CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(stageId, TargetLevel))
               ?? CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(stageId, 1));
        return row?.Target ?? 200;
    }

    private static int[] Ids<T>(Func<CMConfig, bool> keep) where T : CMConfig
    {
        var ids = new List<int>();
        foreach (var (id, row) in CM.GetConfigMap<T>()) if (keep(row)) ids.Add(id);
        ids.Sort();
        return ids.ToArray();
    }
}
