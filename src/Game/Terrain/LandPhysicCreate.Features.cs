using VantrelRally.Engine;

namespace VantrelRally;

// Terrain features: fixed-shape land parts with the objects that belong to them.
public partial class LandPhysicCreate
{
    public enum PlankBridge { Wood, Rope, IronRope }

    /// <summary>Template path of plank i of an n-plank bridge.</summary>
    public static string PlankTemplatePath(PlankBridge kind, int i, int n) => FeatureFacts.PlankTemplatePath(kind, i, n);

    private int PlankCount(PlankBridgeFacts f) => landRandom.Range(f.minPlanks, f.maxPlanks + 1);

    public List<Vector2> CustomEdgeWoodBrige(Vector2 offPos)
        => PlankBridgePart(offPos, PlankBridge.Wood, PlankCount(FeatureFacts.Wood), nameof(CustomEdgeWoodBrige));

    public List<Vector2> CustomEdgeRopeBrige(Vector2 offPos)
        => PlankBridgePart(offPos, PlankBridge.Rope, PlankCount(FeatureFacts.Rope), nameof(CustomEdgeRopeBrige));

    public List<Vector2> CustomEdgeIronRopeBrige(Vector2 offPos)
    {
        int a = PlankCount(FeatureFacts.IronRope);
        // An odd count keeps the centre planks alternating symmetrically.
        int n = a % 2 == 0 ? a + 1 : a;
        return PlankBridgePart(offPos, PlankBridge.IronRope, n, nameof(CustomEdgeIronRopeBrige));
    }

    private List<Vector2> PlankBridgePart(Vector2 offPos, PlankBridge kind, int n, string feature)
    {
        var facts = FeatureFacts.Planks(kind);
        float w = facts.width, lineBelow = facts.lineBelow, reach = facts.reach;
        float x = offPos.X, y = offPos.Y, l = n * w;
        var list = NewPart();
        list.Add(new Vector2(x + 1f, y));
        list.Add(new Vector2(x + 2f, y - 4f));
        list.Add(new Vector2(x + l, y - 4f));
        list.Add(new Vector2(x + 1f + l, y));
        list.Add(new Vector2(x + 2f + l, y));
        lastFeature = feature;

        Rigidbody2D? previous = null;
        for (int i = 0; i < n; i++)
        {
            var template = LoadTemplate(PlankTemplatePath(kind, i, n));
            if (template == null) { previous = null; continue; }
            var centre = new Vector2(x + 1f + w / 2f + i * w, y - lineBelow);
            var plank = Object.Instantiate(template, new Vector3(centre.X, centre.Y, 0f), 0f);
            JoinPlank(plank, i, n, previous, centre, reach);
            previous = plank.GetComponent<Rigidbody2D>();
        }
        return list;
    }

    /// <summary>
    /// A plank bridge placed by hand on a land piece: <paramref name="count"/> planks hung from the rim
    /// at <paramref name="rim"/> (the piece's frame) to the right, hinged to each other and to both rims.
    /// </summary>
    public static void HangPlanks(Transform piece, PlankBridge kind, int count, Vector2 rim)
    {
        var facts = FeatureFacts.Planks(kind);
        var origin = new Vector2(piece.position.X, piece.position.Y);
        Rigidbody2D? previous = null;
        for (int i = 0; i < count; i++)
        {
            var template = LoadTemplate(PlankTemplatePath(kind, i, count));
            if (template == null) { previous = null; continue; }
            var local = new Vector2(rim.X + facts.width / 2f + i * facts.width, rim.Y - facts.lineBelow);
            var world = origin + local;
            var plank = Object.Instantiate(template, new Vector3(world.X, world.Y, 0f), 0f, piece);
            JoinPlank(plank, i, count, previous, origin + local, facts.reach);
            previous = plank.GetComponent<Rigidbody2D>();
        }
    }

    [ThreadStatic] private static List<HingeJoint2D>? _hinges;

