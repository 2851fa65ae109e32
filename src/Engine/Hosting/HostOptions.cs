namespace VantrelRally.Engine;

/// <summary>What the command line asked of a host.</summary>
public sealed class HostOptions
{
    /// <summary>The options of this process's run (set by the entry point before the first scene; defaults otherwise).</summary>
    public static HostOptions current { get; set; } = new();

    public bool headless;
    public string scene = "Title";
    /// <summary>True when --scene was given (an unknown name is then an error, not a fallback).</summary>
    public bool sceneGiven;
    public int? carId;
    public int? stageId;
    public string? scriptPath;
    public float? seconds;
    public int? frames;
    public int? seed;
    /// <summary>A developer check (--monkey N): random input from seed N with the game's invariants checked every frame.</summary>
    public int? monkeySeed;
    public string? dataDir;
    /// <summary>The platform stand-in: "desktop" (the default players get), "local" (with the purchase card) or "none".</summary>
    public string sdk = "desktop";
    public bool fullscreen;
    /// <summary>The window's caption, and an SVG file for its icon (none: the platform's default).</summary>
    public string windowTitle = "Vantrel Rally";
    public string? windowIconFile;
    /// <summary>
    /// The window's loading frame, shown the moment it opens while the first scene is built and its art
    /// rasterised: a sky colour over a band of ground, in plain fills; null: none.
    /// </summary>
    public (Color sky, Color ground)? loadingFrame;
    /// <summary>Info log lines on the console too (they always go to player.log).</summary>
    public bool verbose;
    public string? screenshotPath;
    public string? reportPath;
    /// <summary>The language for this start only (--lang); null: the stored or the system's.</summary>
    public string? lang;
    /// <summary>A recorded run to play instead of starting from the title.</summary>
    public string? replayPath;
    /// <summary>--course: a course file to run on.</summary>
    public string? coursePath;
    /// <summary>--export-course: the stage id and the file to write it to.</summary>
    public int? exportCourseStage;
    public string? exportCoursePath;
    /// <summary>A recorded run whose ghost the first run races, on its car, stage and seed.</summary>
    public string? ghostPath;
    /// <summary>The date ("yyyy-MM-dd") of the daily challenge the first run drives.</summary>
    public string? daily;
    /// <summary>
    /// --timedemo: the replay is played uncapped (no frame pacing) and the frames, the wall time and
    /// the frames per second are printed at its end: a benchmark of the whole game.
    /// </summary>
    public bool timedemo;
    /// <summary>--quality: "low" or "high" for this start; null: the saved setting.</summary>
    public string? quality;
}
