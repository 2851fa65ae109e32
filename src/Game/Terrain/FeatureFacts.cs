using System.Globalization;

namespace VantrelRally;

/// <summary>The terrain features a stage's profile can place.</summary>
public enum Feature
{
    WoodBridge, RopeBridge, IronRopeBridge,
    MotorBridge1, MotorBridge2, MotorBridge3, MotorBridge4, MotorBridge5,
    Trap1, Trap2, Trap3, Trap4, Trap5, Trap6,
    GravityPlatform, JumpPlatform, LeapPlatform, Stones,
}

/// <summary>A hinged plank bridge: plank width, how far the plank line lies below the rims, hinge reach from a plank's centre.</summary>
public sealed record PlankBridgeFacts(float width, float lineBelow, float reach, float thickness, int minPlanks, int maxPlanks);

/// <summary>
/// The one place for the sizes of the terrain features and for which stage places which: the land
/// generator's builders, the feature templates and the start-of-run warm-up all read these.
/// </summary>
public static class FeatureFacts
{
    public static readonly PlankBridgeFacts Wood = new(0.6f, 0.1f, 0.3f, 0.14f, 10, 19);
    public static readonly PlankBridgeFacts Rope = new(0.56f, 0.1f, 0.3f, 0.14f, 10, 19);
    // The count is made odd (a + 1 for even a), so 11 to 19.
    public static readonly PlankBridgeFacts IronRope = new(0.83f, 0.24f, 0.41f, 0.2f, 10, 19);

    /// <summary>A bridge's light towers stand this far outside the rims, clear of the road.</summary>
    public const float TowerOffset = 0.35f;

    /// <summary>Complete bridges 1 to 5 (index 0 unused): their template and the span between the pit's rims.</summary>
    public static readonly (string path, float span)[] MotorBridges =
    {
        ("", 0f),
        ("game/bridge2", 4.7f),
        ("game/bridge3", 8.902f),
        ("game/bridge4", 4.7f),
        ("game/bridge5", 8.902f),
        ("game/bridge6", 20f),
    };

    public const string GravityPlatformPath = "game/gravityPlatform";
    public const string SpringPlatformPath = "game/springPlatform";
    public const string LeapPlatformPath = "game/leapPlatform";
    public const int TrapCount = 6;

    private static readonly string[] TrapPaths = BuildTrapPaths();

    private static string[] BuildTrapPaths()
    {
        var p = new string[TrapCount + 1];
        for (int i = 1; i <= TrapCount; i++) p[i] = "game/trap" + i.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>Template of trap id 1..6; null outside.</summary>
    public static string? TrapPath(int id) => id >= 1 && id <= TrapCount ? TrapPaths[id] : null;

    public static PlankBridgeFacts Planks(LandPhysicCreate.PlankBridge kind) => kind switch
    {
        LandPhysicCreate.PlankBridge.Wood => Wood,
        LandPhysicCreate.PlankBridge.Rope => Rope,
        _ => IronRope,
    };

    /// <summary>Template path of plank i of an n-plank bridge.</summary>
    public static string PlankTemplatePath(LandPhysicCreate.PlankBridge kind, int i, int n) => kind switch
    {
        LandPhysicCreate.PlankBridge.Wood => "game/wood",
        LandPhysicCreate.PlankBridge.Rope => i == 0 ? "game/ropeLeft" : i == n - 1 ? "game/ropeRight" : "game/ropeCenter",
        _ => i == 0 ? "game/ironRopeLeft" : i == n - 1 ? "game/ironRopeRight"
            : i % 2 == 0 ? "game/ironRopeCenter1" : "game/ironRopeCenter2",
    };

    /// <summary>Every plank template of a kind of bridge.</summary>
    public static string[] PlankTemplates(LandPhysicCreate.PlankBridge kind) => kind switch
    {
        LandPhysicCreate.PlankBridge.Wood => new[] { "game/wood" },
        LandPhysicCreate.PlankBridge.Rope => new[] { "game/ropeLeft", "game/ropeCenter", "game/ropeRight" },
        _ => new[] { "game/ironRopeLeft", "game/ironRopeCenter1", "game/ironRopeCenter2", "game/ironRopeRight" },
    };

    /// <summary>The features each generated stage (by index) can meet; stages not listed have none.</summary>
    public static readonly Feature[][] StageFeatures =
    {
        new[] { Feature.WoodBridge, Feature.RopeBridge, Feature.MotorBridge1, Feature.MotorBridge2, Feature.Stones,
                Feature.LeapPlatform, Feature.GravityPlatform, Feature.Trap1, Feature.Trap2 },
        Array.Empty<Feature>(),
        Array.Empty<Feature>(),
        new[] { Feature.WoodBridge, Feature.MotorBridge3, Feature.MotorBridge4, Feature.LeapPlatform, Feature.GravityPlatform,
                Feature.Trap3, Feature.Trap6 },
        new[] { Feature.IronRopeBridge, Feature.MotorBridge1, Feature.MotorBridge2, Feature.MotorBridge5, Feature.LeapPlatform,
                Feature.GravityPlatform, Feature.Trap4, Feature.Trap5 },
    };

    public static IReadOnlyList<Feature> FeaturesOf(int stageIndex)
        => stageIndex >= 0 && stageIndex < StageFeatures.Length ? StageFeatures[stageIndex] : Array.Empty<Feature>();

    /// <summary>The templates a feature places (the stones' rest edge itself is built in code).</summary>
    public static IEnumerable<string> TemplatesOf(Feature f)
    {
        switch (f)
        {
            case Feature.WoodBridge: return PlankTemplates(LandPhysicCreate.PlankBridge.Wood);
            case Feature.RopeBridge: return PlankTemplates(LandPhysicCreate.PlankBridge.Rope);
            case Feature.IronRopeBridge: return PlankTemplates(LandPhysicCreate.PlankBridge.IronRope);
            case >= Feature.MotorBridge1 and <= Feature.MotorBridge5: return new[] { MotorBridges[f - Feature.MotorBridge1 + 1].path };
            case >= Feature.Trap1 and <= Feature.Trap6: return new[] { TrapPaths[f - Feature.Trap1 + 1] };
            case Feature.GravityPlatform: return new[] { GravityPlatformPath };
            case Feature.JumpPlatform: return new[] { SpringPlatformPath };
            case Feature.LeapPlatform: return new[] { LeapPlatformPath };
            case Feature.Stones: return new[] { LandPhysicCreate.StoneTemplatePath };
            default: return Array.Empty<string>();
        }
    }

    private static readonly string[][] StageTemplateCache = new string[StageFeatures.Length][];

    /// <summary>Templates the features of a stage (by index) can place, each once; empty for stages without features.</summary>
    public static IReadOnlyList<string> StageTemplatePaths(int stageIndex)
    {
        if (stageIndex < 0 || stageIndex >= StageFeatures.Length) return Array.Empty<string>();
        var cached = StageTemplateCache[stageIndex];
        if (cached != null) return cached;
        var list = new List<string>();
        foreach (var f in StageFeatures[stageIndex])
            foreach (var p in TemplatesOf(f))
                if (!list.Contains(p)) list.Add(p);
        return StageTemplateCache[stageIndex] = list.ToArray();
    }
}