    /// <summary>Hinges plank i to the one before it, and the first and last planks to fixed points on the rims.</summary>
    private static void JoinPlank(GameObject plank, int i, int n, Rigidbody2D? previous, Vector2 centre, float reach)
    {
        var hinges = _hinges ??= new List<HingeJoint2D>(2);
        plank.GetComponents(hinges);
        if (hinges.Count < 2)
        {
            Log.Error($"LandPhysicCreate: plank '{plank.name}' needs two hinge joints, has {hinges.Count}");
            return;
        }
        var left = hinges[0].anchor.X < 0f ? hinges[0] : hinges[1];
        var right = ReferenceEquals(left, hinges[0]) ? hinges[1] : hinges[0];
        hinges.Clear();
        if (i == 0 || previous == null)
        {
            left.connectedBody = null;
            left.connectedAnchor = new Vector2(centre.X - reach, centre.Y);
        }
        else
        {
            left.connectedBody = previous;
            left.connectedAnchor = new Vector2(reach, 0f);
        }
        if (i == n - 1)
        {
            right.connectedBody = null;
            right.connectedAnchor = new Vector2(centre.X + reach, centre.Y);
        }
        else Object.DestroyImmediate(right);
    }

    public List<Vector2> CustomEdgeMotorBridge1(Vector2 offPos) => MotorBridge(offPos, 1, nameof(CustomEdgeMotorBridge1));
    public List<Vector2> CustomEdgeMotorBridge2(Vector2 offPos) => MotorBridge(offPos, 2, nameof(CustomEdgeMotorBridge2));
    public List<Vector2> CustomEdgeMotorBridge3(Vector2 offPos) => MotorBridge(offPos, 3, nameof(CustomEdgeMotorBridge3));
    public List<Vector2> CustomEdgeMotorBridge4(Vector2 offPos) => MotorBridge(offPos, 4, nameof(CustomEdgeMotorBridge4));
    public List<Vector2> CustomEdgeMotorBridge5(Vector2 offPos) => MotorBridge(offPos, 5, nameof(CustomEdgeMotorBridge5));

    private List<Vector2> MotorBridge(Vector2 offPos, int bridge, string feature)
    {
        var (path, span) = FeatureFacts.MotorBridges[bridge];
        float x = offPos.X, y = offPos.Y;
        var list = NewPart();
        list.Add(new Vector2(x + 2f, y));
        list.Add(new Vector2(x + 3f, y - 5f));
        list.Add(new Vector2(x + 1f + span, y - 5f));
        list.Add(new Vector2(x + 2f + span, y));
        list.Add(new Vector2(x + 4f + span, y));
        lastFeature = feature;
        PlacePooled(LoadTemplate(path), new Vector3(x + 2f, y, 0f));
        return list;
    }

    public List<Vector2> CustomEdgeTrap(Vector2 offPos, int id)
    {
        var list = NewPart();
        list.Add(new Vector2(offPos.X + 6f, offPos.Y));
        lastFeature = nameof(CustomEdgeTrap) + id;
        var path = FeatureFacts.TrapPath(id);
        if (path != null) PlacePooled(LoadTemplate(path), new Vector3(offPos.X + 3f, offPos.Y, 0f));
        else Log.Error($"CustomEdgeTrap: no trap {id}; the stretch stays plain");
        return list;
    }

    public List<Vector2> CustomEdgeGravityPlatform(Vector2 offPos)
    {
        float x = offPos.X, y = offPos.Y;
        var list = NewPart();
        list.Add(new Vector2(x + 3f, y));
        list.Add(new Vector2(x + 4f, y - 5f));
        list.Add(new Vector2(x + 6f, y - 5f));
        list.Add(new Vector2(x + 7f, y));
        list.Add(new Vector2(x + 10f, y));
        lastFeature = nameof(CustomEdgeGravityPlatform);
        if (!gravityPlatform.IsAlive()) gravityPlatform = LoadTemplate(FeatureFacts.GravityPlatformPath);
        PlacePooled(gravityPlatform, new Vector3(x + 5f, y, 0f));
        return list;
    }

    public List<Vector2> CustomEdgeJumpPlatform(Vector2 offPos)
        => PadPart(offPos, FeatureFacts.SpringPlatformPath, 2f, nameof(CustomEdgeJumpPlatform));

