/*
 * Holds the parentless objects of one scene; their descendants are reached through Transform,
 * whose SetParent moves objects in and out of this list as they lose or gain a parent.
 */
namespace VantrelRally.Engine;

public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    /// <summary>False for the template store: its objects never wake or run.</summary>
    internal readonly bool isLive;
    public bool isLoaded { get; internal set; }

    internal Scene(string name, bool live = true)
    {
        this.name = name;
        isLive = live;
    }

    public int rootCount => roots.Count;
    /// <summary>
    /// Returns a copy, so roots can be removed while the caller walks the array.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public void GetRootGameObjects(List<GameObject> results) { results.Clear(); results.AddRange(roots); }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}
