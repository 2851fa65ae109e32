/*
 * One executer times both phases, and _sliding tells Step which one is running. When the wait
 * ends, Step stores the starting height, shortens the time to SLIDE and resets the executer. When
 * the slide ends, it destroys the object.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows an element for 2 s of play, slides it up by its own height over 1 s, then removes it.</summary>
public sealed class DelayAndMoveUp : Behaviour
{
    public const float WAIT = 2f, SLIDE = 1f;

    [NonSerialized] public ValueTimeExecuter? ve;
    [NonSerialized] private bool _sliding;
    [NonSerialized] private float _fromY;

    protected internal override void Start()
    {
        ve = ValueTimeUtil.CreateExecuter(0f, 1f, WAIT, Step, false, false, null);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
    }

    private void Step(ValueTimeExecuter e, float p)
    {
        var rt = GetComponent<RectTransform>();
        if (!_sliding)
        {
            if (!e.isEnd) return;
            _sliding = true;
            _fromY = rt?.anchoredPosition.Y ?? 0f;
            e.time = SLIDE;
            ValueTimeUtil.ResetExecuter(e);
            return;
        }
        if (rt != null)
        {
            float h = rt.rect.height;
            // From a _fromY of 100 and a height of 60, half the slide gives 130.
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, MathUtil.Linear(_fromY, _fromY + h, p));
        }
        if (e.isEnd) Destroy(gameObject);
    }
}
