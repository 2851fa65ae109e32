/*
 * Checks how GD's static game state moves to and from the Prefs store: defaults on a first launch,
 * daily counter resets, text encodings, and fallbacks for bad stored values. A typical test writes
 * raw values with Prefs, calls GD.Load, then compares the static fields, the logged errors and
 * what a Prefs.Reload brings back from disk. GD.CacheSave fills the store in memory, while GD.Save
 * also flushes it, so the order of save, reload and load decides which copy a check sees. Because
 * GD, Prefs and Clock are shared statics, the tests rely on the base class and the constructor for
 * a known start. Later tests cover task progress, stage configuration and the shop template.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class GameDataTests : ConfigTestSupport
{
    /// <summary>
    /// Mid-morning on purpose: minus 10 hours gives 00:30 on the same day, and plus 14 hours gives
    /// 00:30 on the next, so hour offsets can probe both sides of midnight.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 4, 10, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock is fixed again before each one,
    /// even after a test has moved it.
    /// </summary>
    public GameDataTests() => Clock.SetFixed(Now);

    /// <summary>
    /// Writes the stamp as GD.Load expects it, decimal ticks in invariant text. A readable stamp
    /// also marks the launch as not the first, so tests store one when their other values must
    /// survive loading.
    /// </summary>
    private static void StoreStamp(DateTime when) => Prefs.SetString(GD.KDAILY_TASK_TIME_SIGN, when.Ticks.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void First_launch_sets_the_defaults_and_saves_todays_stamp()
    {
        // No stamp has been stored, which is what sends Load down the first-launch path.
        GD.Load();

        Assert.True(GD.isFirstGaming);
        Assert.True(GD.isMusicOn);
        Assert.True(GD.isSoundOn);
        Assert.Equal(3, GD.itemCount.IntValue());
        Assert.Equal(0, GD.coin.IntValue());
        // Filtering down to the true entries and comparing with a single true proves that exactly
        // one car is open; the next check shows it is index 0.
        Assert.Equal(new[] { true }, GD.carUnlockSign.Where(x => x).ToArray());
        Assert.True(GD.carUnlockSign[0] && GD.stageUnlockSign[0]);
        Assert.Equal(1, GD.stageUnlockSign.Count(x => x));
        Assert.Equal(Now.Ticks, GD.dailyTimeSign);
        Assert.Empty(Errors);

        // Saved and flushed: a reload from disk sees it.
        Prefs.Reload();
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(GD.KDAILY_TASK_TIME_SIGN));
        Assert.Equal(3, Prefs.GetInt(GD.KITEM_COUNT));
        Assert.Equal(1, Prefs.GetInt(GD.KMUSIC));
        // One character per entry: 24 for the cars and 9 for the stages, with the first of each
        // open.
        Assert.Equal("100000000000000000000000", Prefs.GetString(GD.KCAR_UNLOCK__));
        Assert.Equal("100000000", Prefs.GetString(GD.KSTAGE_UNLOCK__));
    }

    [Theory]
    [InlineData(0, 1, false)]        // same day, an hour later
    [InlineData(0, -10, false)]      // same day, just after midnight
    [InlineData(-1, 0, true)]        // yesterday
    [InlineData(-365, 0, true)]      // the same day of the year a year ago
    [InlineData(1, 0, true)]         // a stamp from the future is another day too
    public void Daily_counters_reset_only_on_another_day(int days, int hours, bool reset)
    {
        // Row (-1, 0) gives 3 May 10:30, another day, while (0, -10) gives 4 May 00:30, still
        // today.
        var stamp = Now.AddDays(days).AddHours(hours);
        StoreStamp(stamp);
        Prefs.SetInt(GD.KPLAY_COUNT, 4);
        Prefs.SetInt(GD.KRATE_SHOW_COUNT, 2);
        Prefs.SetInt(GD.KITEM_COUNT, 7);
        // Music and sound get opposite values, so reading one key for the other would show.
        Prefs.SetInt(GD.KMUSIC, 0);
        Prefs.SetInt(GD.KSOUND, 1);
        // The values must be on disk before Load, because the Reload below drops whatever was not
        // flushed and the rows without a reset still expect 4 plays.
        Prefs.Save();

        GD.Load();

        Assert.False(GD.isFirstGaming);
        Assert.Equal(7, GD.itemCount.IntValue());
        Assert.False(GD.isMusicOn);
        Assert.True(GD.isSoundOn);
        Assert.Equal(reset ? 0 : 4, GD.playCount);
        Assert.Equal(reset ? 0 : 2, GD.rateUpShowTimes);
        // The stamp moves to the current time together with the counters; on the same day it keeps
        // its old ticks, not the time of this launch.
        Assert.Equal(reset ? Now.Ticks : stamp.Ticks, GD.dailyTimeSign);
        Prefs.Reload();
        Assert.Equal((reset ? Now : stamp).Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(GD.KDAILY_TASK_TIME_SIGN));
        Assert.Equal(reset ? 0 : 4, Prefs.GetInt(GD.KPLAY_COUNT));
    }

    [Fact]
    public void New_year_night_is_another_day()
    {
        // Replaces the time set by the constructor. The two moments are ten minutes apart but
        // differ in both year and day of year (365 against 1), so elapsed time cannot be the test.
        Clock.SetFixed(new DateTime(2027, 1, 1, 0, 5, 0, DateTimeKind.Local));
        StoreStamp(new DateTime(2026, 12, 31, 23, 55, 0, DateTimeKind.Local));
        Prefs.SetInt(GD.KPLAY_COUNT, 5);

        GD.Load();

        Assert.Equal(0, GD.playCount);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("-5")]
    public void An_unreadable_day_stamp_counts_as_a_first_launch(string stored)
    {
        // "-5" parses as a number, so the launch is not the first and the stored 9 items stay; yet
        // it is no possible date, so the stamp is still renewed. The other two texts do not parse,
        // and the defaults replace the 9 with 3.
        Prefs.SetString(GD.KDAILY_TASK_TIME_SIGN, stored);
        Prefs.SetInt(GD.KITEM_COUNT, 9);

        GD.Load();

        Assert.Equal(stored == "-5", !GD.isFirstGaming);
        Assert.Equal(stored == "-5" ? 9 : 3, GD.itemCount.IntValue());
        Assert.Equal(Now.Ticks, GD.dailyTimeSign);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, -10, true)]
    [InlineData(0, 14, false)]
    [InlineData(-1, 0, false)]
    [InlineData(-365, 0, false)]
    [InlineData(-366, 0, false)]
    public void IsToDay_compares_year_and_day_of_year(int days, int hours, bool expected)
    {
        // Minus 365 days lands on 4 May 2025, which is also day 124 of its year, so comparing the
        // day of year alone would wrongly match. Plus 14 hours is 5 May 00:30, less than a day
        // away but not today.
        Assert.Equal(expected, GD.IsToDay(Now.AddDays(days).AddHours(hours).Ticks));
    }

    /// <summary>
    /// Zero is the first tick a DateTime can hold and merely another day; -1 and long.MaxValue lie
    /// outside its range, so building a date from them unchecked would throw.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    public void IsToDay_of_impossible_stamps_is_false(long ticks) => Assert.False(GD.IsToDay(ticks));

    // Float shares saved 16,777,217 coins as 16,777,216 and moved every balance past 2^24.
    [Theory]
    [InlineData(16_777_217)]
    [InlineData(123_456_789)]
    [InlineData(int.MaxValue)]
    public void Balances_of_any_size_load_and_save_to_the_coin(int balance)
    {
        // Without a stamp for today Load would treat this as a first launch and put the default 3
        // over the stored item count.
        StoreStamp(Now);
        Prefs.SetInt(GD.KCOIN, balance);
        // Neighbouring values differ by one, so both a rounding step and a mix-up between the
        // three balances would fail the final comparison.
        Prefs.SetInt(GD.KDIAMOND, balance - 1);
        Prefs.SetInt(GD.KITEM_COUNT, balance - 2);
        Assert.True(Prefs.Save());
        Prefs.Reload();
        GD.Load();
        // CacheSave copies the balances back into the store and the Save after it puts them on
        // disk, so the last Reload reads what went through GD and not the numbers written at the
        // start.
        GD.CacheSave();
        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal((balance, balance - 1, balance - 2), (Prefs.GetInt(GD.KCOIN), Prefs.GetInt(GD.KDIAMOND), Prefs.GetInt(GD.KITEM_COUNT)));
    }

    [Fact]
    public void Car_unlock_text_1101_unlocks_cars_1_2_and_4()
    {
        // Shorter than the table: characters 0, 1 and 3 open those cars, and the 20 entries past
        // the end of the text stay closed.
        Prefs.SetString(GD.KCAR_UNLOCK__, "1101");

        GD.Load();

        Assert.Equal(new[] { 0, 1, 3 }, Enumerable.Range(0, 24).Where(i => GD.carUnlockSign[i]));
        // The short text is copied into the existing table instead of replacing it, so code
        // indexing up to 23 keeps working.
        Assert.Equal(24, GD.carUnlockSign.Length);
    }

    [Theory]
    [InlineData("1,2,x,4")]
    [InlineData("1,,3")]
    [InlineData("1.5")]
    public void An_unreadable_car_level_text_logs_an_error_keeps_zero_levels_and_keeps_the_text(string stored)
    {
        Prefs.SetString(GD.KCAR_PART_LEVEL__, stored);
        // A readable neighbour shows that one bad text does not stop the other fields from
        // loading.
        Prefs.SetString(GD.KSTAGE_LEVEL__, "3,2");
        StoreStamp(Now);
        Prefs.Save();

        GD.Load();

        var error = Assert.Single(Errors);
        // The error names the key, and "6" is the key that holds the car levels.
        Assert.Contains("\"6\"", error);
        // Even the readable leading 1 of "1,2,x,4" is not taken: the text is accepted whole or not
        // at all.
        Assert.All(GD.carLevel, l => Assert.Equal(0, l));
        Assert.Equal(new[] { 3, 2, 0 }, GD.stageCurrentLevel.Take(3));
        // The text is kept in a copy of the store beside it, not under an extra key.
        var aside = Assert.Single(Directory.GetFiles(dataDir.FullName, Prefs.FileName + ".corrupt-*"));
        // The search text is JSON-escaped first, so it matches the form a string takes inside the
        // copied file.
        Assert.Contains(System.Text.Json.JsonEncodedText.Encode(stored).ToString(), File.ReadAllText(aside));
        GD.Save();
        // Checked after a save, since that is when GD writes its keys back.
        Assert.DoesNotContain(Prefs.Keys(), k => k.StartsWith('_'));
    }

    /// <summary>
    /// Blanks and exponents are accepted. The second row has eleven values for nine slots, so 13
    /// and 14 are dropped. In the third, "12,5" is two numbers, since the comma separates entries
    /// and is not a decimal mark.
    /// </summary>
    [Theory]
    [InlineData("12.5, 300,1e3", new[] { 12.5f, 300f, 1000f, 0f })]
    [InlineData("4.25,5,6,7,8,9,10,11,12,13,14", new[] { 4.25f, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData("12,5", new[] { 12f, 5f, 0f })]
    public void Stored_float_arrays_copy_over_the_shorter_length(string stored, float[] expectedStart)
    {
        Prefs.SetString(GD.KSTAGE_RECORD__, stored);

        GD.Load();

        Assert.Empty(Errors);
        Assert.Equal(9, GD.stageRecords.Length);
        Assert.Equal(expectedStart, GD.stageRecords.Take(expectedStart.Length));
    }

    [Fact]
    public void An_unreadable_float_array_is_logged_and_ignored()
    {
        // Splitting at the comma gives "10" and "5;12"; the second part is unreadable, so the
        // first is not applied either.
        Prefs.SetString(GD.KSTAGE_RECORD__, "10,5;12");

        GD.Load();

        Assert.Single(Errors);
        Assert.All(GD.stageRecords, r => Assert.Equal(0f, r));
    }

    [Theory]
    [InlineData("100,0,203", new[] { 100, 203 })]
    [InlineData(" 7 , -5 ,0,101", new[] { 7, 101 })]
    [InlineData("", new int[0])]
    public void Rewarded_task_ids_are_rebuilt_with_positive_ids_only(string stored, int[] expected)
    {
        // Seeds this list but not recordPeopleTypeIds, so the empty-text row can tell a list left
        // alone from one that was rebuilt.
        GD.rewardedTaskIds.Add(999);
        Prefs.SetString(GD.KTASK_REWARDED_IDS__, stored);
        Prefs.SetString(GD.KRECORD_KEY_IDS__, stored);

        GD.Load();

        // An empty text gives no list, so what was there stays; a stored list replaces it.
        Assert.Equal(stored.Length == 0 ? new[] { 999 } : expected, GD.rewardedTaskIds);
        // Nothing was seeded here, so the empty text leaves this list empty, which is also what
        // that row expects.
        Assert.Equal(expected, GD.recordPeopleTypeIds);
    }

    [Fact]
    public void An_empty_rewarded_list_is_stored_as_the_empty_string_and_read_back_empty()
    {
        GD.CacheSave();
        // The fallback "absent" separates a key stored with an empty text from a key that was not
        // written.
        Assert.Equal("", Prefs.GetString(GD.KTASK_REWARDED_IDS__, "absent"));

        GD.ResetState();
        GD.Load();

        Assert.Empty(GD.rewardedTaskIds);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The car index is accepted up to 12 and 13 falls back, although the unlock table has 24
    /// entries, so its limit is not that table's length.
    /// </summary>
    [Theory]
    [InlineData(13, 0)]
    [InlineData(12, 12)]
    [InlineData(-1, 0)]
    [InlineData(40, 0)]
    public void Selected_car_index_outside_the_table_falls_back_to_0(int stored, int expected)
    {
        Prefs.SetInt(GD.KSELECTED_CAR_INDEX, stored);
        Prefs.SetInt(GD.KSELECTED_STAGE_INDEX, stored);

        GD.Load();

        Assert.Equal(expected, GD.selectedCarIndex);
        // There are nine stages, 0 to 8, so the stored 12 that is valid for a car becomes 0 for
        // the stage.
        Assert.Equal(expected > 8 ? 0 : expected, GD.selectedStageIndex);
    }

    [Fact]
    public void Saving_writes_every_field_in_its_encoding_and_loading_reads_it_back()
    {
        // Changes fields at the edges of their tables too, such as carLevel[26] and
        // stageUnlockSign[8], so a text cut short would be noticed.
        GD.coin.SetValue(123456);
        GD.diamond.SetValue(789);
        GD.itemCount.SetValue(4);
        GD.isMusicOn = false;
        GD.isSoundOn = true;
        GD.carUnlockSign[2] = true;
        GD.carLevel[0] = 5;
        GD.carLevel[26] = 2;
        GD.stageUnlockSign[8] = true;
        // Has more digits than the encoding keeps: it is written with seven significant digits as
        // 1234.568, and that rounded value is what loading returns.
        GD.stageRecords[0] = 1234.5678f;
        GD.stageRecords[1] = 0.1f;
        GD.stageCurrentLevel[3] = 12;
        GD.taskAchieveValues[5] = 3;
        GD.rewardedTaskIds.AddRange(new[] { 100, 101, 300 });
        GD.recordPeopleTypeIds.Add(7);
        GD.dailyTimeSign = Now.Ticks;
        GD.selectedCarIndex = 2;
        GD.selectedStageIndex = 8;
        GD.rateUpShowTimes = 1;
        GD.playCount = 6;
        GD.isRated = true;
        GD.isPayUser = true;
        GD.isBuyGift = false;

        GD.Save();

        Prefs.Reload();
        // Literal key names are used instead of the GD constants, because saves on disk depend on
        // them: renaming a key would leave stored progress unread.
        Assert.Equal(123456, Prefs.GetInt("1"));
        Assert.Equal(789, Prefs.GetInt("2"));
        // The fallback of -1 proves that a false flag is written as 0 and not left out.
        Assert.Equal(0, Prefs.GetInt("3", -1));
        Assert.Equal(1, Prefs.GetInt("4"));
        Assert.Equal("101000000000000000000000", Prefs.GetString("5"));
        // A 5, then 25 zeros, then a 2 make the 27 entries of the level table.
        Assert.Equal("5," + string.Join(",", Enumerable.Repeat("0", 25)) + ",2", Prefs.GetString("6"));
        Assert.Equal("100000001", Prefs.GetString("7"));
        Assert.Equal("1234.568,0.1,0,0,0,0,0,0,0", Prefs.GetString("8"));
        // Saving leaves key 9 unused; the numbering steps from 8 to 10.
        Assert.False(Prefs.HasKey("9"));
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString("10"));
        Assert.Equal((2, 8), (Prefs.GetInt("11"), Prefs.GetInt("12")));
        Assert.Equal("0,0,0,12,0,0,0,0,0", Prefs.GetString("13"));
        Assert.Equal("0,0,0,0,0,3", Prefs.GetString("14"));
        Assert.Equal("100,101,300", Prefs.GetString("15"));
        Assert.Equal(4, Prefs.GetInt("16"));
        Assert.Equal("7", Prefs.GetString("17"));
        Assert.Equal((6, 1, 1, 1, 0), (Prefs.GetInt("18"), Prefs.GetInt("19"), Prefs.GetInt("20"), Prefs.GetInt("21"), Prefs.GetInt("22", -1)));

        // Puts the fields back to their starting values, so the checks below can pass only through
        // what Load reads from the store.
        GD.ResetState();
        GD.Load();

        Assert.Equal((123456, 789, 4), (GD.coin.IntValue(), GD.diamond.IntValue(), GD.itemCount.IntValue()));
        Assert.Equal((false, true), (GD.isMusicOn, GD.isSoundOn));
        Assert.True(GD.carUnlockSign[2]);
        Assert.Equal((5, 2), (GD.carLevel[0], GD.carLevel[26]));
        Assert.True(GD.stageUnlockSign[8]);
        Assert.Equal(1234.568f, GD.stageRecords[0]);
        Assert.Equal(12, GD.stageCurrentLevel[3]);
        Assert.Equal(3, GD.taskAchieveValues[5]);
        Assert.Equal(new[] { 100, 101, 300 }, GD.rewardedTaskIds);
        Assert.Equal(new[] { 7 }, GD.recordPeopleTypeIds);
        Assert.Equal((2, 8, 6, 1), (GD.selectedCarIndex, GD.selectedStageIndex, GD.playCount, GD.rateUpShowTimes));
        Assert.Equal((true, true, false), (GD.isRated, GD.isPayUser, GD.isBuyGift));
        // The stamp saved under key 10 is what makes this a later launch.
        Assert.False(GD.isFirstGaming);
        Assert.Empty(Errors);
    }

    [Fact]
    public void CacheSave_does_not_flush_to_disk()
    {
        GD.coin.SetValue(55);
        GD.CacheSave();
        // The value can be read at once from the store in memory; the Reload below then replaces
        // that memory with the disk's content, where the key is missing.
        Assert.Equal(55, Prefs.GetInt(GD.KCOIN));

        Prefs.Reload();

        Assert.False(Prefs.HasKey(GD.KCOIN));
    }

    [Fact]
    public void Encoders_ignore_the_current_culture()
    {
        // The culture belongs to the thread, which may run other tests afterwards, so the finally
        // block restores it.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes the decimal mark as a comma, which is also the separator: 1.5 would
            // become "1,5" and read back as two entries.
            Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5,-0.25,1E+07,3", GD.AFloat2Str(new[] { 1.5f, -0.25f, 1e7f, 3f }));
            Assert.Equal("-1,0,42", GD.AInt2Str(new[] { -1, 0, 42 }));
            Assert.Equal("5,6", GD.AInt2Str(new List<int> { 5, 6 }));
            Assert.Equal("", GD.AInt2Str(new List<int>()));
            Assert.Equal("0110", GD.ABool2Str(new[] { false, true, true, false }));
            // Covers the reading side under the same culture, where "2.5" could otherwise be taken
            // for 25.
            GD.SStr("x", "2.5,-1e-3");
            Assert.Equal(new[] { 2.5f, -0.001f }, GD.VAFloat("x"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
            Prefs.DeleteKey("x");
        }
    }

    /// <summary>
    /// Just '1' means true; the 'x' counts as false and still takes up a place. An empty text gives
    /// null, not an empty array, which tells the caller there is nothing to copy.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("1", new[] { true })]
    [InlineData("1x01", new[] { true, false, false, true })]
    public void Bool_arrays_read_one_element_per_character(string stored, bool[]? expected)
    {
        GD.SStr("b", stored);
        Assert.Equal(expected, GD.VABool("b"));
        Prefs.DeleteKey("b");
    }

    [Fact]
    public void AValueSet_copies_over_the_shorter_length_and_ignores_nulls()
    {
        var to = new[] { 9, 9, 9 };
        // Two values go into three slots, so the last 9 stays; the next call offers four values
        // and the 8 is dropped.
        GD.AValueSet(new[] { 1, 2 }, to);
        Assert.Equal(new[] { 1, 2, 9 }, to);
        GD.AValueSet(new[] { 5, 6, 7, 8 }, to);
        Assert.Equal(new[] { 5, 6, 7 }, to);
        // A null on either side leaves the target as it was and does not throw, so a reader that
        // found nothing can pass its null straight on.
        GD.AValueSet<int>(null, to);
        GD.AValueSet(new[] { 1 }, null);
        Assert.Equal(new[] { 5, 6, 7 }, to);
    }

    [Fact]
    public void VLong_reads_decimal_text_and_falls_back_on_anything_else()
    {
        Assert.Equal(-4L, GD.VLong("L", -4));
        GD.SLong("L", 638_000_000_000_000_000L);
        Assert.Equal(638_000_000_000_000_000L, GD.VLong("L", 0));
        // The leading 12 is not salvaged: one stray character makes the whole text unreadable and
        // the fallback 7 comes back.
        GD.SStr("L", "12x");
        Assert.Equal(7L, GD.VLong("L", 7));
        Prefs.DeleteKey("L");
    }

    [Theory]
    [InlineData(TaskType.PassLevel, 7)]
    [InlineData(TaskType.UnlockCar, 2)]
    [InlineData(TaskType.LevelUpPart, 9)]
    [InlineData(TaskType.MoveLength, 1500)]
    [InlineData(TaskType.AirTime, 42)]
    [InlineData(TaskType.RotateCount, 3)]
    [InlineData((TaskType)0, 0)]
    [InlineData((TaskType)7, 0)]
    public void Task_progress_per_kind(TaskType type, int expected)
    {
        // Passed levels are the current level minus one, with a level of 0 counting as none:
        // levels 1, 3, 0, 5 and 2 give 0 + 2 + 0 + 4 + 1 = 7.
        GD.stageCurrentLevel[0] = 1;
        GD.stageCurrentLevel[1] = 3;
        GD.stageCurrentLevel[2] = 0;
        GD.stageCurrentLevel[3] = 5;
        GD.stageCurrentLevel[4] = 2;   // at level 2: one level passed
        GD.carUnlockSign[0] = true;   // the first car does not count
        GD.carUnlockSign[4] = true;
        GD.carUnlockSign[12] = true;
        // Part levels are summed over the cars: 5 + 3 + 1 = 9. Here the first car does count,
        // unlike in the unlocked-car total, where indexes 4 and 12 give 2.
        GD.carLevel[0] = 5;
        GD.carLevel[4] = 3;
        GD.carLevel[12] = 1;
        GD.taskAchieveValues[0] = 1500;
        GD.taskAchieveValues[1] = 42;
        GD.taskAchieveValues[5] = 3;
        GD.taskAchieveValues[2] = 1000;  // stored values of computed kinds are not read
        GD.taskAchieveValues[3] = 1000;
        GD.taskAchieveValues[4] = 1000;

        Assert.Equal(expected, GD.GetTaskAchieveValue(type));
    }

    [Fact]
    public void TaskAchieveValueAppend_adds_to_its_kind_and_refuses_unknown_kinds()
    {
        GD.TaskAchieveValueAppend(TaskType.MoveLength, 700);
        GD.TaskAchieveValueAppend(TaskType.MoveLength, 55);
        GD.TaskAchieveValueAppend(TaskType.RotateCount, 1);
        // Kind 9 has no slot in the six-entry table; it is logged by number and nothing is added,
        // as the check of the whole array shows.
        GD.TaskAchieveValueAppend((TaskType)9, 5);

        Assert.Equal(755, GD.GetTaskAchieveValue(TaskType.MoveLength));
        Assert.Equal(1, GD.GetTaskAchieveValue(TaskType.RotateCount));
        Assert.Equal(new[] { 755, 0, 0, 0, 0, 1 }, GD.taskAchieveValues);
        Assert.Contains("9", Assert.Single(Errors));
    }

    /// <summary>A long career's counter stops at the largest value instead of wrapping to a negative one.</summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MinValue + 10, -100, int.MinValue)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(5, -3, 2)]
    public void TaskAchieveValueAppend_stops_at_the_ends_of_the_int_range(int start, int add, int expected)
    {
        GD.taskAchieveValues[0] = start;
        // The first row would pass the maximum by 90 and wrap in plain int arithmetic; the third
        // lands exactly on int.MaxValue, which must be reached and not stopped short of.
        GD.TaskAchieveValueAppend(TaskType.MoveLength, add);
        Assert.Equal(expected, GD.GetTaskAchieveValue(TaskType.MoveLength));
    }

    [Fact]
    public void StageConfig_follows_the_selected_stage()
    {
        // The index counts from 0 and the IDs from 1, so index 2 gives ID 3.
        GD.selectedStageIndex = 2;
        var third = GD.StageConfig;
        Assert.Equal(3, third?.ID);
        Assert.Same(third, GD.StageConfig);

        // Reading twice gave the same object, so this change shows that the result follows the
        // index and is not held from the first read.
        GD.selectedStageIndex = 7;
        Assert.Equal(8, GD.StageConfig?.ID);

        // An index with no matching stage answers null, so callers have to handle that.
        GD.selectedStageIndex = 30;
        Assert.Null(GD.StageConfig);
    }

    [Fact]
    public void A_missing_shop_template_is_reported_and_answers_none()
    {
        Assert.Equal("ShopCanvas", GD.shopDialogPath);
        GD.shopDialogPath = "test/NoSuchShopCanvas";

        Assert.Null(GD.GetOrCreateShopDialog());
        // Asked again because a failure is not remembered: the lookup runs anew and logs a second
        // error.
        Assert.Null(GD.GetOrCreateShopDialog());
        Assert.All(Errors, e => Assert.Contains("\"test/NoSuchShopCanvas\" is missing", e));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void The_shop_template_is_loaded_once()
    {
        int builds = 0;
        // A path of its own, so the game's real store template is never replaced.
        GD.shopDialogPath = "test/ShopCanvasOnce";
        // The factory counts its runs, so building the template again would show even if the
        // result looked the same.
        Templates.Register(GD.shopDialogPath, () => { builds++; return new GameObject("ShopCanvas"); });

        var first = GD.GetOrCreateShopDialog();
        var second = GD.GetOrCreateShopDialog();

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, GD._shopDialogPerfab);
        Assert.Equal(1, builds);
        // Fetching the template fills the _shopDialogPerfab cache but does not set shopDialog.
        Assert.Null(GD.shopDialog);
        Assert.Empty(Errors);
    }
}
