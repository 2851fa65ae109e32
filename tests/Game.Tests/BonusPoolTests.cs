using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Pick-ups given back to their land's pool when taken or left behind, and placed again as new.</summary>
public class BonusPoolTests : RunFixture
{
    private IBonusFactory _factory = null!;

    /// <summary>Places a pick-up the way the land does: a waiting one if the pool has it, else a clone.</summary>
    private BonusItem Place(BonusType kind, Vector3 at, GameObject? followed)
    {
        var go = _factory.Reuse() ?? Object.Instantiate(_factory.template!);
        _factory.Setup(go, followed, (int)kind);
        go.transform.position = at;
        return go.GetComponent<BonusItem>()!;
    }

    private void CarOnFlatLand()
    {
        Pickups.Register();
        _factory = Pickups.Factory();
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(20);
    }

    /// <summary>What a player sees and touches of a pick-up, and its own state.</summary>
    private static string StateOf(BonusItem item)
    {
        var sr = item.GetComponent<SpriteRenderer>()!;
        var cc = item.GetComponent<CircleCollider2D>()!;
        return string.Join(" | ", item.gameObject.activeSelf, item.gameObject.activeInHierarchy, item.transform.parent?.name ?? "root",
            item.transform.position, item.transform.localScale, item.transform.rotation, sr.enabled, sr.sprite?.name, sr.color, sr.isVisible,
            cc.enabled, cc.isTrigger, cc.radius, item.isTrigged, item.bonusType, item.player?.name, item.isHasAddToOilCache,
            OilHintUpdater.oilList.Contains(item));
    }

    /// <summary>What taking a pick-up of this kind pays, as (coins, diamonds, fuel filled).</summary>
    private static (int coins, int diamonds, bool fuel) Paid(BonusType kind) => kind switch
    {
        BonusType.BTOil => (0, 0, true),
        BonusType.BTDiamond => (0, 1, false),
        BonusType.BTCoin5 => (5, 0, false),
        BonusType.BTCoin50 => (50, 0, false),
        BonusType.BTCoin100 => (100, 0, false),
        BonusType.BTCoin200 => (200, 0, false),
        BonusType.BTCoin500 => (500, 0, false),
        _ => (20, 0, false),
    };

    /// <summary>Puts the pick-up on the car, steps past its pop, and checks it paid its kind exactly once.</summary>
    private void TakeOnce(BonusItem item, BonusType kind)
    {
        int coins = GD.coin.IntValue(), diamonds = GD.diamond.IntValue();
        GD.oil = 1f;
        item.transform.position = car.transform.position;
        // The pop takes 0.3 s; the car stays on the spot long after, touching it all along. A car at
        // rest falls asleep, and a sleeping body meets nothing new: in a run the car is moving.
        for (int i = 0; i < 60; i++)
        {
            body.WakeUp();
            host.Step(1);
        }
        var (c, d, fuel) = Paid(kind);
        Assert.Equal(coins + c, GD.coin.IntValue());
        Assert.Equal(diamonds + d, GD.diamond.IntValue());
        Assert.Equal(fuel ? GD.oilMax : 1f, GD.oil, 3);
        Assert.True(item.IsAlive());
        Assert.False(item.gameObject.activeSelf);   // back in the pool, waiting
    }

