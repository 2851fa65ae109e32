using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Stage land and background templates for the nine picture ids, and the land's camera hook-up.</summary>
public static class StageContent
{
    public const int StageCount = Course.StageCount;

    /// <summary>Far and near layer settings per stage: parallax factor and the layer's bottom below the camera.</summary>
    private static readonly (float farMult, float farBottom, float nearMult, float nearBottom)[] Layers =
    {
        (0.02f, -3.6f, 0.06f, -4.6f), // meadow
        (0.02f, -3.6f, 0.07f, -4.8f), // forest
        (0.02f, -3.2f, 0.06f, -4.4f), // city
        (0.03f, -3.6f, 0.08f, -4.8f), // cave
        (0.01f, -3.4f, 0.05f, -4.8f), // beach
        (0.02f, -3.6f, 0.06f, -4.6f), // night
        (0.02f, -3.6f, 0.06f, -4.4f), // circus
        (0.005f, -2.0f, 0.05f, -4.8f), // space
        (0.02f, -3.4f, 0.06f, -4.6f), // snow
    };

    public static void Register()
    {
        LandCameras.provider ??= static () => Camera.main is { } c ? new CameraLandView(c) : null;
        CourseRun.landBuilder = BuildPieceLand;
        for (int n = 1; n <= StageCount; n++)
        {
            string s = n.ToString(CultureInfo.InvariantCulture);
            SpriteImport.Configure("stage/bgFar" + s, Vector2.Zero);
            SpriteImport.Configure("stage/bgNear" + s, Vector2.Zero);
            SpriteImport.Configure("stage/sky" + s, new Vector2(0.5f, 0.5f), wrapMode: TextureWrapMode.Repeat);
        }
        for (int picid = 0; picid < StageCount; picid++)
        {
            int id = picid;
            Templates.Register(RunPaths.Land(id), () => BuildLand(id));
            Templates.Register(RunPaths.Background(id), () => BuildBackground(id));
        }
        TerrainContent.Register();
        StageDrive.Register();
    }

    /// <summary>
    /// Grip of the generated ground. Wheels mix it with their own friction (geometric mean), so the
    /// starter jeep's tyres (1.0) hold about 0.77 and the crawler's belts (1.8) about 1.04: enough to
    /// climb the common slopes under power, while the steepest walls still need momentum.
    /// </summary>
    public const float LandFriction = 0.6f;

    /// <summary>Where the generated land begins: its first point lies this far behind the start line.</summary>
    public const float LandStartX = -10f;

    public static readonly PhysicsMaterial2D LandSurface = new("land") { friction = LandFriction, bounciness = 0f };

    /// <summary>
    /// Each stage's ground, by picture id (meadow, forest, city, cave, beach, night, circus, space, snow):
    /// the city's tarmac bites, the cave's wet rock and the beach's soft sand give a little, the circus
    /// boards a little more, and snow is slippery (the jeep's tyres hold about 0.55 there, 0.77 on grass).
    /// </summary>
    private static readonly float[] GroundFriction =
    {
        LandFriction, LandFriction, 0.75f, 0.5f, 0.45f, LandFriction, 0.65f, LandFriction, 0.3f,
    };

    private static readonly PhysicsMaterial2D[] StageSurfaces = BuildStageSurfaces();

    private static PhysicsMaterial2D[] BuildStageSurfaces()
    {
        var list = new PhysicsMaterial2D[GroundFriction.Length];
        for (int i = 0; i < list.Length; i++)
            list[i] = GroundFriction[i] == LandFriction ? LandSurface
                : new PhysicsMaterial2D("land" + i.ToString(CultureInfo.InvariantCulture)) { friction = GroundFriction[i], bounciness = 0f };
        return list;
    }

    /// <summary>The ground of the stage with picture id <paramref name="picid"/>; the common grass for an unknown id.</summary>
    public static PhysicsMaterial2D LandSurfaceOf(int picid) => picid >= 0 && picid < StageSurfaces.Length ? StageSurfaces[picid] : LandSurface;

    /// <summary>The grip of the stage's ground (picture id), as the wheels meet it.</summary>
    public static float LandFrictionOf(int picid) => LandSurfaceOf(picid).friction;

    /// <summary>The stage's land: hand-built pieces where the stage has them, generated land otherwise.</summary>
    public static GameObject BuildLand(int picid)
        => StagePieceData.IsHandBuilt(picid) ? BuildHandBuiltLand(picid) : BuildGeneratedLand(picid);

    /// <summary>
    /// Hand-built land: one child per piece file with its edge, its drawing and its revive points,
    /// and the objects, pick-ups and zones placed on it; the root hands the run camera the revive points.
    /// </summary>
    public static GameObject BuildHandBuiltLand(int picid) => BuildPieceLand(StagePieceData.LoadStage(picid), picid);

