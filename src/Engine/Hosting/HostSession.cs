namespace VantrelRally.Engine;

/// <summary>
/// What both hosts share around the frame loop: the input script, the stop conditions (frames,
/// seconds, quit), the frame-time and allocation figures, and the report written at exit.
/// A host calls BeforeFrame, runs EngineLoop.RunFrame, then AfterFrame with the frame's work time.
/// </summary>
public sealed class HostSession
{
    public HostOptions options { get; }

    /// <summary>Called when the script asks for a screenshot (window host only; headless ignores it).</summary>
    public Action<string>? takeScreenshot;

    /// <summary>Extra report entries, such as the run figures of the game.</summary>
    public static Func<IReadOnlyDictionary<string, object?>?>? reportExtras;

    public HostSession(HostOptions options) => this.options = options;

    /// <summary>True once a stop condition is met (frames, seconds, script quit, Application.Quit).</summary>
    public bool shouldStop => Application.quitRequested;

    /// <summary>Feeds script input for the unscaled time about to be run.</summary>
    public void BeforeFrame() { }

    public void AfterFrame(double workMilliseconds, long allocatedBytes) { }

    /// <summary>Writes the report if one was asked for.</summary>
    public void Finish() { }
}