    [Theory]
    [InlineData(BonusType.BTCoin500, BonusType.BTOil)]
    [InlineData(BonusType.BTOil, BonusType.BTDiamond)]
    [InlineData(BonusType.BTDiamond, BonusType.BTCoin5)]
    [InlineData(BonusType.BTCoin20, BonusType.BTCoin20)]
    [InlineData(BonusType.BTCoin5, BonusType.BTCoin50)]
    [InlineData(BonusType.BTCoin50, BonusType.BTCoin100)]
    [InlineData(BonusType.BTCoin100, BonusType.BTCoin200)]
    [InlineData(BonusType.BTCoin200, BonusType.BTCoin500)]
    public void ATakenPickUpComesBackAsAFreshOneOfItsNewKindAndIsTakenOnceMore(BonusType first, BonusType then)
    {
        CarOnFlatLand();
        new GameObject("Hint").AddComponent<OilHintUpdater>();
        var item = Place(first, car.transform.position + new Vector3(8, 0, 0), car);
        host.Step(2);
        TakeOnce(item, first);
        Assert.Equal(1, ((BonusPool)_factory).freeCount);

        // Far ahead, beside a fresh clone of the same kind: the two must not differ but for where they stand.
        var reused = Place(then, new Vector3(car.transform.position.X + 40, 1f, 0), car);
        Assert.Same(item, reused);
        Assert.Equal(0, ((BonusPool)_factory).freeCount);
        var fresh = Place(then, new Vector3(car.transform.position.X + 40, 1f, 0), car);
        Assert.NotSame(item, fresh);
        Assert.Equal(2, ((BonusPool)_factory).kept);
        Assert.Equal(StateOf(fresh), StateOf(reused));   // as placed, before any frame
        host.Step(2);
        Assert.Equal(StateOf(fresh), StateOf(reused));
        Assert.False(reused.GetComponent<SpriteRenderer>()!.enabled);   // drawn and touched only once near

        // Near the car both switch on alike.
        reused.transform.position = fresh.transform.position = new Vector3(car.transform.position.X + 10, 1f, 0);
        host.Step(2);
        Assert.Equal(StateOf(fresh), StateOf(reused));
        Assert.True(reused.GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(reused.GetComponent<CircleCollider2D>()!.enabled);

        Object.Destroy(fresh.gameObject);
        host.Step(1);
        TakeOnce(reused, then);
        Assert.Equal(1, ((BonusPool)_factory).kept);
        Assert.Empty(Errors);
    }

    [Fact]
    public void APickUpLeftBehindGoesBackToThePoolAndOffTheFuelHint()
    {
        Pickups.Register();
        _factory = Pickups.Factory();
        new GameObject("Hint").AddComponent<OilHintUpdater>();
        var reference = new GameObject("Camera");
        var can = Place(BonusType.BTOil, new Vector3(10, 0, 0), reference);
        host.Step(2);
        Assert.Contains(can, OilHintUpdater.oilList);
        Assert.True(can.GetComponent<CircleCollider2D>()!.enabled);

        reference.transform.position = new Vector3(41, 0, 0);
        host.Step(2);
        Assert.True(can.IsAlive());
        Assert.False(can.gameObject.activeSelf);
        Assert.DoesNotContain(can, OilHintUpdater.oilList);
        Assert.Equal(1, ((BonusPool)_factory).freeCount);

        // A coin now: it never joins the hint, though it was a fuel can before.
        var coin = Place(BonusType.BTCoin20, new Vector3(45, 0, 0), reference);
        Assert.Same(can, coin);
        host.Step(2);
        Assert.DoesNotContain(coin, OilHintUpdater.oilList);
        Assert.True(coin.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void APickUpLeftBehindInItsPopComesBackWithoutIt()
    {
        CarOnFlatLand();
        var coin = Place(BonusType.BTCoin20, car.transform.position, car);
        body.WakeUp();
        Assert.True(host.StepUntil(() => coin.isTrigged, 10));
        // What it measures from jumps far ahead before the pop is over (a respawn, a camera cut).
        var ahead = new GameObject("Ahead");
        ahead.transform.position = car.transform.position + new Vector3(100, 0, 0);
        coin.player = ahead;
        host.Step(1);
        Assert.False(coin.gameObject.activeSelf);

        var again = Place(BonusType.BTCoin50, ahead.transform.position + new Vector3(40, 0, 0), ahead);
        Assert.Same(coin, again);
        host.StepSeconds(1f);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(1f, again.GetComponent<SpriteRenderer>()!.color.a);
        Assert.Equal(0, ((BonusPool)_factory).freeCount);
    }

    [Fact]
    public void AWaitingPickUpThatIsDestroyedIsNeitherCountedNorHandedOut()
    {
        Pickups.Register();
        _factory = Pickups.Factory();
        var reference = new GameObject("Camera");
        var a = Place(BonusType.BTCoin20, new Vector3(5, 0, 0), reference);
        var b = Place(BonusType.BTCoin20, new Vector3(6, 0, 0), reference);
        reference.transform.position = new Vector3(100, 0, 0);
        host.Step(1);
        var pool = (BonusPool)_factory;
        Assert.Equal((2, 2), (pool.kept, pool.freeCount));
        Object.Destroy(a.gameObject);
        host.Step(1);
        Assert.Equal((1, 1), (pool.kept, pool.freeCount));
        Assert.Same(b.gameObject, _factory.Reuse());
        Assert.Null(_factory.Reuse());
    }

    [Fact]
    public void EachLandGetsItsOwnPool()
    {
        GameContent.RegisterAll();
        var template = Resources.Load<GameObject>(RunPaths.Land(1))!;
        var one = Object.Instantiate(template).GetComponent<LandPhysicCreate>()!;
        var two = Object.Instantiate(template).GetComponent<LandPhysicCreate>()!;
        Assert.IsType<BonusPool>(one.bonusFactory);
        Assert.NotSame(one.bonusFactory, two.bonusFactory);
        Assert.NotSame(template.GetComponent<LandPhysicCreate>()!.bonusFactory, one.bonusFactory);
        Assert.Same(Resources.Load<GameObject>(Pickups.BonusPath), one.bonusFactory!.template);
    }

    /// <summary>The pick-up factory as it was before the pool: a clone for every pick-up, destroyed when done.</summary>
    private sealed class CloneEveryTime(GameObject? template) : IBonusFactory
    {
        public GameObject? template { get; } = template;

        public void Setup(GameObject clone, GameObject? followed, int kind)
        {
            var item = clone.GetComponent<BonusItem>()!;
            item.player = followed;
            item.SetBonusType((BonusType)kind);
        }
    }

    /// <summary>
    /// Two minutes of gas on the countryside from a clean start (as its own test would have it: a run
    /// after another in the same engine differs): the report's run figures, the car's place among them.
    /// </summary>
    private static string GasRun(bool pooled, out int reused)
    {
        using var t = new BonusPoolTests();
        return t.DriveGasRun(pooled, out reused);
    }

    private string DriveGasRun(bool pooled, out int reused)
    {
        LoadRun(0, 1, 1, setUp: pooled ? null : () =>
        {
            int picid = CM.GetConfig<ConfigStage>(1)!.picid;
            Templates.Register(RunPaths.Land(picid), () =>
            {
                var land = StageContent.BuildLand(picid);
                land.GetComponent<LandPhysicCreate>()!.bonusFactory = new CloneEveryTime(Resources.Load<GameObject>(Pickups.BonusPath));
                return land;
            });
        });
        var pool = RunBuilder.lastLand!.bonusFactory as BonusPool;
        Assert.Equal(pooled, pool != null);
        host.Press(Key.Right);
        host.StepSeconds(120f);
        host.Release(Key.Right);
        reused = pool?.reusedCount ?? 0;
        Assert.Empty(Errors);
        return System.Text.Json.JsonSerializer.Serialize(RunReport.current!.Figures());
    }

    [Fact]
    public void ALongRunWithReusedPickUpsCollectsWhatFreshClonesWould()
    {
        var fresh = GasRun(pooled: false, out _);
        var pooled = GasRun(pooled: true, out int reused);
        Assert.Equal(fresh, pooled);
        Assert.True(reused > 20, $"only {reused} pick-ups were reused: {pooled}");
    }

    [Fact]
    public void OverALongFlightAPickUpIsClonedOnlyWhenNoneWaits()
    {
        using var f = new LandFixture(1, 3, start: false);
        Pickups.Register();
        f.lpc.bonusFactory = Pickups.Factory();
        var pool = (BonusPool)f.lpc.bonusFactory;
        f.host.Step(1);
        int placed = 0, cloned = 0;
        for (float x = 1; x < 3500; x += 4f)
        {
            int kept = pool.kept, waiting = pool.freeCount, before = f.bonuses.Count;
            f.camGo.transform.position = new Vector3(x, 0, -10);
            f.host.Step(1);
            int now = f.bonuses.Count - before;
            placed += now;
            // Placing comes before the frame gives any back: every waiting one is used before a clone.
            Assert.Equal(Math.Max(0, now - waiting), pool.kept - kept);
            cloned += pool.kept - kept;
        }
        Assert.True(placed > 400, $"{placed} placed");
        Assert.Equal(cloned, pool.kept);
        // Each append places as much land as lies behind it, so about half of all are in use at once.
        Assert.True(pool.kept < placed * 0.7, $"{pool.kept} clones for {placed} pick-ups");
        Assert.True(pool.reusedCount == placed - cloned, $"{pool.reusedCount} reused of {placed}, {cloned} cloned");
    }
}