    public List<Vector2> CustomEdgeLeapPlatform(Vector2 offPos)
        => PadPart(offPos, FeatureFacts.LeapPlatformPath, 1f, nameof(CustomEdgeLeapPlatform));

    /// <summary>A flat 4-unit stretch with a pooled pad standing <paramref name="padX"/> into it.</summary>
    private List<Vector2> PadPart(Vector2 offPos, string template, float padX, string feature)
    {
        var list = NewPart();
        list.Add(new Vector2(offPos.X + 4f, offPos.Y));
        lastFeature = feature;
        PlacePooled(LoadTemplate(template), new Vector3(offPos.X + padX, offPos.Y, 0f));
        return list;
    }

    public const string StoneTemplatePath = "game/stone";
    /// <summary>Radius of a stone as the template builds it.</summary>
    public const float TerrainStoneRadius = 0.3f;
    private static readonly float[] StoneOffsets = { 1.45f, 2.55f };

    public List<Vector2> CustomEdgeStones(Vector2 offPos)
    {
        float x = offPos.X, y = offPos.Y;
        var list = NewPart();
        list.Add(new Vector2(x + 1f, y));
        list.Add(new Vector2(x + 3f, y));
        lastFeature = nameof(CustomEdgeStones);

        if (!stonePlatform.IsAlive())
        {
            var src = new GameObject("tmpPlatform") { layer = 13 };
            src.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-1, 0), new Vector2(1, 0) });
            src.AddComponent<DisposeChecker>().poolSourceGO = src;
            stonePlatform = src;
        }
        var source = stonePlatform!;
        if (!RM.IsCatchThePoolOfGameObject(source)) RM.CreateGameObjectInstancePool(source, 3, null);
        var clone = RM.GetCopyFromPool(source);
        // A clone's self reference is remapped to the clone; point it back at the pool's source.
        var checker = clone.GetComponent<DisposeChecker>() ?? clone.AddComponent<DisposeChecker>();
        checker.poolSourceGO = source;
        clone.transform.position = new Vector3(x + 2f, y, 0f);

        // The stones the rest edge is for: it holds them far ahead, where the land's collider window
        // has not come yet; they stay for the run and remove themselves once passed.
        var stone = LoadTemplate(StoneTemplatePath);
        if (stone != null)
            for (int i = 0; i < StoneOffsets.Length; i++)
                Object.Instantiate(stone, new Vector3(x + StoneOffsets[i], y + TerrainStoneRadius + 0.01f, 0f), 0f);
        return list;
    }

    /// <summary>Templates the features of a stage (by index) can place; empty for stages without features.</summary>
    internal static IReadOnlyList<string> FeatureTemplatePaths(int stageIndex) => FeatureFacts.StageTemplatePaths(stageIndex);

    /// <summary>
    /// Builds the stage's feature templates before the first append: a first build loads and
    /// rasterises art, milliseconds that would otherwise land in the step of a big append.
    /// </summary>
    internal static void WarmFeatureTemplates(int stageIndex)
    {
        // Unregistered paths stay unbuilt here; placing one still warns at that time.
        foreach (var path in FeatureTemplatePaths(stageIndex))
            if (Templates.Contains(path)) Templates.Get(path);
    }

    /// <summary>Receives every template path a feature asks for; null in play.</summary>
    internal static Action<string>? templateRequested;

    private static GameObject? LoadTemplate(string path)
    {
        templateRequested?.Invoke(path);
        var t = Resources.Load<GameObject>(path);
        if (t == null) Log.Warning($"LandPhysicCreate: template '{path}' missing; feature drawn without it");
        return t;
    }

    private static void PlacePooled(GameObject? template, Vector3 position)
    {
        if (template == null) return;
        var go = RM.GetCopyFromPool_AutoCreateCatchPool(template);
        go.transform.position = position;
        // A reused clone already carries its checker.
        var checker = go.GetComponent<DisposeChecker>() ?? go.AddComponent<DisposeChecker>();
        checker.poolSourceGO = template;
    }
}
