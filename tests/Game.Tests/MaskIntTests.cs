/*
 * Checks that MaskInt, an integer held as the two shares left and right, behaves like a plain
 * integer. Each test builds an instance, changes it through Add, Sub, SetValue or UpdateValue, and
 * reads it back with IntValue. UpdateValue splits the amount afresh, so the loops repeat it to
 * show that the sum survives. The walks keep a long beside the instance as the model to match, and
 * several tests seed the static Random first so that a failure repeats.
 */
namespace VantrelRally.Game.Tests;

public class MaskIntTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(123)]
    [InlineData(50123)]
    [InlineData(4194305)]
    [InlineData(8388607)]
    [InlineData(-8388607)]
    public void Values_below_2_pow_23_survive_any_number_of_splits(int value)
    {
        Random.InitState(value);
        var m = new MaskInt(value);
        for (int i = 0; i < 20000; i++)
        {
            m.UpdateValue();
            Assert.Equal(value, m.IntValue());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(77)]
    public void Adding_50000_to_123_gives_50123_whatever_the_fractions(int seed)
    {
        Random.InitState(seed);
        for (int i = 0; i < 2000; i++)
        {
            var m = new MaskInt(123);
            m.Add(50000);
            Assert.Equal(50123, m.IntValue());
        }
    }

    [Fact]
    public void A_random_walk_of_adds_and_subs_matches_plain_integers()
    {
        Random.InitState(2024);
        var rng = new System.Random(7);
        var m = new MaskInt();
        long expected = 0;
        for (int i = 0; i < 50000; i++)
        {
            int step = rng.Next(0, 200000);
            // Keeps the walk strictly between -8388608 and 8388608. At 8,300,000 a step of 100,000
            // would reach 8,400,000, so it is subtracted; near the bottom the add is forced the
            // same way. The coin is tossed only when both directions fit.
            bool add = expected + step < 8388608 && (expected - step <= -8388608 || rng.Next(2) == 0);
            if (add) { m.Add(step); expected += step; }
            else { m.Sub(step); expected -= step; }
            Assert.Equal(expected, m.IntValue());
        }
    }

    [Fact]
    public void The_shares_change_on_every_write_but_the_value_does_not()
    {
        Random.InitState(5);
        var m = new MaskInt(1000);
        var seen = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            m.UpdateValue();
            seen.Add(m.left);
            // The shares may lie far apart and their sum may wrap, so the addition is unchecked;
            // modulo 2^32 it still comes back to 1000.
            Assert.Equal(1000, unchecked(m.left + m.right));
        }
        Assert.True(seen.Count > 40, $"only {seen.Count} distinct shares");
        // With the sum fixed at 1000, left could equal 1000 only if right were 0, which would
        // leave the amount readable in one field.
        Assert.DoesNotContain(1000, seen);
    }

    // Past 2^24 float shares lost units: 16,777,217 loaded as 16,777,216, a pack near the top lost coins.
    [Theory]
    [InlineData(16_777_217)]
    [InlineData(-16_777_217)]
    [InlineData(123_456_789)]
    [InlineData(2_147_000_001)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue - 1)]
    public void Every_int_survives_any_number_of_splits(int value)
    {
        Random.InitState(value);
        var m = new MaskInt(value);
        for (int i = 0; i < 5000; i++)
        {
            m.UpdateValue();
            Assert.Equal(value, m.IntValue());
            Assert.NotEqual(value, m.left);   // the amount is never held as one plain share
        }
    }

    [Fact]
    public void Adds_and_subs_over_the_whole_range_match_saturating_integers()
    {
        Random.InitState(31);
        var rng = new System.Random(31);
        var m = new MaskInt(2_100_000_000);
        long expected = 2_100_000_000;
        for (int i = 0; i < 100_000; i++)
        {
            // Steps range from small ones to nearly int.MaxValue, so the walk runs into both ends
            // of the range as well as through the middle.
            int step = rng.Next(0, 4) switch { 0 => rng.Next(1, 2000), 1 => rng.Next(), 2 => 750_000, _ => 1_500 };
            // The model is a long, so the sum cannot wrap before it is clamped. Clamping happens
            // at each step: what is cut off at the top is lost and does not cushion the next Sub.
            if (rng.Next(2) == 0) { m.Add(step); expected = Math.Min(int.MaxValue, expected + step); }
            else { m.Sub(step); expected = Math.Max(int.MinValue, expected - step); }
            Assert.Equal(expected, m.IntValue());
        }
    }

    /// <summary>
    /// In the first row 2,147,750,000 is capped at 2,147,483,647 before the price comes off,
    /// leaving 2,147,482,147. The second row crosses 2^24 without reaching the cap, so it must be
    /// exact.
    /// </summary>
    [Theory]
    [InlineData(2_147_000_000, 750_000, 1_500, int.MaxValue - 1_500)]
    [InlineData(16_000_000, 1_000_000, 1_500, 16_998_500)]
    public void A_pack_then_an_upgrade_near_the_top_pay_exactly(int start, int pack, int price, int expected)
    {
        var m = new MaskInt(start);
        m.Add(pack);
        m.Sub(price);
        Assert.Equal(expected, m.IntValue());
    }

    /// <summary>
    /// The row -2.6 to -3 tells rounding from truncation, the 3e9 rows pin saturation at both ends,
    /// and NaN must read as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void SetValue_rounds_to_the_nearest_integer(float value, int expected)
    {
        var m = new MaskInt();
        Assert.Equal(0, m.IntValue());
        m.SetValue(value);
        Assert.Equal(expected, m.IntValue());
    }

    [Fact]
    public void Sub_goes_below_zero_and_large_sums_saturate_instead_of_wrapping()
    {
        var m = new MaskInt(10);
        m.Sub(25);
        Assert.Equal(-15, m.IntValue());

        // The true sum is 4,000,000,000, which would wrap to -294,967,296 in an int, so staying
        // above 2,000,000,000 shows that it saturated.
        m.SetValue(2_000_000_000);
        m.Add(2_000_000_000);
        Assert.True(m.IntValue() > 2_000_000_000);
        m.SetValue(-2_000_000_000);
        m.Sub(2_000_000_000);
        Assert.True(m.IntValue() < -2_000_000_000);
    }

    [Fact]
    public void Text_form_is_the_plain_invariant_value()
    {
        Assert.Equal("-1234567", new MaskInt(-1234567).ToString());
    }
}
