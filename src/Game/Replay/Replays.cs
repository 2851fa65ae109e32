using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The replays in the data directory ("replays/"): every run is written when it ends; per car and stage
/// the best (farthest) is kept with the few newest, the rest are rotated out.
/// </summary>
public static class Replays
{
    /// <summary>Newest replays kept per car and stage, besides the best.</summary>
    public const int KeepRecent = 4;
    /// <summary>Farthest replays kept per car and stage: the records table.</summary>
    public const int KeepRecords = 10;
    public const string Extension = ".vrr";

    /// <summary>The replay the next run scene plays instead of recording.</summary>
    public static Replay? pending;
    /// <summary>Set with <see cref="pending"/> from the command line: the process ends with the replay.</summary>
    public static bool quitAtEnd;
    /// <summary>The file the last recorded run was written to (the results dialog's "watch replay").</summary>
    public static string? lastWritten;

    public static bool isPlaying => ReplayDirector.current is { playing: not null };

    public static string Directory => Path.Combine(Application.persistentDataPath, "replays");

    // A course's runs are kept apart from its theme stage's: its key stands where the stage would.
    private static string Prefix(int car, int stage, string? course) => course == null
        ? string.Create(CultureInfo.InvariantCulture, $"c{car:00}-s{stage:00}-")
        : string.Create(CultureInfo.InvariantCulture, $"c{car:00}-k{course}-");

    /// <summary>Writes the replay (atomically) and rotates the older ones of its car and stage. Null when it could not be written.</summary>
    public static string? Save(Replay replay)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var name = Prefix(replay.carId, replay.stageId, replay.CourseKey)
                + new DateTime(replay.recordedUtcTicks, DateTimeKind.Utc).ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
            var path = Path.Combine(Directory, name + Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Directory, name + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, replay.ToBytes());
            File.Move(tmp, path, overwrite: false);
            Rotate(replay.carId, replay.stageId, replay.CourseKey);
            lastWritten = File.Exists(path) ? path : null;
            return lastWritten;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replays: cannot write the replay of this run: {e.Message}");
            return null;
        }
    }

    /// <summary>The replays of a car and stage that can be played, newest first.</summary>
    public static List<(string path, Replay replay)> Of(int car, int stage, string? course = null)
    {
        var list = new List<(string, Replay)>();
        if (!System.IO.Directory.Exists(Directory)) return list;
        var files = System.IO.Directory.GetFiles(Directory, Prefix(car, stage, course) + "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = files.Length - 1; i >= 0; i--)
        {
            try { list.Add((files[i], Replay.Load(files[i]))); }
            catch (ReplayException e) { Log.Info(e.Message); }
        }
        return list;
    }

    /// <summary>The farthest playable run of a car and stage, or null.</summary>
    public static (string path, Replay replay)? Best(int car, int stage, string? course = null)
    {
        (string, Replay)? best = null;
        foreach (var entry in Of(car, stage, course))
            if (best == null || entry.replay.distance > best.Value.Item2.distance) best = entry;
        return best;
    }

    /// <summary>
    /// Keeps the <see cref="KeepRecords"/> farthest (the records table) and the <see cref="KeepRecent"/>
    /// newest of a car and stage; unreadable ones go too.
    /// </summary>
    public static void Rotate(int car, int stage, string? course = null)
    {
        var files = System.IO.Directory.GetFiles(Directory, Prefix(car, stage, course) + "*" + Extension);
        if (files.Length <= KeepRecent + KeepRecords) return;
        Array.Sort(files, StringComparer.Ordinal);
        var readable = new List<(string file, float distance)>();
        foreach (var f in files)
        {
            try { readable.Add((f, Replay.Load(f).distance)); }
            catch (ReplayException) { }
        }
        var keep = new HashSet<string>(StringComparer.Ordinal);
        // Names sort by time, so the last readable ones are the newest.
        for (int i = readable.Count - 1; i >= 0 && i >= readable.Count - KeepRecent; i--) keep.Add(readable[i].file);
        // Farthest first; of equal distances the older one holds its place.
        readable.Sort(static (a, b) => b.distance.CompareTo(a.distance) is var c && c != 0 ? c : string.CompareOrdinal(a.file, b.file));
        for (int i = 0; i < readable.Count && i < KeepRecords; i++) keep.Add(readable[i].file);
        foreach (var f in files)
        {
            if (keep.Contains(f)) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Replays: cannot remove {f}: {e.Message}"); }
        }
    }

    /// <summary>Plays <paramref name="path"/> in the run scene; false (with the reason logged and shown) when it cannot be played.</summary>
    public static bool Watch(string path)
    {
        Replay replay;
        try { replay = Replay.Load(path); }
        catch (ReplayException e)
        {
            Log.Warning(e.Message);
            return false;
        }
        // What the player has is on disk before the replay borrows the store.
        GD.Save();
        pending = replay;
        if (RunScreens.Go(RunScreens.RUN)) return true;
        pending = null;
        return false;
    }

    internal static void ResetForTests()
    {
        pending = null;
        quitAtEnd = false;
        lastWritten = null;
    }
}
