/*
 * Checks what Object.Instantiate makes of a hierarchy: references to its own parts must point at
 * the clone's counterparts, references to outside objects stay, and arrays, lists and nested data
 * become separate copies. BuildTemplate wires an active hierarchy for the field and pose tests,
 * while the wake-order tests use Templates.Build, whose objects run no hooks until they are
 * cloned. Hook calls are read from the static Probe.Journal, which Probe.Take empties. PeerChecker
 * and Spawner look at a clone, or make one, from inside Awake.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>
/// Nested data of a reference type: the clone must receive its own instance, and target inside it
/// must be remapped as well.
/// </summary>
[Serializable]
public sealed class Waypoint
{
    public float speed;
    public Transform? target;
}

/// <summary>
/// Value-type counterpart of Waypoint, so that remapping has to reach a reference stored inside a
/// struct field.
/// </summary>
[Serializable]
public struct Slot
{
    public int count;
    public GameObject? item;
}

public sealed class Wiring : Behaviour
{
    public int number;
    public string label = "";
    public GameObject? self;
    public Transform? sibling;
    public Wiring? peer;
    public GameObject? outside;
    public Transform[] array = [];
    public List<Wiring?> list = new();
    public Waypoint waypoint = new();
    public Slot slot;
    public int[] numbers = [];
    /// <summary>
    /// The clone must hold a different dictionary; the tests check that a key added to it does not
    /// reach the template, and leave open whether existing entries carry over.
    /// </summary>
    public Dictionary<string, int> cache = new();
    /// <summary>
    /// Left out of the copy by NonSerialized: the template's 99 must read 0 in the clone.
    /// </summary>
    [NonSerialized] public int runtime;
    [NonSerialized] public List<int> runtimeList = new();
}

public class CoreCloneTests
{
    public CoreCloneTests() => Probe.Journal.Clear();

    /// <summary>
    /// Nests grand (switched off) under child under root and keeps outside apart, so a test can
    /// tell remapped references from kept ones. Callers create the HeadlessHost first.
    /// </summary>
    private static (GameObject root, Wiring rootWiring, Wiring childWiring, GameObject outside) BuildTemplate()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root") { tag = "Player", layer = 5 };
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(2, 3, 0);
        var grand = new GameObject("grand");
        grand.transform.SetParent(child.transform);
        grand.SetActive(false);

        var rw = root.AddComponent<Wiring>();
        var cw = child.AddComponent<Wiring>();
        rw.number = 7;
        rw.label = "seven";
        rw.self = root;
        rw.sibling = child.transform;
        rw.peer = cw;
        rw.outside = outside;
        rw.array = [root.transform, grand.transform, outside.transform];
        // Holds a forward reference, a reference to the owner itself and a null, so the copy has
        // to keep order and empty slots.
        rw.list = [cw, rw, null];
        rw.waypoint = new Waypoint { speed = 2.5f, target = grand.transform };
        rw.slot = new Slot { count = 3, item = child };
        rw.numbers = [1, 2, 3];
        rw.cache["k"] = 1;
        rw.runtime = 99;
        rw.runtimeList.Add(5);
        // Closes a cycle with rw.peer: whichever Wiring is copied first refers to one copied
        // later, so remapping cannot rely on copy order.
        cw.peer = rw;
        cw.outside = outside;
        return (root, rw, cw, outside);
    }

    [Fact]
    public void InsideReferencesAreRemappedOutsideOnesKeptInFieldsArraysListsAndData()
    {
        using var host = new HeadlessHost();
        var (root, rw, cw, outside) = BuildTemplate();

        var clone = Object.Instantiate(root);
        var w = clone.GetComponent<Wiring>()!;
        var child = clone.transform.Find("child")!;
        var grand = clone.transform.Find("child/grand")!;
        var childWiring = child.GetComponent<Wiring>()!;

        Assert.NotSame(rw, w);
        Assert.Same(clone, w.self);
        Assert.Same(child, w.sibling);
        Assert.Same(childWiring, w.peer);
        Assert.Same(w, childWiring.peer);
        Assert.Same(outside, w.outside);
        Assert.Same(outside, childWiring.outside);

        Assert.NotSame(rw.array, w.array);
        Assert.Equal(new[] { clone.transform, grand, outside.transform }, w.array);
        Assert.NotSame(rw.list, w.list);
        Assert.Equal(new Wiring?[] { childWiring, w, null }, w.list);
        Assert.NotSame(rw.waypoint, w.waypoint);
        Assert.Equal(2.5f, w.waypoint.speed);
        Assert.Same(grand, w.waypoint.target);
        Assert.Equal(3, w.slot.count);
        Assert.Same(child.gameObject, w.slot.item);
        Assert.Equal([1, 2, 3], w.numbers);
        Assert.NotSame(rw.numbers, w.numbers);

        // The template is untouched.
        Assert.Same(cw, rw.peer);
        Assert.Same(root.transform, rw.array[0]);
    }

    [Fact]
    public void RuntimeStateAndLibraryContainersAreNotSharedWithTheTemplate()
    {
        using var host = new HeadlessHost();
        var (root, rw, _, _) = BuildTemplate();
        var w = Object.Instantiate(root).GetComponent<Wiring>()!;

        Assert.Equal(0, w.runtime);
        Assert.Empty(w.runtimeList);
        Assert.NotSame(rw.cache, w.cache);
        w.cache["x"] = 2;
        Assert.False(rw.cache.ContainsKey("x"));
        Assert.Equal(7, w.number);
        Assert.Equal("seven", w.label);
    }

    [Fact]
    public void CloneKeepsNamesTagsLayersActiveStateAndPose()
    {
        using var host = new HeadlessHost();
        var (root, _, _, _) = BuildTemplate();
        var parent = new GameObject("holder");
        parent.transform.position = new Vector3(100, 0, 0);
        var clone = Object.Instantiate(root, parent.transform);

        Assert.Equal("root", clone.name);
        Assert.Equal("Player", clone.tag);
        Assert.Equal(5, clone.layer);
        Assert.Same(parent.transform, clone.transform.parent);
        var child = clone.transform.Find("child")!;
        // The clone keeps its local pose under the new parent: holder at x = 100 plus the child's
        // local (2, 3, 0) gives (102, 3, 0).
        Assert.Equal(new Vector3(102, 3, 0), child.position);
        var grand = clone.transform.Find("child/grand")!.gameObject;
        Assert.False(grand.activeSelf);
        Assert.False(grand.activeInHierarchy);
        Assert.True(clone.activeInHierarchy);
        Assert.Same(SceneManager.GetActiveScene(), clone.scene);
    }

    [Fact]
    public void ClonesWakeAfterTheWholeCopyIsInPlaceInCreationOrder()
    {
        using var host = new HeadlessHost();
        var template = Templates.Build(() =>
        {
            var r = new GameObject("t");
            var c = new GameObject("tc");
            c.transform.SetParent(r.transform);
            r.AddComponent<Probe>().id = "root";
            c.AddComponent<Probe>().id = "child";
            r.AddComponent<PeerChecker>();
            return r;
        });
        Assert.Empty(Probe.Take());   // templates never wake

        var clone = Object.Instantiate(template);
        // Awake and OnEnable run as a pair for one component before the next wakes, following
        // creation order. PeerChecker wakes too but writes nothing to the journal.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], Probe.Take());
        Assert.True(clone.GetComponent<PeerChecker>()!.sawChildProbe);
    }

    [Fact]
    public void AClonePlacedUnderAnInactiveParentWakesWhenTheParentDoes()
    {
        using var host = new HeadlessHost();
        Probe.Journal.Clear();
        var template = Templates.Build(static () =>
        {
            var t = new GameObject("t");
            t.AddComponent<Probe>().id = "t";
            return t;
        });
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var clone = Object.Instantiate(template, holder.transform);
        Assert.Empty(Probe.Take());
        Assert.False(clone.activeInHierarchy);
        Assert.DoesNotContain(clone, SceneManager.GetActiveScene().GetRootGameObjects());
        holder.SetActive(true);
        Assert.Equal(["t.Awake", "t.OnEnable"], Probe.Take());
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheMatchingCloneComponent()
    {
        using var host = new HeadlessHost();
        var (_, _, cw, _) = BuildTemplate();
        // Passing a component clones the GameObject it sits on, without that object's parent, and
        // returns the component at the matching place in the clone.
        var cloneChild = Object.Instantiate(cw);
        Assert.NotSame(cw, cloneChild);
        Assert.Equal("child", cloneChild.gameObject.name);
        Assert.Null(cloneChild.transform.parent);   // the clone's root is the component's own object
        Assert.Same(cw.outside, cloneChild.outside);
    }
}

/// <summary>Checks in Awake that the rest of the clone already exists.</summary>
public sealed class PeerChecker : Behaviour
{
    [NonSerialized] public bool sawChildProbe;
    /// <summary>
    /// The null-conditional call turns a missing child into false instead of a throw inside Awake.
    /// </summary>
    protected internal override void Awake() => sawChildProbe = transform.Find("tc")?.GetComponent<Probe>() != null;
}

/// <summary>Instantiates a template from its Awake and checks the clone is awake when Instantiate returns.</summary>
public sealed class Spawner : Behaviour
{
    /// <summary>
    /// Has to be set before a scene with a Spawner is loaded, because Awake clones it straight
    /// away.
    /// </summary>
    [NonSerialized] public static GameObject? template;
    [NonSerialized] public bool cloneAwakeOnReturn;
    public string id = "";
    protected internal override void Awake()
    {
        Probe.Journal.Add(id + ".Awake begin");
        var clone = Object.Instantiate(template!);
        // Searches the whole journal, so an entry left by an earlier Spawner counts as well; the
        // test therefore reads the flag from s1, the first to wake.
        cloneAwakeOnReturn = Probe.Journal.Contains("spawned.Awake");
        Probe.Journal.Add(id + ".Awake end");
    }
    protected internal override void OnEnable() => Probe.Journal.Add(id + ".OnEnable");
}

public class CoreNestedCloneTests
{
    [Fact]
    public void AnAwakeThatInstantiatesGetsAWokenCloneAndKeepsItsOwnHookOrder()
    {
        using var host = new HeadlessHost();
        Probe.Journal.Clear();
        Spawner.template = Templates.Build(static () =>
        {
            var t = new GameObject("spawned");
            t.AddComponent<Probe>().id = "spawned";
            return t;
        });
        SceneCatalog.Register("SpawnScene", static () =>
        {
            // The ids are assigned after AddComponent returns, so the expected names depend on the
            // scene's objects waking only once this function has finished.
            new GameObject("s1").AddComponent<Spawner>().id = "s1";
            new GameObject("s2").AddComponent<Spawner>().id = "s2";
        });
        host.Load("SpawnScene");
        // The nested clone wakes completely inside s1's Awake, yet s1.OnEnable still waits for
        // that Awake to end and s2 is not woken early by the nested call.
        Assert.Equal(["s1.Awake begin", "spawned.Awake", "spawned.OnEnable", "s1.Awake end", "s1.OnEnable",
            "s2.Awake begin", "spawned.Awake", "spawned.OnEnable", "s2.Awake end", "s2.OnEnable"], Probe.Take());
        Assert.True(GameObject.Find("s1")!.GetComponent<Spawner>()!.cloneAwakeOnReturn);
    }
}
