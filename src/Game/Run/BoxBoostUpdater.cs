using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The pedal gauge of the run screen: full while a pedal is held. Its value sets the engine pitch.</summary>
public sealed class BoxBoostUpdater : Behaviour
{
    /// <summary>1 while a pedal is held, 0 otherwise (written by the gauge).</summary>
    public static float value;

    [NonSerialized] public RotatePointer? rp;
    [NonSerialized] public bool lastVal;

    protected internal override void Awake()
    {
        rp = GetComponent<RotatePointer>();
        value = 0f;
    }

    protected internal override void Update()
    {
        if (rp == null) return;
        bool pressed = GD.isMovingFront || GD.isMovingBack;
        if (pressed != lastVal)
        {
            lastVal = pressed;
            rp.SetRotateTargetValue(pressed ? 1f : 0f);
        }
        value = rp.GetRotateValue();
    }

    protected internal override void OnDestroy() => value = 0f;
}
