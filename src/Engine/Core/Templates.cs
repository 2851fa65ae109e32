namespace VantrelRally.Engine;

/// <summary>
/// Object templates (prefabs) built by code. Each is built once on first load, kept outside
/// every scene (it never wakes or runs) and cloned with Instantiate.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Built = new(StringComparer.Ordinal);

    public static void Register(string path, Func<GameObject> builder)
    {
        Builders[path] = builder;
        if (Built.Remove(path, out var old)) Object.DestroyImmediate(old);
    }

    public static bool Contains(string path) => Builders.ContainsKey(path);

    /// <summary>Forgets a registration and its built template (tests that stand in their own).</summary>
    public static void Unregister(string path)
    {
        Builders.Remove(path);
        if (Built.Remove(path, out var old)) Object.DestroyImmediate(old);
    }

    public static GameObject? Get(string path)
    {
        if (Built.TryGetValue(path, out var go) && !go.destroyed) return go;
        if (!Builders.TryGetValue(path, out var builder)) return null;
        SceneManager.buildingTemplate++;
        try { go = builder(); }
        catch (Exception e)
        {
            Log.Error($"Template '{path}' failed to build: {e}");
            return null;
        }
        finally { SceneManager.buildingTemplate--; }
        if (go == null) { Log.Error($"Template '{path}' built nothing"); return null; }
        Built[path] = go;
        return go;
    }

    /// <summary>Runs code whose new objects become template objects (used by builders that nest templates).</summary>
    public static GameObject Build(Func<GameObject> builder)
    {
        SceneManager.buildingTemplate++;
        try { return builder(); }
        finally { SceneManager.buildingTemplate--; }
    }

    internal static void ClearBuilt()
    {
        foreach (var go in Built.Values) Object.DestroyImmediate(go);
        Built.Clear();
    }

    internal static void ClearAll()
    {
        ClearBuilt();
        Builders.Clear();
    }
}
