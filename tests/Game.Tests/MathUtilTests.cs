/*
 * Tests the easing functions of MathUtil, which mostly take a start, an end and a progress t.
 * Curve turns the names in the theory data into delegates, so one test body can run many
 * functions. Separate tests cover what sets some families apart: exponential ends, clamping, the
 * shorter arc of Clerp, overshoot scaling and the Opt forms, which take precomputed values.
 */
using VantrelRally;

namespace VantrelRally.Game.Tests;

public class MathUtilTests
{
    /// <summary>
    /// The common shape that lets curves with extra parameters share the tests; Curve fixes those
    /// parameters in lambdas.
    /// </summary>
    public delegate float Ease3(float s, float e, float t);

    // Every curve that must land exactly on its ends (start 3, end -7: a falling range with an offset start).
    public static readonly TheoryData<string> EndCurves = new()
    {
        "EaseInQuad", "EaseOutQuad", "EaseInOutQuad", "EaseInCubic", "EaseOutCubic", "EaseInOutCubic",
        "EaseInQuart", "EaseOutQuart", "EaseInOutQuart", "EaseInQuint", "EaseOutQuint", "EaseInOutQuint",
        "EaseInSine", "EaseOutSine", "EaseInOutSine", "EaseInCirc", "EaseOutCirc", "EaseInOutCirc",
        "EaseInBounce", "EaseOutBounce", "EaseInOutBounce", "EaseInBack", "EaseOutBack", "EaseInOutBack",
        "EaseInElastic", "EaseOutElastic", "EaseInOutElastic", "Linear", "Spring", "Clerp",
    };

