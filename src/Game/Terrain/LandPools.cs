/*
 * Hands out clones of a template object and takes them back for reuse instead of instantiating one
 * for each request. A static table maps each template to its list of clones, each flagged free or
 * in use. The pool has to exist before a copy is fetched or returned, as both throw otherwise; the
 * auto-create getter sees to that itself. A copy must go back under the template it came from,
 * since only that template's list is searched.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Pools of feature clones keyed by their template (the stage objects' view of the object pools).</summary>
public static class LandPools
{
    private sealed class Entry { public GameObject go = null!; public bool isUsed; }
    private static readonly Dictionary<GameObject, List<Entry>> Pools = new(ReferenceEqualityComparer.Instance);

    public static bool IsCatchThePoolOfGameObject(GameObject source) => Pools.ContainsKey(source);

    /// <summary>
    /// Does nothing when the pool exists, so a later initSize has no effect.
    /// </summary>
    public static void CreateGameObjectInstancePool(GameObject source, int initSize)
    {
        if (Pools.ContainsKey(source)) return;
        var list = new List<Entry>(initSize);
        for (int i = 0; i < initSize; i++)
        {
            var clone = Object.Instantiate(source);
            clone.SetActive(false);
            list.Add(new Entry { go = clone });
        }
        Pools[source] = list;
    }

    public static GameObject GetCopyFromPool_AutoCreateCatchPool(GameObject source)
    {
        CreateGameObjectInstancePool(source, 2);
        return GetCopyFromPool(source);
    }

    public static GameObject GetCopyFromPool(GameObject source)
    {
        var list = PoolOf(source);
        // Destroyed clones are dropped first, so the scan below cannot hand one out.
        list.RemoveAll(static e => !e.go.IsAlive());
        foreach (var e in list)
        {
            if (e.isUsed) continue;
            e.isUsed = true;
            e.go.SetActive(true);
            return e.go;
        }
        // No clone is free, so the pool grows: a third request on a pool of 2 leaves 3 entries.
        var clone = Object.Instantiate(source);
        list.Add(new Entry { go = clone, isUsed = true });
        clone.SetActive(true);
        return clone;
    }

    public static bool ReturnCopyOfPool(GameObject source, GameObject copy)
    {
        foreach (var e in PoolOf(source))
        {
            // Only an entry in use matches, so returning a copy twice logs the error and gives
            // false.
            if (!e.isUsed || !ReferenceEquals(e.go, copy)) continue;
            e.isUsed = false;
            copy.SetActive(false);
            return true;
        }
        Log.Error($"Return Item to Pool.Buy not found the PoolItem that is this one. GO:{copy} of SourceGameObject[{source.name}]:{source}");
        return false;
    }

    /// <summary>Clones in use and free, for inspection.</summary>
    public static int CountOf(GameObject source, bool used)
    {
        int n = 0;
        if (Pools.TryGetValue(source, out var list))
            foreach (var e in list) if (e.isUsed == used && e.go.IsAlive()) n++;
        return n;
    }

    public static void ClearAll()
    {
        // Clones still in use are destroyed too.
        foreach (var list in Pools.Values)
            foreach (var e in list) Object.Destroy(e.go);
        Pools.Clear();
    }

    private static List<Entry> PoolOf(GameObject source)
        => Pools.TryGetValue(source, out var list) ? list
            : throw new InvalidOperationException($"No pool created of GameObject[{source.name}]:{source}");
}
