/*
 * Maps a progress value onto a path between two numbers, with no state kept between calls, so a
 * caller can evaluate any curve at any progress in any order. Nearly every method takes the change
 * c = end - start, turns the progress into a fraction of it and adds start, so falling ranges work
 * like rising ones. In curves start slowly and Out curves are their mirror image; InOut curves
 * double the progress and join two half-size pieces at the midpoint. Only the bounce family builds
 * on another method, EaseOutBounce. The forms at the end take the difference in place of the end
 * value.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Easing curves from a start to an end value over a progress value (normally 0..1).
/// Single precision throughout; only Linear and Spring clamp the progress.
/// </summary>
public static class MathUtil
{
    private const float PI = 3.1415927f;
    private const float HALF_PI = 1.5707964f;
    private const float TWO_PI = 6.2831855f;
    /// <summary>
    /// With an overshoot of 1 this makes EaseInBack dip about 10% of the change below the start,
    /// and EaseOutBack pass the end by as much.
    /// </summary>
    private const float BACK = 1.70158f;
    /// <summary>
    /// Equals 2.75 squared, so the first arc of EaseOutBounce reaches exactly 1 at progress 1 /
    /// 2.75; the two numbers must change together.
    /// </summary>
    private const float BOUNCE = 7.5625f;

    public static float Linear(float start, float end, float val)
    {
        float t = val < 0f ? 0f : val > 1f ? 1f : val;
        return start + (end - start) * t;
    }

    /// <summary>Angle interpolation in degrees along the shorter arc.</summary>
    public static float Clerp(float start, float end, float val)
    {
        float d = end - start;
        // Crosses the 0/360 seam upwards: 350 to 10 gives d = -340, so the path adds 20 degrees
        // and ends at 370, not 10. The result is not wrapped, and a single turn is corrected, so
        // both angles should lie within one 0 to 360 range.
        if (d < -180f) return start + (360f - start + end) * val;
        if (d > 180f) return start - (360f - end + start) * val;
        return start + d * val;
    }

    /// <summary>Overshoots the end and settles back onto it at 1.</summary>
    public static float Spring(float start, float end, float val)
    {
        // The clamp also protects the power below: 1 - t would turn negative past 1, and a
        // negative base with exponent 2.2 gives NaN.
        float t = val < 0f ? 0f : val > 1f ? 1f : val;
        float k = (MathF.Sin(t * PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
        return start + (end - start) * k;
    }

    // ---- powers ----

    public static float EaseInQuad(float start, float end, float val)
    {
        float c = end - start;
        return c * val * val + start;
    }

    public static float EaseOutQuad(float start, float end, float val)
    {
        float c = end - start;
        return -c * val * (val - 2f) + start;
    }

    public static float EaseInOutQuad(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * t2 * t2 + start;
        // Continues the first half without a jump: t2 = 1 gives 0.5 of the change, t2 = 1.5 gives
        // 0.875 and t2 = 2 gives 1.
        return -c * 0.5f * ((t2 - 1f) * (t2 - 3f) - 1f) + start;
    }

    public static float EaseInCubic(float start, float end, float val)
    {
        float c = end - start;
        return c * val * val * val + start;
    }

    public static float EaseOutCubic(float start, float end, float val)
    {
        float c = end - start;
        // Runs from -1 to 0, so the cube plus 1 climbs from 0 to 1 and flattens at the end.
        float u = val - 1f;
        return c * (u * u * u + 1f) + start;
    }

    public static float EaseInOutCubic(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * t2 * t2 * t2 + start;
        float v = t2 - 2f;
        return c * 0.5f * (v * v * v + 2f) + start;
    }

    public static float EaseInQuart(float start, float end, float val)
    {
        float c = end - start;
        return c * val * val * val * val + start;
    }

    public static float EaseOutQuart(float start, float end, float val)
    {
        float c = end - start;
        float u = val - 1f;
        // An even power loses the sign of u, hence the negated form here where the cubic and
        // quintic add 1.
        return -c * (u * u * u * u - 1f) + start;
    }

    public static float EaseInOutQuart(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * t2 * t2 * t2 * t2 + start;
        float v = t2 - 2f;
        return -c * 0.5f * (v * v * v * v - 2f) + start;
    }

    public static float EaseInQuint(float start, float end, float val)
    {
        float c = end - start;
        return c * val * val * val * val * val + start;
    }

    public static float EaseOutQuint(float start, float end, float val)
    {
        float c = end - start;
        float u = val - 1f;
        return c * (u * u * u * u * u + 1f) + start;
    }

    public static float EaseInOutQuint(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * t2 * t2 * t2 * t2 * t2 + start;
        float v = t2 - 2f;
        return c * 0.5f * (v * v * v * v * v + 2f) + start;
    }

    // ---- sine, exponential, circular ----

    public static float EaseInSine(float start, float end, float val)
    {
        float c = end - start;
        return -c * MathF.Cos(val * HALF_PI) + c + start;
    }

    public static float EaseOutSine(float start, float end, float val)
    {
        float c = end - start;
        return c * MathF.Sin(val * HALF_PI) + start;
    }

    public static float EaseInOutSine(float start, float end, float val)
    {
        float c = end - start;
        return -c * 0.5f * (MathF.Cos(PI * val) - 1f) + start;
    }

    public static float EaseInExpo(float start, float end, float val)
    {
        float c = end - start;
        // At progress 0 the power is 2^-10, so the curve begins about 0.001 of the change past
        // start; it meets the end exactly at 1.
        return c * MathF.Pow(2f, 10f * (val - 1f)) + start;
    }

    public static float EaseOutExpo(float start, float end, float val)
    {
        float c = end - start;
        // Exact at 0, but at 1 it stops about 0.001 of the change short of the end.
        return c * (1f - MathF.Pow(2f, -10f * val)) + start;
    }

    public static float EaseInOutExpo(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * MathF.Pow(2f, 10f * (t2 - 1f)) + start;
        return c * 0.5f * (2f - MathF.Pow(2f, -10f * (t2 - 1f))) + start;
    }

    public static float EaseInCirc(float start, float end, float val)
    {
        float c = end - start;
        // Progress beyond 1 makes the root's argument negative and the result NaN, so the caller
        // must keep it in range.
        return -c * (MathF.Sqrt(1f - val * val) - 1f) + start;
    }

    public static float EaseOutCirc(float start, float end, float val)
    {
        float c = end - start;
        float u = val - 1f;
        return c * MathF.Sqrt(1f - u * u) + start;
    }

    public static float EaseInOutCirc(float start, float end, float val)
    {
        float c = end - start;
        float t2 = val * 2f;
        if (t2 < 1f) return -c * 0.5f * (MathF.Sqrt(1f - t2 * t2) - 1f) + start;
        float v = t2 - 2f;
        return c * 0.5f * (MathF.Sqrt(1f - v * v) + 1f) + start;
    }

    // ---- bounce ----

    public static float EaseInBounce(float start, float end, float val)
    {
        float c = end - start;
        // Plays the out bounce backwards and upside down; passing 0 and c keeps start out of the
        // mirrored part, so it is added once.
        return c - EaseOutBounce(0f, c, 1f - val) + start;
    }

    public static float EaseOutBounce(float start, float end, float val)
    {
        float c = end - start;
        float t = val;
        // Four parabolas of equal curvature: the first rises to the end value, the later ones dip
        // to 0.75, 0.9375 and 0.984375 of the change, each gap a quarter of the one before.
        // Progress 0.5 falls in the second arc: w is about -0.045, giving 0.766.
        if (t < 1f / 2.75f) return c * (BOUNCE * t * t) + start;
        if (t < 2f / 2.75f)
        {
            float w = t - 1.5f / 2.75f;
            return c * (BOUNCE * w * w + 0.75f) + start;
        }
        if (t < 2.5f / 2.75f)
        {
            float w = t - 2.25f / 2.75f;
            return c * (BOUNCE * w * w + 0.9375f) + start;
        }
        float x = t - 2.625f / 2.75f;
        return c * (BOUNCE * x * x + 0.984375f) + start;
    }

    public static float EaseInOutBounce(float start, float end, float val)
    {
        float c = end - start;
        if (val < 0.5f) return EaseInBounce(0f, c, val * 2f) * 0.5f + start;
        return EaseOutBounce(0f, c, val * 2f - 1f) * 0.5f + c * 0.5f + start;
    }

    // ---- back ----

    public static float EaseInBack(float start, float end, float val, float overshoot = 1f)
    {
        float c = end - start;
        float s = BACK * overshoot;
        // Negative while val is below s / (s + 1), about 0.63 by default, which is the pull back
        // before the start. An overshoot of 0 leaves a plain cubic.
        return c * val * val * ((s + 1f) * val - s) + start;
    }

    public static float EaseOutBack(float start, float end, float val, float overshoot = 1f)
    {
        float c = end - start;
        float s = BACK * overshoot;
        float u = val - 1f;
        return c * (u * u * ((s + 1f) * u + s) + 1f) + start;
    }

    /// <summary>The overshoot enters twice here, so the swing grows with its square.</summary>
    public static float EaseInOutBack(float start, float end, float val, float overshoot = 1f)
    {
        float c = end - start;
        float s = BACK * overshoot * 1.525f * overshoot;
        float t2 = val * 2f;
        if (t2 < 1f) return c * 0.5f * (t2 * t2 * ((s + 1f) * t2 - s)) + start;
        float v = t2 - 2f;
        return c * 0.5f * (v * v * ((s + 1f) * v + s) + 2f) + start;
    }

    // ---- elastic (amplitude is always the full change, phase shift a quarter period) ----

    public static float EaseInElastic(float start, float end, float val, float overshoot = 1f, float period = 0.3f)
    {
        float c = end - start;
        float t = val;
        // The wave does not vanish at progress 0, so both ends are returned outright. The period
        // must not be 0, as the wave divides by it.
        if (t == 0f) return start;
        if (t == 1f) return start + c;
        // Fades an overshoot above 1 back to 1 over the last 0.4 of progress: 2 becomes 1.5 at t =
        // 0.8. Without it the wave would approach start + c * overshoot instead of the end.
        if (t > 0.6f && overshoot > 1f) overshoot = 1f + (1f - t) / 0.4f * (overshoot - 1f);
        float u = t - 1f;
        return start - c * MathF.Pow(2f, 10f * u) * MathF.Sin((u - period / 4f) * TWO_PI / period) * overshoot;
    }

    public static float EaseOutElastic(float start, float end, float val, float overshoot = 1f, float period = 0.3f)
    {
        float c = end - start;
        float t = val;
        if (t == 0f) return start;
        if (t == 1f) return start + c;
        // Mirror of the fade in EaseInElastic: the overshoot grows from 1, so the curve leaves
        // from start and not from start + c * (1 - overshoot).
        if (t < 0.4f && overshoot > 1f) overshoot = 1f + t / 0.4f * (overshoot - 1f);
        return start + c + c * MathF.Pow(2f, -10f * t) * MathF.Sin((t - period / 4f) * TWO_PI / period) * overshoot;
    }

    public static float EaseInOutElastic(float start, float end, float val, float overshoot = 1f, float period = 0.3f)
    {
        float c = end - start;
        if (val == 0f) return start;
        float t2 = val * 2f;
        if (t2 == 2f) return start + c;
        if (overshoot > 1f)
        {
            if (t2 < 0.2f) overshoot = 1f + t2 / 0.2f * (overshoot - 1f);
            else if (t2 > 0.8f) overshoot = 1f + (1f - t2) / 0.2f * (overshoot - 1f);
        }
        float w = t2 - 1f;
        // At the midpoint w is 0 and the sine is -1, so with an overshoot of 1 both branches below
        // give half the change and join.
        float wave = MathF.Sin((w - period / 4f) * TWO_PI / period) * overshoot;
        if (t2 < 1f) return start - 0.5f * c * MathF.Pow(2f, 10f * w) * wave;
        return start + c + 0.5f * c * MathF.Pow(2f, -10f * w) * wave;
    }

    // ---- forms with a precomputed difference ----

    public static float EaseInQuadOpt(float start, float diff, float ratioPassed)
        => diff * ratioPassed * ratioPassed + start;

    public static float EaseOutQuadOpt(float start, float diff, float ratioPassed)
        => -diff * ratioPassed * (ratioPassed - 2f) + start;

    public static float EaseInOutQuadOpt(float start, float diff, float ratioPassed)
    {
        float r2 = ratioPassed * 2f;
        if (r2 < 1f) return diff * 0.5f * r2 * r2 + start;
        return -diff * 0.5f * ((r2 - 1f) * (r2 - 3f) - 1f) + start;
    }

    public static Vector3 EaseInOutQuadOpt(Vector3 start, Vector3 diff, float ratioPassed)
    {
        float r2 = ratioPassed * 2f;
        // The factor is worked out once and shared by the three components, so they move in step
        // along a straight line.
        float k = r2 < 1f ? 0.5f * r2 * r2 : -0.5f * ((r2 - 1f) * (r2 - 3f) - 1f);
        return new Vector3(diff.X * k + start.X, diff.Y * k + start.Y, diff.Z * k + start.Z);
    }

    /// <summary>The caller passes half the difference and the squared (or shifted) progress it already has.</summary>
    public static float EaseInOutQuadOpt2(float start, float diffBy2, float val, float val2)
    {
        if (val * 2f < 1f) return diffBy2 * val2 + start;
        // Matches EaseInOutQuadOpt when val2 is (2 * val)^2 in the first half and (2 * val - 2)^2
        // + 1 in the second: val 0.75 needs 1.25, giving 1.75 half differences, or 0.875 of the
        // whole.
        return -diffBy2 * (val2 - 3f) + start;
    }
}
