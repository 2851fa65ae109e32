using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Puts the engine, the tables and the game data back to a clean start for each test and records
/// what gets logged.
/// </summary>
public abstract class ConfigTestSupport : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly List<(string message, LogType type)> logged = new();
    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly string? _previousDataPath;
    protected readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("vr-data-");

    protected ConfigTestSupport()
    {
        // The store file lives in a throw-away data directory, never in the player's own.
        _previousDataPath = Application.persistentDataPath;
        Application.persistentDataPath = dataDir.FullName;
        Prefs.DeleteAll();
        Resources.root = DefaultRoot;
        Resources.UnloadAll();
        CM.Reset();
        GD.ResetState();
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type) => logged.Add((message, type));

    protected IEnumerable<string> Errors => logged.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    /// <summary>A fresh configuration manager holding only the given fixture table.</summary>
    protected static void LoadFixture<T>(string name, string text) where T : CMConfig, new()
    {
        CM.CreateEmpty();
        CM.LoadConfig<T>(new TextAsset(name, text));
    }

    /// <summary>
    /// Loads the run scene on a stage (its index) with a car, unlocked and, when given, at an upgrade
    /// level, from a seed of the random generator; returns the run camera. <paramref name="setUp"/> runs
    /// after the game's content is registered (a test's stand-in templates).
    /// </summary>
    protected MainCameraPlayerFollow LoadRun(int stageIndex, int carId, int seed, int? level = null, Action? setUp = null, int frames = 2)
    {
        GameContent.RegisterAll();
        setUp?.Invoke();
        GM.I();
        GD.selectedStageIndex = stageIndex;
        GD.selectedCarIndex = carId - 1;
        GD.carUnlockSign[carId - 1] = true;
        if (level is { } l) GD.carLevel[carId - 1] = l;
        Random.InitState(seed);
        host.Load(RunScene.Name);
        host.Step(frames);
        return MainCameraPlayerFollow.current!;
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Clock.UseSystem();
        CM.Reset();
        GD.ResetState();
        Prefs.DeleteAll();
        if (_previousDataPath != null) Application.persistentDataPath = _previousDataPath;
        try { dataDir.Delete(true); } catch (IOException) { }
        Resources.root = DefaultRoot;
        Resources.UnloadAll();
        host.Dispose();
    }
}