    /// <summary>Land of hand-built pieces (a stage's own, or a course's) in the look and ground of picture id <paramref name="picid"/>.</summary>
    public static GameObject BuildPieceLand(IEnumerable<StagePieceData> pieces, int picid)
    {
        var root = new GameObject("StageLand" + picid.ToString(CultureInfo.InvariantCulture));
        root.AddComponent<StageLandRevivePoints>();
        var bonus = Resources.Load<GameObject>(Pickups.BonusPath);
        GameObject? previous = null;
        foreach (var data in pieces)
        {
            var piece = new GameObject(System.IO.Path.GetFileName(data.name)) { tag = "Land" };
            piece.transform.SetParent(root.transform, false);
            piece.transform.localPosition = new Vector3(data.position, 0f);
            var edge = piece.AddComponent<EdgeCollider2D>();
            edge.sharedMaterial = LandSurfaceOf(picid);
            edge.SetPoints(data.points);
            piece.AddComponent<MeshFilter>();
            piece.AddComponent<MeshRenderer>();
            var draw = piece.AddComponent<LandLevelDraw>();
            draw.isUpSide = data.isUpSide;
            draw.fillTextureUnits = 2.56f;
            var revive = piece.AddComponent<LandLevelRevivePoints>();
            revive.revivePoints.AddRange(data.revivePoints);
            var debug = piece.AddComponent<DebugEdgeDraw>();
            piece.AddComponent<LineDrawPointWidth>();
            if (!data.isUpSide)
            {
                debug.lastLandLevel = previous;
                if (previous != null) previous.GetComponent<DebugEdgeDraw>()!.nextLandLevel = piece;
                previous = piece;
            }

            foreach (var (path, at) in data.objects)
            {
                var template = Resources.Load<GameObject>(path);
                if (template == null) { Log.Error(data.name + ": no template '" + path + "'"); continue; }
                var go = Object.Instantiate(template, piece.transform);
                go.transform.localPosition = new Vector3(at, 0f);
            }
            foreach (var (kind, count, at) in data.planks)
                LandPhysicCreate.HangPlanks(piece.transform, kind, count, at);
            foreach (var (kind, at) in data.bonuses)
            {
                if (bonus == null) break;
                var go = Object.Instantiate(bonus, piece.transform);
                go.transform.localPosition = new Vector3(at, 0f);
                go.GetComponent<BonusItem>()?.SetBonusType(kind);
            }
            foreach (var (min, max, win) in data.zones)
            {
                var zone = new GameObject(win ? "winZone" : "deadZone");
                zone.transform.SetParent(piece.transform, false);
                zone.transform.localPosition = new Vector3((min + max) * 0.5f, 0f);
                var box = zone.AddComponent<BoxCollider2D>();
                box.size = max - min;
                box.isTrigger = true;
                zone.AddComponent<DeadZone>().isWinZone = win;
                if (win) FinishGate(zone, max.Y - min.Y);
            }
        }
        return root;
    }

    /// <summary>The finish: a chequered banner between two posts over the win zone.</summary>
    private static void FinishGate(GameObject zone, float height)
    {
        SpriteImport.Configure("stage/finish_gate", new Vector2(0.5f, 0f));
        var gate = new GameObject("finishGate");
        gate.transform.SetParent(zone.transform, false);
        gate.transform.localPosition = new Vector3(0f, -height * 0.5f + 1f, 0.5f);
        gate.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("stage/finish_gate");
    }

    /// <summary>The generated land: generator and edge at the origin, meshes on a child that follows the camera.</summary>
    public static GameObject BuildGeneratedLand(int picid)
    {
        var root = new GameObject("StageLand" + picid.ToString(CultureInfo.InvariantCulture)) { tag = "Land" };
        root.AddComponent<EdgeCollider2D>().sharedMaterial = LandSurfaceOf(picid);
        var lpc = root.AddComponent<LandPhysicCreate>();
        lpc.bonusFactory = Pickups.Factory();

        var drawGo = new GameObject("landDraw");
        drawGo.transform.SetParent(root.transform, false);
        drawGo.AddComponent<MeshFilter>();
        drawGo.AddComponent<MeshRenderer>();
        var draw = drawGo.AddComponent<LandDraw>();
        draw.LPC = lpc;
        draw.fillTextureUnits = 2.56f;
        lpc.landDraw = draw;

        // The grass or rim strip sits nearest; the deep soil band of the first stage between it and the fill.
        Strip(drawGo.transform, "landUp", -0.5f, null);
        Strip(drawGo.transform, "landOn", -0.3f, Resources.Load<Material>("stage/landOn1"));
        RunOutcomeContent.AddStartBarrier(root.transform, LandStartX);
        return root;
    }

    private static GameObject Strip(Transform parent, string name, float z, Material? material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        if (material != null) r.material = material;
        return go;
    }

    /// <summary>Sky quad plus a far and a near layer, each three copies wide so the wrap never shows an edge.</summary>
    public static GameObject BuildBackground(int picid)
    {
        string n = (picid + 1).ToString(CultureInfo.InvariantCulture);
        var root = new GameObject("BG_" + picid.ToString(CultureInfo.InvariantCulture));

        var sky = new GameObject("sky");
        sky.transform.SetParent(root.transform, false);
        sky.transform.localPosition = new Vector3(0, 0, 3);
        sky.AddComponent<MeshFilter>();
        sky.AddComponent<MeshRenderer>().material = Resources.Load<Material>("stage/sky" + n);
        var bgm = sky.AddComponent<BGMeshRender>();
        bgm.mult = 0.004f;
        bgm.coverName = "far";   // the far hills hide the sky's lower part

        var (fm, fb, nm, nb) = Layers[picid];
        Layer(root.transform, "far", "stage/bgFar" + n, fm, fb, 2f);
        Layer(root.transform, "near", "stage/bgNear" + n, nm, nb, 1f);
        return root;
    }

    private static void Layer(Transform parent, string name, string sprite, float mult, float bottom, float z)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, bottom, z);
        var move = go.AddComponent<BGSpriteMove>();
        move.mult = mult;
        move.width = 25.64f;
        var art = Resources.Load<Sprite>(sprite);
        for (int i = -1; i <= 1; i++)
        {
            var copy = new GameObject(name + i.ToString(CultureInfo.InvariantCulture));
            copy.transform.SetParent(go.transform, false);
            copy.transform.localPosition = new Vector3(i * 25.64f, 0, 0);
            copy.AddComponent<SpriteRenderer>().sprite = art;
        }
    }
}
