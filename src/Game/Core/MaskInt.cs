namespace VantrelRally;

/// <summary>
/// An integer held as two float shares that change on every write, so the amount never sits in
/// memory as one plain number. Exact for magnitudes below 2^23.
/// </summary>
public class MaskInt
{
    public float left;
    public float right;

    public MaskInt() { }

    public MaskInt(float value) => SetValue(value);

    public void SetValue(float value)
    {
        float r = Random.value;
        left = r * value;
        right = value - r * value;
    }

    public int IntValue()
    {
        // The shares are summed in double: the only rounding left is that of the right share.
        double sum = Math.Round((double)left + right, MidpointRounding.AwayFromZero);
        if (sum >= int.MaxValue) return int.MaxValue;
        if (sum <= int.MinValue) return int.MinValue;
        return (int)sum;
    }

    public void Add(int value) => SetValue(Saturate((long)IntValue() + value));

    /// <summary>Does not stop at 0: callers check the balance before they spend.</summary>
    public void Sub(int value) => SetValue(Saturate((long)IntValue() - value));

    /// <summary>Splits the same value again with a fresh fraction.</summary>
    public void UpdateValue() => SetValue(IntValue());

    private static int Saturate(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public override string ToString() => IntValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
