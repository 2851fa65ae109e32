namespace VantrelRally;

/// <summary>Where this run's coins came from, for the results: pick-ups, air time and flips make the run's count; levels pay on top.</summary>
public static class RunCoins
{
    public static int pickups, airTime, flips, levels;

    public static void Reset() => pickups = airTime = flips = levels = 0;
}
