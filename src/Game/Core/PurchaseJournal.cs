using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Every grant a platform confirms (a pack, the gift, a video that pays) is written down here before
/// it is granted, granted once, and marked done. The journal file (purchases.journal, one line per
/// confirmation, flushed to disk before the game hears of it) says what was confirmed; the store says
/// what was granted (the ids under <see cref="KEY_GRANTED"/>, saved in the same write as the coins),
/// so a kill at any moment leaves a confirmation either granted with its mark or neither. A start
/// grants what was confirmed and not granted, once. A pack the platform confirmed is consumed there
/// once its grant is on disk, so the platform stops offering it again.
/// </summary>
public static class PurchaseJournal
{
    public const string FileName = "purchases.journal";
    public const string KEY_GRANTED = "_purchases_granted";
    /// <summary>Granted ids remembered in the store: far more than can wait unconsumed at the platform.</summary>
    public const int MaxGrantedIds = 256;
    public const long MaxFileBytes = 1L << 20;
    /// <summary>What the player reads when a start grants what an earlier session did not.</summary>
    public const string RestoredMessage = "Purchases and rewards confirmed before the game last closed were added now.";

    public const string KindSku = "sku", KindCoin = "coin", KindDiamond = "diamond";

    public readonly record struct Entry(string id, string kind, string value);

    private static readonly object Gate = new();
    // Main thread only, below.
    private static readonly List<string> Granted = new();
    private static readonly HashSet<string> GrantedSet = new(StringComparer.Ordinal);
    // With the platform that confirmed each order: an order is consumed there or nowhere. One that
    // bridge did not live to consume is offered again at its next start, and found granted then.
    private static readonly List<(string id, long stamp, IPlatformCalls? platform)> ToConsume = new();
    // Guarded by Gate: confirmations the platform re-offered at its start, for the frame loop to grant.
    private static readonly Queue<Entry> Restored = new();
    // Guarded by Gate: every id written to the journal this session (a confirmation is written once).
    private static readonly HashSet<string> Journaled = new(StringComparer.Ordinal);
    private static string? _journalDir;
    private static long _nextId;

    public static string PathIn(string dir) => Path.Combine(dir, FileName);

    /// <summary>Grants that were recovered at the last start (tests, the report's reader).</summary>
    public static int recoveredAtStart { get; private set; }

    public static bool IsGranted(string id) => GrantedSet.Contains(id);

    /// <summary>
    /// The journal id of the video answer being handed over (set by the platform's bridge around the
    /// reward callback it runs on the frame loop); null for an answer that pays nothing by itself.
    /// </summary>
    public static string? videoAnswer;

    /// <summary>A new id for a confirmation the game itself numbers (a video's reward, a platform answer without an order id).</summary>
    public static string NewId(string prefix)
    {
        long n = Interlocked.Increment(ref _nextId);
        return string.Create(CultureInfo.InvariantCulture, $"{prefix}-{DateTime.UtcNow.Ticks:x}-{Environment.ProcessId}-{n}");
    }

    // ---- any thread: the platform's answer ------------------------------------------------

