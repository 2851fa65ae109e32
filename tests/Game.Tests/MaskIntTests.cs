/*
 * Tests MaskInt, which keeps a whole number as two float shares, left and right, that add up to it
 * and are split anew at random on each write. The tests write through the constructor, SetValue,
 * Add, Sub and UpdateValue, and read back with IntValue, looking for rounding drift.
 */
namespace VantrelRally.Game.Tests;

public class MaskIntTests
{
    /// <summary>
    /// Below 2^23 = 8388608 neighbouring floats are at most 0.5 apart, so a sum of shares can still
    /// round to the right integer. The repeated splits would expose an error that builds up.
    /// </summary>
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
        // The steps have their own generator, so they stay the same however many draws MaskInt
        // takes from Random.
        var rng = new System.Random(7);
        var m = new MaskInt();
        long expected = 0;
        for (int i = 0; i < 50000; i++)
        {
            int step = rng.Next(0, 200000);
            // Keeps the walk inside ±2^23, where values are exact. At 8300000 a step of 100000
            // would pass the limit, so it is subtracted; near the lower end adding is forced, and
            // in between a coin decides.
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
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            m.UpdateValue();
            seen.Add(m.left);
            Assert.Equal(1000f, m.left + m.right, 0.01f);
        }
        Assert.True(seen.Count > 40, $"only {seen.Count} distinct shares");
        // The whole value must never sit in left alone, where it could be read directly.
        Assert.DoesNotContain(1000f, seen);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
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

        // The sum of 4000000000 does not fit an int and would wrap to -294967296. The check is a
        // loose bound because floats this large are not exact to the unit.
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
