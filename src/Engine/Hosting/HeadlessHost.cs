namespace VantrelRally.Engine;

/// <summary>
/// The frame loop without a window: a fixed frame time, null render and audio backends, as fast
/// as the CPU allows. Tests step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float frameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, bool resetEngine = true)
    {
        this.frameTime = frameTime;
        if (resetEngine) EngineLoop.Reset();
        Application.isHeadless = true;
        Application.ResetQuit();
    }

    /// <summary>Builds the named scene now (as a scene change at the end of a frame would).</summary>
    public HeadlessHost Load(string scene)
    {
        SceneManager.LoadNow(scene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Application.quitRequested; i++) EngineLoop.RunFrame(frameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / frameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.RunFrame(frameTime);
        }
        return condition();
    }

    public void Dispose() => EngineLoop.Reset();
}
