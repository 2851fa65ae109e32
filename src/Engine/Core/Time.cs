namespace VantrelRally.Engine;

public static class Time
{
    public const float MaxFrameTime = 0.1f;
    private static float _deltaTime, _unscaledDeltaTime;
    private static bool _inFixed;

    /// <summary>Scaled frame time; inside FixedUpdate and the physics step it is the fixed step.</summary>
    public static float deltaTime => _inFixed ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _inFixed ? fixedUnscaledDeltaTime : _unscaledDeltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The step length regardless of the time scale.</summary>
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float timeScale { get; set; } = 1f;
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float fixedTime { get; private set; }
    public static int frameCount { get; private set; }
    public static int fixedStepCount { get; private set; }
    public static bool inFixedTimeStep => _inFixed;
    public static int maxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Seconds of real time since the engine started (wall clock in the window, frame clock headless).</summary>
    public static float realtimeSinceStartup => unscaledTime;

    internal static void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        _unscaledDeltaTime = Math.Min(realDelta, MaxFrameTime);
        float scale = timeScale < 0 ? 0 : timeScale;
        _deltaTime = _unscaledDeltaTime * scale;
        time += _deltaTime;
        unscaledTime += _unscaledDeltaTime;
        frameCount++;
    }

    internal static void BeginFixedStep() { _inFixed = true; fixedTime += fixedDeltaTime; fixedStepCount++; }
    internal static void EndFixedStep() => _inFixed = false;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        time = unscaledTime = fixedTime = 0;
        frameCount = fixedStepCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        _inFixed = false;
    }
}
