using BenchmarkDotNet.Attributes;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>One land append from x = 2000 (at least 2,050 units with their pick-ups), as one physics step does it.</summary>
[MemoryDiagnoser]
public class LandAppendBench
{
    private HeadlessHost _host = null!;
    private LandPhysicCreate _lpc = null!;

    [Params(0, 2, 4)]
    public int stage;

    /// <summary>With the pick-ups made ahead in quiet steps, as play does before an append.</summary>
    [Params(false, true)]
    public bool madeAhead;

    [GlobalSetup]
    public void Setup()
    {
        Log.writeToStderr = false;
        _host = new HeadlessHost();
        SceneCatalog.Register("LandBench", static () => new GameObject("root"));
        _host.Load("LandBench");
        GD.selectedStageIndex = stage;
        var land = new GameObject("land");
        _lpc = land.AddComponent<LandPhysicCreate>();
        GameContent.RegisterAll();
        // The real pick-up, so its clones are in the figures.
        _lpc.bonusFactory = Pickups.Factory();
        _lpc.drawCamera = new OrthoLandCamera(new GameObject("cam"));
        _host.Step(1);
        _lpc.landPoints.Capacity = 64 * 1024;
    }

    [IterationSetup]
    public void Reset()
    {
        Random.InitState(7);
        _lpc.landPoints.Clear();
        _lpc.landPoints.Add(new Vector2(-10, 0));
        _lpc.landPoints.Add(new Vector2(3, 0));
        _lpc.landPoints.Add(new Vector2(2000, 0));
        _lpc.lastBonusX = 2000;
        _lpc.bonusPartId = 10;
        _lpc.landPartId = 500;
        _lpc.diff = 2f;
        // Enough for one append from 2000; what an iteration leaves over is kept for the next.
        if (madeAhead) _lpc.MakeFreshBonus(Math.Max(0, 320 - _lpc.freshBonusCount));
    }

    [Benchmark]
    public float AppendFrom2000()
    {
        _lpc.AppendLandPoints();
        return _lpc.landPoints[^1].X;
    }

    private readonly List<GameObject> _roots = new();

    [IterationCleanup]
    public void Cleanup()
    {
        // Drop the pick-up clones of the iteration; the land object stays.
        SceneManager.GetActiveScene().GetRootGameObjects(_roots);
        foreach (var go in _roots) if (go.name == "bonus") Object.DestroyImmediate(go);
    }

    [GlobalCleanup]
    public void Done() => _host.Dispose();
}
