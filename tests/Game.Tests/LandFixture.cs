/*
 * Sets up a small world for land tests: a headless host, a scene, a camera and a land object, made
 * either from plain feature templates or from a real stage template. The constructor resets the
 * static state that land code shares, such as the pools and source objects, before it creates the
 * land, and Dispose clears the pools and sources again. In between, MoveCamera and FlyTo drive the
 * view, while bonuses and errors collect what the run reports. LandPoolProbe counts the clones in
 * RM's pools.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A land object and a stand-in orthographic camera (half height 5, 1280 x 720) in an empty scene.</summary>
internal sealed class LandFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameObject camGo;
    public readonly ILandCamera cam;
    /// <summary>
    /// Set just when the fixture is built from a stage template; null otherwise.
    /// </summary>
    public readonly Camera? camera;
    public readonly LandPhysicCreate lpc;
    public readonly EdgeCollider2D edge;
    public readonly List<(int group, int k, int kind, Vector3 pos)> bonuses = new();

    public LandFixture(int stage, int seed = 1, bool start = true) : this(stage, seed, start, fromTemplate: false) { }

    /// <summary>With fromTemplate, the real stage land template under a real main camera.</summary>
    public LandFixture(int stage, int seed, bool start, bool fromTemplate)
    {
        // Subscribed before the host exists, so errors during set-up are collected too. The
        // counters are reset later, after the scene has loaded.
        Log.MessageReceived += OnLog;
        host = new HeadlessHost();
        SceneCatalog.Register("LandTest", static () => new GameObject("root"));
        host.Load("LandTest");
        Log.ResetCounts();
        if (fromTemplate) StageContent.Register();
        else RegisterFeatureTemplates();
        // Seeded before the land is created and stepped, so the same stage and seed draw the same
        // random numbers.
        Random.InitState(seed);
        GD.selectedStageIndex = stage;
        GD.cameraStartX = GD.cameraEndX = GD.cameraEndY = 0;
        LandPhysicCreate.stonePlatform = null;
        LandPhysicCreate.gravityPlatform = null;
        RM.ClearAllOfCatchPool();
        camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        if (fromTemplate)
        {
            camera = camGo.AddComponent<Camera>();
            camera.orthographicSize = 5f;
            cam = new CameraLandView(camera);
            var land = Object.Instantiate(Resources.Load<GameObject>("stage/StageLand" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
            edge = land.GetComponent<EdgeCollider2D>()!;
            lpc = land.GetComponent<LandPhysicCreate>()!;
        }
        else
        {
            cam = new OrthoLandCamera(camGo);
            var land = new GameObject("land") { tag = "Land" };
            edge = land.AddComponent<EdgeCollider2D>();
            lpc = land.AddComponent<LandPhysicCreate>();
            lpc.drawCamera = cam;
        }
        // Hooked up before the first step, so pickups placed during that step are recorded as
        // well.
        lpc.bonusPlaced = (g, k, kind, pos) => bonuses.Add((g, k, kind, pos));
        // With start false, a test can still change the land before its first step.
        if (start) host.Step(1);
    }

    public static readonly string[] PlankPaths =
    {
        "game/wood", "game/ropeLeft", "game/ropeCenter", "game/ropeRight",
        "game/ironRopeLeft", "game/ironRopeCenter1", "game/ironRopeCenter2", "game/ironRopeRight",
    };

    /// <summary>Every test starts from the same feature templates: hinged planks and plain stand-ins for the rest.</summary>
    public static void RegisterFeatureTemplates()
    {
        foreach (var p in PlankPaths)
        {
            bool iron = p.Contains("iron", StringComparison.Ordinal);
            // The widths match the plank spacing that the bridge tests expect: 0.83 for iron, 0.6
            // for wood and 0.56 for rope.
            RegisterPlank(p, iron ? 0.83f : p == "game/wood" ? 0.6f : 0.56f, iron ? 0.41f : 0.3f, rightFirst: false);
        }
        foreach (var p in new[] { "game/bridge2", "game/bridge3", "game/bridge4", "game/bridge5", "game/bridge6",
                                  "game/trap1", "game/trap2", "game/trap3", "game/trap4", "game/trap5", "game/trap6",
                                  "game/gravityPlatform", "game/springPlatform", "game/leapPlatform", "game/stone" })
        {
            var name = p.Substring(5);
            Templates.Register(p, () => new GameObject(name));
        }
    }

    public static void RegisterPlank(string path, float width, float reach, bool rightFirst, Action? onBuild = null)
    {
        var name = path.Substring(5);
        Templates.Register(path, () =>
        {
            // Runs whenever the factory is invoked, not at registration, so a caller can observe
            // each build.
            onBuild?.Invoke();
            var go = new GameObject(name);
            go.AddComponent<Rigidbody2D>().mass = 2f;
            go.AddComponent<BoxCollider2D>().size = new Vector2(width, 0.14f);
            // Joint order is the template's business; the builder tells them apart by anchor.
            foreach (float ax in rightFirst ? new[] { reach, -reach } : new[] { -reach, reach })
            {
                var h = go.AddComponent<HingeJoint2D>();
                h.anchor = new Vector2(ax, 0);
                // Switched off so that the connected anchor stays as the bridge builder sets it
                // and isn't worked out by the engine.
                h.autoConfigureConnectedAnchor = false;
            }
            return go;
        });
    }

    /// <summary>Moves the camera and runs physics steps until the window has followed it.</summary>
    public void MoveCamera(float x, float y = 0f)
    {
        camGo.transform.position = new Vector3(x, y, -10);
        host.Step(2);
    }

    /// <summary>Flies the camera right in steps of dx up to x, as a car would pull it.</summary>
    public void FlyTo(float x, float dx = 5f)
    {
        float from = camGo.transform.position.X;
        // Points on the way redraw directly, without physics steps; MoveCamera makes the last move
        // and steps the host. From 0 to 12 with dx 5 it stops at 5, 10 and 12. A target within dx,
        // or behind, is reached in one move. dx must be above zero, or the loop wouldn't advance.
        for (float p = from + dx; p < x; p += dx)
        {
            camGo.transform.position = new Vector3(p, camGo.transform.position.Y, -10);
            lpc.CheckAndUpdateDraw();
        }
        MoveCamera(x, camGo.transform.position.Y);
    }

    public float LeftX => cam.ScreenToWorldPoint(Vector3.Zero).X;

    public readonly List<string> errors = new();

    private void OnLog(string condition, string stack, LogType type)
    {
        // The cap of 20 keeps an error repeated on each step from filling the list.
        if (type is LogType.Error or LogType.Exception && errors.Count < 20) errors.Add(condition);
    }

    public void Dispose()
    {
        // Unsubscribed first, so messages logged during teardown don't reach the list.
        Log.MessageReceived -= OnLog;
        GD.selectedStageIndex = 0;
        RM.ClearAllOfCatchPool();
        LandPhysicCreate.stonePlatform = null;
        LandPhysicCreate.gravityPlatform = null;
        host.Dispose();
    }
}

internal static class LandPoolProbe
{
    /// <summary>Live clones of a pool that are handed out (used) or free.</summary>
    public static int CountOf(GameObject source, bool used)
    {
        // A source that has no pool yet counts as zero.
        if (!RM.pools.TryGetValue(source, out var pool)) return 0;
        int n = 0;
        // A destroyed clone can still be listed in the pool, so it is skipped.
        foreach (var item in pool.list) if (item.isUsed == used && item.go.IsAlive()) n++;
        return n;
    }
}
