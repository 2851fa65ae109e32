using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// What the run camera does beyond keeping the car in its box: it looks ahead with the car's speed
/// and down the slope it is heading into, keeps the land ahead (and the pick-ups on it) above the
/// pedals and gauges along the foot of the screen, widens a little in a flight and shakes on a hard
/// landing. It works on offsets from the box's placement, so the box keeps its own rules.
/// </summary>
public sealed class CameraFeel
{
    /// <summary>Seconds of travel the view leads the car by, at most <see cref="MAX_LEAD"/> view sizes.</summary>
    public const float LEAD_SECONDS = 0.22f, MAX_LEAD = 0.5f;
    /// <summary>Share of the drop (or rise) of the land ahead that the view follows, within these view sizes.</summary>
    public const float SLOPE_SHARE = 0.5f, MAX_DROP = 0.45f, MAX_RISE = 0.2f;
    /// <summary>Share of the view height the HUD takes at the foot and at the top of the screen (1280 × 720 layout).</summary>
    public const float HUD_FOOT = 0.31f, HUD_TOP = 0.15f;
    /// <summary>How far above the HUD's top edge the land line ahead stays, so the pick-ups over it show whole.</summary>
    public const float LAND_CLEAR = 0.2f;
    /// <summary>How much wider the view grows in a flight, and after how long in the air.</summary>
    public const float AIR_ZOOM = 0.12f, AIR_ZOOM_AFTER = 0.4f;
    /// <summary>Landing speed (m/s down) from which the view shakes, and the speed of the hardest shake.</summary>
    public const float SHAKE_FROM = 7f, SHAKE_FULL = 16f, SHAKE_SIZE = 0.018f, SHAKE_TIME = 0.35f;
    private const float LeadTime = 0.45f, ZoomTime = 0.6f;

    public Vector2 lead;
    public float air;
    public float shake, shakeLeft;
    [NonSerialized] private float _clock;

    /// <summary>Clears it all: a revive or a new car starts with the plain box.</summary>
    public void Reset()
    {
        lead = Vector2.Zero;
        air = 0f;
        shake = shakeLeft = 0f;
    }

    /// <summary>Frame-rate independent share of the way to a target, for a time constant in seconds.</summary>
    public static float Ease(float dt, float tau) => dt <= 0f ? 0f : 1f - MathF.Exp(-dt / tau);

    /// <summary>A hard landing at <paramref name="speed"/> m/s downward: a shake in proportion, none under <see cref="SHAKE_FROM"/>.</summary>
    public void Landed(float speed)
    {
        float k = Math.Clamp((speed - SHAKE_FROM) / (SHAKE_FULL - SHAKE_FROM), 0f, 1f);
        if (k <= 0f || k < shake * shakeLeft / SHAKE_TIME) return;
        shake = k;
        shakeLeft = SHAKE_TIME;
    }

    /// <summary>The lead the view wants for a car moving at <paramref name="vx"/> with the land <paramref name="drop"/> below it ahead, view size <paramref name="c"/>.</summary>
    public static Vector2 TargetLead(float vx, float drop, float c)
    {
        float x = Math.Clamp(vx * LEAD_SECONDS, 0f, MAX_LEAD * c);
        float y = Math.Clamp(drop * SLOPE_SHARE, -MAX_DROP * c, MAX_RISE * c);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The highest camera centre that keeps land at <paramref name="landAhead"/> and its pick-ups above
    /// the HUD along the foot of the screen, for view size <paramref name="c"/>.
    /// </summary>
    public static float HighestForLand(float landAhead, float c) => landAhead - LAND_CLEAR + c - 2f * c * HUD_FOOT;

    /// <summary>The band of camera heights that keep a car at <paramref name="carY"/> between the HUD at the top and at the foot.</summary>
    public static (float low, float high) CarBand(float carY, float c)
    {
        const float margin = 0.9f;
        return (carY - c + 2f * c * HUD_TOP + margin, carY + c - 2f * c * HUD_FOOT - margin * 0.5f);
    }

    /// <summary>
    /// One frame: from the box's placement (x, y) of the followed car at p, the placement to show and
    /// the factor on the view size. <paramref name="landAhead"/> is NaN where no land was found ahead.
    /// </summary>
    public Vector2 Step(float dt, Vector2 box, Vector2 p, Vector2 velocity, float landAhead, bool flying, bool over, float c, out float zoom)
    {
        _clock += dt;
        float drop = float.IsNaN(landAhead) ? 0f : landAhead - p.Y;
        var want = over ? Vector2.Zero : TargetLead(velocity.X, drop, c);
        float k = Ease(dt, LeadTime);
        lead += (want - lead) * k;

        float x = box.X + lead.X, y = box.Y + lead.Y;
        if (!over && !float.IsNaN(landAhead)) y = MathF.Min(y, HighestForLand(landAhead, c));
        var (low, high) = CarBand(p.Y, c);
        if (low <= high) y = Math.Clamp(y, low, high);

        air += ((flying && !over ? 1f : 0f) - air) * Ease(dt, ZoomTime);
        if (air < 1e-3f) air = 0f;
        zoom = 1f + AIR_ZOOM * air;

        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(shakeLeft - dt, 0f);
            // Sines of the run clock, not the game's random numbers: the land and the pick-ups draw from those.
            float a = shake * SHAKE_SIZE * c * (shakeLeft / SHAKE_TIME);
            x += a * MathF.Sin(_clock * 71f);
            y += a * MathF.Cos(_clock * 59f);
        }
        return new Vector2(x, y);
    }
}
