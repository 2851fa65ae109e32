using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The course the run scene plays instead of its stage's own land, and the records kept per course
/// (best distance, best finish time) under the course's content key.
/// </summary>
public static class CourseRun
{
    /// <summary>Template path of the selected course's land.</summary>
    public const string LandPath = "course/land";

    /// <summary>The course the next run scene plays; null for the selected stage.</summary>
    public static Course? course { get; private set; }
    public static string? key { get; private set; }
    /// <summary>The file it came from, when it came from one (the editor's test drive has none).</summary>
    public static string? path { get; private set; }
    /// <summary>Set by the editor: the run returns there, and starts at this point when given.</summary>
    public static bool testDrive;
    public static Vector2? startAt;
    /// <summary>What the back key does in a test drive instead of pausing: back to the editor (set by the test drive).</summary>
    public static Action? testDriveBack;

    /// <summary>Whether this course pays coins, diamonds and level rewards: only a built-in stage's own export does, and only once that stage is owned.</summary>
    public static bool paysRewards { get; private set; } = true;

    private static int _stageBefore = -1;

    /// <summary>Builds a course's land from its pieces on a theme's pictures; the stage content sets it.</summary>
    public static Func<IEnumerable<StagePieceData>, int, GameObject>? landBuilder;

    public static bool active => course != null;

    public static void Select(Course c, string? file)
    {
        course = c;
        key = c.Key();
        path = file;
        // An export of a stage not yet bought plays, but pays nothing: the file must not open a paid stage's rewards.
        paysRewards = IsBuiltInCopy(c) && c.theme - 1 < GD.stageUnlockSign.Length && GD.stageUnlockSign[c.theme - 1];
        var pieces = c.pieces;
        int picid = c.ThemePicId;
        Templates.Register(LandPath, () => landBuilder!(pieces, picid));
    }

    public static void Clear()
    {
        course = null;
        key = null;
        path = null;
        testDrive = false;
        startAt = null;
        paysRewards = true;
        if (Templates.Contains(LandPath)) Templates.Unregister(LandPath);
    }

    // A player's own course could be filled with coins; only the hand-built stages, exported unchanged, pay.
    private static bool IsBuiltInCopy(Course c)
    {
        var config = CM.GetConfig<ConfigStage>(c.theme);
        if (config == null || !StagePieceData.IsHandBuilt(config.PicID)) return false;
        try
        {
            var stage = Course.FromStage(c.theme);
            stage.name = c.name;   // the name is the player's to change; the land is what makes it the stage
            return stage.ToText() == c.ToText();
        }
        catch (CourseException) { return false; }
    }

    /// <summary>A replay plays on the course it was recorded on (its text travels in the file), or on no course.</summary>
    public static void ForReplay(string courseText)
    {
        if (courseText.Length == 0)
        {
            if (active) Clear();
            return;
        }
        try { Select(Course.Parse(courseText, "the replay's course"), null); }
        catch (CourseException e)
        {
            Log.Error("Replay: " + e.Message);
            Clear();
        }
    }

    /// <summary>The run scene is being built: the theme stage is the stage of this run (its look, music, gravity, level targets).</summary>
    public static void EnterRun()
    {
        if (course == null) return;
        _stageBefore = GD.selectedStageIndex;
        GD.selectedStageIndex = course.theme - 1;
        finishSteps = -1;
        steps = 0;
    }

    /// <summary>The run scene is gone: the player's own stage choice comes back.</summary>
    public static void LeaveRun()
    {
        if (_stageBefore >= 0) GD.selectedStageIndex = _stageBefore;
        _stageBefore = -1;
    }

    // ---- the finish clock, in fixed steps so a replay gets the same time to the digit ----

    public static int steps;
    /// <summary>Fixed steps from the start to the win; -1 while not finished.</summary>
    public static int finishSteps = -1;

    /// <summary>Seconds from the start to the finish of this run, or null when it has not finished.</summary>
    public static float? finishTime => finishSteps < 0 ? null : MathF.Round(finishSteps * Time.fixedDeltaTime, 2);

    public static void BeginClock()
    {
        steps = 0;
        finishSteps = -1;
    }

    /// <summary>Where this run's records go: the course's key, or the hand-built stage's.</summary>
    public static string RecordKey => key ?? "stage" + (GD.selectedStageIndex + 1).ToString(CultureInfo.InvariantCulture);

    public static void Finished()
    {
        if (finishSteps >= 0) return;
        finishSteps = steps;
        if (finishTime is { } t && !RunRecording.isPlaying)
        {
            float best = BestTime(RecordKey);
            if (best <= 0f || t < best) Prefs.SetFloat(TimeKey(RecordKey), t);
        }
    }

    // ---- records ----

    private static string BestKey(string k) => "_course_best_" + k;
    private static string TimeKey(string k) => "_course_time_" + k;
    private static string LevelKey(string k) => "_course_level_" + k;

    public static float BestDistance(string k) => Prefs.GetFloat(BestKey(k), 0f);
    /// <summary>The best finish time in seconds; 0 when the course was never finished.</summary>
    public static float BestTime(string k) => Prefs.GetFloat(TimeKey(k), 0f);

    /// <summary>Books the run's distance as the course's record when it beats it; true for a new record.</summary>
    public static bool SaveDistance(float length, out float record)
    {
        record = key == null ? length : BestDistance(key);
        if (key == null || length <= record) return false;
        Prefs.SetFloat(BestKey(key), length);
        record = length;
        return true;
    }

    /// <summary>A replay's course records as its run found them; the store is held and reloaded after, so nothing sticks.</summary>
    public static void RestoreRecords(float best, float bestTime, int level)
    {
        if (key == null) return;
        Prefs.SetFloat(BestKey(key), best);
        Prefs.SetFloat(TimeKey(key), bestTime);
        Prefs.SetInt(LevelKey(key), level);
    }

    /// <summary>The level a course run is at; a course keeps its own, so its rewards never skip a stage's.</summary>
    public static int SavedLevel() => key == null ? 0 : Prefs.GetInt(LevelKey(key), 0);

    public static void SaveLevel(int level)
    {
        if (key != null) Prefs.SetInt(LevelKey(key), level);
    }

    public static string FormatTime(float seconds)
    {
        int m = (int)(seconds / 60f);
        float s = seconds - m * 60;
        // The seconds' fraction with the player's decimal mark.
        return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00.00", Localization.numbers);
    }
}
