namespace VantrelRally.Engine;

/// <summary>Scenes are built by code: a name maps to the builder that creates its objects.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, Action builder) => Builders[name] = builder;
    public static bool Contains(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> Names => Builders.Keys;
    internal static Action? Get(string name) => Builders.TryGetValue(name, out var b) ? b : null;
    internal static void Unregister(string name) => Builders.Remove(name);
    internal static void Clear() => Builders.Clear();
}
