/*
 * Feeds tiny config tables to the loader and checks how it treats values at and beyond the limits
 * of their columns. Each theory takes a valid row, swaps one cell through TableWith, loads the
 * text with Load and then looks at the loaded value through Read, at the collected Errors, or at
 * both. A bad value costs only its cell, while a bad key costs the whole row. The last test leaves
 * the fixtures aside and holds the real tables to the same ranges.
 */
namespace VantrelRally.Game.Tests;

/// <summary>Every numeric column has a range; a cell outside it takes the column's default with an error naming file, line and column.</summary>
public class ConfigRangeTests : ConfigTestSupport
{
    /// <summary>
    /// Every row here must load without an error, so that the swapped cell is the only thing a test
    /// can trip over. The key cells are tied to the lookups in Read: map 1 with level 3 is found as
    /// 1003, upgrade 1 with level 1 as 11, and taskID 1 as 100.
    /// </summary>
    private static readonly Dictionary<string, (string header, string row)> Tables = new()
    {
        ["car"] = ("carid\tshowid\tcoin金币解锁\tdiamond解锁\tairgravity空气重力\tlandgravity地面重力\tspeed引擎速率\tspeedAppend\toil油量\twheel轮胎摩擦力\tbounciness弹力\tcoldtime加速冷却时间\tairRotation\ttips描述",
                   "1\t1\t0\t0\t0.9\t2\t1800\t300\t120\t1.1\t0.2\t8\t110\tA car"),
        ["stage"] = ("id\tcoin解锁金币\tdiamond解锁钻石\tgravity重力\tpicid\tshowid", "1\t0\t0\t9.8\t2\t1"),
        ["levelReward"] = ("map\tlevel\ttarget关卡目标\trewardcoin奖励金币\trewarddiamond奖励钻石", "1\t3\t250\t200\t0"),
        ["levelUp"] = ("id\tlevel等级\tlevelcost\tspeed\toil\tirgrvity\tlndgrvity\twheel\tirRottion", "1\t1\t1500\t80\t8\t-0.02\t0.08\t0.04\t6"),
        ["task"] = ("taskID\ttarget任务目标\trewardcoin奖励金币\trewarddiamond奖励钻石\ttips英文", "1\t500\t500\t0\tDrive 500 m"),
    };

    private static string TableWith(string table, string column, string value)
    {
        var (header, row) = Tables[table];
        var names = header.Split('\t');
        var cells = row.Split('\t');
        cells[Array.IndexOf(names, column)] = value;
        return header + "\n" + string.Join('\t', cells) + "\n";
    }

    /// <summary>
    /// Whole-number properties widen to float so that one theory can compare them all; even
    /// 100000000 is exact as a float. A new table and column pair in a value test needs its own
    /// arm, or it ends in the exception.
    /// </summary>
    private static float Read(string table, string column) => (table, column) switch
    {
        ("car", "oil油量") => CM.GetConfigException<ConfigCar>(1).Oil,
        ("car", "bounciness弹力") => CM.GetConfigException<ConfigCar>(1).WheelBounciness,
        ("car", "airgravity空气重力") => CM.GetConfigException<ConfigCar>(1).AirGravity,
        ("car", "speed引擎速率") => CM.GetConfigException<ConfigCar>(1).Speed,
        ("car", "coin金币解锁") => CM.GetConfigException<ConfigCar>(1).CoinCost,
        ("stage", "gravity重力") => CM.GetConfigException<ConfigStage>(1).Gravity,
        ("stage", "picid") => CM.GetConfigException<ConfigStage>(1).PicID,
        ("levelReward", "target关卡目标") => CM.GetConfigException<ConfigLevel>(1003).Target,
        ("levelUp", "speed") => CM.GetConfigException<ConfigLevelUp>(11).ValueSpeed,
        ("task", "target任务目标") => CM.GetConfigException<ConfigTask>(100).TaskTarget,
        _ => throw new ArgumentException(column),
    };

    /// <summary>
    /// The table name picks both the config type and the resource path, and that name comes back as
    /// file[...] in the error text. A new table needs an entry in Tables and a case here.
    /// </summary>
    private void Load(string table, string text)
    {
        switch (table)
        {
            case "car": LoadFixture<ConfigCar>("config/car", text); break;
            case "stage": LoadFixture<ConfigStage>("config/stage", text); break;
            case "levelReward": LoadFixture<ConfigLevel>("config/levelReward", text); break;
            case "levelUp": LoadFixture<ConfigLevelUp>("config/levelUp", text); break;
            case "task": LoadFixture<ConfigTask>("config/task", text); break;
        }
    }

