/*
 * Measures what one run earned by noting running totals in Awake and subtracting them when Figures
 * is called. HookReport wraps the host's report callback, and the wrapper looks up the current run
 * only when the report is made, so it can be installed before a run scene exists.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run figures of the loaded run scene, for the --report summary.</summary>
public sealed class RunReport : Behaviour
{
    /// <summary>
    /// Totals at the start of the run: 500 coins here and 620 at the report give coinsEarned 120.
    /// Coins spent meanwhile lower that figure.
    /// </summary>
    [NonSerialized] private int _coinStart, _diamondStart, _airStart, _flipStart, _levelStart;

    public static RunReport? current { get; private set; }

    protected internal override void Awake()
    {
        current = this;
        _coinStart = GD.coin.IntValue();
        _diamondStart = GD.diamond.IntValue();
        _airStart = PlayerControl.airTimeRewardsPaid;
        _flipStart = PlayerControl.flipRewardsPaid;
        _levelStart = StageLevelUpdater.levelsPassed;
    }

    protected internal override void OnDestroy()
    {
        // Clears only its own registration, so a newer run whose Awake has already run stays
        // current.
        if (current == this) current = null;
    }

    public Dictionary<string, object?> Figures() => new()
    {
        ["carId"] = GD.selectedCarIndex + 1,
        ["carLevel"] = GD.selectedCarIndex >= 0 && GD.selectedCarIndex < GD.carLevel.Length ? GD.carLevel[GD.selectedCarIndex] : 0,
        ["stageId"] = GD.selectedStageIndex + 1,
        ["distance"] = GD.runingLength,
        ["best"] = SavedBest(),
        ["coinsEarned"] = GD.coin.IntValue() - _coinStart,
        ["diamondsEarned"] = GD.diamond.IntValue() - _diamondStart,
        ["fuel"] = GD.oil,
        ["isGameOver"] = GD.isGameOver,
        ["airTimeRewards"] = PlayerControl.airTimeRewardsPaid - _airStart,
        ["flipRewards"] = PlayerControl.flipRewardsPaid - _flipStart,
        ["levelsPassed"] = StageLevelUpdater.levelsPassed - _levelStart,
        ["daily"] = DailyChallenge.active?.date,
        ["car"] = CarTransform(),
        ["course"] = CourseRun.course?.name,
        ["finishTime"] = CourseRun.finishTime,
    };

    /// <summary>The selected stage's saved record distance.</summary>
    public static float SavedBest()
    {
        // A course's own record goes before the stage's; a stage index outside the table gives 0.
        if (CourseRun.key is { } course) return CourseRun.BestDistance(course);
        int stage = GD.selectedStageIndex;
        return stage >= 0 && stage < GD.stageRecords.Length ? GD.stageRecords[stage] : 0f;
    }

    // Where the car's body ended: the golden run pins it, so a change in driving shows even when the totals agree.
    private static Dictionary<string, float>? CarTransform()
    {
        // Goes from the followed player up to its PlayerControl; any missing link makes the "car"
        // entry null.
        var body = MainCameraPlayerFollow.current?.player?.GetComponentInParent<PlayerControl>()?.carBody;
        if (!body.IsAlive()) return null;
        var t = body!.transform;
        return new() { ["x"] = t.position.X, ["y"] = t.position.Y, ["rotation"] = t.rotation };
    }

    /// <summary>Adds the "run" entry to the host's report while a run scene is loaded.</summary>
    public static void HookReport()
    {
        var previous = HostSession.reportExtras;
        HostSession.reportExtras = () =>
        {
            var merged = new Dictionary<string, object?>();
            // Earlier entries are copied first, so "run" replaces one of the same name. With no
            // live run the key is not added.
            if (previous?.Invoke() is { } earlier)
                foreach (var (k, v) in earlier) merged[k] = v;
            if (current.IsAlive()) merged["run"] = current!.Figures();
            return merged;
        };
    }
}
