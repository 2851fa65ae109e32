/*
 * Builds timed callbacks and hands them to one ticking component, which Instance finds or creates
 * on demand. A caller creates an executer, makes sure it has a callback, then registers it under a
 * GameObject; the component advances it from then on and drops it when it ends or that object
 * dies. The component is remembered in _instance, which is cleared when it is destroyed.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Front of the executers: creation, registration and the ticking component.</summary>
public static class ValueTimeUtil
{
    public const string INSTANCE_NAME = "~ValueTimeUtilInstance";

    public static ValueTimeGameObject? _instance;

    /// <summary>
    /// The callback gets progress from 0 to 1 whatever start and end are, and has to map it itself:
    /// for 10 to 20, progress 0.5 becomes 15 only if the callback computes it.
    /// </summary>
    public static ValueTimeExecuter CreateExecuter(float start, float end, float time, updateValue? valueSet,
        bool isNotEffectByScaleTime, bool isEffectOnPhysicTime, object? userObject)
        => new()
        {
            startValue = start,
            endValue = end,
            time = time,
            valueSet = valueSet,
            isNotEffectOfTimeScale = isNotEffectByScaleTime,
            isEffectOnPhysicTime = isEffectOnPhysicTime,
            userObject = userObject,
        };

    /// <summary>
    /// Needs a valueSet before it can be added; if time stays 0, the first advance gives progress 1
    /// and ends it.
    /// </summary>
    public static ValueTimeExecuter DefaultZero2OneExecuter() => CreateExecuter(0f, 1f, 0f, null, false, false, null);

    public static ValueTimeExecuter DefaultZero2OneExecuter(float time, updateValue? valueSet)
        => CreateExecuter(0f, 1f, time, valueSet, false, false, null);

    public static ValueTimeExecuter DefaultZero2OneExecuterPhysicTime() => CreateExecuter(0f, 1f, 0f, null, false, true, null);

    public static ValueTimeExecuter DefaultZero2OneExecuterPhysicTime(float time, updateValue? valueSet)
        => CreateExecuter(0f, 1f, time, valueSet, false, true, null);

    /// <summary>Registers <paramref name="ve"/> under <paramref name="go"/>; an executer without callback is refused.</summary>
    public static ValueTimeExecuter AddValueTimeExecuter(GameObject go, ValueTimeExecuter ve)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(ve);
        if (ve.valueSet == null)
            throw new InvalidOperationException("GameObject[" + go.name + "] ValueTimeExecuter has not set [valueSet]!Ignore adding.");
        // The physics flag picks the map at this moment, so it must be set before adding.
        Instance().AddGOVTE(go, ve);
        return ve;
    }

    public static void ResetExecuter(ValueTimeExecuter ve)
    {
        // Called from the executer's own callback on its last tick, this keeps it registered for
        // another run; once dropped, it must be added again. The old value stays until the next
        // advance.
        ve.passedTime = 0f;
        ve.isEnd = false;
    }

    /// <summary>
    /// Only looks, without creating the component; the result is the live list that is being
    /// ticked, or null when there is none.
    /// </summary>
    public static List<ValueTimeExecuter>? GetGameObjectValueTimeExecutersNormalUpdate(GameObject go)
        => _instance.IsAlive() ? _instance!.GetGOVTEOfPool(go) : null;

    public static List<ValueTimeExecuter>? GetGameObjectValueTimeExecutersPhysicUpdate(GameObject go)
        => _instance.IsAlive() ? _instance!.GetGOVTEOfPhysicPool(go) : null;

    public static ValueTimeGameObject Instance()
    {
        if (_instance.IsAlive()) return _instance!;
        var go = SceneManager.FindRoot(INSTANCE_NAME);
        var found = go?.GetComponent<ValueTimeGameObject>();
        if (found == null)
        {
            go = new GameObject(INSTANCE_NAME);
            found = go.AddComponent<ValueTimeGameObject>();
        }
        _instance = found;
        return found;
    }
}
