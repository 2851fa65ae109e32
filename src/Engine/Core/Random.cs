namespace VantrelRally.Engine;

/// <summary>The engine's shared seedable generator (xoshiro128**), deterministic across platforms.</summary>
public static class Random
{
    private static readonly RandomStream _shared = new(Environment.TickCount);

    public static void InitState(int seed) => _shared.InitState(seed);

    /// <summary>The whole generator state: saved with a replay so the run after it draws the same numbers.</summary>
    public static (uint s0, uint s1, uint s2, uint s3) state
    {
        get => _shared.state;
        set => _shared.state = value;
    }

    /// <summary>A whole 32-bit number, for seeding another stream.</summary>
    public static int NextSeed() => unchecked((int)_shared.Next());

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float value => _shared.value;

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => _shared.Range(min, max);

    /// <summary>Integer in [min, max): the upper end is excluded (min when the range is empty).</summary>
    public static int Range(int min, int max) => _shared.Range(min, max);
}
