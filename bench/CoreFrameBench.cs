/*
 * Benchmarks two engine paths on a headless host: one frame over a thousand components, and one
 * instantiation and destruction of a small object tree. Each benchmark class builds its objects in
 * a global setup, which keeps that work out of the timing, and disposes its host in the cleanup.
 */
using BenchmarkDotNet.Attributes;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

public sealed class BenchUpdater : Behaviour
{
    [NonSerialized] public float acc;
    protected internal override void Update() => acc += Time.deltaTime;
}

public sealed class BenchFixed : Behaviour
{
    [NonSerialized] public float acc;
    protected internal override void FixedUpdate() => acc += Time.fixedDeltaTime;
}

/// <summary>
/// Overrides neither callback, so it stands for components that a frame has no call to make on.
/// </summary>
public sealed class BenchIdle : Behaviour
{
    public int value;
}

/// <summary>One headless frame over 1,000 active components: 500 with Update, 250 with FixedUpdate, 250 with neither.</summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.writeToStderr = false;
        _host = new HeadlessHost();
        SceneCatalog.Register("CoreFrameBench", static () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("c");
                // Even i gives the 500 updaters. Of the odd ones, remainder 1 by 4 gives 250 fixed
                // and remainder 3 gives 250 idle.
                if (i % 2 == 0) go.AddComponent<BenchUpdater>();
                else if (i % 4 == 1) go.AddComponent<BenchFixed>();
                else go.AddComponent<BenchIdle>();
            }
        });
        _host.Load("CoreFrameBench");
        _host.Step(120);   // Starts done, lists settled
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>1/60 s frames: a 0.02 s fixed step runs in five frames of six.</summary>
    [Benchmark]
    public void Frame() => EngineLoop.RunFrame(1f / 60f);
}

/// <summary>Instantiate (and tear down) a 20-object template with components that refer inside and outside it.</summary>
[MemoryDiagnoser]
public class CoreInstantiateBench
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;

    public sealed class Part : Behaviour
    {
        public int id;
        public float speed = 1.5f;
        public Transform? next;
        public GameObject? owner;
        public Part[] neighbours = [];
        public List<Transform> points = new();
        protected internal override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.writeToStderr = false;
        _host = new HeadlessHost();
        var outside = new GameObject("outside");
        _template = Templates.Build(() =>
        {
            var root = new GameObject("root");
            var parts = new List<Part>();
            var parent = root.transform;
            for (int i = 0; i < 19; i++)
            {
                var go = new GameObject("part" + i);
                // Parts 0, 4, 8, 12 and 16 hang from the root and the others from the part before
                // them, which makes chains up to four deep.
                go.transform.SetParent(i % 4 == 0 ? root.transform : parent, false);
                go.transform.localPosition = new Vector3(i, 0, 0);
                parent = go.transform;
                var p = go.AddComponent<Part>();
                p.id = i;
                p.owner = outside;
                parts.Add(p);
            }
            for (int i = 0; i < parts.Count; i++)
            {
                parts[i].next = parts[(i + 1) % parts.Count].transform;
                // The ring closes at both ends: part 0 gets 18 and 1, part 18 gets 17 and 0. The
                // literals 18 and 19 have to follow the loop count above.
                parts[i].neighbours = [parts[(i + 18) % 19], parts[(i + 1) % 19]];
                parts[i].points.Add(root.transform);
                parts[i].points.Add(parts[i].transform);
            }
            return root;
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Instantiate20()
    {
        // The clone is destroyed inside the measured call, so clones do not pile up between calls.
        var clone = Object.Instantiate(_template);
        Object.DestroyImmediate(clone);
    }
}
