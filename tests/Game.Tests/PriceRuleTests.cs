using System.Globalization;

namespace VantrelRally.Game.Tests;

/// <summary>What each car and stage costs, and in which currency: the rule on one-row tables, then every shipped row through it.</summary>
public class PriceRuleTests : ConfigTestSupport
{
    public PriceRuleTests() => GD.Load();

    private const string CarHeader = "carid\tshowid\tcoin金币解锁\tdiamond解锁\tairgravity空气重力\tlandgravity地面重力\tspeed引擎速率"
        + "\tspeedAppend\toil油量\twheel轮胎摩擦力\tbounciness弹力\tcoldtime加速冷却时间\tairRotation\ttips描述\n";
    private const string CarValues = "\t1\t2\t1500\t290\t100\t1\t0.1\t10\t100\tA car\n";
    private const string StageHeader = "id\tcoin解锁金币\tdiamond解锁钻石\tgravity重力\tpicid\tshowid\n";

    // id, coin price, diamond price: the currency and the amount a player pays.
    [Theory]
    [InlineData(0, 0, false, 0)]          // free
    [InlineData(6000, 0, false, 6000)]
    [InlineData(0, 120, true, 120)]
    [InlineData(5000, 80, true, 80)]      // a diamond price makes it a diamond car whatever the coins say
    public void ACarCostsDiamondsWhenItHasADiamondPriceAndCoinsOtherwise(int coins, int diamonds, bool byDiamonds, int cost)
    {
        LoadFixture<ConfigCar>("config/car", CarHeader + $"1\t1\t{coins}\t{diamonds}" + CarValues);
        var car = CM.GetConfig<ConfigCar>(1)!;
        Assert.Equal((byDiamonds, cost), (car.IsUseDiamond, car.Cost));
    }

    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(5000, 0, false, 5000)]
    [InlineData(0, 150, true, 150)]
    [InlineData(9000, 400, true, 400)]
    public void AStageCostsDiamondsWhenItHasADiamondPriceAndCoinsOtherwise(int coins, int diamonds, bool byDiamonds, int cost)
    {
        LoadFixture<ConfigStage>("config/stage", StageHeader + $"1\t{coins}\t{diamonds}\t9.8\t0\t1\n");
        var stage = CM.GetConfig<ConfigStage>(1)!;
        Assert.Equal((byDiamonds, cost), (stage.IsUseDiamond, stage.Cost));
    }

    [Theory]
    [InlineData("car", "carid", "coin金币解锁", "diamond解锁")]
    [InlineData("stage", "id", "coin解锁金币", "diamond解锁钻石")]
    public void EveryShippedRowCostsWhatItsOwnCellsSay(string table, string idColumn, string coinColumn, string diamondColumn)
    {
        // The shipped table read as text beside the loader's answer: any price a designer writes holds.
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "config", table + ".txt"));
        var head = lines[0].Split('\t');
        int id = Array.IndexOf(head, idColumn), coin = Array.IndexOf(head, coinColumn), diamond = Array.IndexOf(head, diamondColumn);
        var rows = lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            int key = int.Parse(row[id], CultureInfo.InvariantCulture);
            int coins = int.Parse(row[coin], CultureInfo.InvariantCulture), diamonds = int.Parse(row[diamond], CultureInfo.InvariantCulture);
            (bool, int) got = table == "car"
                ? (CM.GetConfig<ConfigCar>(key)!.IsUseDiamond, CM.GetConfig<ConfigCar>(key)!.Cost)
                : (CM.GetConfig<ConfigStage>(key)!.IsUseDiamond, CM.GetConfig<ConfigStage>(key)!.Cost);
            Assert.Equal((diamonds > 0, diamonds > 0 ? diamonds : coins), got);
        }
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
