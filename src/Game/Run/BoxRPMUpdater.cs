using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The wheel-speed gauge of the run screen: the first wheel's spin as a share of the car's top spin.</summary>
public sealed class BoxRPMUpdater : Behaviour
{
    public static float value;

    [NonSerialized] public RotatePointer? rp;
    [NonSerialized] public float lastVal;

    protected internal override void Awake()
    {
        rp = GetComponent<RotatePointer>();
        value = 0f;
    }

    /// <summary>The gauge reading for a wheel spin of <paramref name="speed"/> degrees per second: 0 to 1.</summary>
    public static float Fraction(float speed, float max)
    {
        if (!(max > 0f)) return 0f;
        float f = MathF.Min(MathF.Abs(speed) / max, 1f);
        return f > 0f ? f : 0f;
    }

    protected internal override void Update()
    {
        float s = MathF.Abs(GD.moveSpeed);
        if (s == lastVal) return;
        lastVal = s;
        float f = Fraction(s, GD.moveSpeedMax);
        rp?.SetRotateTargetValue(f);
        value = f;
    }

    protected internal override void OnDestroy() => value = 0f;
}