    /// <summary>
    /// The expected value is the column's default, not the nearest limit: an oil of 0 and one of
    /// 1e30 both read back as 100.
    /// </summary>
    [Theory]
    [InlineData("car", "oil油量", "0", 100f)]             // an empty tank would end every run at once
    [InlineData("car", "oil油量", "1e30", 100f)]
    [InlineData("car", "bounciness弹力", "1e30", 0.1f)]
    [InlineData("car", "bounciness弹力", "1.5", 0.1f)]    // a bounce that adds energy
    [InlineData("car", "airgravity空气重力", "-1e30", 1f)]
    [InlineData("car", "speed引擎速率", "99999", 1500f)]
    [InlineData("car", "coin金币解锁", "-5", 0f)]
    [InlineData("stage", "gravity重力", "0", 9.8f)]       // the car would float
    [InlineData("stage", "gravity重力", "1e30", 9.8f)]
    [InlineData("stage", "gravity重力", "-1e30", 9.8f)]
    [InlineData("stage", "gravity重力", "Infinity", 9.8f)]
    [InlineData("stage", "picid", "40", 0f)]              // no art for it
    [InlineData("levelReward", "target关卡目标", "0", 300f)]
    [InlineData("levelUp", "speed", "1e30", 0f)]
    [InlineData("task", "target任务目标", "-7", 1f)]
    public void ACellOutsideItsRangeTakesTheDefaultWithAnErrorNamingFileLineAndColumn(string table, string column, string value, float expected)
    {
        Load(table, TableWith(table, column, value));

        Assert.Equal(expected, Read(table, column));
        // Single also proves that the other cells of the row raised nothing.
        var error = Assert.Single(Errors);
        Assert.StartsWith($"LoadConfig [", error);
        Assert.Contains($"file[{table}]line[2] column \"{column}\": \"{value}\"", error);
    }

    /// <summary>
    /// Limits are inclusive. Together with the theory above they pin the border from both sides: a
    /// bounciness of 1 stays, while 1.5 falls back to 0.1.
    /// </summary>
    [Theory]
    [InlineData("car", "bounciness弹力", "1", 1f)]
    [InlineData("car", "bounciness弹力", "0", 0f)]
    [InlineData("car", "oil油量", "1", 1f)]
    [InlineData("car", "coin金币解锁", "100000000", 100_000_000f)]
    [InlineData("car", "coin金币解锁", "0", 0f)]
    [InlineData("stage", "gravity重力", "0.5", 0.5f)]
    [InlineData("stage", "gravity重力", "50", 50f)]
    [InlineData("levelReward", "target关卡目标", "1", 1f)]
    public void ACellOnTheEdgeOfItsRangeIsKept(string table, string column, string value, float expected)
    {
        Load(table, TableWith(table, column, value));
        Assert.Equal(expected, Read(table, column));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// These columns form the row's key, so no default takes over. Read is not used here because
    /// the row is gone; the message alone is checked.
    /// </summary>
    [Theory]
    [InlineData("car", "carid", "0")]
    [InlineData("stage", "id", "1e30")]
    [InlineData("levelUp", "level等级", "6")]       // five upgrade levels
    [InlineData("task", "taskID", "9")]             // six kinds of task
    public void ARowWithoutAUsableIdIsDroppedWithItsLineAndColumn(string table, string column, string value)
    {
        Load(table, TableWith(table, column, value));
        var error = Assert.Single(Errors);
        Assert.Contains("line[2] row dropped: column \"" + column + "\"", error);
    }

    [Fact]
    public void TheShippedTablesAreInsideEveryRange()
    {
        CM.I();
        Assert.Empty(Errors);
        // The counts catch a row missing from a table even when nothing was logged: 13 cars with
        // five upgrades each make 65.
        Assert.Equal(13, CM.GetConfigMap<ConfigCar>().Count);
        Assert.Equal(65, CM.GetConfigMap<ConfigLevelUp>().Count);
    }
}
