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

    protected ConfigTestSupport()
    {
        Resources.root = DefaultRoot;
        Resources.UnloadAll();
        CM.Reset();
        GD.ResetState();
        ClearStore();
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type) => logged.Add((message, type));

    protected IEnumerable<string> Errors => logged.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    /// <summary>Removes every key the game data writes, so each test starts from an empty store.</summary>
    protected static void ClearStore()
    {
        for (int k = 1; k <= 22; k++)
        {
            var key = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Prefs.DeleteKey(key);
            Prefs.DeleteKey(GD.UNREADABLE_PREFIX + key);
        }
    }

    /// <summary>A fresh configuration manager holding only the given fixture table.</summary>
    protected static void LoadFixture<T>(string name, string text) where T : CMConfig, new()
    {
        CM.CreateEmpty();
        CM.LoadConfig<T>(new TextAsset(name, text));
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Clock.UseSystem();
        CM.Reset();
        GD.ResetState();
        ClearStore();
        Resources.root = DefaultRoot;
        Resources.UnloadAll();
        host.Dispose();
    }
}
