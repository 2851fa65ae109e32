using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A land object and a stand-in orthographic camera (half height 5, 1280 x 720) in an empty scene.</summary>
internal sealed class LandFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameObject camGo;
    public readonly OrthoLandCamera cam;
    public readonly LandPhysicCreate lpc;
    public readonly List<(int group, int k, int kind, Vector3 pos)> bonuses = new();

    public LandFixture(int stage, int seed = 1, bool start = true)
    {
        host = new HeadlessHost();
        SceneCatalog.Register("LandTest", static () => new GameObject("root"));
        host.Load("LandTest");
        Log.ResetCounts();
        Random.InitState(seed);
        GD.selectedStageIndex = stage;
        GD.cameraStartX = GD.cameraEndX = GD.cameraEndY = 0;
        LandPhysicCreate.stonePlatform = null;
        LandPhysicCreate.gravityPlatform = null;
        RM.ClearAllOfCatchPool();
        camGo = new GameObject("Main Camera");
        cam = new OrthoLandCamera(camGo);
        var land = new GameObject("land");
        lpc = land.AddComponent<LandPhysicCreate>();
        lpc.drawCamera = cam;
        lpc.bonusPlaced = (g, k, kind, pos) => bonuses.Add((g, k, kind, pos));
        if (start) host.Step(1);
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
        for (float p = from + dx; p < x; p += dx)
        {
            camGo.transform.position = new Vector3(p, camGo.transform.position.Y, -10);
            lpc.CheckAndUpdateDraw();
        }
        MoveCamera(x, camGo.transform.position.Y);
    }

    public float LeftX => cam.ScreenToWorldPoint(Vector3.Zero).X;

    public void Dispose()
    {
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
        if (!RM.pools.TryGetValue(source, out var pool)) return 0;
        int n = 0;
        foreach (var item in pool.list) if (item.isUsed == used && item.go.IsAlive()) n++;
        return n;
    }
}
