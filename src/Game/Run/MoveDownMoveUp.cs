/*
 * Moves its object up and down along y by a one-second timer, whose Step callback swaps the two
 * end heights and restarts the timer each time it ends.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Bobs an object between its height and 3 units below, with a spring ease, for ever.</summary>
public sealed class MoveDownMoveUp : Behaviour
{
    public const float DROP = 3f, PERIOD = 1f;

    [NonSerialized] public ValueTimeExecuter? ve;

    protected internal override void Start()
    {
        float y = transform.position.Y;
        ve = ValueTimeUtil.CreateExecuter(y, y - DROP, PERIOD, Step, false, false, null);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
    }

    private void Step(ValueTimeExecuter e, float _)
    {
        // The ending tick only turns the motion round: from y 5 the first pass runs 5 to 2, the
        // next 2 to 5.
        if (e.isEnd)
        {
            (e.startValue, e.endValue) = (e.endValue, e.startValue);
            ValueTimeUtil.ResetExecuter(e);
            return;
        }
        var p = transform.position;
        float k = e.time > 0f ? e.passedTime / e.time : 1f;
        transform.position = new Vector3(p.X, MathUtil.Spring(e.startValue, e.endValue, k), p.Z);
    }
}
