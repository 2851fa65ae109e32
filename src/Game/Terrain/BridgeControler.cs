using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The leaf of a drawbridge: down for <see cref="closedDelayTime"/>, turning up to <see cref="rotate"/>
/// degrees over <see cref="openCostTime"/>, up for <see cref="opendDelayTime"/>, down again over
/// <see cref="closeCostTime"/>, for ever, on the physics clock.
/// </summary>
public sealed class BridgeControler : Behaviour
{
    public float openCostTime = 2f;
    public float opendDelayTime = 2f;
    public float closeCostTime = 2f;
    public float closedDelayTime = 2f;
    public float rotate = 70f;
    public int step;

    [NonSerialized] private ValueTimeExecuter? _ve;

    // Set up on creation, which for feature objects is the append's step, not a frame of driving.
    protected internal override void Awake()
    {
        if (_ve != null) return;
        var ve = ValueTimeUtil.DefaultZero2OneExecuter();
        ve.time = closedDelayTime;
        ve.valueSet = ValueSet;
        ve.isEffectOnPhysicTime = true;
        _ve = ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
    }

    public void ValueSet(ValueTimeExecuter ve, float p)
    {
        if (ve.isEnd)
        {
            ValueTimeUtil.ResetExecuter(ve);
            step = (step + 1) % 4;
            return;
        }
        switch (step)
        {
            case 0: ve.time = closedDelayTime; break;
            case 1: ve.time = openCostTime; transform.localRotation = rotate * p; break;
            case 2: ve.time = opendDelayTime; break;
            default: ve.time = closeCostTime; transform.localRotation = (1f - p) * rotate; break;
        }
    }
}
