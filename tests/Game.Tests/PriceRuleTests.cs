namespace VantrelRally.Game.Tests;

/// <summary>What each car and stage costs, and in which currency, from the shipped tables.</summary>
public class PriceRuleTests : ConfigTestSupport
{
    public PriceRuleTests() => GD.Load();

    [Theory]
    [InlineData(1, false, 0)]        // the starter jeep is free
    [InlineData(2, false, 6000)]
    [InlineData(8, false, 90000)]
    [InlineData(7, true, 120)]       // diamond cars
    [InlineData(13, true, 1000)]
    public void ACarCostsDiamondsWhenItHasADiamondPriceAndCoinsOtherwise(int id, bool diamonds, int cost)
    {
        var car = CM.GetConfig<ConfigCar>(id)!;
        Assert.Equal((diamonds, cost), (car.IsUseDiamond, car.Cost));
    }

    [Theory]
    [InlineData(1, false, 0)]        // countryside is free
    [InlineData(2, false, 5000)]
    [InlineData(9, false, 140000)]
    [InlineData(6, true, 150)]       // night and space are sold for diamonds
    [InlineData(8, true, 400)]
    public void AStageCostsDiamondsWhenItHasADiamondPriceAndCoinsOtherwise(int id, bool diamonds, int cost)
    {
        var stage = CM.GetConfig<ConfigStage>(id)!;
        Assert.Equal((diamonds, cost), (stage.IsUseDiamond, stage.Cost));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]   // one past the table
    [InlineData(25)]   // past the saved unlock list
    [InlineData(-3)]
    public void AnUnknownCarHasNoUpgradeRecordsRatherThanAFault(int carId)
    {
        Assert.Null(ConfigLevelUp.GetCarLevelAppendConfig(carId));
        Assert.Null(ConfigLevelUp.GetCarLevelUpCurrentConfig(carId));
    }
}
