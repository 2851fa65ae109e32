using System.Runtime.CompilerServices;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

internal static class PlatformTestDefaults
{
    // Scenes built by other tests may hold a bridge: never start the desktop SDK (threads, files) there.
    [ModuleInitializer]
    internal static void Init()
    {
        HostOptions.current.sdk = "none";
    }
}

/// <summary>
/// A scripted SDK layer: records every call with its boxed arguments and answers on its own thread,
/// the way the phone SDK calls the proxy.
/// </summary>
internal sealed class ScriptedSdk : ISdkLayer
{
    public readonly List<(string method, object?[] args)> calls = new();
    public IAdAdapter? proxy;
    public bool answerInitOver = true;
    public bool answerInsideInitGame;
    /// <summary>How long the SDK thread takes before it answers; 0 answers at once (still from its own thread).</summary>
    public int initOverDelayMs;
    public int updates;
    public float lastUpdateDt;
    public readonly Dictionary<string, bool> queryAnswers = new();
    public readonly List<string> queries = new();

    /// <summary>Runs inside each call, on the caller's thread: lets a test look at the game's state at that moment.</summary>
    public Action<string, object?[]>? onCall;

    public void Call(string method, params object?[] args)
    {
        lock (calls) calls.Add((method, args));
        onCall?.Invoke(method, args);
        if (method != "initGame") return;
        proxy = (IAdAdapter)args[3]!;
        if (!answerInitOver) return;
        if (answerInsideInitGame) proxy.initOver();
        else
        {
            var p = proxy;
            int delay = initOverDelayMs;
            new Thread(() => { if (delay > 0) Thread.Sleep(delay); p.initOver(); }) { IsBackground = true }.Start();
        }
    }

    public bool CallBool(string method, params object?[] args)
    {
        queries.Add(method);
        return queryAnswers.TryGetValue(method, out var v) && v;
    }

    public void CallFloat(string method, float value)
    {
        Assert.Equal("update", method);
        updates++;
        lastUpdateDt = value;
    }

    /// <summary>Runs <paramref name="answer"/> on a fresh SDK thread and waits for it to finish.</summary>
    public void AnswerFromSdkThread(Action<IAdAdapter> answer)
    {
        var p = proxy ?? throw new InvalidOperationException("initGame was not called");
        var t = new Thread(() => answer(p)) { IsBackground = true, Name = "ScriptedSdk" };
        t.Start();
        Assert.True(t.Join(5000));
    }

    public string[] Methods()
    {
        lock (calls) return calls.Select(c => c.method).ToArray();
    }

    /// <summary>The analytics events sent, as "id" or "id|label".</summary>
    public string[] Events()
    {
        lock (calls)
            return calls.Where(c => c.method == "umengEvent")
                .Select(c => c.args.Length > 1 ? c.args[0] + "|" + c.args[1] : (string)c.args[0]!).ToArray();
    }

    public (string method, object?[] args) Last(string method)
    {
        lock (calls) return calls.Last(c => c.method == method);
    }
}

/// <summary>A headless engine with a bridge on a chosen SDK layer; restores the SDK selection afterwards.</summary>
internal sealed class BridgeRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<(string text, LogType type)> log = new();
    public VantrelGame bridge = null!;
    private readonly Func<ISdkLayer?> _savedFactory = VantrelGame.sdkFactory;
    private readonly float _savedTimeout = VantrelGame.initTimeoutSeconds;

    private readonly DirectoryInfo? _dataDir;
    private readonly string _savedDataPath = Application.persistentDataPath;

    public BridgeRig(Func<ISdkLayer?> sdk, float initTimeout = 5f, bool freshGameData = false)
    {
        host = new HeadlessHost();
        if (freshGameData)
        {
            // The store lives in a throw-away data directory, never in the player's own.
            _dataDir = Directory.CreateTempSubdirectory("vr-platform-");
            Application.persistentDataPath = _dataDir.FullName;
            Prefs.DeleteAll();
            GD.ResetState();
        }
        Log.MessageReceived += OnLog;
        VantrelGame.sdkFactory = sdk;
        VantrelGame.initTimeoutSeconds = initTimeout;
    }

    public BridgeRig Create()
    {
        bridge = new GameObject("Bridge").AddComponent<VantrelGame>();
        return this;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (log) log.Add((text, type));
    }

    public string[] Lines()
    {
        lock (log) return log.Select(l => l.text).ToArray();
    }

    public void Dispose()
    {
        host.Dispose();
        Log.MessageReceived -= OnLog;
        if (_dataDir != null)
        {
            GD.ResetState();
            Prefs.DeleteAll();
            Application.persistentDataPath = _savedDataPath;
            try { _dataDir.Delete(true); } catch (IOException) { }
        }
        VantrelGame.sdkFactory = _savedFactory;
        VantrelGame.initTimeoutSeconds = _savedTimeout;
    }
}
