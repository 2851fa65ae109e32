/*
 * Maps each template to its pool and forwards take, return and clear calls to it. A pool has to
 * exist before a copy is taken or returned: PoolOf looks it up and throws when there is none,
 * while GetCopyFromPool_AutoCreateCatchPool creates it first. A copy is handed back together with
 * its template, because the copy itself is not a key.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Pools of clones, one per template; the template itself is the key.</summary>
public static partial class RM
{
    public static readonly Dictionary<GameObject, PoolItemList> pools = new();

    public static bool IsCatchThePoolOfGameObject(GameObject goSource) => goSource != null && pools.ContainsKey(goSource);

    /// <summary>Makes the pool with <paramref name="initSize"/> clones; an existing pool is kept as it is.</summary>
    public static void CreateGameObjectInstancePool(GameObject go, int initSize, GameObjectInit? initFunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        // The first call wins: if a pool was made with 2 clones, a later call asking for 10
        // changes neither its size nor its init function.
        if (pools.ContainsKey(go)) return;
        pools.Add(go, new PoolItemList(go, initFunc, initSize));
    }

    public static void CheckNotThenCreateGameObjectInstancePool(GameObject go, int initSize, GameObjectInit? initFunc)
        => CreateGameObjectInstancePool(go, initSize, initFunc);

    public static GameObject GetCopyFromPool(GameObject go) => PoolOf(go).GetItem();

    public static GameObject GetCopyFromPool_AutoCreateCatchPool(GameObject go)
    {
        // Does nothing when the pool exists; a pool made here starts with 2 clones and no init
        // function.
        CreateGameObjectInstancePool(go, 2, null);
        return GetCopyFromPool(go);
    }

    public static bool ReturnCopyOfPool(GameObject goSource, GameObject goCopy) => PoolOf(goSource).ReturnItem(goCopy);

    public static void ClearListInCatchPool(GameObject goSource, bool isRemoveList)
    {
        // With isRemoveList false the emptied pool stays registered, so the next request clones
        // the template afresh instead of throwing.
        PoolOf(goSource).ClearAll();
        if (isRemoveList) pools.Remove(goSource);
    }

    public static void ClearAndRemoveListInCatchPool(GameObject goSource) => ClearListInCatchPool(goSource, true);

    public static void ClearUnusedPoolItemOfList(GameObject goSource) => PoolOf(goSource).ClearUnused();

    public static void ClearAllUnusedOfCatchPool()
    {
        foreach (var p in pools.Values) p.ClearUnused();
    }

    public static void ClearAllOfCatchPool()
    {
        // The clones go first, since the pools that list them are out of reach once the map is
        // cleared.
        foreach (var p in pools.Values) p.ClearAll();
        pools.Clear();
    }

    public static string GetWritablePath() => Application.persistentDataPath;

    private static PoolItemList PoolOf(GameObject? goSource)
    {
        if (goSource != null && pools.TryGetValue(goSource, out var p)) return p;
        throw new InvalidOperationException("No pool created of GameObject[" + (goSource?.name ?? "null") + "]:" + Describe(goSource));
    }

    /// <summary>Name and kind of an object, for the pool messages.</summary>
    internal static string Describe(GameObject? go) => go == null ? "null" : go.name + " (GameObject)";
}
