/*
 * Checks how tab-separated text becomes typed config records, from single number cells up to whole
 * tables. The fixture tests build a small table with Table and a header, pass it to LoadFixture,
 * then read the records back through CM and the complaints through Errors. The tests about files
 * fill a temporary folder, point Resources.root at it and only then call CM.I(), since that call
 * does the loading. The upgrade tests also write unlock signs and levels into GD, because the
 * lookups read them. CM, GD and Resources are reached statically, so the order of setup and call
 * matters.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class ConfigLoaderTests : ConfigTestSupport
{
    /// <summary>
    /// Cells are found by these exact column names, Chinese part included, so a changed character
    /// here makes a column missing. CarRow must supply its 14 cells in this same order.
    /// </summary>
    private const string CarHeader =
        "carid\tshowid\tcoin金币解锁\tdiamond解锁\tairgravity空气重力\tlandgravity地面重力\tspeed引擎速率\tspeedAppend\toil油量\twheel轮胎摩擦力\tbounciness弹力\tcoldtime加速冷却时间\tairRotation\ttips描述";

    /// <summary>
    /// The two physics cells that tests spoil are strings, so text such as "abc" or an empty cell
    /// can be put in. The coin price follows the id, which makes rows tell themselves apart: id 2
    /// costs 2000 coins and 0 diamonds.
    /// </summary>
    private static string CarRow(int id, string desc = "A car", string airGravity = "0.9", string speed = "1800") =>
        $"{id}\t{id}\t{id * 1000}\t0\t{airGravity}\t2\t{speed}\t100\t120\t1.1\t0.1\t8\t110\t{desc}";

    /// <summary>
    /// The last line gets a newline too. As the header is the first argument, the row at position n
    /// among the arguments is line n in an error message, counting from 1.
    /// </summary>
    private static string Table(string newline, params string[] lines) => string.Join(newline, lines) + newline;

    [Theory]
    [InlineData("12", 12)]
    [InlineData("  -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("1.5", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("12a", -1)]
    [InlineData("99999999999", -1)]
    public void IntParse_takes_decimal_integers_else_the_default(string? text, int expected)
    {
        // The default -1 differs from the accepted inputs' values, so a fallback can't pass for a
        // parsed number. "99999999999" is past the int range and must give the default instead of
        // wrapping or throwing.
        Assert.Equal(expected, CMConfig.IntParse(text, -1));
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2e3 ", -2000f)]
    [InlineData(".25", 0.25f)]
    [InlineData("7", 7f)]
    [InlineData("1,5", 9f)]
    [InlineData("", 9f)]
    [InlineData(null, 9f)]
    [InlineData("NaN", 9f)]
    [InlineData("Infinity", 9f)]
    [InlineData("1e50", 9f)]
    public void FloatParse_takes_finite_decimal_numbers_else_the_default(string? text, float expected)
    {
        // No accepted case equals 9, so a result of 9 means the text was refused. "1e50" is a
        // well-formed number but too large for a float, and it is refused just like the words for
        // infinity and not-a-number.
        Assert.Equal(expected, CMConfig.FloatParse(text, 9f));
    }

    [Fact]
    public void FloatParse_ignores_the_current_culture()
    {
        // The culture belongs to the thread, which the test runner may reuse, so it is saved here
        // and put back in the finally block even when an assertion fails.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma. A parser that followed the culture
            // would read "0,5" as 0.5, while the expected answer is the default 3.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.5f, CMConfig.FloatParse("0.5", 0));
            Assert.Equal(3f, CMConfig.FloatParse("0,5", 3f));
        }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Car_table_loads_the_same_with_either_line_ending(string newline)
    {
        LoadFixture<ConfigCar>("config/car", Table(newline, CarHeader, CarRow(1, "Starter jeep"), CarRow(2, "Light buggy")));

        Assert.Empty(Errors);
        Assert.Equal(2, CM.GetConfigMap<ConfigCar>().Count);
        // Car 2 is the last row and its description the last column, so a carriage return left
        // over from "\r\n" would show up as "Light buggy\r" in the check below.
        var car = CM.GetConfigException<ConfigCar>(2);
        Assert.Equal((2, 2, 2000, 0), (car.CarID, car.ShowID, car.CoinCost, car.DiamondCost));
        Assert.Equal((0.9f, 2f, 1800f, 100f), (car.AirGravity, car.LandGravity, car.Speed, car.SpeedAppend));
        Assert.Equal((120f, 1.1f, 0.1f, 8f, 110f), (car.Oil, car.WheelFriction, car.WheelBounciness, car.SpeedUpColdTime, car.AirRotation));
        Assert.Equal("Light buggy", car.Description);
        Assert.False(car.IsUseDiamond);
        // With a diamond price of 0 the car is sold for coins, so Cost has to give the coin price,
        // 2 * 1000.
        Assert.Equal(2000, car.Cost);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Blank_and_single_character_lines_are_skipped(string newline)
    {
        // The lone "x" has too few cells for a car, yet it must be passed over silently and not
        // reported as a broken row. The text also ends in a "\r" with no newline after it, which
        // covers a last line that is never closed.
        LoadFixture<ConfigCar>("config/car",
            Table(newline, CarHeader, CarRow(1), "", "x", "\r", CarRow(2), "\t", "") + "\r");

        Assert.Empty(Errors);
        // Sorting the keys keeps the check independent of the order in which the map hands them
        // out.
        Assert.Equal(new[] { 1, 2 }, CM.GetConfigMap<ConfigCar>().Keys.OrderBy(k => k));
    }

    [Theory]
    [InlineData("", "1800", 1f, 1800f, 1)]
    [InlineData("abc", "", 1f, 1500f, 2)]
    [InlineData("0.7", "fast", 0.7f, 1500f, 1)]
    [InlineData(" 1.25 ", " 2100 ", 1.25f, 2100f, 0)]
    public void Unparsable_numbers_take_the_column_default_with_an_error(string airGravity, string speed, float expectedAir, float expectedSpeed, int errors)
    {
        // Both cells belong to one row, and each bad one is counted separately: "abc" with an
        // empty speed gives two errors and the defaults 1 and 1500. Spaces around a number are no
        // error, as " 1.25 " shows.
        LoadFixture<ConfigCar>("config/car", Table("\n", CarHeader, CarRow(1, airGravity: airGravity, speed: speed)));

        Assert.Equal(errors, Errors.Count());
        Assert.All(Errors, e => Assert.StartsWith("LoadConfig [ConfigCar] file[car]line[2] column \"", e));
        var car = CM.GetConfigException<ConfigCar>(1);
        Assert.Equal(expectedAir, car.AirGravity);
        Assert.Equal(expectedSpeed, car.Speed);
    }

    [Fact]
    public void A_row_missing_a_column_is_dropped_with_an_error_and_the_rest_load()
    {
        // Six cells reach as far as landgravity. The speed column is the seventh and so the first
        // one missing, which is why the error is expected to name it.
        var shortRow = string.Join('\t', CarRow(2).Split('\t').Take(6));
        LoadFixture<ConfigCar>("config/car", Table("\r\n", CarHeader, CarRow(1), shortRow, CarRow(3)));

        // Row 3 stands after the short row, so its presence proves that loading went on.
        Assert.Equal(new[] { 1, 3 }, CM.GetConfigMap<ConfigCar>().Keys.OrderBy(k => k));
        var error = Assert.Single(Errors);
        Assert.StartsWith("LoadConfig [ConfigCar] file[car]line[3]", error);   // the header is line 1
        Assert.Contains("speed引擎速率", error);
    }

    [Fact]
    public void Cells_beyond_the_header_are_ignored()
    {
        // The header has 14 names and this row 16 cells. The surplus must neither raise an error
        // nor leak into the description, the last named column.
        LoadFixture<ConfigCar>("config/car", Table("\n", CarHeader, CarRow(1, "Jeep") + "\textra\t99"));

        Assert.Empty(Errors);
        Assert.Equal("Jeep", CM.GetConfigException<ConfigCar>(1).Description);
    }

    [Fact]
    public void A_duplicate_id_keeps_the_first_row_and_logs_the_second()
    {
        LoadFixture<ConfigCar>("config/car", Table("\n", CarHeader, CarRow(1), CarRow(2, "first"), CarRow(2, "second")));

        Assert.Equal("first", CM.GetConfigException<ConfigCar>(2).Description);
        Assert.Equal(2, CM.GetConfigMap<ConfigCar>().Count);
        var error = Assert.Single(Errors);
        Assert.StartsWith("LoadConfig [ConfigCar] file[car]line[4]", error);
        Assert.Contains("duplicate id 2", error);
    }

    [Fact]
    public void A_rejected_row_logs_the_exact_message_with_the_untrimmed_line()
    {
        // The third line is " bad \r" once split at "\n". The message must quote it with its space
        // and carriage return, although the record itself compares a cell value.
        LoadFixture<RejectingRecord>("config/odd", "name\nkeep\n bad \r\n");

        // Key 1 comes from the static counter in RejectingRecord, so this holds for the first load
        // of that type in the process. A further load would carry on counting from 2.
        Assert.Equal(new[] { 1 }, CM.GetConfigMap<RejectingRecord>().Keys);
        var error = Assert.Single(Errors);
        Assert.Equal("LoadConfig [RejectingRecord] file[odd]line[3]\n{ bad \r}\nReturn Error!", error);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_not_part_of_the_first_column_name()
    {
        LoadFixture<ConfigCar>("config/car", "\uFEFF" + Table("\n", CarHeader, CarRow(4)));

        Assert.Empty(Errors);
        Assert.Equal(4, CM.GetConfigException<ConfigCar>(4).CarID);
    }

    [Fact]
    public void A_table_file_saved_with_a_byte_order_mark_loads()
    {
        var dir = Directory.CreateTempSubdirectory("vr-bom-");
        try
        {
            // The other tables have to be present as well, or their absence would add errors and
            // hide what this test is about.
            CopyShippedTables(dir.FullName);
            // GetBytes writes no byte order mark by itself, so the preamble is put in front of the
            // encoded text by hand.
            var bytes = new System.Text.UTF8Encoding(true).GetPreamble()
                .Concat(System.Text.Encoding.UTF8.GetBytes(Table("\r\n", CarHeader, CarRow(1), CarRow(2)))).ToArray();
            File.WriteAllBytes(Path.Combine(dir.FullName, "config", "car.txt"), bytes);
            // The root has to be set before CM.I(), which reads the tables from it.
            Resources.root = dir.FullName;

            CM.I();

            Assert.Empty(Errors);
            // Two cars, not the 13 of the shipped table, prove that the file written above was the
            // one read.
            Assert.Equal(2, CM.GetConfigMap<ConfigCar>().Count);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF\r\n")]
    public void An_empty_table_is_reported(string text)
    {
        // In the second case the text is not empty by length, but nothing is left after the byte
        // order mark and the line break, so it must be reported in the same way.
        LoadFixture<ConfigStage>("config/stage", text);

        Assert.Contains("file[stage] is empty", Assert.Single(Errors));
        // The type still counts as loaded: its map exists and is empty. For a type that was never
        // loaded, GetConfigMap throws instead, as Lookups_of_absent_ids_and_types shows.
        Assert.Empty(CM.GetConfigMap<ConfigStage>());
    }

    [Fact]
    public void A_column_named_twice_logs_an_error_and_the_first_one_is_read()
    {
        // The second "carid" column holds 7 and 8. Keys 1 and 2 therefore show that the first
        // column won; had the last one won, the keys would be 7 and 8.
        var header = CarHeader + "\tcarid";
        LoadFixture<ConfigCar>("config/car", Table("\n", header, CarRow(1) + "\t7", CarRow(2) + "\t8"));

        var error = Assert.Single(Errors);
        Assert.Contains("\"carid\" twice", error);
        Assert.Equal(new[] { 1, 2 }, CM.GetConfigMap<ConfigCar>().Keys.OrderBy(k => k));
    }

    [Fact]
    public void A_missing_table_logs_an_error_and_leaves_that_type_empty()
    {
        var dir = Directory.CreateTempSubdirectory("vr-missing-");
        try
        {
            CopyShippedTables(dir.FullName);
            // One shipped file is removed after the copy, so the single error can only come from
            // the stage table, while cars and tasks load as usual.
            File.Delete(Path.Combine(dir.FullName, "config", "stage.txt"));
            Resources.root = dir.FullName;

            CM.I();

            var error = Assert.Single(Errors);
            Assert.Contains("\"config/stage\"", error);
            Assert.Empty(CM.GetConfigMap<ConfigStage>());
            // An id lookup on the emptied type answers null and does not throw, so a caller sees a
            // missing table as a missing record.
            Assert.Null(CM.GetConfig<ConfigStage>(1));
            Assert.Equal(13, CM.GetConfigMap<ConfigCar>().Count);
            Assert.NotEmpty(CM.GetConfigMap<ConfigTask>());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_instance_loads_the_five_tables_in_order_with_its_log_lines()
    {
        CM.I();

        // Other messages may be logged in between, so the two prefixes pick out the progress
        // lines. The comparison below also fixes their order, with the closing line last.
        var lines = logged.Where(l => l.type == LogType.Log && (l.message.StartsWith("Load>") || l.message.StartsWith("Load All")))
            .Select(l => l.message);
        Assert.Equal(new[]
        {
            "Load>Car configs..", "Load>Stage configs..", "Load>Level configs..", "Load>CarLevelUp configs..",
            "Load>Task configs..", "Load All Done!.",
        }, lines);
        Assert.Same(CM.I(), CM.I());
    }

    [Fact]
    public void A_second_table_of_one_type_is_refused()
    {
        LoadFixture<ConfigCar>("config/car", Table("\n", CarHeader, CarRow(1)));

        // The exception has to come before anything is replaced: afterwards the map still holds
        // car 1 from the first table and nothing of car 2.
        var e = Assert.Throws<InvalidOperationException>(() => CM.LoadConfig<ConfigCar>(new TextAsset("config/car", Table("\n", CarHeader, CarRow(2)))));
        Assert.Contains("ConfigCar", e.Message);
        Assert.Equal(new[] { 1 }, CM.GetConfigMap<ConfigCar>().Keys);
    }

    [Fact]
    public void Lookups_of_absent_ids_and_types()
    {
        LoadFixture<ConfigCar>("config/car", Table("\n", CarHeader, CarRow(1)));

        // Cars are loaded and stages are not, so each lookup is tried on an absent id and on an
        // absent type. GetConfig answers null for both, GetConfigException throws for both, and
        // GetConfigMap throws for the absent type.
        Assert.Null(CM.GetConfig<ConfigCar>(5));
        Assert.Null(CM.GetConfig<ConfigStage>(1));
        Assert.Throws<KeyNotFoundException>(() => CM.GetConfigException<ConfigCar>(5));
        Assert.Throws<KeyNotFoundException>(() => CM.GetConfigException<ConfigStage>(1));
        Assert.Throws<KeyNotFoundException>(() => CM.GetConfigMap<ConfigStage>());
    }

    private const string TaskHeader = "taskID\ttarget任务目标\trewardcoin奖励金币\trewarddiamond奖励钻石\ttips英文";

    [Fact]
    public void Task_rows_of_one_kind_chain_in_file_order()
    {
        // The first column holds the kind, not the id. The id is the kind times 100 plus the row's
        // place within its kind, counted from 0: the third row of kind 1 becomes 102 and the
        // second of kind 2 becomes 201.
        LoadFixture<ConfigTask>("config/task", Table("\n", TaskHeader,
            "1\t100\t10\t0\tDrive a", "1\t200\t20\t0\tDrive b", "1\t300\t30\t1\tDrive c", "2\t5\t50\t0\tFly a", "2\t9\t90\t2\tFly b"));

        Assert.Empty(Errors);
        Assert.Equal(new[] { 100, 101, 102, 200, 201 }, CM.GetConfigMap<ConfigTask>().Keys.OrderBy(k => k));
        // The last task of kind 1 must have no successor, although rows of kind 2 follow it
        // directly in the file.
        Assert.Equal(new int?[] { 101, 102, null }, Chain(100));
        Assert.Equal(new int?[] { 201, null }, Chain(200));
        var t = CM.GetConfigException<ConfigTask>(102);
        Assert.Equal((TaskType.MoveLength, 300, 30, 1, "Drive c"), (t.TaskType, t.TaskTarget, t.RewardCoin, t.RewardDiamond, t.Description));
        Assert.Equal(200, ConfigTask.GetId(TaskType.AirTime));
    }

    [Fact]
    public void A_kind_that_comes_back_restarts_its_numbering_and_its_taken_ids_are_dropped()
    {
        // When kind 1 returns after kind 2, its count starts again at 0. Rows d and e get 100 and
        // 101, which a and b already hold, and are dropped; row f gets the free id 102 and is
        // kept.
        LoadFixture<ConfigTask>("config/task", Table("\n", TaskHeader,
            "1\t100\t10\t0\ta", "1\t200\t20\t0\tb", "2\t5\t50\t0\tc", "1\t300\t30\t0\td", "1\t400\t40\t0\te", "1\t500\t50\t0\tf"));

        Assert.Equal(new[] { 100, 101, 102, 200 }, CM.GetConfigMap<ConfigTask>().Keys.OrderBy(k => k));
        Assert.Equal(2, Errors.Count());
        Assert.All(Errors, e => Assert.Contains("duplicate id", e));
        Assert.Equal("f", CM.GetConfigException<ConfigTask>(102).Description);
        // Row f is stored as 102, but b does not lead to it: the chain that starts at 100 ends
        // with 101.
        Assert.Equal(new int?[] { 101, null }, Chain(100));
    }

    [Fact]
    public void A_broken_task_row_does_not_break_the_chain()
    {
        // The middle row has two cells and is dropped. It must not use up a number or cut the
        // link, so c becomes 301 and follows a directly.
        LoadFixture<ConfigTask>("config/task", Table("\n", TaskHeader, "3\t1\t10\t0\ta", "3\t2", "3\t3\t30\t0\tc"));

        Assert.Single(Errors);
        Assert.Equal(new int?[] { 301, null }, Chain(300));
        Assert.Equal("c", CM.GetConfigException<ConfigTask>(301).Description);
    }

    /// <summary>
    /// Lists the ids that come after the first task, without the first one itself, and closes with
    /// null for the end of the chain. Tasks 100 to 102 give 101, 102, null.
    /// </summary>
    private static int?[] Chain(int first)
    {
        var ids = new List<int?>();
        for (var t = CM.GetConfigException<ConfigTask>(first).NextTask; ; t = t.NextTask)
        {
            // Adding before the test for null is what puts the closing null into the list.
            ids.Add(t?.TaskID);
            if (t == null) break;
        }
        return ids.ToArray();
    }

    private const string LevelHeader = "map\tlevel\ttarget关卡目标\trewardcoin奖励金币\trewarddiamond奖励钻石";

    [Fact]
    public void Level_rows_give_ids_and_the_highest_level_per_map()
    {
        // Level 12 comes first and 1 to 11 follow, so code that simply took the last row would
        // answer 11 for map 3.
        var rows = new List<string> { LevelHeader, "3\t12\t1200\t500\t5" };
        for (int level = 1; level <= 11; level++) rows.Add($"3\t{level}\t{level * 100}\t{level * 10}\t0");
        // Map 2 has a single row with level 4, which separates the highest level number, 4, from
        // the number of rows, 1.
        rows.Add("2\t4\t90\t1\t0");
        LoadFixture<ConfigLevel>("config/levelReward", Table("\r\n", rows.ToArray()));

        Assert.Empty(Errors);
        Assert.Equal(12, ConfigLevel.MapMaxLevelID(3));
        Assert.Equal(4, ConfigLevel.MapMaxLevelID(2));
        // An id is the map times 1000 plus the level, so map 3 owns 3001 to 3012 here, and
        // dividing by 1000 gives the map back.
        Assert.Equal(Enumerable.Range(3001, 12), CM.GetConfigMap<ConfigLevel>().Keys.Where(k => k / 1000 == 3).OrderBy(k => k));
        var l = CM.GetConfigException<ConfigLevel>(ConfigLevel.GetConfigID(3, 12));
        Assert.Equal((3, 12, 1200, 500, 5), (l.MapID, l.LevelID, l.Target, l.RewardCoin, l.RewardDiamond));
        Assert.Throws<KeyNotFoundException>(() => ConfigLevel.MapMaxLevelID(9));
    }

    [Fact]
    public void A_level_number_that_would_take_another_maps_id_is_refused()
    {
        // Map 3 level 1005 would have the id of map 4 level 5: level numbers stop at 999.
        LoadFixture<ConfigLevel>("config/levelReward", Table("\n", LevelHeader, "4\t5\t100\t1\t0", "3\t1005\t100\t1\t0"));

        var error = Assert.Single(Errors);
        Assert.StartsWith("LoadConfig [ConfigLevel] file[levelReward]line[3] row dropped: column \"level\"", error);
        Assert.Equal(100, CM.GetConfigException<ConfigLevel>(4005).Target);
        // A refused row must leave no trace in the highest levels either, so map 3 stays unknown
        // and the lookup throws.
        Assert.Throws<KeyNotFoundException>(() => ConfigLevel.MapMaxLevelID(3));
    }

    private const string LevelUpHeader = "id\tlevel等级\tlevelcost\tspeed\toil\tirgrvity\tlndgrvity\twheel\tirRottion";

    /// <summary>
    /// Gives car 2 all five levels, with values that grow in step with the level so a test can
    /// compute them: level 3 costs 3000 and adds 150 speed and 18 rotation.
    /// </summary>
    private static void LoadUpgradesOfCar2()
    {
        var rows = new List<string> { LevelUpHeader };
        for (int level = 1; level <= 5; level++)
            rows.Add($"2\t{level}\t{level * 1000}\t{level * 50}\t{level * 5}\t-0.0{level}\t0.{level}\t0.0{level}\t{level * 6}");
        // A row of another car comes last, so a lookup that ignored the car id could return its
        // cost of 777.
        rows.Add("1\t1\t777\t10\t1\t0\t0\t0\t1");
        LoadFixture<ConfigLevelUp>("config/levelUp", Table("\n", rows.ToArray()));
    }

    /// <summary>
    /// A stored level above 5 is answered with level 5 and also written back, so 7 becomes 5 in GD.
    /// Zero and negative levels give no record and stay as they are, and a locked car gives none
    /// whatever its level.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 5, 5)]
    [InlineData(true, 5, 5, 5)]
    [InlineData(true, 3, 3, 3)]
    [InlineData(true, 0, null, 0)]
    [InlineData(true, -2, null, -2)]
    [InlineData(false, 3, null, 3)]
    public void Current_upgrade_record_of_a_car(bool unlocked, int storedLevel, int? expectedLevel, int levelAfter)
    {
        LoadUpgradesOfCar2();
        // The arrays count from 0 and car ids from 1, so car 2 sits at index 1.
        GD.carUnlockSign[1] = unlocked;
        GD.carLevel[1] = storedLevel;

        var record = ConfigLevelUp.GetCarLevelAppendConfig(2);

        Assert.Equal(expectedLevel, record?.CarLevel);
        Assert.Equal(levelAfter, GD.carLevel[1]);
        if (record != null)
        {
            Assert.Equal(2, record.CarID);
            Assert.Equal(expectedLevel * 50f, record.ValueSpeed);
            Assert.Equal(expectedLevel * 6f, record.ValueRotation);
        }
    }

    /// <summary>
    /// The answer is the level after the stored one: 0 leads to 1 and 4 to 5. A negative level
    /// counts as 0, and from 5 upwards nothing is left to buy.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(true, -10, 1)]
    [InlineData(true, 4, 5)]
    [InlineData(true, 5, null)]
    [InlineData(true, 7, null)]
    [InlineData(false, 0, null)]
    public void Next_upgrade_record_of_a_car(bool unlocked, int storedLevel, int? expectedLevel)
    {
        LoadUpgradesOfCar2();
        GD.carUnlockSign[1] = unlocked;
        GD.carLevel[1] = storedLevel;

        var record = ConfigLevelUp.GetCarLevelUpCurrentConfig(2);

        Assert.Equal(expectedLevel, record?.CarLevel);
        if (record != null) Assert.Equal((2, expectedLevel * 1000), (record.CarID, record.Cost));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(99)]
    public void Upgrade_lookups_of_cars_without_rows_or_outside_the_arrays_answer_none(int carId)
    {
        LoadUpgradesOfCar2();
        // Car 3 is unlocked at level 2, so null can only come from its missing rows. The range
        // test keeps ids 0 and 99 from indexing the arrays in the test itself.
        if (carId is > 0 and <= 24) { GD.carUnlockSign[carId - 1] = true; GD.carLevel[carId - 1] = 2; }

        Assert.Null(ConfigLevelUp.GetCarLevelAppendConfig(carId));
        Assert.Null(ConfigLevelUp.GetCarLevelUpCurrentConfig(carId));
    }

    [Fact]
    public void Stage_records_read_their_columns()
    {
        // The columns are shuffled, with id last and diamonds before coins, so the values come out
        // right only when cells are matched by name.
        LoadFixture<ConfigStage>("config/stage", Table("\n", "showid\tpicid\tgravity重力\tdiamond解锁钻石\tcoin解锁金币\tid", "4\t7\t3.6\t400\t9000\t8"));

        var s = CM.GetConfigException<ConfigStage>(8);
        Assert.Equal((8, 4, 7, 9000, 400, 3.6f), (s.ID, s.ShowID, s.PicID, s.CostCoin, s.CostDiamond, s.Gravity));
        Assert.True(s.IsUseDiamond);
        // Both prices are set, 9000 coins and 400 diamonds, and the diamond price decides.
        Assert.Equal(400, s.Cost);
    }

    /// <summary>
    /// Copies the tables from the test output into a config folder under the given root. File.Copy
    /// refuses to overwrite, so the root must not hold tables of the same names yet.
    /// </summary>
    internal static void CopyShippedTables(string root)
    {
        var src = Path.Combine(AppContext.BaseDirectory, "Resources", "config");
        var dst = Directory.CreateDirectory(Path.Combine(root, "config")).FullName;
        foreach (var f in Directory.GetFiles(src, "*.txt")) File.Copy(f, Path.Combine(dst, Path.GetFileName(f)));
    }
}

/// <summary>A record that turns down every row whose cell is not "keep".</summary>
public class RejectingRecord : CMConfig
{
    /// <summary>
    /// Shared by all records of this type, since each row gets a new object and the ids still have
    /// to differ.
    /// </summary>
    private static int _next;
    private int _id;

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        // The number is taken before the cell is judged, so a rejected row uses up an id as well.
        _id = ++_next;
        return lineData["name"] == "keep";
    }

    public override int GetId() => _id;
}
