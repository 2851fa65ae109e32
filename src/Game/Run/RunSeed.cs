using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The seed of each run's land. The first run of a game started with --seed uses that seed; a ghost
/// race, a daily challenge or a replay names its own; any other run draws a new one.
/// </summary>
public static class RunSeed
{
    /// <summary>The seed the next run takes instead of a new one.</summary>
    public static int? next;
    /// <summary>The seed of the run being played (or last played).</summary>
    public static int current { get; private set; }

    private static bool _commandLineTaken;

    /// <summary>Called once as a run scene is built, before anything draws numbers for it.</summary>
    public static int Take()
    {
        int seed;
        if (next is { } chosen) seed = chosen;
        else if (!_commandLineTaken && HostOptions.current?.seed is { } given) seed = given;
        else seed = Random.NextSeed();
        _commandLineTaken = true;
        next = null;
        current = seed;
        return seed;
    }

    /// <summary>A new start of the game: its --seed is for its first run.</summary>
    public static void Reset()
    {
        next = null;
        current = 0;
        _commandLineTaken = false;
    }
}
