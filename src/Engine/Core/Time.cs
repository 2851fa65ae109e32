namespace VantrelRally.Engine;

public static class Time
{
    public const float MaxFrameTime = 0.1f;
    private static float _deltaTime, _unscaledDeltaTime;
    private static bool _inFixed;
    // Summed in double: a float clock loses whole milliseconds per frame after an hour.
    private static double _time, _unscaledTime, _fixedTime;

    /// <summary>Scaled frame time; inside FixedUpdate and the physics step it is the fixed step.</summary>
    public static float deltaTime => _inFixed ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _inFixed ? fixedUnscaledDeltaTime : _unscaledDeltaTime;
    private static float _fixedDeltaTime = 0.02f;
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), "the fixed step must be a positive number of seconds");
            _fixedDeltaTime = value;
        }
    }
    /// <summary>The step length regardless of the time scale.</summary>
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float timeScale { get; set; } = 1f;
    public static float time => (float)_time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float fixedTime => (float)_fixedTime;
    /// <summary>Scaled and unscaled clocks at full precision.</summary>
    public static double timeAsDouble => _time;
    public static double unscaledTimeAsDouble => _unscaledTime;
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
        float scale = timeScale > 0 ? timeScale : 0;   // negative or NaN stops the clock
        _deltaTime = _unscaledDeltaTime * scale;
        _time += _deltaTime;
        _unscaledTime += _unscaledDeltaTime;
        frameCount++;
    }

    internal static void BeginFixedStep() { _inFixed = true; _fixedTime += fixedDeltaTime; fixedStepCount++; }
    internal static void EndFixedStep() => _inFixed = false;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        _time = _unscaledTime = _fixedTime = 0;
        frameCount = fixedStepCount = 0;
        timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        maxFixedStepsPerFrame = 8;
        _inFixed = false;
    }
}