    /// <summary>
    /// A name in the theory data needs an entry here, or its case fails with ArgumentException. The
    /// exponential curves are mapped but left out of EndCurves because they miss one or both ends.
    /// </summary>
    private static Ease3 Curve(string name) => name switch
    {
        "EaseInQuad" => MathUtil.EaseInQuad,
        "EaseOutQuad" => MathUtil.EaseOutQuad,
        "EaseInOutQuad" => MathUtil.EaseInOutQuad,
        "EaseInCubic" => MathUtil.EaseInCubic,
        "EaseOutCubic" => MathUtil.EaseOutCubic,
        "EaseInOutCubic" => MathUtil.EaseInOutCubic,
        "EaseInQuart" => MathUtil.EaseInQuart,
        "EaseOutQuart" => MathUtil.EaseOutQuart,
        "EaseInOutQuart" => MathUtil.EaseInOutQuart,
        "EaseInQuint" => MathUtil.EaseInQuint,
        "EaseOutQuint" => MathUtil.EaseOutQuint,
        "EaseInOutQuint" => MathUtil.EaseInOutQuint,
        "EaseInSine" => MathUtil.EaseInSine,
        "EaseOutSine" => MathUtil.EaseOutSine,
        "EaseInOutSine" => MathUtil.EaseInOutSine,
        "EaseInExpo" => MathUtil.EaseInExpo,
        "EaseOutExpo" => MathUtil.EaseOutExpo,
        "EaseInOutExpo" => MathUtil.EaseInOutExpo,
        "EaseInCirc" => MathUtil.EaseInCirc,
        "EaseOutCirc" => MathUtil.EaseOutCirc,
        "EaseInOutCirc" => MathUtil.EaseInOutCirc,
        "EaseInBounce" => MathUtil.EaseInBounce,
        "EaseOutBounce" => MathUtil.EaseOutBounce,
        "EaseInOutBounce" => MathUtil.EaseInOutBounce,
        "EaseInBack" => (s, e, t) => MathUtil.EaseInBack(s, e, t, 1f),
        "EaseOutBack" => (s, e, t) => MathUtil.EaseOutBack(s, e, t, 1f),
        "EaseInOutBack" => (s, e, t) => MathUtil.EaseInOutBack(s, e, t, 1f),
        "EaseInElastic" => (s, e, t) => MathUtil.EaseInElastic(s, e, t, 1.5f, 0.3f),
        "EaseOutElastic" => (s, e, t) => MathUtil.EaseOutElastic(s, e, t, 1.5f, 0.3f),
        "EaseInOutElastic" => (s, e, t) => MathUtil.EaseInOutElastic(s, e, t, 1.5f, 0.3f),
        "Linear" => MathUtil.Linear,
        "Spring" => MathUtil.Spring,
        "Clerp" => MathUtil.Clerp,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(EndCurves))]
    public void CurvesStartAtStartAndEndAtEnd(string name)
    {
        // Both ranges span only 10, well under half a circle, so Clerp goes straight from start to
        // end and can be held to the same rule.
        var f = Curve(name);
        Assert.Equal(3f, f(3f, -7f, 0f), 4);
        Assert.Equal(-7f, f(3f, -7f, 1f), 4);
        Assert.Equal(0f, f(0f, 10f, 0f), 4);
        Assert.Equal(10f, f(0f, 10f, 1f), 4);
    }

    [Fact]
    public void ExponentialCurvesDoNotSnapToTheirEnds()
    {
        // 2^-10 is about 0.00098, the amount the curve 2^(10(t - 1)) still has at t = 0. Over 0 to
        // 10 the in form therefore starts near 0.0098 and the out form stops near 9.9902. A snap
        // to the exact ends would break these checks.
        float tiny = MathF.Pow(2f, -10f);
        Assert.Equal(0f + 10f * tiny, MathUtil.EaseInExpo(0f, 10f, 0f), 6);
        Assert.Equal(10f, MathUtil.EaseInExpo(0f, 10f, 1f), 6);
        Assert.Equal(0f, MathUtil.EaseOutExpo(0f, 10f, 0f), 6);
        Assert.Equal(10f * (1f - tiny), MathUtil.EaseOutExpo(0f, 10f, 1f), 6);
        Assert.Equal(5f * tiny, MathUtil.EaseInOutExpo(0f, 10f, 0f), 6);
        Assert.Equal(5f * (2f - tiny), MathUtil.EaseInOutExpo(0f, 10f, 1f), 6);
        Assert.Equal(5f, MathUtil.EaseInOutExpo(0f, 10f, 0.5f), 6);
    }

    /// <summary>
    /// Progress outside 0 to 1 gives the nearer end: 1.5 yields 10 and -1 yields 0. The last case
    /// has its end below its start.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(4f, 2f, 0.5f, 3f)]
    public void LinearClamps(float s, float e, float t, float expected)
        => Assert.Equal(expected, MathUtil.Linear(s, e, t), 5);

    /// <summary>
    /// When the ends lie more than 180 apart the change is shifted by a full turn. From 350 to 10
    /// it is -340, which becomes +20, so halfway is 360. Results are not wrapped back into 0 to
    /// 360: 10 to 350 ends at -10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // across 0 the short way
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 350f, 1f, -10f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void ClerpTakesTheShorterArc(float s, float e, float t, float expected)
        => Assert.Equal(expected, MathUtil.Clerp(s, e, t), 3);

    [Fact]
    public void SpringOvershootsAndSettles()
    {
        Assert.Equal(1f, MathUtil.Spring(0f, 1f, 1f), 5);
        // Halfway through, the spring is already past its end, which a plain ease-out would never
        // be.
        Assert.True(MathUtil.Spring(0f, 1f, 0.5f) > 1f);
        Assert.Equal(1f, MathUtil.Spring(0f, 1f, 3f), 5);   // clamps
        Assert.Equal(0f, MathUtil.Spring(0f, 1f, -2f), 5);
    }

    /// <summary>
    /// The first arc is 7.5625 * t^2, and 7.5625 is 2.75 squared, so it reaches exactly 1 at t = 1
    /// / 2.75.
    /// </summary>
    [Fact]
    public void FirstBounceTouchesTheEnd()
        => Assert.Equal(1f, MathUtil.EaseOutBounce(0f, 1f, 1f / 2.75f), 5);

    // Recover sigma from an in-back value: y = t^3 + sigma (t^3 - t^2).
    private static float InBackSigma(float o) { const float t = 0.5f; return (MathUtil.EaseInBack(0f, 1f, t, o) - t * t * t) / (t * t * t - t * t); }

    // Out-back with u = t - 1: y - 1 = u^3 + sigma (u^3 + u^2).
    private static float OutBackSigma(float o) { const float t = 0.5f; float u = t - 1f; return (MathUtil.EaseOutBack(0f, 1f, t, o) - 1f - u * u * u) / (u * u * u + u * u); }

    // In-out first half on 0..2 so c/2 = 1: y = t2^3 + sigma (t2^3 - t2^2).
    private static float InOutBackSigma(float o) { const float t = 0.25f; float t2 = 2f * t; return (MathUtil.EaseInOutBack(0f, 2f, t, o) - t2 * t2 * t2) / (t2 * t2 * t2 - t2 * t2); }

    /// <summary>
    /// The helpers solve the curve formula for its overshoot constant, so the tests compare
    /// constants and not positions. With overshoot 1 the in form at t = 0.5 is 0.125 - 0.125 *
    /// 1.70158, about -0.088, which gives back 1.70158.
    /// </summary>
    [Fact]
    public void BackOvershootScales()
    {
        Assert.Equal(1.70158f, InBackSigma(1f), 3);
        Assert.Equal(2f * InBackSigma(1f), InBackSigma(2f), 3);
        Assert.Equal(2f * OutBackSigma(1f), OutBackSigma(2f), 3);
        Assert.Equal(1.70158f * 1.525f, InOutBackSigma(1f), 3);
        // In the in-out form, doubling the overshoot multiplies the constant by four, not two,
        // because the factor enters twice. Applying it once would make this fail.
        Assert.Equal(4f * InOutBackSigma(1f), InOutBackSigma(2f), 3);
    }

    /// <summary>From 2 to 6 (change 4): values worked out by hand from the standard curves; past 1 they extrapolate.</summary>
    [Theory]
    [InlineData("EaseInQuad", 0.35f, 2.49f)]
    [InlineData("EaseInQuad", 0.7f, 3.96f)]
    [InlineData("EaseInQuad", 1.3f, 8.76f)]
    [InlineData("EaseOutQuad", 0.35f, 4.31f)]
    [InlineData("EaseOutQuad", 0.7f, 5.64f)]
    [InlineData("EaseOutQuad", 1.3f, 5.64f)]
    [InlineData("EaseInQuint", 0.35f, 2.02101f)]
    [InlineData("EaseInQuint", 0.7f, 2.67228f)]
    [InlineData("EaseInQuint", 1.3f, 16.85172f)]
    [InlineData("EaseOutCubic", 0.35f, 4.9015f)]
    [InlineData("EaseOutCubic", 0.7f, 5.892f)]
    [InlineData("EaseOutCubic", 1.3f, 6.108f)]
    [InlineData("EaseOutQuart", 0.35f, 5.28597f)]
    [InlineData("EaseOutQuart", 0.7f, 5.9676f)]
    [InlineData("EaseOutQuart", 1.3f, 5.9676f)]
    [InlineData("EaseOutSine", 0.35f, 4.08999f)]
    [InlineData("EaseOutSine", 0.7f, 5.56403f)]
    [InlineData("EaseOutSine", 1.3f, 5.56403f)]
    [InlineData("EaseInOutSine", 0.35f, 3.09202f)]
    [InlineData("EaseInOutSine", 0.7f, 5.17557f)]
    [InlineData("EaseInOutSine", 1.3f, 5.17557f)]
    public void CurvesGiveTheirValuesInsideAndBeyondTheRange(string name, float t, float expected)
        => Assert.Equal(expected, Curve(name)(2f, 6f, t), 4);

    /// <summary>
    /// At t = 0.2 the first half gives 2 * 0.2^2 = 0.08; at 0.8 the mirrored half gives 1 - 2 *
    /// 0.2^2 = 0.92.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.08f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.92f)]
    public void InOutQuadAndItsPrecomputedForms(float t, float expected)
    {
        Assert.Equal(expected, MathUtil.EaseInOutQuad(0f, 1f, t), 5);
        Assert.Equal(expected, MathUtil.EaseInOutQuadOpt(0f, 1f, t), 5);
        // The second argument of the Opt form is the change, not the end. The scalar case from 0
        // to 1 cannot tell them apart, but here x goes from 1 towards 3, y from 2 towards 0, and z
        // stays at 3.
        var v = MathUtil.EaseInOutQuadOpt(new Vector3(1f, 2f, 3f), new Vector3(2f, -2f, 0f), t);
        Assert.Equal(1f + 2f * expected, v.X, 5);
        Assert.Equal(2f - 2f * expected, v.Y, 5);
        Assert.Equal(3f, v.Z, 5);
    }

    /// <summary>
    /// Here too 4 is the change. At r = 0.25 the in form gives 1 + 4 * 0.0625 = 1.25 and the out
    /// form 1 + 4 * 0.25 * 1.75 = 2.75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 4f)]
    [InlineData(0.25f, 1.25f, 2.75f)]
    public void QuadOptForms(float r, float inExpected, float outExpected)
    {
        Assert.Equal(inExpected, MathUtil.EaseInQuadOpt(1f, 4f, r), 5);
        Assert.Equal(outExpected, MathUtil.EaseOutQuadOpt(1f, 4f, r), 5);
    }

    /// <summary>
    /// val only picks the half and val2 feeds the formula. The second case passes a val2 that does
    /// not follow from val, so a version that worked it out itself would not give 15.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, 10f + 2f * 0.25f)]      // first half: diffBy2 * val2 + s
    [InlineData(0.75f, 0.5f, 10f - 2f * (0.5f - 3f))]  // second half: -diffBy2 * (val2 - 3) + s
    public void QuadOpt2UsesTheCallersValues(float val, float val2, float expected)
        => Assert.Equal(expected, MathUtil.EaseInOutQuadOpt2(10f, 2f, val, val2), 5);

    [Fact]
    public void ElasticOvershootTapers()
    {
        // Below 0.4 the out-elastic overshoot ramps up: at t = 0.2 overshoot 3 acts as 2.
        float a = MathUtil.EaseOutElastic(0f, 1f, 0.2f, 3f, 0.3f) - 1f;
        // Overshoot 1 is the baseline because the taper pulls towards 1 and leaves it unchanged.
        // Taking off the end value leaves only the swing, which is proportional to the overshoot.
        // At t = 0.2, halfway up the ramp to 0.4, overshoot 3 is halfway between 1 and 3.
        float b = MathUtil.EaseOutElastic(0f, 1f, 0.2f, 1f, 0.3f) - 1f;
        Assert.Equal(2f * b, a, 5);
        // The in-elastic tapers above 0.6: at t = 0.8 overshoot 3 acts as 2.
        Assert.Equal(2f * MathUtil.EaseInElastic(0f, 1f, 0.8f, 1f, 0.3f), MathUtil.EaseInElastic(0f, 1f, 0.8f, 3f, 0.3f), 5);
        // At 0.5 no taper applies: the swing around the end scales with the overshoot.
        float one = MathUtil.EaseOutElastic(0f, 1f, 0.5f, 1f, 0.3f) - 1f;
        float two = MathUtil.EaseOutElastic(0f, 1f, 0.5f, 2f, 0.3f) - 1f;
        Assert.Equal(2f * one, two, 5);
        // The in-out form tapers on the doubled progress: at t = 0.45 (t2 = 0.9) overshoot 2 becomes 1.5.
        float io1 = MathUtil.EaseInOutElastic(0f, 1f, 0.45f, 1f, 0.3f);
        // At t = 0.45 the curve is still in its first half and swings around the start, here 0, so
        // nothing has to be taken off before comparing.
        float io2 = MathUtil.EaseInOutElastic(0f, 1f, 0.45f, 2f, 0.3f);
        Assert.Equal(1.5f * io1, io2, 5);
    }
}
