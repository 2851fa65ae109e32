namespace VantrelRally.Engine;

/// <summary>
/// One seedable uniform generator (xoshiro128**), deterministic across platforms. <see cref="Random"/> is
/// the shared one; a system whose numbers must not depend on anyone else's draws keeps its own.
/// </summary>
public sealed class RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state.
        uint x = unchecked((uint)seed);
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
    }

    /// <summary>The whole generator state.</summary>
    public (uint s0, uint s1, uint s2, uint s3) state
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            // All zero is xoshiro's one dead state: it would draw zeros for ever.
            if ((value.s0 | value.s1 | value.s2 | value.s3) == 0) throw new ArgumentException("an all-zero generator state never changes", nameof(value));
            (_s0, _s1, _s2, _s3) = value;
        }
    }

    private static uint Mix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9;
            z = (z ^ (z >> 16)) * 0x85EBCA6B;
            z = (z ^ (z >> 13)) * 0xC2B2AE35;
            return z ^ (z >> 16);
        }
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint Next()
    {
        unchecked
        {
            uint result = BitRot(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
            _s2 ^= t;
            _s3 = BitRot(_s3, 11);
            return result;
        }
    }

    private static uint BitRot(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float value => (Next() >> 8) / 16777215f;

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Integer in [min, max): the upper end is excluded (min when the range is empty).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        return min + (int)((ulong)Next() * span >> 32);
    }
}
