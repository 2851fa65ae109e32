/*
 * Moves the object's RectTransform between its starting position and that position plus moveX,
 * moveY. Start saves the position and registers one executer; ValueSet places the sign and, at
 * each end, restarts the executer in the other direction.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A selection sign that bobs to an offset and back, a quarter second each way.</summary>
public sealed class SignSelectAnimation : Behaviour
{
    public float moveX;
    public float moveY;
    [NonSerialized] public RectTransform? rt;
    [NonSerialized] public Vector2 srcPos;
    [NonSerialized] public bool isReverse;

    protected internal override void Start()
    {
        rt = GetComponent<RectTransform>();
        if (rt != null) srcPos = rt.anchoredPosition;
        var ve = ValueTimeUtil.CreateExecuter(0f, 1f, 0.25f, ValueSet, false, false, gameObject);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
    }

    public void ValueSet(ValueTimeExecuter ve, float percent)
    {
        if (ve.isEnd)
        {
            ValueTimeUtil.ResetExecuter(ve);
            isReverse = !isReverse;
            return;
        }
        // On the way back a percent of 0.25 becomes 0.75, so a moveX of 20 gives an offset of 15.
        float p = isReverse ? 1f - percent : percent;
        if (rt != null) rt.anchoredPosition = new Vector2(srcPos.X + moveX * p, srcPos.Y + moveY * p);
    }
}
