/*
 * Pins down when component hooks run: Awake and OnEnable on activation, Start before the first
 * steps, then FixedUpdate, Update and LateUpdate, with destruction at the end of the frame. The
 * tests step a HeadlessHost, act between frames or from inside an Update through
 * Scripted.onUpdate, and compare the entries that Probe and Scripted add to the shared
 * Probe.Journal. Probe.Take returns those entries and empties the journal, so a Take whose result
 * is ignored discards set-up hooks. The allocation test relies on Counter and FixedCounter, which
 * only count.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Runs a test's code from its Update (and journals the Update like a probe).</summary>
public sealed class Scripted : Behaviour
{
    [NonSerialized] public Action<Scripted>? onUpdate;
    public string id = "";
    protected internal override void Update()
    {
        // Journalled before the callback runs, so the entry stands even if onUpdate throws, and
        // precedes any hooks the callback sets off.
        Probe.Journal.Add(id + ".Update");
        onUpdate?.Invoke(this);
    }
}

public class CoreLifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static journal before every
    /// one.
    /// </summary>
    public CoreLifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void AddComponentOnActiveObjectWakesAtOnceThenStartsBeforeTheFirstSteps()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal([".Awake", ".OnEnable"], Probe.Take());

        host.Step();
        Assert.Equal([".Start", ".FixedUpdate", ".Update", ".LateUpdate"], Probe.Take());
        host.Step();
        Assert.Equal([".FixedUpdate", ".Update", ".LateUpdate"], Probe.Take());
    }

    /// <summary>
    /// With steps of 0.02 s, a 0.05 s frame holds two and carries 0.01 s over; 0.1 s must give all
    /// five, so rounding may not lose one.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2)]   // two steps of 0.02 and a remainder
    [InlineData(0.01f, 0)]   // not a whole step yet: Start still runs first, no FixedUpdate
    [InlineData(0.1f, 5)]
    public void StartRunsBeforeTheFirstFixedUpdateWhateverTheStepCount(float frame, int steps)
    {
        using var host = new HeadlessHost(frame);
        Probe.On(new GameObject("p"), "p");
        Probe.Take();
        host.Step();
        var expected = new List<string> { "p.Start" };
        for (int i = 0; i < steps; i++) expected.Add("p.FixedUpdate");
        expected.Add("p.Update");
        expected.Add("p.LateUpdate");
        Assert.Equal(expected, Probe.Take());
    }

    [Fact]
    public void InactiveObjectsWakeWhenTheyFirstBecomeActiveInTheHierarchy()
    {
        using var host = new HeadlessHost(0.02f);
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var probe = Probe.On(child, "c");
        Assert.Empty(Probe.Take());
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        host.Step();
        Assert.Empty(Probe.Take());

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Probe.Take());
        // Start was held back while the parent was off and comes in the first frame after waking,
        // not at activation.
        host.Step();
        Assert.Equal(["c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate"], Probe.Take());

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Probe.Take());
        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], Probe.Take());   // Awake and Start run once only
        host.Step();
        Assert.Equal(["c.FixedUpdate", "c.Update", "c.LateUpdate"], Probe.Take());
        Assert.True(probe.isActiveAndEnabled);
    }

    [Fact]
    public void ADisabledBehaviourWakesButWaitsForEnableBeforeStartAndUpdates()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("g");
        // Switched off first so that id and enabled can be set before Awake; on an active object
        // AddComponent would run Awake and OnEnable at once.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.id = "p";
        p.enabled = false;
        go.SetActive(true);
        Assert.Equal(["p.Awake"], Probe.Take());
        host.Step(3);
        Assert.Empty(Probe.Take());

        p.enabled = true;
        Assert.Equal(["p.OnEnable"], Probe.Take());
        host.Step();
        Assert.Equal(["p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], Probe.Take());
    }

    [Fact]
    public void AComponentAddedDuringAnotherUpdateStartsNextFrameBeforeItsFirstSteps()
    {
        using var host = new HeadlessHost(0.02f);
        var a = new GameObject("a").AddComponent<Scripted>();
        a.id = "a";
        // onUpdate runs again in the second frame; the flag keeps it from adding another b.
        bool added = false;
        a.onUpdate = _ =>
        {
            if (added) return;
            added = true;
            Probe.On(new GameObject("b"), "b");
        };
        host.Step();
        // Woken at once, but no Start or Update in the frame it was added.
        Assert.Equal(["a.Update", "b.Awake", "b.OnEnable"], Probe.Take());
        host.Step();
        Assert.Equal(["b.Start", "b.FixedUpdate", "a.Update", "b.Update", "b.LateUpdate"], Probe.Take());
    }

    [Fact]
    public void HooksRunInCreationOrderEvenAfterAComponentIsReEnabled()
    {
        using var host = new HeadlessHost(0.02f);
        var first = Probe.On(new GameObject("1"), "1");
        Probe.On(new GameObject("2"), "2");
        Probe.On(new GameObject("3"), "3");
        host.Step();
        Probe.Take();

        first.enabled = false;
        host.Step();
        first.enabled = true;
        Probe.Take();
        host.Step();
        // Component 1 gets its old place back after missing a frame, rather than joining the end
        // of the list.
        Assert.Equal(["1.FixedUpdate", "2.FixedUpdate", "3.FixedUpdate", "1.Update", "2.Update", "3.Update",
            "1.LateUpdate", "2.LateUpdate", "3.LateUpdate"], Probe.Take());
    }

    [Fact]
    public void TogglingComponentsDuringUpdateNeitherRepeatsNorSkipsAnyone()
    {
        using var host = new HeadlessHost(0.02f);
        var a = new GameObject("a").AddComponent<Scripted>(); a.id = "a";
        var b = new GameObject("b").AddComponent<Scripted>(); b.id = "b";
        var c = new GameObject("c").AddComponent<Scripted>(); c.id = "c";
        var d = new GameObject("d").AddComponent<Scripted>(); d.id = "d";
        host.Step();
        Probe.Take();

        // c re-enables a (earlier in the list) and toggles d (later); b disables itself.
        a.enabled = false;
        b.onUpdate = s => s.enabled = false;
        c.onUpdate = _ => { a.enabled = true; d.enabled = false; d.enabled = true; };
        host.Step();
        // The pass has already gone by a's place, so a waits for the next frame. d leaves and
        // returns ahead of the pass and runs once, and b's removing itself must not make the pass
        // skip c.
        Assert.Equal(["b.Update", "c.Update", "d.Update"], Probe.Take());

        b.enabled = true;
        b.onUpdate = null;
        c.onUpdate = null;
        host.Step();
        Assert.Equal(["a.Update", "b.Update", "c.Update", "d.Update"], Probe.Take());
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameChildrenFirstDisableBeforeDestroy()
    {
        using var host = new HeadlessHost(0.02f);
        var parent = new GameObject("p");
        Probe.On(parent, "p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Probe.On(child, "c");
        var killer = new GameObject("k").AddComponent<Scripted>();
        killer.id = "k";
        host.Step();
        Probe.Take();

        // Destroyed from an Update that runs before the victims': they still get this frame's hooks.
        killer.onUpdate = s => { Object.Destroy(parent); Assert.True(parent.IsAlive()); s.onUpdate = null; };
        host.Step();
        // k was created last, so p and c have had their Update when it calls Destroy; of their
        // hooks only LateUpdate still follows, and teardown comes after that, child before parent.
        Assert.Equal(["p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "k.Update", "p.LateUpdate", "c.LateUpdate",
            "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], Probe.Take());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(parent.IsAlive());
        Assert.Null(GameObject.Find("p"));

        host.Step();
        Assert.Equal(["k.Update"], Probe.Take());
    }

    [Fact]
    public void DestroyImmediateAndComponentDestroy()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("g");
        var keep = Probe.On(go, "keep");
        var drop = go.AddComponent<Scripted>();
        drop.id = "drop";
        host.Step();
        Probe.Take();

        Object.Destroy(drop);
        // Destroy only marks the component: GetComponent still finds it, and its Update runs once
        // more, until the frame ends.
        Assert.Same(drop, go.GetComponent<Scripted>());
        host.Step();
        Assert.Null(go.GetComponent<Scripted>());
        Assert.True(drop.IsDestroyed);
        Assert.True(go.IsAlive());
        Assert.Equal(["keep.FixedUpdate", "keep.Update", "drop.Update", "keep.LateUpdate"], Probe.Take());
        host.Step();
        Assert.Equal(["keep.FixedUpdate", "keep.Update", "keep.LateUpdate"], Probe.Take());

        Object.DestroyImmediate(go);
        // DestroyImmediate runs the teardown hooks before it returns, so they are in the journal
        // without a Step.
        Assert.Equal(["keep.OnDisable", "keep.OnDestroy"], Probe.Take());
        Assert.True(keep.IsDestroyed);
        // IsAlive can be called on null because it is an extension method; a null reference counts
        // as not alive.
        Assert.False(((Object?)null).IsAlive());
        host.Step();
        Assert.Empty(Probe.Take());
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("g");
        // Due at 0.25 s of scaled time: two frames reach 0.2, five frames at timeScale 0 add
        // nothing, and the next frame reaches 0.3, when the object goes.
        Object.Destroy(go, 0.25f);
        host.Step(2);
        Assert.True(go.IsAlive());
        Time.timeScale = 0;
        host.Step(5);
        Assert.True(go.IsAlive());
        Time.timeScale = 1;
        host.Step();
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void HookExceptionsAreLoggedAndTheLoopGoesOn()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Scripted>();
        bad.id = "bad";
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        // Created after the throwing component, so its Update is reached only if the loop carries
        // on past the exception.
        Probe.On(new GameObject("after"), "after");
        host.Step();
        Assert.Contains("after.Update", Probe.Take());
        Assert.True(log.Any(LogType.Exception, "boom"));
    }

    [Fact]
    public void SteadyFramesAndPoolStyleReactivationDoNotAllocate()
    {
        using var host = new HeadlessHost(1f / 60f);
        var pooled = new List<GameObject>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("p");
            go.AddComponent<Counter>();
            go.AddComponent<FixedCounter>();
            pooled.Add(go);
        }
        for (int round = 0; round < 3; round++)   // warm-up: lists reach their size
        {
            foreach (var go in pooled) go.SetActive(false);
            host.Step();
            foreach (var go in pooled) go.SetActive(true);
            host.Step(10);
        }

        // The counter covers this thread only and includes whatever the loop itself allocates,
        // hence plain foreach over a List, whose enumerator is a struct.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            foreach (var go in pooled) go.SetActive(false);
            host.Step();
            foreach (var go in pooled) go.SetActive(true);
            host.Step(5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Active frames: 3 warm-up rounds of 10 plus 20 rounds of 5 make 130; the frame stepped
        // while the objects are off adds nothing.
        Assert.True(pooled[0].GetComponent<Counter>()!.updates > 100);
        var fixedCounter = pooled[0].GetComponent<FixedCounter>()!;
        Assert.Equal(23, fixedCounter.disables);   // once per deactivation: 3 warm-up rounds and 20 measured
        // 130 active frames of 1/60 s last about 2.17 s, room for roughly 108 steps of 0.02 s, so
        // 50 is a loose lower bound.
        Assert.True(fixedCounter.steps > 50, $"fixed steps {fixedCounter.steps}");
    }
}

/// <summary>
/// Counts in a field instead of journalling, since building journal strings would allocate and
/// upset the zero-byte check.
/// </summary>
public sealed class Counter : Behaviour
{
    [NonSerialized] public int updates, enables;
    protected internal override void OnEnable() => enables++;
    protected internal override void Update() => updates++;
}

public sealed class FixedCounter : Behaviour
{
    [NonSerialized] public int steps, disables;
    protected internal override void FixedUpdate() => steps++;
    protected internal override void OnDisable() => disables++;
}
