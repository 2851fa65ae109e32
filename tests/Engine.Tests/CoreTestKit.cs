using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Writes each hook it receives into a shared journal as "id.Hook".</summary>
public class Probe : Behaviour
{
    [NonSerialized] public static readonly List<string> Journal = new();
    public string id = "";

    protected internal override void Awake() => Journal.Add(id + ".Awake");
    protected internal override void OnEnable() => Journal.Add(id + ".OnEnable");
    protected internal override void Start() => Journal.Add(id + ".Start");
    protected internal override void FixedUpdate() => Journal.Add(id + ".FixedUpdate");
    protected internal override void Update() => Journal.Add(id + ".Update");
    protected internal override void LateUpdate() => Journal.Add(id + ".LateUpdate");
    protected internal override void OnDisable() => Journal.Add(id + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(id + ".OnDestroy");

    public static Probe On(GameObject go, string id)
    {
        // The id must be known before Awake runs, so attach while the object is inactive.
        bool was = go.activeSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.id = id;
        // Restoring the earlier state lets Awake and OnEnable run with the id set; an object that
        // was inactive stays so and its probe stays silent.
        go.SetActive(was);
        return p;
    }

    /// <summary>
    /// Copies before clearing, so the returned array is unaffected by later hooks.
    /// </summary>
    public static string[] Take()
    {
        var a = Journal.ToArray();
        Journal.Clear();
        return a;
    }
}

/// <summary>A temporary directory removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("vantrel-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(path, name);
    public void Dispose()
    {
        // A failed delete with an IOException must not turn a passing test into a failing one.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The resources read from a fresh folder holding these files until disposed, then from where they were.</summary>
public sealed class ResourceFolder : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _oldRoot = Resources.root;

    public ResourceFolder(params (string path, string text)[] files)
    {
        foreach (var (path, text) in files) Write(path, text);
        Resources.root = _dir.path;
    }

    public string File(string relative) => _dir.File(relative);
    public void Write(string relative, string text) => System.IO.File.WriteAllText(Made(relative), text);
    public void Write(string relative, byte[] bytes) => System.IO.File.WriteAllBytes(Made(relative), bytes);

    private string Made(string relative)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose()
    {
        Resources.root = _oldRoot;
        _dir.Dispose();
    }
}

/// <summary>Collects log messages of one type while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string message, LogType type)> messages = new();
    public LogCapture() => Log.MessageReceived += OnMessage;
    /// <summary>
    /// The lock lets messages arrive from another thread while Count or Any walks the list.
    /// </summary>
    private void OnMessage(string m, string _, LogType t) { lock (messages) messages.Add((m, t)); }
    public int Count(LogType t) { lock (messages) return messages.Count(x => x.type == t); }
    public bool Any(LogType t, string contains) { lock (messages) return messages.Any(x => x.type == t && x.message.Contains(contains, StringComparison.Ordinal)); }
    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>The store loaded from a temporary data directory, and the old directory put back after.</summary>
public abstract class StoreInTempDir : IDisposable
{
    protected readonly TempDir _dir = new();
    private readonly string _oldData = Application.persistentDataPath;
    protected string StorePath => Path.Combine(_dir.path, Prefs.FileName);

    protected StoreInTempDir()
    {
        Application.persistentDataPath = _dir.path;
        Prefs.Reload();
    }

    public void Dispose()
    {
        // A test that held the saves must not leave the next one holding them.
        Prefs.savesHeld = false;
        Prefs.WaitForBackgroundSave();
        Application.persistentDataPath = _oldData;
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The unreadable stores moved aside so far.</summary>
    protected string[] Asides() => Directory.GetFiles(_dir.path, Prefs.FileName + ".corrupt-*");
}
