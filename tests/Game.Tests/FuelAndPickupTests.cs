using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class FuelAndPickupTests : RunFixture
{
    private OilUpdater FuelBar(out GameObject sign)
    {
        var canvas = UiKit.Canvas("RunCanvas", 0).transform;
        var bar = UiKit.Image("FuelBar", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 30), null);
        var oil = bar.gameObject.AddComponent<OilUpdater>();
        sign = UiKit.Rect("FuelLowSign", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(40, 40));
        oil.fuelLowSign = sign;
        return oil;
    }

    [Fact]
    public void TheTankEmptiesInSixtySecondsWithTheSignFromTwentyUnits()
    {
        var oil = FuelBar(out var sign);
        GD.oil = GD.oilMax = 100f;
        OilUpdater.useSpeed = 1.6666666f;
        host.StepSeconds(47f);
        Assert.False(sign.activeSelf);
        host.StepSeconds(2f);
        Assert.True(sign.activeSelf);
        Assert.False(GD.isGameOver);
        host.StepSeconds(11.2f);
        Assert.True(GD.isGameOver);
        Assert.True(oil.isOverDelayCall);
        // The (missing) end dialog is due 2 s later; the run simply stays over.
        host.StepSeconds(2.1f);
        Assert.False(oil.isOverDelayCall);
        Assert.True(GD.isGameOver);
    }

    [Fact]
    public void APausedGameDrainsNothing()
    {
        FuelBar(out _);
        GD.oil = GD.oilMax = 100f;
        OilUpdater.useSpeed = 1.6666666f;
        host.Step(1);
        Time.timeScale = 0f;
        float before = GD.oil;
        host.StepSeconds(5f);
        Assert.Equal(before, GD.oil);
    }

    private BonusItem Pickup(BonusType type, Vector3 at)
    {
        Pickups.Register();
        var item = Object.Instantiate(Resources.Load<GameObject>(Pickups.BonusPath)!).GetComponent<BonusItem>()!;
        item.transform.position = at;
        item.SetBonusType(type);
        item.player = car;
        return item;
    }

    [Theory]
    [InlineData(BonusType.BTCoin5, 5)]
    [InlineData(BonusType.BTCoin50, 50)]
    [InlineData(BonusType.BTCoin500, 500)]
    [InlineData((BonusType)42, 20)]
    public void ACoinIsPaidOnceEvenWhenTwoCarCollidersTouchIt(BonusType type, int coins)
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(20);
        int before = GD.coin.IntValue();
        // Big enough to cover the hull and both wheels at once.
        var item = Pickup(type, car.transform.position);
        item.GetComponent<CircleCollider2D>()!.radius = 2f;
        host.Step(3);
        Assert.True(item.isTrigged);
        Assert.Equal(before + coins, GD.coin.IntValue());
        Assert.Equal(coins, GD.coinInGame);
        host.StepSeconds(0.5f);
        Assert.False(item.IsAlive());
    }

    [Fact]
    public void AFuelCanRefillsTheTankAndACrashedRunCollectsNothing()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(20);
        GD.oil = 5f;
        var can = Pickup(BonusType.BTOil, car.transform.position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.Equal(GD.oilMax, GD.oil);

        GD.isGameOver = true;
        int before = GD.diamond.IntValue();
        var gem = Pickup(BonusType.BTDiamond, car.transform.position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.False(gem.isTrigged);
        Assert.Equal(before, GD.diamond.IntValue());
        Assert.True(can.isTrigged);
    }

    [Fact]
    public void FarItemsSwitchOffAndItemsFarBehindAreRemoved()
    {
        var reference = new GameObject("Camera");
        var near = Pickup(BonusType.BTCoin20, new Vector3(10, 0, 0));
        var far = Pickup(BonusType.BTCoin20, new Vector3(20, 0, 0));
        near.player = far.player = reference;
        host.Step(2);
        Assert.True(near.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(far.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(far.GetComponent<CircleCollider2D>()!.enabled);
        reference.transform.position = new Vector3(41, 0, 0);
        host.Step(2);
        Assert.False(near.IsAlive());
        Assert.True(far.IsAlive());
    }

    [Fact]
    public void FuelCansAreListedOnceInOrderOfX()
    {
        new GameObject("Hint").AddComponent<OilHintUpdater>();
        var b = Pickup(BonusType.BTOil, new Vector3(30, 0, 0));
        var a = Pickup(BonusType.BTOil, new Vector3(10, 0, 0));
        Assert.True(OilHintUpdater.CheckAddToOilList(b));
        Assert.True(OilHintUpdater.CheckAddToOilList(a));
        Assert.False(OilHintUpdater.CheckAddToOilList(a));
        Assert.False(OilHintUpdater.CheckAddToOilList(null));
        Assert.Equal(new[] { a, b }, OilHintUpdater.oilList);
        // A new run's hint starts from an empty list.
        new GameObject("NextRunHint").AddComponent<OilHintUpdater>();
        Assert.Empty(OilHintUpdater.oilList);
    }
}