    /// <summary>
    /// Writes a confirmation down, on disk before it returns (the platform's thread calls it before the
    /// game is told). A confirmation already written is not written again. False when it could not be written.
    /// </summary>
    public static bool Confirm(in Entry e)
    {
        var dir = Application.persistentDataPath;
        lock (Gate)
        {
            if (_journalDir != dir) { Journaled.Clear(); _journalDir = dir; }
            if (Journaled.Contains(e.id)) return true;
            try
            {
                Directory.CreateDirectory(dir);
                using var fs = new FileStream(PathIn(dir), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fs.Write(Encoding.UTF8.GetBytes($"C\t{Clean(e.id)}\t{e.kind}\t{Clean(e.value)}\n"));
                fs.Flush(flushToDisk: true);
                Journaled.Add(e.id);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Still granted in this session; only a kill before its save would lose it now.
                Log.Warning($"Purchases: cannot write {e.kind} {e.value} ({e.id}) to the journal: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>A confirmation the platform offers again at its start (it was never consumed): granted on the frame loop unless it was already.</summary>
    public static void Restore(in Entry e)
    {
        Confirm(e);
        lock (Gate) Restored.Enqueue(e);
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(c is '\t' or '\n' or '\r' or ',' ? '_' : c);
        return sb.ToString();
    }

    // ---- frame loop -----------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="grant"/> for confirmation <paramref name="id"/> unless it was granted already;
    /// the mark goes into the game data first, so the save that holds the grant holds the mark. True when it ran.
    /// </summary>
    public static bool Grant(string id, Action grant, bool consume)
    {
        if (GrantedSet.Contains(id))
        {
            Log.Info($"Purchases: {id} was granted already; not again");
            if (consume) ToConsume.Add((id, 0, GM.platform));
            return false;
        }
        MarkGranted(id);
        grant();
        // The grant saves; its mark is in that save. What asked nothing to save is saved here.
        GD.Save();
        if (consume) ToConsume.Add((id, Prefs.changeStamp, GM.platform));
        return true;
    }

    /// <summary>The mark alone, for a grant the caller makes at once after it (a video's reward in its callback).</summary>
    public static void MarkGranted(string id)
    {
        if (!GrantedSet.Add(id)) return;
        Granted.Add(id);
        while (Granted.Count > MaxGrantedIds)
        {
            GrantedSet.Remove(Granted[0]);
            Granted.RemoveAt(0);
        }
    }

    /// <summary>The frame's work: grants the platform re-offered, and consumes the packs whose grant is on disk.</summary>
    public static void Pump()
    {
        // A grant goes into loaded game data, never into data that a load would then replace.
        bool any;
        lock (Gate) any = Restored.Count > 0;
        if (any) GM.I();
        while (true)
        {
            Entry e;
            lock (Gate)
            {
                if (Restored.Count == 0) break;
                e = Restored.Dequeue();
            }
            GrantRestored(e);
        }
        for (int i = 0; i < ToConsume.Count;)
        {
            var (id, stamp, platform) = ToConsume[i];
            if (platform != null && !ReferenceEquals(platform, GM.platform)) { ToConsume.RemoveAt(i); continue; }
            if (stamp > 0 && !Prefs.IsWritten(stamp)) { i++; continue; }
            ToConsume.RemoveAt(i);
            GM.platform?.ConsumePurchase(id);
        }
    }

    // Apart from the frame's pump: its closure is made only when there is something to grant.
    private static void GrantRestored(Entry e)
    {
        if (Grant(e.id, () => Apply(e), consume: e.kind == KindSku))
            Log.Info($"Purchases: granted {Describe(e)}, confirmed by the platform before the game last ended");
    }

    private static void Apply(in Entry e)
    {
        switch (e.kind)
        {
            case KindSku: GM.PayBack(e.value); break;
            case KindCoin: GD.coin.Add(Amount(e)); break;
            case KindDiamond: GD.diamond.Add(Amount(e)); break;
            default: Log.Error($"Purchases: unknown kind of grant \"{e.kind}\" ({e.id}); nothing granted"); break;
        }
    }

    private static int Amount(in Entry e) =>
        int.TryParse(e.value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static string Describe(in Entry e) => e.kind == KindSku ? $"\"{e.value}\"" : $"{e.value} {(e.kind == KindCoin ? "coins" : "diamonds")}";

    // ---- the store ------------------------------------------------------------------------

    /// <summary>The granted ids from the store (the game data's load).</summary>
    public static void LoadGranted()
    {
        Granted.Clear();
        GrantedSet.Clear();
        foreach (var id in Prefs.GetString(KEY_GRANTED, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            MarkGranted(id);
    }

    /// <summary>The granted ids into the store (the game data's save).</summary>
    public static void CacheGranted()
    {
        if (Granted.Count == 0 && !Prefs.HasKey(KEY_GRANTED)) return;
        Prefs.SetString(KEY_GRANTED, string.Join(',', Granted));
    }

    // ---- start --------------------------------------------------------------------------

    /// <summary>
    /// At start, after the game data is loaded: every confirmation in the journal that the store does
    /// not hold as granted is granted now, once, and saved; then the journal keeps only what is still
    /// not granted on disk (nothing, when that save worked).
    /// </summary>
    public static void Recover()
    {
        recoveredAtStart = 0;
        var dir = Application.persistentDataPath;
        var path = PathIn(dir);
        var entries = Read(path);
        if (entries == null) return;
        var waiting = new List<Entry>();
        foreach (var e in entries)
            if (!GrantedSet.Contains(e.id) && !waiting.Exists(w => w.id == e.id)) waiting.Add(e);
        foreach (var e in waiting)
        {
            MarkGranted(e.id);
            Apply(e);
            recoveredAtStart++;
            Log.Info($"Purchases: granted {Describe(e)} ({e.id}), confirmed before the game last ended and not granted then");
            if (e.kind == KindSku) ToConsume.Add((e.id, 0, null));   // the bridge comes later: the first one consumes
        }
        bool saved = waiting.Count == 0 || GD.SaveNow();
        if (waiting.Count > 0) U.ShowMsg(RestoredMessage);
        if (!saved)
        {
            // Not on disk: the journal keeps them, and the next start grants them again from it.
            for (int i = 0; i < ToConsume.Count; i++) ToConsume[i] = ToConsume[i] with { stamp = long.MaxValue };
            return;
        }
        Compact(path, entries);
    }

    private static List<Entry>? Read(string path)
    {
        var (kind, what) = FileCheck.KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            Log.Error($"Purchases: the journal {path} is {what}, not a file; it is left as it is and not read");
            return null;
        }
        string text;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Log.Error($"Purchases: the journal {path} is larger than {MaxFileBytes >> 20} MB; it is left as it is and not read");
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Purchases: cannot read the journal {path}: {e.Message}");
            return null;
        }
        var list = new List<Entry>();
        lock (Gate)
        {
            _journalDir = Application.persistentDataPath;
            foreach (var raw in text.Split('\n'))
            {
                // A line cut short by a kill mid-write has no end: it was never confirmed to the game either.
                var p = raw.Split('\t');
                if (p.Length != 4 || p[0] != "C" || p[1].Length == 0) continue;
                list.Add(new Entry(p[1], p[2], p[3]));
                Journaled.Add(p[1]);
            }
        }
        return list;
    }

    // Only what is not yet granted on disk stays; the rewrite is atomic, so a kill keeps the old journal.
    private static void Compact(string path, List<Entry> entries)
    {
        var keep = new StringBuilder();
        foreach (var e in entries)
            if (!GrantedSet.Contains(e.id)) keep.Append($"C\t{e.id}\t{e.kind}\t{e.value}\n");
        var tmp = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        try
        {
            lock (Gate)
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Encoding.UTF8.GetBytes(keep.ToString()));
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning($"Purchases: cannot tidy the journal {path}: {e.Message}; its granted lines stay and are skipped");
        }
    }

    /// <summary>
    /// On the way out: what the platform confirmed and the game did not get to grant in a frame is
    /// granted now, before the last save.
    /// </summary>
    public static void SettleAtExit(IEnumerable<Entry> unanswered)
    {
        foreach (var e in unanswered) GrantAtExit(e);
        Pump();
    }

    private static void GrantAtExit(Entry e) => Grant(e.id, () => Apply(e), consume: false);

    internal static void ResetState()
    {
        Granted.Clear();
        GrantedSet.Clear();
        ToConsume.Clear();
        lock (Gate)
        {
            Restored.Clear();
            Journaled.Clear();
            _journalDir = null;
        }
        recoveredAtStart = 0;
    }
}
