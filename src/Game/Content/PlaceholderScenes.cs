using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>An empty "Main" so the game starts before the real scenes exist.</summary>
internal static class PlaceholderScenes
{
    public static void Register()
    {
        if (!SceneCatalog.Contains("Main"))
            SceneCatalog.Register("Main", static () => new GameObject("Main"));
    }
}
