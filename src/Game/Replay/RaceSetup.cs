using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Races that bring their own car, stage and seed: a ghost race (a replay's run) and the daily
/// challenge. The car is lent for the run when the player does not own it, and the garage gets the
/// player's own selection back when the run scene goes.
/// </summary>
public static class RaceSetup
{
    /// <summary>The race of the run being played, kept so Retry races it again.</summary>
    public static Replay? lastGhost { get; private set; }
    public static DailyPick? lastDaily { get; private set; }

    /// <summary>Sets up a run racing <paramref name="r"/>'s ghost; the reason it cannot, or null.</summary>
    public static string? ArmGhost(Replay r)
    {
        if (Lend(r.carId, r.stageId) is { } why) return why;
        // A course's run is raced on that course: its text travels in the replay.
        CourseRun.ForReplay(r.courseText);
        RunSeed.next = r.landSeed;
        GhostCar.race = r;
        DailyChallenge.pending = string.IsNullOrEmpty(r.daily) ? null : DailyChallenge.Parse(r.daily);
        lastGhost = r;
        lastDaily = null;
        return null;
    }

    /// <summary>Sets up the run of a daily challenge; the reason it cannot, or null.</summary>
    public static string? ArmDaily(DailyPick d)
    {
        if (Lend(d.carId, d.stageId) is { } why) return why;
        RunSeed.next = d.seed;
        DailyChallenge.pending = d;
        lastDaily = d;
        lastGhost = null;
        return null;
    }

    /// <summary>Starts the armed race in the run scene; false (said to the player) when it cannot start.</summary>
    public static bool Go(string? why)
    {
        if (why != null)
        {
            Log.Warning("Race: " + why);
            U.ShowMsg(why);
            return false;
        }
        GD.Save();
        return RunScreens.Go(RunScreens.RUN);
    }

    /// <summary>Retry from the results: the same race again, or an ordinary run after an ordinary one.</summary>
    public static void ArmRetry()
    {
        if (lastGhost != null) ArmGhost(lastGhost);
        else if (lastDaily != null) ArmDaily(lastDaily);
    }

    /// <summary>An ordinary run forgets the last race.</summary>
    public static void Forget()
    {
        lastGhost = null;
        lastDaily = null;
    }

    private static string? Lend(int carId, int stageId)
    {
        if (CM.GetConfig<ConfigCar>(carId) == null || carId - 1 >= GD.carUnlockSign.Length)
            return Localization.Format("Car {0} is not in this game", carId);
        if (CM.GetConfig<ConfigStage>(stageId) == null || stageId - 1 >= GD.stageCurrentLevel.Length)
            return Localization.Format("Stage {0} is not in this game", stageId);
        GD.selectionBeforeLoan ??= (GD.selectedCarIndex, GD.selectedStageIndex);
        GD.selectedCarIndex = carId - 1;
        GD.selectedStageIndex = stageId - 1;
        return null;
    }

    /// <summary>The run scene is going: the player's own selection comes back.</summary>
    public static void EndRun()
    {
        if (GD.selectionBeforeLoan is { } own) (GD.selectedCarIndex, GD.selectedStageIndex) = own;
        GD.selectionBeforeLoan = null;
    }

    internal static void ResetForTests()
    {
        lastGhost = null;
        lastDaily = null;
        GD.selectionBeforeLoan = null;
        GhostCar.race = null;
        DailyChallenge.pending = null;
        DailyChallenge.active = null;
    }
}
