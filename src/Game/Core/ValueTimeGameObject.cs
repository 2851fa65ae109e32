using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Ticks every registered executer, with the frame and with the physics step. Lives across scene
/// changes; an object's executers go when the object does.
/// </summary>
public sealed class ValueTimeGameObject : Behaviour
{
    public static float removeDelay = 2f;
    public static bool isRemoveOnPoolIsNull = false;

    [NonSerialized] public readonly Dictionary<GameObject, List<ValueTimeExecuter>> pool = new();
    [NonSerialized] public readonly Dictionary<GameObject, List<ValueTimeExecuter>> physicPool = new();
    [NonSerialized] public readonly List<GameObject> removeKeys = new();
    public float removeDelayCheck;

    // Walk order of each map; read by index so the walk never trips over a map that changed under it.
    [NonSerialized] private readonly List<GameObject> _poolOrder = new();
    [NonSerialized] private readonly List<GameObject> _physicOrder = new();

    public List<ValueTimeExecuter>? GetGOVTEOfPool(GameObject go) => go != null && pool.TryGetValue(go, out var l) ? l : null;

    public List<ValueTimeExecuter>? GetGOVTEOfPhysicPool(GameObject go) => go != null && physicPool.TryGetValue(go, out var l) ? l : null;

    public void AddGOVTE(GameObject go, ValueTimeExecuter ve)
    {
        var map = ve.isEffectOnPhysicTime ? physicPool : pool;
        if (!map.TryGetValue(go, out var list))
        {
            list = new List<ValueTimeExecuter>(2);
            map.Add(go, list);
            (ve.isEffectOnPhysicTime ? _physicOrder : _poolOrder).Add(go);
        }
        ve.target ??= go;
        if (!list.Contains(ve)) list.Add(ve);
    }

    protected internal override void Awake()
    {
        // Executers keep running across scene loads.
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void Update()
    {
        float u = Time.unscaledDeltaTime;
        if (isRemoveOnPoolIsNull && pool.Count == 0 && physicPool.Count == 0)
        {
            removeDelayCheck += u;
            if (removeDelayCheck >= removeDelay)
            {
                Destroy(gameObject);
                Log.Info("ValueTimeGameObject empty delay .. removed.");
                return;
            }
        }
        else if ((pool.Count != 0 || physicPool.Count != 0) && removeDelayCheck != 0f)
        {
            removeDelayCheck = 0f;
        }
        Walk(pool, _poolOrder, Time.deltaTime, u);
    }

    protected internal override void FixedUpdate()
    {
        Walk(physicPool, _physicOrder, Time.deltaTime, Time.fixedUnscaledDeltaTime);
    }

    protected internal override void OnDestroy()
    {
        if (ValueTimeUtil._instance == this) ValueTimeUtil._instance = null;
    }

    private void Walk(Dictionary<GameObject, List<ValueTimeExecuter>> map, List<GameObject> order, float d, float u)
    {
        for (int k = 0; k < order.Count; k++)
        {
            var go = order[k];
            if (!go.IsAlive())
            {
                removeKeys.Add(go);
                continue;
            }
            if (!map.TryGetValue(go, out var list)) continue;
            for (int i = 0; i < list.Count;)
            {
                var ve = list[i];
                float step = ve.isNotEffectOfTimeScale ? u : d;
                if (!ve.isNotEffectOfTimeScale && d == 0f) { i++; continue; }
                ve.Advance(step);
                ve.valueSet!(ve, ve.value);
                if (ve.isEnd)
                {
                    // The callback may have moved things around; drop this very executer.
                    if (i < list.Count && ReferenceEquals(list[i], ve)) list.RemoveAt(i);
                    else { list.Remove(ve); }
                    continue;
                }
                i++;
            }
            if (list.Count == 0) removeKeys.Add(go);
        }
        for (int r = 0; r < removeKeys.Count; r++)
        {
            var go = removeKeys[r];
            // A key that got new executers after it emptied (chained from another object's callback) stays.
            if (go.IsAlive() && map.TryGetValue(go, out var list) && list.Count > 0) continue;
            if (map.Remove(go)) order.Remove(go);
        }
        removeKeys.Clear();
    }
}
