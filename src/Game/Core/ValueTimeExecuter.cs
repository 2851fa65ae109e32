using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Counts a progress from 0 to 1 over <see cref="time"/> seconds and calls back on every tick.
/// A plain record: it has no scene object of its own and costs nothing once finished.
/// </summary>
public sealed class ValueTimeExecuter
{
    public int id;
    public object? userObject;
    public GameObject? target;
    public bool isNotEffectOfTimeScale;
    public bool isEffectOnPhysicTime;
    public float startValue;
    public float endValue;
    public float value;
    public float time;
    public float passedTime;
    public bool isEnd;
    public updateValue? valueSet;

    /// <summary>
    /// One tick's advance without the callback, for callers that drive an executer by hand.
    /// A scaled executer given exactly 0 does not move. Returns the progress.
    /// </summary>
    public float ValueCalcOfTime(float dt)
    {
        if (!isNotEffectOfTimeScale && dt == 0f) return value;
        Advance(dt);
        return value;
    }

    internal void Advance(float step)
    {
        passedTime += step;
        if (time <= passedTime) isEnd = true;
        if (time <= 0f) value = 1f;
        else
        {
            float v = passedTime / time;
            value = v < 0f ? 0f : v > 1f ? 1f : v;
        }
    }
}
