using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A gauge needle: glides in 0.3 s from wherever it points to the angle of a new value (0 to 1).</summary>
public sealed class RotatePointer : Behaviour
{
    public const float GLIDE_TIME = 0.3f;

    public GameObject? pointer;
    /// <summary>Needle angle, in degrees, for the value 0.</summary>
    public float startRotation = 110f;
    /// <summary>Needle angle for the value 1.</summary>
    public float endRotation = -110f;
    [NonSerialized] public ValueTimeExecuter? ve;
    [NonSerialized] public float p;

    protected internal override void Start() => Executer();

    private ValueTimeExecuter Executer()
    {
        if (ve != null) return ve;
        ve = ValueTimeUtil.CreateExecuter(0f, 1f, GLIDE_TIME, ValueSet, false, false, null);
        ve.isEnd = true;   // idle until the first target
        return ve;
    }

    public void SetRotateTargetValue(float percent)
    {
        p = percent;
        var e = Executer();
        if (e.isEnd) ValueTimeUtil.AddValueTimeExecuter(gameObject, e);
        ValueTimeUtil.ResetExecuter(e);
        e.startValue = CurrentAngle();
        e.endValue = startRotation + (endRotation - startRotation) * percent;
        e.time = GLIDE_TIME;
    }

    public float GetRotateValue() => p;

    /// <summary>The needle's angle folded into (-120, 120] around straight up, so a glide never turns the long way.</summary>
    private float CurrentAngle()
    {
        if (pointer == null) return startRotation;
        float a = pointer.transform.localRotation % 360f;
        if (a < 0f) a += 360f;
        if (a > 120f) a -= 360f;
        if (a < -120f) a += 360f;
        return a;
    }

    public void ValueSet(ValueTimeExecuter e, float percent)
    {
        if (pointer == null) return;
        pointer.transform.localRotation = MathUtil.Linear(e.startValue, e.endValue, percent);
    }
}
