namespace VantrelRally;

/// <summary>
/// An integer held as two shares that change on every write, so the amount never sits in memory
/// as one plain number. The shares are integers that add up, with wrap-around, to the value: exact
/// over the whole int range (float shares lost units above 2^24).
/// </summary>
public class MaskInt
{
    public int left;
    public int right;

    public MaskInt() { }

    public MaskInt(int value) => SetValue(value);

    public MaskInt(float value) => SetValue(value);

    /// <summary>Rounds to the nearest integer (halves away from zero); beyond the int range it saturates, NaN is 0.</summary>
    public void SetValue(float value)
    {
        double v = Math.Round((double)value, MidpointRounding.AwayFromZero);
        SetValue(double.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v);
    }

    public void SetValue(int value)
    {
        // One draw of the game's generator per write, as before, so seeded runs stay the same;
        // the 24-bit draw is spread over all 32 bits of the share.
        uint r = (uint)(Random.value * 16777215f) * 2654435761u;
        left = unchecked((int)r);
        right = unchecked(value - left);
    }

    public int IntValue() => unchecked(left + right);

    /// <summary>Past the int range the balance stays at its end, and says so: nothing is lost silently.</summary>
    public void Add(int value)
    {
        long sum = (long)IntValue() + value;
        if (sum > int.MaxValue)
            Engine.Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"A balance is at its cap of {int.MaxValue}; {sum - int.MaxValue} could not be added"));
        SetValue(Saturate(sum));
    }

    /// <summary>Does not stop at 0: callers check the balance before they spend.</summary>
    public void Sub(int value) => SetValue(Saturate((long)IntValue() - value));

    /// <summary>Splits the same value again with a fresh draw.</summary>
    public void UpdateValue() => SetValue(IntValue());

    private static int Saturate(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public override string ToString() => IntValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
