using System.Diagnostics;
using System.Globalization;

namespace VantrelRally.Engine;

/// <summary>
/// What both hosts share around the frame loop: the input script, the stop conditions (frames,
/// seconds, quit), the frame-time and allocation figures, and the report written at exit.
/// A host calls BeforeFrame, runs EngineLoop.RunFrame, then AfterFrame with the frame's work time
/// and the bytes the frame allocated on the main thread; at the end it calls Finish.
/// </summary>
public sealed class HostSession
{
    /// <summary>Figures are kept only after this much unscaled time (start-up noise is left out).</summary>
    public const double WarmUpSeconds = 1.0;

    public HostOptions options { get; }

    /// <summary>Called when the script asks for a screenshot (window host only; headless logs and skips).</summary>
    public Action<string>? takeScreenshot;

    /// <summary>Extra report entries, such as the run figures of the game ("run"). Values go through System.Text.Json.</summary>
    public static Func<IReadOnlyDictionary<string, object?>?>? reportExtras;

    /// <summary>Runs at the end of a session, before its report is written (the game's last save).</summary>
    public static Action? beforeReport;

    private static readonly SortedDictionary<string, Func<object?>> Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets (or with null removes) one named report entry, e.g. SetReportEntry("run", () => runFigures);
    /// subsystems add theirs independently. Asked once, when the report is written; a null answer leaves it out.
    /// </summary>
    public static void SetReportEntry(string key, Func<object?>? provider)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (provider == null) Entries.Remove(key); else Entries[key] = provider;
    }

    internal static IEnumerable<KeyValuePair<string, Func<object?>>> ReportEntries => Entries;

    private readonly ScriptPlayer? _script;
    private readonly FrameStats _work = new();
    private readonly FrameStats _alloc = new();
    private readonly FrameStats _saveWork = new();
    private readonly FrameStats _paceCpu = new();
    private long _saveRequests = Prefs.saveRequests;
    private readonly Stopwatch _wall = new();
    private bool _begun;
    private double _clock;

    /// <summary>True when a script drives the input: a window host then leaves the pointer and keys to it.</summary>
    public bool hasScript => _script != null;

    /// <summary>Frames run so far (AfterFrame calls).</summary>
    public int frames { get; private set; }
    /// <summary>Unscaled seconds run so far: the script's clock.</summary>
    public double unscaledSeconds => _clock;
    public double wallSeconds => _wall.Elapsed.TotalSeconds;
    /// <summary>Seconds from the process's start to the end of the first frame (presented, in a window); 0 before it.</summary>
    public double firstFrameSeconds { get; private set; }

    /// <summary>Process start to the window's loading frame on screen (0: none was shown).</summary>
    public double loadingFrameSeconds { get; private set; }

    /// <summary>The window host showed its loading frame, this long after the process started.</summary>
    public void LoadingFrameShown(double secondsSinceStart) => loadingFrameSeconds = secondsSinceStart;
    public FrameStats workMs => _work;
    public FrameStats allocBytes => _alloc;
    /// <summary>Work time of the frames that asked the store to save.</summary>
    public FrameStats saveFrameWorkMs => _saveWork;
    /// <summary>Processor time the main thread spent waiting for each frame's time (a window paces; headless does not).</summary>
    public FrameStats paceCpuMs => _paceCpu;

    private double _cpuAtWarm = -1, _cpuAtEnd = -1;
    private int _framesAtWarm, _framesAtEnd;

    /// <summary>
    /// Processor time of the whole process (every thread: a software renderer's too) a frame, over
    /// the frames after the first second; null before there are any. What a frame costs a machine,
    /// pacing's sleep excluded.
    /// </summary>
    public double? processCpuMsPerFrame
    {
        get
        {
            if (_cpuAtWarm < 0) return null;
            double now = _cpuAtEnd >= 0 ? _cpuAtEnd : ProcessCpuMs();
            int frames = (_cpuAtEnd >= 0 ? _framesAtEnd : this.frames) - _framesAtWarm;
            return frames > 0 ? (now - _cpuAtWarm) / frames : null;
        }
    }

    private static double ProcessCpuMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime.TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>Records the processor time the last frame's pacing took on the main thread.</summary>
    public void AfterPace(double cpuMilliseconds) => _paceCpu.Add(cpuMilliseconds, _clock > WarmUpSeconds);

    /// <summary>Reads and checks the script named by the options; a bad line throws <see cref="ScriptException"/>.</summary>
    public HostSession(HostOptions options)
    {
        this.options = options;
        if (options.scriptPath != null)
        {
            _script = new ScriptPlayer(Script.Load(options.scriptPath));
            _script.onScreenshot = OnScriptScreenshot;
        }
    }

    /// <summary>A session playing already-parsed events (tests, tools).</summary>
    public HostSession(HostOptions options, IEnumerable<ScriptEvent> script) : this(options)
    {
        _script = new ScriptPlayer(script) { onScreenshot = OnScriptScreenshot };
    }

    /// <summary>
    /// Loads the first scene (options.scene) and starts the clocks. Idempotent; BeforeFrame calls it
    /// when a host did not, so a host that already loaded a scene itself should call this instead.
    /// </summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        // A host that already loaded or requested the scene is not made to build it twice.
        if (!string.IsNullOrEmpty(options.scene) && SceneManager.GetActiveScene().name != options.scene && SceneManager.pendingScene != options.scene)
            SceneManager.LoadNow(options.scene);
        _wall.Restart();
    }

    /// <summary>True once a stop condition is met (frames, seconds of game time, script quit, Application.Quit).</summary>
    public bool shouldStop =>
        Application.quitRequested
        || (options.frames is { } f && frames >= f)
        || (options.seconds is { } s && Time.timeAsDouble >= s - 1e-4);

    /// <summary>Feeds the script input due at the current unscaled time; call before each RunFrame.</summary>
    public void BeforeFrame()
    {
        if (!_begun) Begin();
        _script?.Apply(_clock);
    }

    /// <summary>Records the frame just run. Allocation-free: the figures live in fixed storage.</summary>
    public void AfterFrame(double workMilliseconds, long allocatedBytes)
    {
        frames++;
        if (frames == 1) firstFrameSeconds = SinceProcessStart();
        _clock += Time.unscaledDeltaTime;
        if (_cpuAtWarm < 0 && _clock > WarmUpSeconds)
        {
            // Once, at the end of the warm-up: the frames counted from here on.
            _cpuAtWarm = ProcessCpuMs();
            _framesAtWarm = frames;
        }
        _work.Add(workMilliseconds, _clock > WarmUpSeconds);
        _alloc.Add(allocatedBytes, _clock > WarmUpSeconds);
        long saves = Prefs.saveRequests;
        if (saves != _saveRequests)
        {
            _saveRequests = saves;
            _saveWork.Add(workMilliseconds, _clock > WarmUpSeconds);
        }
    }

    /// <summary>Writes the report if one was asked for. False when it could not be written.</summary>
    public bool Finish()
    {
        _wall.Stop();
        if (_cpuAtWarm >= 0 && _cpuAtEnd < 0) { _cpuAtEnd = ProcessCpuMs(); _framesAtEnd = frames; }
        if (options.timedemo) PrintTimedemo();
        // What the process still has to save goes first: the report then counts a failure to save.
        try { beforeReport?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        if (options.reportPath == null) return true;
        try
        {
            Report.Write(options.reportPath, this);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the report {options.reportPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>The timedemo's figures on the console: the frames played, the wall time they took (the first scene's building not counted) and their rate.</summary>
    private void PrintTimedemo()
    {
        var ci = CultureInfo.InvariantCulture;
        double wall = wallSeconds;
        Console.WriteLine(string.Create(ci, $"timedemo {options.replayPath}: {Time.timeAsDouble:0.00} s of game time, {(options.headless ? "headless" : "in the window")}"));
        Console.WriteLine(string.Create(ci, $"frames {frames}"));
        Console.WriteLine(string.Create(ci, $"wall {wall:0.000} s"));
        Console.WriteLine(string.Create(ci, $"fps {(wall > 0 ? frames / wall : 0):0.0}"));
        if (processCpuMsPerFrame is { } cpu) Console.WriteLine(string.Create(ci, $"cpu {cpu:0.000} ms a frame"));
    }

    internal static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    private void OnScriptScreenshot(string file)
    {
        if (takeScreenshot != null) takeScreenshot(file);
        else Log.Info($"screenshot {file} skipped: no window");
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{frames} frames, {Time.time:0.###} s game time, {wallSeconds:0.###} s wall");
}
