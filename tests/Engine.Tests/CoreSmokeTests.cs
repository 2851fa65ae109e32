/*
 * Checks the order of component hooks through creation, stepping, cloning and destruction of a
 * small parent and child pair. Recorder appends each hook to one static list, which the test
 * clears before each stage so that it compares only that stage's calls.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string id = "";
    public Recorder? other;
    protected internal override void Awake() => Calls.Add(id + ".Awake");
    protected internal override void OnEnable() => Calls.Add(id + ".OnEnable");
    protected internal override void Start() => Calls.Add(id + ".Start");
    protected internal override void FixedUpdate() => Calls.Add(id + ".FixedUpdate");
    protected internal override void Update() => Calls.Add(id + ".Update");
    protected internal override void OnDisable() => Calls.Add(id + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(id + ".OnDestroy");
}

[Collection("engine")]
public class CoreSmokeTests
{
    [Fact]
    public void LifecycleAndCloneWork()
    {
        using var host = new HeadlessHost(0.02f);
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.id = "a";
        // AddComponent runs both hooks before it returns, when id is still empty, so the entries
        // carry no prefix.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update" }, Recorder.Calls);

        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var cr = child.AddComponent<Recorder>();
        cr.id = "c"; cr.other = r;
        r.other = cr;
        Recorder.Calls.Clear();
        var clone = Object.Instantiate(go);
        var cloneR = clone.GetComponent<Recorder>()!;
        Assert.NotSame(r, cloneR);
        // References within the cloned tree must point at the copies, not at the source objects.
        Assert.Same(clone.transform.GetChild(0).GetComponent<Recorder>(), cloneR.other);
        Assert.Same(r, clone.transform.GetChild(0).GetComponent<Recorder>()!.other == cloneR ? r : null);
        // The clones already hold their copied ids in Awake, and the parent finishes both hooks
        // before the child starts.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        Object.Destroy(clone);
        // Destroy only marks the object; it goes during the next step.
        Assert.True(clone.IsAlive());
        host.Step();
        Assert.False(clone.IsAlive());
        Assert.Contains("c.OnDestroy", Recorder.Calls);
        Assert.True(Recorder.Calls.IndexOf("c.OnDestroy") < Recorder.Calls.LastIndexOf("a.OnDisable"));
    }
}
