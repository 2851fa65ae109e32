using System.Diagnostics;

namespace VantrelRally.Engine;

/// <summary>
/// The frame loop without a window: a fixed frame time, null render and audio backends, as fast
/// as the CPU allows. Tests step it frame by frame and inject input.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float frameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, bool resetEngine = true)
    {
        if (!(frameTime > 0) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime), "frame time must be a positive number of seconds");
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

    // ---- input for tests: state set here is seen by the next frame ----

    public void Press(Key key) => Input.SetKey(key, true);
    public void Release(Key key) => Input.SetKey(key, false);

    /// <summary>Holds a key for <paramref name="frames"/> frames, then releases it and runs one more frame.</summary>
    public void Tap(Key key, int frames = 1)
    {
        Press(key);
        Step(frames);
        Release(key);
        Step();
    }

    /// <summary>Presses a pad button for one frame, then releases it and runs one more frame.</summary>
    public void TapPad(PadButton button)
    {
        Input.SetPadButton(button, true);
        Step();
        Input.SetPadButton(button, false);
        Step();
    }

    /// <summary>Pointer down at (x, y) in the 1280 × 720 reference space, y down (as read off a screenshot).</summary>
    public void PointerDown(float x, float y) => Input.SetPointer(Script.ToLogical(x, y), true);
    public void PointerUp(float x, float y) => Input.SetPointer(Script.ToLogical(x, y), false);
    public void PointerMove(float x, float y) => Input.SetPointer(Script.ToLogical(x, y), Input.GetMouseButton(0));

    /// <summary>A click: one frame with the pointer down, one with it up (reference space, y down).</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp(x, y);
        Step();
    }

    /// <summary>
    /// Runs a command-line session: first scene, script, stop conditions, figures; returns the exit code
    /// (0, or the code given to Application.Quit; 1 when the report could not be written).
    /// </summary>
    public int Run(HostSession session)
    {
        int exit = 0;
        try
        {
            session.Begin();
            while (!session.shouldStop)
            {
                session.BeforeFrame();
                if (session.shouldStop) break;   // a script "quit" at this time
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame(frameTime);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                session.AfterFrame((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
            }
        }
        catch (Exception e)
        {
            // An engine fault ends the run, but the report still tells what happened.
            Log.Exception(e);
            exit = 1;
        }
        bool reported = session.Finish();
        if (exit != 0) return exit;
        return reported ? Application.exitCode : 1;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Clock.UseSystem();   // a test's fixed clock must not leak into the next
    }
}
