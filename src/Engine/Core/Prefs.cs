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
    // Set when an unreadable store could not be moved aside: saving would overwrite the only copy.
    private static bool _saveBlocked;

    /// <summary>Where the store lives: prefs.json in <see cref="Application.persistentDataPath"/>.</summary>
    public static string filePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool isDirty { get { lock (Gate) return _dirty; } }

    /// <summary>The message of the last failed save, or null when the last save succeeded.</summary>
    public static string? lastSaveError { get; private set; }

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
            if (Entries.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Count > 0) _dirty = true;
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

    /// <summary>Writes the store to disk now. A failure is logged and the values stay in memory (still unsaved).</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            var path = _loadedFrom!;
            if (_saveBlocked)
            {
                lastSaveError = "the unreadable store could not be moved aside";
                Log.Error($"Prefs: not saving over {path}: it could not be read or moved aside, and would be lost");
                return false;
            }
            try
            {
                WriteAtomically(path, Serialize());
                _dirty = false;
                lastSaveError = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastSaveError = e.Message;
                Log.Error($"Prefs: cannot save {path}: {e.Message}");
                return false;
            }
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
        lock (Gate)
        {
            Entries.Clear();
            _loadedFrom = null;
            _dirty = false;
        }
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
        _loadedFrom = path;

        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, e.Message);
            return;
        }

        try { Parse(bytes, Entries); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or DecoderFallbackException)
        {
            Entries.Clear();
            MoveAside(path, e.Message);
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            if (File.Exists(aside)) aside = $"{aside}-{Guid.NewGuid():N}";
            if (File.Exists(path)) File.Move(path, aside);
            Log.Error($"Prefs: store {path} is unreadable ({reason}); moved it to {aside} and starting with an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Log.Error($"Prefs: store {path} is unreadable ({reason}) and cannot be moved aside ({e.Message}); starting with an empty store that will not be saved over it");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (root.TryGetProperty("version", out var ver) && (ver.ValueKind != JsonValueKind.Number || ver.GetInt32() > FormatVersion))
            throw new InvalidDataException("unknown format version");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        foreach (var p in entries.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (v.TryGetProperty("int", out var iv)) into[p.Name] = new Entry(iv.GetInt32());
            else if (v.TryGetProperty("float", out var fv)) into[p.Name] = new Entry(ReadFloat(fv, p.Name));
            else if (v.TryGetProperty("string", out var sv))
            {
                if (sv.ValueKind != JsonValueKind.String) throw new InvalidDataException($"entry '{p.Name}' has a non-string value");
                into[p.Name] = new Entry(sv.GetString()!);
            }
            else throw new InvalidDataException($"entry '{p.Name}' has no value");
        }
    }

    // Finite floats are written in the shortest form that parses back to the same bits; others as "bits:XXXXXXXX".
    private static float ReadFloat(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (s.StartsWith("bits:", StringComparison.Ordinal) &&
            uint.TryParse(s.AsSpan(5), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            return BitConverter.UInt32BitsToSingle(bits);
        throw new InvalidDataException($"entry '{key}' has a bad float");
    }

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

    private static void WriteAtomically(string path, byte[] data)
    {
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
