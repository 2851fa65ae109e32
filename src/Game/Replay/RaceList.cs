using System.Globalization;
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One line of the records table or the ghosts list: a replay to watch or race, or the reason it cannot be.</summary>
public sealed record RaceEntry(string path, Replay? replay, DateTime when, float distance, int coins, string? refusal);

/// <summary>
/// The garage's lists of runs to watch or race: the records table of a car and stage (or course), the
/// farthest runs first, and the replay files dropped into "ghosts/" in the data directory.
/// </summary>
public static class RaceList
{
    /// <summary>Rows of the records table.</summary>
    public const int RecordRows = Replays.KeepRecords;
    /// <summary>Ghost files listed at most: a folder of thousands must not stall the garage.</summary>
    public const int MaxGhosts = 30;

    public static string GhostsDirectory => Path.Combine(Application.persistentDataPath, "ghosts");

    /// <summary>The farthest runs of a car and stage, farthest first, with date, distance and coins.</summary>
    public static List<RaceEntry> Records(int carId, int stageId, string? course = null)
    {
        var rows = new List<RaceEntry>();
        foreach (var (path, r) in Replays.Of(carId, stageId, course)) rows.Add(Entry(path, r));
        rows.Sort(static (a, b) => b.distance.CompareTo(a.distance) is var c && c != 0 ? c : a.when.CompareTo(b.when));
        if (rows.Count > RecordRows) rows.RemoveRange(RecordRows, rows.Count - RecordRows);
        return rows;
    }

    /// <summary>Every replay file in ghosts/, by name; one that cannot be raced carries the reason.</summary>
    public static List<RaceEntry> Ghosts()
    {
        var rows = new List<RaceEntry>();
        string[] files;
        try
        {
            if (!Directory.Exists(GhostsDirectory)) return rows;
            files = Directory.GetFiles(GhostsDirectory, "*" + Replays.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghosts: cannot list {GhostsDirectory}: {e.Message}");
            return rows;
        }
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length && rows.Count < MaxGhosts; i++)
        {
            try
            {
                var r = Replay.Load(files[i]);
                rows.Add(CM.GetConfig<ConfigCar>(r.carId) == null || CM.GetConfig<ConfigStage>(r.stageId) == null
                    ? new RaceEntry(files[i], null, default, r.distance, 0, Localization.Translate("its car or stage is not in this game"))
                    : Entry(files[i], r));
            }
            catch (ReplayException e)
            {
                // The reason as the loader gives it, without the path the row already shows.
                string why = e.Message;
                int colon = why.IndexOf(": ", StringComparison.Ordinal);
                rows.Add(new RaceEntry(files[i], null, default, 0f, 0, colon >= 0 ? why[(colon + 2)..] : why));
            }
        }
        return rows;
    }

    private static RaceEntry Entry(string path, Replay r) =>
        new(path, r, new DateTime(r.recordedUtcTicks, DateTimeKind.Utc).ToLocalTime(), r.distance, Coins(r.figures), null);

    /// <summary>The coins the run earned, from its recorded figures; 0 when they do not say.</summary>
    public static int Coins(string figures)
    {
        try
        {
            using var doc = JsonDocument.Parse(figures);
            return doc.RootElement.TryGetProperty("coinsEarned", out var c) && c.TryGetInt32(out var n) ? n : 0;
        }
        catch (JsonException) { return 0; }
    }

    public static string Date(DateTime when) => when.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
