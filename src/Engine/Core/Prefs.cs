using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VantrelRally.Engine;

/// <summary>
/// The key-value store: ints, floats and strings by key, kept in one JSON file in the data
/// directory. Changes live in memory until <see cref="Save"/>, which replaces the file atomically
/// (temporary file, flush to disk, rename), so a crash leaves either the old or the new store.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;
    // Counts changes, so a save knows whether the values changed while it was writing.
    private static long _changes;
    private static readonly object WriteGate = new();
    private static long _writtenStamp = -1;
    private static string? _writtenPath;
    private static int _backgroundQueued, _backgroundInFlight;
    // Set when an unreadable store could not be moved aside, or could not be read at all: saving
    // would overwrite the only copy.
    private static bool _saveBlocked;
    // Why the store file was not read (not its content: a directory, a FIFO, a device, too big,
    // no permission, an I/O error). Null when it was read or is absent.
    private static string? _refusal;
    // The copy of the original file kept beside the store this session, when one was made.
    private static string? _keptAside;
    // A failing save is logged once per reason until one succeeds: a game saving every few
    // seconds on a full disk must not flood the log.
    private static string? _reportedSaveError;

    /// <summary>Only a regular file up to this size is read as the store.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Where the store lives: prefs.json in <see cref="Application.persistentDataPath"/>.</summary>
    public static string filePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// While true, saves write nothing and the changes stay in memory (until <see cref="Reload"/> drops
    /// them). Setting it first lets a background save on its way finish: one asked for before the hold
    /// is written, one asked for during it is not.
    /// </summary>
    public static bool savesHeld
    {
        get => _savesHeld;
        set
        {
            if (_savesHeld == value) return;
            WaitForBackgroundSave();
            _savesHeld = value;
        }
    }
    private static volatile bool _savesHeld;

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool isDirty { get { lock (Gate) return _dirty; } }

    /// <summary>The message of the last failed save, or null when the last save succeeded.</summary>
    public static string? lastSaveError { get; private set; }

    /// <summary>
    /// Why the store file could not be read for a reason other than its content (then nothing is
    /// moved and nothing is saved over it), or null. Reading it loads the store.
    /// </summary>
    public static string? refusal
    {
        get { lock (Gate) { EnsureLoaded(); return _refusal; } }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return TryGet(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return TryGet(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return TryGet(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));

    /// <summary>Stores a string (null as ""). Text that is not valid Unicode (a lone surrogate) is refused: JSON cannot hold it exactly.</summary>
    public static void SetString(string key, string? value)
    {
        value ??= "";
        if (!IsWellFormed(value)) throw new ArgumentException($"Prefs value for '{key}' is not valid Unicode text (lone surrogate)", nameof(value));
        Set(key, new Entry(value));
    }

    /// <summary>"int", "float" or "string": what the key holds; null when absent.</summary>
    public static string? KindOf(string key)
    {
        lock (Gate)
        {
            if (!TryGet(key, out var e)) return null;
            return e.kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return TryGet(key, out _);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Remove(key)) { _dirty = true; _changes++; }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Count > 0) { _dirty = true; _changes++; }
            Entries.Clear();
        }
    }

    /// <summary>The keys in the store, in no particular order (a copy).</summary>
    public static string[] Keys()
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.Keys.ToArray();
        }
    }

    /// <summary>Saves asked for so far (by <see cref="Save"/> and <see cref="SaveInBackground"/>): the report marks the frames that asked.</summary>
    public static long saveRequests => Interlocked.Read(ref _saveRequests);
    private static long _saveRequests;

    /// <summary>Writes the store to disk now. A failure is logged (once per reason) and the values stay in memory (still unsaved).</summary>
    public static bool Save()
    {
        Interlocked.Increment(ref _saveRequests);
        return Write();
    }

    private static bool Write()
    {
        // Held while a replay plays: its run must not spend or pay into the real store.
        if (savesHeld) return true;
        byte[] bytes;
        long stamp;
        string path;
        lock (Gate)
        {
            EnsureLoaded();
            path = _loadedFrom!;
            if (_saveBlocked)
            {
                lastSaveError = _refusal != null ? $"the store could not be read ({_refusal})" : "the unreadable store could not be moved aside";
                if (_reportedSaveError != lastSaveError)
                    Log.Error($"Prefs: not saving over {path}: {lastSaveError}, and it would be lost");
                _reportedSaveError = lastSaveError;
                return false;
            }
            bytes = Serialize();
            stamp = _changes;
        }
        // The disk work runs outside the value lock: a background save never holds up the frame's reads and writes.
        lock (WriteGate)
        {
            if (stamp <= _writtenStamp && path == _writtenPath) return true;   // a newer snapshot is already on disk
            string? error = null;
            try { WriteAtomically(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            lock (Gate)
            {
                if (path != _loadedFrom) return error == null;   // the store moved meanwhile
                if (error == null)
                {
                    _writtenStamp = stamp;
                    _writtenPath = path;
                    if (_changes == stamp) _dirty = false;
                    lastSaveError = null;
                    if (_reportedSaveError != null) Log.Info($"Prefs: saved {path} again");
                    _reportedSaveError = null;
                    return true;
                }
                lastSaveError = error;
                bool report = _reportedSaveError != error;
                _reportedSaveError = error;
                if (report) Log.Error($"Prefs: cannot save {path}: {error}; the progress stays in memory and saving is retried");
                return false;
            }
        }
    }

    /// <summary>
    /// Saves on a worker thread, off the frame: the values are copied there and written as
    /// <see cref="Save"/> writes them (same file, same failure handling and log lines). Requests made
    /// while one waits to start are folded into it; a save never writes over a newer one. Exit, a
    /// hold (<see cref="savesHeld"/>) and <see cref="Reload"/> wait for it. Allocation-free for the caller.
    /// </summary>
    public static void SaveInBackground()
    {
        Interlocked.Increment(ref _saveRequests);
        if (_savesHeld) return;
        if (Interlocked.Exchange(ref _backgroundQueued, 1) == 1) return;
        Interlocked.Increment(ref _backgroundInFlight);
        ThreadPool.UnsafeQueueUserWorkItem(BackgroundSave.Instance, preferLocal: false);
    }

    /// <summary>Counts the changes to the values: a save that writes this count or a later one holds them all.</summary>
    public static long changeStamp { get { lock (Gate) return _changes; } }

    /// <summary>True once the values as they stood at <paramref name="stamp"/> (or later ones) are in the store file.</summary>
    public static bool IsWritten(long stamp)
    {
        lock (Gate) return _loadedFrom != null && _writtenPath == _loadedFrom && _writtenStamp >= stamp;
    }

    /// <summary>True while a background save is asked for and not yet finished (written or failed).</summary>
    public static bool isSaving => Volatile.Read(ref _backgroundInFlight) > 0;

    /// <summary>Waits for a background save on its way (exit, a hold, a reload, tests).</summary>
    public static void WaitForBackgroundSave()
    {
        while (Volatile.Read(ref _backgroundInFlight) > 0) Thread.Sleep(1);
    }

    private sealed class BackgroundSave : IThreadPoolWorkItem
    {
        public static readonly BackgroundSave Instance = new();
        public void Execute()
        {
            // Cleared before the snapshot: a change made while this one writes asks for another save.
            Volatile.Write(ref _backgroundQueued, 0);
            try { Write(); }
            catch (Exception e) { Log.Exception(e); }
            finally { Interlocked.Decrement(ref _backgroundInFlight); }
        }
    }

    /// <summary>Saves only when something changed since the last save (hosts call it at exit).</summary>
    public static bool SaveIfDirty()
    {
        lock (Gate) { if (!_dirty) return true; }
        return Save();
    }

    /// <summary>Forgets the values in memory (unsaved changes too); the next access reads the file again.</summary>
    public static void Reload()
    {
        // A save asked for before goes to the store it was asked of, not to the one read next.
        WaitForBackgroundSave();
        lock (Gate)
        {
            Entries.Clear();
            _loadedFrom = null;
            _dirty = false;
            _refusal = null;
            _keptAside = null;
            _reportedSaveError = null;
        }
    }

    /// <summary>
    /// Keeps a copy of the store file as it was read beside it (prefs.json.corrupt-&lt;time&gt;), once
    /// per session, so a value the game cannot use is not lost when the store is next saved.
    /// Returns the copy's path; when no copy can be made, saving over the file is blocked.
    /// </summary>
    public static string? KeepOriginalAside(string reason)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_keptAside != null) return _keptAside;
            var path = _loadedFrom!;
            if (!File.Exists(path)) return null;
            var aside = AsideName(path);
            try
            {
                File.Copy(path, aside);
                _keptAside = aside;
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _saveBlocked = true;
                Log.Error($"Prefs: cannot keep a copy of {path} ({reason}): {e.Message}; it will not be saved over");
                return null;
            }
        }
    }

    /// <summary>
    /// Checks that <paramref name="dir"/> can hold the store: it is (or can be made) a directory that
    /// can be listed and written, and a store file in it is a regular file that can be read. Stale
    /// temporary files of killed saves are removed. Returns why not, or null; logs nothing and
    /// moves nothing.
    /// </summary>
    public static string? CheckDirectory(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "it is a file, not a directory";
            Directory.CreateDirectory(dir);
            using (var list = Directory.EnumerateFileSystemEntries(dir).GetEnumerator()) list.MoveNext();
            var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? $"permission denied ({e.Message})" : e.Message;
        }
        SweepStaleTemporaries(dir);
        var store = Path.Combine(dir, FileName);
        var (_, why) = ReadStoreFile(store);
        return why == null ? null : $"the store {store} cannot be read: {why}";
    }

    /// <summary>
    /// Removes prefs.json.&lt;pid&gt;.tmp files left by saves that were killed: those of processes
    /// that are gone, or older than a minute (a live save renames its file within milliseconds).
    /// Returns how many were removed.
    /// </summary>
    public static int SweepStaleTemporaries(string dir)
    {
        int removed = 0;
        string[] temps;
        try { temps = Directory.GetFiles(dir, FileName + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var tmp in temps)
        {
            var middle = Path.GetFileName(tmp)[(FileName.Length + 1)..^4];
            if (middle.StartsWith("good.", StringComparison.Ordinal)) middle = middle[5..];   // a good copy's
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId) continue;
            try
            {
                if (IsAlive(pid) && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < TimeSpan.FromMinutes(1)) continue;
                File.Delete(tmp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool IsAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>The data directory moved: the store there is read on next use.</summary>
    internal static void OnDataPathChanged() => Reload();

    private static bool TryGet(string key, out Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Entries.TryGetValue(key, out e);
    }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key)) throw new ArgumentException("Prefs key is not valid Unicode text (lone surrogate)", nameof(key));
        lock (Gate)
        {
            EnsureLoaded();
            Entries[key] = e;
            _dirty = true;
            _changes++;
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    // ---- file ---------------------------------------------------------------------------

    private static void EnsureLoaded()
    {
        if (_loadedFrom != null) return;
        var path = filePath;
        Entries.Clear();
        _dirty = false;
        _saveBlocked = false;
        _refusal = null;
        _keptAside = null;
        _loadedFrom = path;
        _changes++;
        _writtenPath = null;

        var (bytes, why) = ReadStoreFile(path);
        if (why != null)
        {
            // Not the content's fault: the file stays where it is and is never saved over.
            _refusal = why;
            _saveBlocked = true;
            Log.Error($"Prefs: cannot read the store {path}: {why}; it is left as it is, the game starts with an empty store and saves nothing");
            return;
        }
        if (bytes == null) return;

        var bad = new List<string>();
        var notes = new List<string>();
        try { Parse(bytes, Entries, bad, notes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or DecoderFallbackException)
        {
            Entries.Clear();
            MoveAside(path, e.Message);
            return;
        }
        // Another encoding is read in full; repeated keys lose their earlier values when saved, so the file as it was stays beside.
        bool lossy = notes.Exists(static n => !n.StartsWith("the file is", StringComparison.Ordinal));
        if (notes.Count > 0)
        {
            var kept = lossy ? KeepOriginalAside("repeated keys") : null;
            _dirty = true;
            _changes++;
            Log.Warning($"Prefs: store {path}: {string.Join("; ", notes)}" + (kept != null ? $"; the file as it was is kept as {kept}" : ""));
        }
        if (bad.Count == 0)
        {
            if (!lossy) KeepGoodCopy(path, bytes);
            return;
        }
        _changes++;
        // Every readable entry is kept; the bad ones take their defaults, and the file as it was stays beside.
        var aside = KeepOriginalAside("unreadable entries");
        _dirty = true;
        Log.Error($"Prefs: store {path} has unreadable entries ({string.Join("; ", bad)}); they take their defaults, every other entry is kept"
            + (aside != null ? $", and the file as it was is kept as {aside}" : ""));
    }

    private static string AsideName(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        return File.Exists(aside) ? $"{aside}-{Guid.NewGuid():N}" : aside;
    }

    /// <summary>The bytes of the store file (null when absent), or why it is not read.</summary>
    private static (byte[]? bytes, string? why) ReadStoreFile(string path)
    {
        try
        {
            if (FileCheck.KindOf(path).kind == FileKind.Missing) return (null, null);
            // Read to a bound, whatever size the file claims: a growing or endless file is refused, not swallowed.
            return (FileCheck.ReadAllBytesBounded(path, MaxFileBytes), null);
        }
        catch (FileNotFoundException) { return (null, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e is UnauthorizedAccessException ? $"permission denied ({e.Message})" : e.Message);
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = AsideName(path);
        try
        {
            if (File.Exists(path)) File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Log.Error($"Prefs: store {path} is unreadable ({reason}) and cannot be moved aside ({e.Message}); starting with an empty store that will not be saved over it");
            return;
        }
        var restored = RestoreGoodCopy(path);
        if (restored != null)
        {
            _dirty = true;
            Log.Error($"Prefs: store {path} is unreadable ({reason}); moved it to {aside} and restored the last good copy {restored}");
        }
        else Log.Error($"Prefs: store {path} is unreadable ({reason}); moved it to {aside} and starting with an empty store (no good copy to restore)");
    }

    // ---- the last good stores ------------------------------------------------------------

    /// <summary>How many stores that loaded cleanly are kept beside the store (prefs.json.good-1 is the newest).</summary>
    public const int GoodCopies = 3;

    /// <summary>The path of good copy <paramref name="n"/> (1 is the newest) beside <paramref name="storePath"/>.</summary>
    public static string GoodCopyPath(string storePath, int n) => $"{storePath}.good-{n.ToString(CultureInfo.InvariantCulture)}";

    // A store that loaded cleanly becomes the newest good copy; the oldest of the three goes. The same
    // content twice is kept once, so three copies are three different saves.
    private static void KeepGoodCopy(string path, byte[] bytes)
    {
        try
        {
            var newest = GoodCopyPath(path, 1);
            if (FileCheck.KindOf(newest).kind == FileKind.Regular && new FileInfo(newest).Length == bytes.Length && File.ReadAllBytes(newest).AsSpan().SequenceEqual(bytes)) return;
            for (int n = GoodCopies - 1; n >= 1; n--)
            {
                var from = GoodCopyPath(path, n);
                if (File.Exists(from)) File.Move(from, GoodCopyPath(path, n + 1), overwrite: true);
            }
            var tmp = $"{path}.good.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, newest, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Prefs: cannot keep a good copy of {path}: {e.Message}");
        }
    }

    // The newest good copy that still reads cleanly, loaded into the entries; its name and age, or null.
    private static string? RestoreGoodCopy(string path)
    {
        for (int n = 1; n <= GoodCopies; n++)
        {
            var good = GoodCopyPath(path, n);
            var (bytes, why) = ReadStoreFile(good);
            if (bytes == null || why != null) continue;
            var into = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var bad = new List<string>();
            try { Parse(bytes, into, bad, new List<string>()); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or DecoderFallbackException) { continue; }
            if (bad.Count > 0) continue;
            Entries.Clear();
            foreach (var (k, v) in into) Entries[k] = v;
            var when = File.GetLastWriteTimeUtc(good).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
            return $"{good} (saved {when})";
        }
        return null;
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> bad, List<string> notes)
    {
        var text = AsUtf8(bytes, notes);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (root.TryGetProperty("version", out var ver) && (ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v > FormatVersion))
            throw new InvalidDataException("unknown format version");
        // A hand-edited store may hold "entries" twice: both are read, the later value of a key wins.
        int blocks = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new List<string>();
        foreach (var top in root.EnumerateObject())
        {
            if (top.Name != "entries") continue;
            if (top.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"entries\" is not an object");
            blocks++;
            foreach (var p in top.Value.EnumerateObject())
            {
                if (!seen.Add(p.Name) && repeated.Count < 8) repeated.Add($"\"{Cut(p.Name)}\"");
                try { into[p.Name] = ReadEntry(p.Name, p.Value); }
                catch (Exception e) when (e is FormatException or InvalidDataException or InvalidOperationException)
                {
                    into.Remove(p.Name);
                    bad.Add($"\"{Cut(p.Name)}\": {e.Message}");
                }
            }
        }
        if (blocks == 0) throw new InvalidDataException("no \"entries\" object");
        if (blocks > 1) notes.Add($"it has {blocks.ToString(CultureInfo.InvariantCulture)} \"entries\" objects; all were read, a later value of a key over an earlier one");
        if (repeated.Count > 0) notes.Add($"keys given more than once, the last value kept: {string.Join(", ", repeated)}");
    }

    // The game writes UTF-8 without a byte order mark; an editor may save it with one, or as UTF-16 or UTF-32.
    private static byte[] AsUtf8(byte[] bytes, List<string> notes)
    {
        ReadOnlySpan<byte> b = bytes;
        Encoding? from = null;
        int skip = 0;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) { notes.Add("the file is UTF-8 with a byte order mark; read it"); return bytes[3..]; }
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0])) { from = new UTF32Encoding(false, true, true); skip = 4; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF])) { from = new UTF32Encoding(true, true, true); skip = 4; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) { from = new UnicodeEncoding(false, true, true); skip = 2; }
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) { from = new UnicodeEncoding(true, true, true); skip = 2; }
        else if (b.Length >= 4 && b[0] != 0 && b[1] == 0 && b[2] != 0 && b[3] == 0) from = new UnicodeEncoding(false, false, true);
        else if (b.Length >= 4 && b[0] == 0 && b[1] != 0 && b[2] == 0 && b[3] != 0) from = new UnicodeEncoding(true, false, true);
        if (from == null) return bytes;
        var utf8 = Encoding.UTF8.GetBytes(from.GetString(bytes, skip, bytes.Length - skip));
        notes.Add($"the file is {(from is UTF32Encoding ? "UTF-32" : "UTF-16")} text; read it, and the next save writes it as UTF-8");
        return utf8;
    }

    private static Entry ReadEntry(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (v.TryGetProperty("int", out var iv))
        {
            if (iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var i)) return new Entry(i);
            // A whole number written as a decimal (3050.0, 3.05e3) is that integer.
            if (iv.ValueKind == JsonValueKind.Number && iv.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
                return new Entry((int)d);
            throw new InvalidDataException($"{Cut(iv.GetRawText())} is not a 32-bit integer");
        }
        if (v.TryGetProperty("float", out var fv)) return new Entry(ReadFloat(fv, key));
        if (v.TryGetProperty("string", out var sv))
        {
            if (sv.ValueKind != JsonValueKind.String) throw new InvalidDataException("a non-string value");
            return new Entry(sv.GetString()!);
        }
        throw new InvalidDataException("no value");
    }

    // Finite floats are written in the shortest form that parses back to the same bits; others as "bits:XXXXXXXX".
    private static float ReadFloat(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (s.StartsWith("bits:", StringComparison.Ordinal) &&
            uint.TryParse(s.AsSpan(5), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            return BitConverter.UInt32BitsToSingle(bits);
        throw new InvalidDataException($"{Cut(v.GetRawText())} is not a float");
    }

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            var keys = Entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);   // stable files diff well
            foreach (var k in keys)
            {
                var e = Entries[k];
                w.WriteStartObject(k);
                switch (e.kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.i); break;
                    case Kind.Float:
                        w.WritePropertyName("float");
                        if (float.IsFinite(e.f)) w.WriteRawValue(e.f.ToString("R", CultureInfo.InvariantCulture));
                        else w.WriteStringValue("bits:" + BitConverter.SingleToUInt32Bits(e.f).ToString("X8", CultureInfo.InvariantCulture));
                        break;
                    case Kind.String: w.WriteString("string", e.s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // The rename itself lives in the directory: flush that too, so a power cut after Save keeps the new file.
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int fd = NativeFile.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeFile.fsync(fd);
            NativeFile.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFile
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>Tests: makes a store write fail before it touches the disk, as a full disk does (null: none).</summary>
    internal static Func<string, Exception?>? writeFault;

    private static void WriteAtomically(string path, byte[] data)
    {
        if (writeFault?.Invoke(path) is { } fault) throw fault;
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        // One temporary name per process: two game instances never write into the same temp file.
        var tmp = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);   // rename(2): atomic on the same file system
            SyncDirectory(dir);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
