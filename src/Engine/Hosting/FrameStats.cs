namespace VantrelRally.Engine;

/// <summary>
/// Per-frame samples with median, p99 and max in bounded memory. The first
/// <see cref="ExactCapacity"/> samples are kept as they are (short runs report exact ranks);
/// past that they are folded into a log-spaced histogram whose buckets are 1/128 of an octave
/// wide, so a run of any length costs the same memory and the ranks stay within 0.6 %.
/// Nothing is allocated after construction.
/// </summary>
public sealed class FrameStats
{
    public const int ExactCapacity = 1 << 14;

    // Buckets by the top bits of the double: 7 mantissa bits, exponents 2^-24 .. 2^40.
    private const int MantissaBits = 7;
    private const int MinExponent = -24, MaxExponent = 40;
    private const int BucketCount = (MaxExponent - MinExponent) << MantissaBits;

    private readonly double[] _samples = new double[ExactCapacity];
    private readonly long[] _buckets = new long[BucketCount];
    private int _exact;
    private long _zeros, _folded;
    private long _count, _kept;
    private bool _pastWarmUp;
    private double _min = double.PositiveInfinity, _max = double.NegativeInfinity;

    public int count => (int)Math.Min(_count, int.MaxValue);
    /// <summary>Samples counted in the figures: those after the warm-up, or all of them when the run never got past it.</summary>
    public int keptCount => (int)Math.Min(_kept, int.MaxValue);

    public void Add(double value, bool afterWarmUp)
    {
        _count++;
        if (afterWarmUp && !_pastWarmUp)
        {
            // The warm-up frames only count while nothing came after them.
            _pastWarmUp = true;
            ClearFigures();
        }
        if (double.IsNaN(value)) value = 0;
        _kept++;
        if (value < _min) _min = value;
        if (value > _max) _max = value;
        if (_exact < _samples.Length) { _samples[_exact++] = value; return; }
        if (_folded == 0)
            for (int i = 0; i < _exact; i++) Fold(_samples[i]);
        Fold(value);
    }

    public void Clear()
    {
        _count = 0;
        _pastWarmUp = false;
        ClearFigures();
    }

    private void ClearFigures()
    {
        _exact = 0;
        _kept = 0;
        if (_folded > 0) Array.Clear(_buckets);
        _zeros = 0;
        _folded = 0;
        _min = double.PositiveInfinity;
        _max = double.NegativeInfinity;
    }

    private void Fold(double v)
    {
        _folded++;
        if (v <= 0) { _zeros++; return; }
        _buckets[Bucket(v)]++;
    }

    private static int Bucket(double v)
    {
        long bits = BitConverter.DoubleToInt64Bits(v);
        int exponent = (int)((bits >> 52) & 0x7FF) - 1023;
        if (exponent < MinExponent) return 0;
        if (exponent >= MaxExponent) return BucketCount - 1;
        int mantissa = (int)((bits >> (52 - MantissaBits)) & ((1 << MantissaBits) - 1));
        return ((exponent - MinExponent) << MantissaBits) | mantissa;
    }

    // The middle of a bucket, in the same units as the samples.
    private static double BucketValue(int b)
    {
        int exponent = (b >> MantissaBits) + MinExponent;
        double mantissa = 1.0 + ((b & ((1 << MantissaBits) - 1)) + 0.5) / (1 << MantissaBits);
        return Math.ScaleB(mantissa, exponent);
    }

    /// <summary>(median, p99, max) by nearest rank; zeros with no samples.</summary>
    public (double median, double p99, double max) Summary()
    {
        if (_kept == 0) return (0, 0, 0);
        if (_folded == 0)
        {
            var sorted = new double[_exact];
            Array.Copy(_samples, sorted, _exact);
            Array.Sort(sorted);
            return (sorted[RankIndex(0.5, _exact)], sorted[RankIndex(0.99, _exact)], _max);
        }
        return (FoldedRank(0.5), FoldedRank(0.99), _max);
    }

    private static long RankIndex(double q, long n) => Math.Clamp((long)Math.Ceiling(q * n) - 1, 0, n - 1);

    private double FoldedRank(double q)
    {
        long rank = RankIndex(q, _folded);
        if (rank < _zeros) return Math.Min(0, _max);
        long seen = _zeros;
        for (int b = 0; b < _buckets.Length; b++)
        {
            seen += _buckets[b];
            if (seen > rank) return Math.Clamp(BucketValue(b), _min, _max);
        }
        return _max;
    }
}
