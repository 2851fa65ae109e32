namespace VantrelRally.Engine;

/// <summary>The logical resolution the game draws in; the window maps it without distortion.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static bool fullScreen { get; set; }
    /// <summary>Window size in real pixels (equal to the logical size when headless).</summary>
    public static int windowWidth { get; internal set; } = 1280;
    public static int windowHeight { get; internal set; } = 720;
    public static float dpi => 96f;

    public static void SetResolution(int w, int h, bool full = false)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "resolution must be positive");
        width = w;
        height = h;
        fullScreen = full;
    }

    /// <summary>How many window pixels one logical pixel covers (uniform: no distortion).</summary>
    public static float pixelScale => MathF.Min(windowWidth / (float)width, windowHeight / (float)height);
}
