namespace VantrelRally.Game.Tests;

/// <summary>
/// The game's folders in layers, lowest first. A folder sees its own types and those of every lower
/// layer; within the middle layer, only the siblings listed under it. The engine is below them all
/// and is kept apart by the project references.
/// </summary>
internal static class FolderLayers
{
    internal static readonly Dictionary<string, int> Layer = new()
    {
        ["Core"] = 1,
        ["Terrain"] = 2, ["Run"] = 2, ["Garage"] = 2, ["Replay"] = 2, ["Platform"] = 2, ["Debug"] = 2, ["Daily"] = 2, ["Editor"] = 2,
        ["Content"] = 3,
        ["Program"] = 4,
    };

    // Sideways within the middle layer, one way only.
    internal static readonly Dictionary<string, string[]> Sees = new()
    {
        ["Run"] = new[] { "Terrain", "Platform", "Daily" },
        ["Daily"] = new[] { "Terrain" },
        ["Garage"] = new[] { "Platform" },
        ["Replay"] = new[] { "Run", "Terrain", "Platform", "Daily" },
        ["Editor"] = new[] { "Run", "Terrain" },
    };

    /// <summary>Null when <paramref name="from"/> may name a type of <paramref name="to"/>; else the rule it breaks.</summary>
    internal static string? Why(string from, string to)
    {
        if (from == to) return null;
        if (!Layer.TryGetValue(from, out int a) || !Layer.TryGetValue(to, out int b)) return $"{from} or {to} has no layer";
        if (b < a) return null;
        if (b == a && Sees.TryGetValue(from, out var side) && side.Contains(to)) return null;
        return b > a ? $"{from} may not see {to}, a layer above it" : $"{from} may not see {to}, a sibling it is not given";
    }
}
