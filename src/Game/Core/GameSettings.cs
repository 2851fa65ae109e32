using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The desktop settings beside the music and sound switches of <see cref="GD"/>: how loud music
/// and effects play, full screen and the graphics quality. Kept in the store; the driving keys are
/// <see cref="KeyBindings"/>.
/// </summary>
public static class GameSettings
{
    public const string KMUSIC_VOLUME = "_key_musicVolume";
    public const string KSOUND_VOLUME = "_key_soundVolume";
    public const string KFULL_SCREEN = "_key_fullScreen";
    public const string KGHOST = "_key_ghost";
    public const string KQUALITY = "_key_quality";

    /// <summary>The frame's pixels per box pixel at Low quality.</summary>
    public const float LOW_RASTER_SCALE = 0.5f;

    /// <summary>Volumes move in tenths: a slider of ten steps.</summary>
    public const int VOLUME_STEPS = 10;
    public const int DEFAULT_MUSIC_STEP = 7;
    public const int DEFAULT_SOUND_STEP = 10;

    public static int musicStep = DEFAULT_MUSIC_STEP;
    public static int soundStep = DEFAULT_SOUND_STEP;
    /// <summary>The player's full-screen choice, as saved.</summary>
    public static bool fullScreen;
    /// <summary>The ghost of the best run of the car and stage drives alongside in a run.</summary>
    public static bool ghostOn = true;
    /// <summary>The graphics quality in force (the saved one, or the command line's for this start).</summary>
    public static GraphicsQuality quality { get; private set; } = GraphicsQuality.High;
    /// <summary>--quality: this start's quality, not saved; the settings row still changes and saves it.</summary>
    public static GraphicsQuality? commandLineQuality;

    private static bool _seenFullScreen;

    public static float musicVolume => musicStep / (float)VOLUME_STEPS;
    public static float soundVolume => soundStep / (float)VOLUME_STEPS;

    /// <summary>Reads the store. A saved full screen turns it on; --fullscreen alone does not change what is saved.</summary>
    public static void Load()
    {
        musicStep = ReadStep(KMUSIC_VOLUME, DEFAULT_MUSIC_STEP);
        soundStep = ReadStep(KSOUND_VOLUME, DEFAULT_SOUND_STEP);
        fullScreen = Prefs.GetInt(KFULL_SCREEN, 0) == 1;
        ghostOn = Prefs.GetInt(KGHOST, 1) != 0;
        ApplyQuality(commandLineQuality ?? ReadQuality());
        if (fullScreen) Screen.fullScreen = true;
        _seenFullScreen = Screen.fullScreen;
    }

    public static void SetMusicStep(int step)
    {
        musicStep = Math.Clamp(step, 0, VOLUME_STEPS);
        Prefs.SetInt(KMUSIC_VOLUME, musicStep);
        Prefs.SaveInBackground();
        SM.ApplyVolumes();
    }

    public static void SetSoundStep(int step)
    {
        soundStep = Math.Clamp(step, 0, VOLUME_STEPS);
        Prefs.SetInt(KSOUND_VOLUME, soundStep);
        Prefs.SaveInBackground();
        SM.ApplyVolumes();
    }

    public static void SetGhost(bool on)
    {
        ghostOn = on;
        Prefs.SetInt(KGHOST, on ? 1 : 0);
        Prefs.SaveInBackground();
    }

    /// <summary>Sets and saves the quality: the raster scale changes from the next frame, the background layers with the next scene.</summary>
    public static void SetQuality(GraphicsQuality q)
    {
        ApplyQuality(q);
        Prefs.SetInt(KQUALITY, (int)q);
        Prefs.SaveInBackground();
    }

    private static void ApplyQuality(GraphicsQuality q)
    {
        quality = q;
        RenderSystem.rasterScale = q == GraphicsQuality.Low ? LOW_RASTER_SCALE : 1f;
    }

    private static GraphicsQuality ReadQuality()
    {
        if (!Prefs.HasKey(KQUALITY)) return GraphicsQuality.High;
        int v = Prefs.GetInt(KQUALITY, (int)GraphicsQuality.High);
        if (v == (int)GraphicsQuality.Low || v == (int)GraphicsQuality.High) return (GraphicsQuality)v;
        Log.Warning($"Saved graphics quality \"{KQUALITY}\" is {v.ToString(CultureInfo.InvariantCulture)}, neither 0 (low) nor 1 (high); high is used.");
        return GraphicsQuality.High;
    }

    /// <summary>Asks the window for full screen or a window, and saves the choice.</summary>
    public static void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        _seenFullScreen = on;
        Remember(on);
    }

    /// <summary>
    /// Called every frame: F11 flips full screen in the window itself, and the choice is saved the
    /// frame it changes. Allocation-free.
    /// </summary>
    public static void Watch()
    {
        if (Screen.fullScreen == _seenFullScreen) return;
        _seenFullScreen = Screen.fullScreen;
        Remember(_seenFullScreen);
    }

    private static void Remember(bool on)
    {
        if (fullScreen == on && Prefs.HasKey(KFULL_SCREEN)) return;
        fullScreen = on;
        Prefs.SetInt(KFULL_SCREEN, on ? 1 : 0);
        Prefs.SaveInBackground();
    }

    private static int ReadStep(string key, int fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key, fallback);
        if (v >= 0 && v <= VOLUME_STEPS) return v;
        Log.Warning($"Saved volume \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, outside 0 to {VOLUME_STEPS.ToString(CultureInfo.InvariantCulture)}; {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        return fallback;
    }

    /// <summary>Back to the defaults without touching the store (tests).</summary>
    internal static void ResetState()
    {
        musicStep = DEFAULT_MUSIC_STEP;
        soundStep = DEFAULT_SOUND_STEP;
        fullScreen = false;
        ghostOn = true;
        ApplyQuality(GraphicsQuality.High);
        _seenFullScreen = false;
    }
}
