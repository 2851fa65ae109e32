/*
 * Checks the object pools that RM keeps per template: handing out, taking back, growing, clearing
 * and recovering from destroyed clones. The pools live in a static dictionary keyed by the
 * template object, and each entry pairs a clone with an in-use flag. A test builds a template,
 * creates a pool directly or through the auto-creating getter, and then reads the entries to see
 * what changed. Error messages from the log are collected, because a wrong return is reported
 * there and by a false result, not by an exception.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose run around every
/// one of them.
/// </summary>
public class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public PoolTests()
    {
        // The pools are static and outlive a test, so leftovers from an earlier one have to go
        // before this one counts entries.
        RM.pools.Clear();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static too: a handler left on it would keep this instance alive and go on
        // collecting other tests' errors.
        Log.MessageReceived -= OnLog;
        RM.pools.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Warnings and plain messages are ignored, so an empty list means no errors rather than no
    /// output.
    /// </summary>
    private void OnLog(string msg, string _, LogType type) { if (type == LogType.Error) _errors.Add(msg); }

    private static GameObject Template(string name, bool active = true)
    {
        var t = Templates.Build(() => new GameObject(name));
        t.SetActive(active);
        return t;
    }

    [Fact]
    public void HandsOutInitialClonesThenGrowsThenReusesTheFirst()
    {
        var tpl = Template("Stone");
        var inits = new List<GameObject>();
        // The callback receives the new clone and its template, and the list it fills records the
        // order of creation.
        RM.CreateGameObjectInstancePool(tpl, 2, (go, src) => { Assert.Same(tpl, src); inits.Add(go); });
        var pool = RM.pools[tpl];
        Assert.Equal(2, inits.Count);
        Assert.All(pool.list, i => { Assert.False(i.isUsed); Assert.False(i.go.activeSelf); });

        var a = RM.GetCopyFromPool(tpl);
        var b = RM.GetCopyFromPool(tpl);
        Assert.Equal(new[] { inits[0], inits[1] }, new[] { a, b });
        // Both clones are out, so this request adds one. The callback runs for it as well, which
        // is why the count goes from 2 to 3.
        var c = RM.GetCopyFromPool(tpl);
        Assert.Equal(3, inits.Count);
        Assert.Same(inits[2], c);
        Assert.All(new[] { a, b, c }, g => Assert.True(g.activeSelf));

        foreach (var g in new[] { a, b, c }) Assert.True(RM.ReturnCopyOfPool(tpl, g));
        Assert.All(pool.list, i => { Assert.False(i.isUsed); Assert.False(i.go.activeSelf); });
        // With all three back, the search starts again at the first entry, and the pool stays at
        // three.
        Assert.Same(a, RM.GetCopyFromPool(tpl));
        Assert.Equal(3, pool.list.Count);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(0, 1)]   // the destroyed clone was the first free one: the second is handed out
    [InlineData(1, 0)]
    public void DestroyedCloneIsDroppedOnTheNextRequest(int destroyIndex, int expectIndex)
    {
        var tpl = Template("Coin");
        RM.CreateGameObjectInstancePool(tpl, 2, null);
        var clones = RM.pools[tpl].list.Select(i => i.go).ToArray();
        // Destroyed at once, behind the pool's back, so the entry stays in the list until the next
        // request.
        Object.DestroyImmediate(clones[destroyIndex]);
        Assert.Same(clones[expectIndex], RM.GetCopyFromPool(tpl));
        // In the second case the clone handed out comes before the destroyed one, yet a single
        // entry is left: the request drops dead entries over the whole list, not just up to the
        // first free one.
        Assert.Single(RM.pools[tpl].list);
        var fresh = RM.GetCopyFromPool(tpl);   // none free: one new clone
        Assert.DoesNotContain(fresh, clones);
        Assert.Equal(2, RM.pools[tpl].list.Count);
    }

    [Fact]
    public void CreatingAgainKeepsTheExistingPool()
    {
        var tpl = Template("Bridge");
        RM.CheckNotThenCreateGameObjectInstancePool(tpl, 3, null);
        var pool = RM.pools[tpl];
        int calls = 0;
        // Neither the size of 7 nor the callback has any effect on an existing pool, so the count
        // stays at 3 and no call is made.
        RM.CreateGameObjectInstancePool(tpl, 7, (_, _) => calls++);
        Assert.Same(pool, RM.pools[tpl]);
        Assert.Equal(3, pool.list.Count);
        Assert.Equal(0, calls);
        Assert.True(RM.IsCatchThePoolOfGameObject(tpl));
    }

    [Fact]
    public void CloneOfInactiveTemplateIsHandedOutActive()
    {
        var tpl = Template("Text", active: false);
        var a = RM.GetCopyFromPool_AutoCreateCatchPool(tpl);
        // Nothing is returned between the three requests, so they need three separate entries.
        RM.GetCopyFromPool(tpl);
        var grown = RM.GetCopyFromPool(tpl);
        Assert.Equal(3, RM.pools[tpl].list.Count);
        Assert.True(a.activeSelf);
        Assert.True(grown.activeSelf);
        Assert.True(grown.activeInHierarchy);
        // The clone carries the template's plain name, without a suffix.
        Assert.Equal("Text", grown.name);
    }

    [Fact]
    public void ClearingUnusedKeepsOnlyClonesInUse()
    {
        var tpl = Template("Box");
        RM.CreateGameObjectInstancePool(tpl, 4, null);
        var clones = RM.pools[tpl].list.Select(i => i.go).ToArray();
        var used = Enumerable.Range(0, 3).Select(_ => RM.GetCopyFromPool(tpl)).ToArray();
        RM.ReturnCopyOfPool(tpl, used[0]);
        RM.ReturnCopyOfPool(tpl, used[1]);   // entries: free, free, in use, free
        RM.ClearUnusedPoolItemOfList(tpl);
        var left = Assert.Single(RM.pools[tpl].list);
        Assert.Same(clones[2], left.go);
        Assert.True(left.isUsed);
        // Destruction may wait for the end of a frame, so a step runs before the clones are
        // examined.
        _host.Step();
        Assert.Equal(new[] { true, true, false, true }, clones.Select(c => c.IsDestroyed));
    }

    [Fact]
    public void ClearAllDestroysEveryCloneAndCanRemoveThePool()
    {
        var t1 = Template("A");
        var t2 = Template("B");
        var inUse = RM.GetCopyFromPool_AutoCreateCatchPool(t1);
        RM.GetCopyFromPool_AutoCreateCatchPool(t2);
        // With false the pool stays registered with an empty list; clones still in use are
        // destroyed as well.
        RM.ClearListInCatchPool(t1, false);
        Assert.Empty(RM.pools[t1].list);
        _host.Step();
        Assert.True(inUse.IsDestroyed);
        RM.ClearAndRemoveListInCatchPool(t1);
        Assert.False(RM.IsCatchThePoolOfGameObject(t1));
        // The second pool was left alone until here, so this call has something to remove.
        RM.ClearAllOfCatchPool();
        Assert.Empty(RM.pools);
    }

    [Fact]
    public void ForeignOrTwiceReturnedCloneLogsAnErrorAndChangesNothing()
    {
        var tpl = Template("Stone");
        var c = RM.GetCopyFromPool_AutoCreateCatchPool(tpl);
        var stranger = new GameObject("Stranger");
        // The pool refuses an object it did not make and does not deactivate it.
        Assert.False(RM.ReturnCopyOfPool(tpl, stranger));
        Assert.True(stranger.activeSelf);
        Assert.True(RM.ReturnCopyOfPool(tpl, c));
        // The entry is already marked free, so a second return finds no match in use and fails
        // like a stranger's.
        Assert.False(RM.ReturnCopyOfPool(tpl, c));
        Assert.Equal(new[]
        {
            "Return Item to Pool.Buy not found the PoolItem that is this one. GO:Stranger (GameObject) of SourceGameObject[Stone]:Stone (GameObject)",
            "Return Item to Pool.Buy not found the PoolItem that is this one. GO:Stone (GameObject) of SourceGameObject[Stone]:Stone (GameObject)",
        }, _errors);
        Assert.All(RM.pools[tpl].list, i => Assert.False(i.isUsed));
    }

    public static readonly TheoryData<string> PoolRequired = new()
    {
        "GetCopyFromPool", "ReturnCopyOfPool", "ClearListInCatchPool", "ClearUnusedPoolItemOfList",
    };

    [Theory]
    [MemberData(nameof(PoolRequired))]
    public void OperationsWithoutAPoolRaise(string op)
    {
        var tpl = Template("Ghost");
        // The calls are wrapped in lambdas so that they run inside Assert.Throws; the last arm
        // stands for ClearUnusedPoolItemOfList.
        Action call = op switch
        {
            "GetCopyFromPool" => () => RM.GetCopyFromPool(tpl),
            "ReturnCopyOfPool" => () => RM.ReturnCopyOfPool(tpl, new GameObject("x")),
            "ClearListInCatchPool" => () => RM.ClearListInCatchPool(tpl, true),
            _ => () => RM.ClearUnusedPoolItemOfList(tpl),
        };
        var ex = Assert.Throws<InvalidOperationException>(call);
        Assert.Equal("No pool created of GameObject[Ghost]:Ghost (GameObject)", ex.Message);
        // A failed operation must not leave an empty pool behind.
        Assert.False(RM.IsCatchThePoolOfGameObject(tpl));
    }

    [Fact]
    public void SceneChangeDestroysClonesAndThePoolRefills()
    {
        SceneCatalog.Register("PoolA", static () => new GameObject("a"));
        var tpl = Template("Fuel");
        RM.CreateGameObjectInstancePool(tpl, 2, null);
        _host.Load("PoolA");
        // Loading the scene destroyed both pooled clones but not the template. This request drops
        // the two dead entries and makes one new clone, hence the single entry.
        var c = RM.GetCopyFromPool(tpl);
        Assert.True(c.activeInHierarchy);
        Assert.Single(RM.pools[tpl].list);
        Assert.False(tpl.IsDestroyed);
    }

    [Fact]
    public void DestroyerDestroysItsTarget()
    {
        var target = new GameObject("Fx");
        var d = new GameObject("Anim").AddComponent<DestoryGameObject>();
        d.target = target;
        // The target goes, while the component that gave the order survives on its own object.
        d.DestoryCall();
        _host.Step();
        Assert.True(target.IsDestroyed);
        Assert.False(d.IsDestroyed);
    }
}
