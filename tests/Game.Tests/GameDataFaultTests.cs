/*
 * Feeds GD.Load with damaged or odd saved data and checks three things: the value the game goes on
 * with, the message that names the key, and the copy kept beside the store. Prefs holds the saved
 * values in memory and on disk, GD the values in play, so tests write to Prefs, call GD.Load and
 * read GD. The autosave tests go the other way, changing GD and watching when Prefs and then the
 * file follow. A separate class covers a component that throws during a run.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Saved values that are readable but outside their range, a selection the tables lack, and the run's periodic save.</summary>
public class GameDataFaultTests : ConfigTestSupport
{
    private static readonly DateTime Now = new(2026, 5, 4, 10, 30, 0, DateTimeKind.Local);

    public GameDataFaultTests()
    {
        Clock.SetFixed(Now);
        // The stored daily-task time equals the fixed clock, so no time has passed between the two
        // when GD.Load compares them, whatever day the tests run on.
        Prefs.SetString(GD.KDAILY_TASK_TIME_SIGN, Now.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Evaluated anew at each use, so it covers what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => logged.Where(l => l.type == LogType.Warning).Select(l => l.message);

    /// <summary>
    /// int.MinValue is the edge case: it has no positive counterpart, so code that flipped the sign
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(GD.KCOIN, -500, "coin")]
    [InlineData(GD.KDIAMOND, -1, "diamond")]
    [InlineData(GD.KITEM_COUNT, int.MinValue, "items")]
    public void ANegativeBalanceIsBroughtToZeroWithAWarningNamingTheKey(string key, int stored, string field)
    {
        Prefs.SetInt(key, stored);
        GD.Load();
        var value = field switch { "coin" => GD.coin, "diamond" => GD.diamond, _ => GD.itemCount };
        Assert.Equal(0, value.IntValue());
        // The key is looked for in its quotation marks, so a longer key that merely contains it
        // does not match.
        Assert.Contains(Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// In the stage row three of four entries are out of range, yet one warning is logged: warnings
    /// go by key, not by entry. Values within range, such as the 7, keep their place.
    /// </summary>
    [Theory]
    [InlineData(GD.KCAR_PART_LEVEL__, "9,-2,3", new[] { 5, 0, 3 })]      // levels past the five of the table
    [InlineData(GD.KSTAGE_LEVEL__, "31,400,-1,7", new[] { 30, 30, 0, 7 })]   // 30 levels a stage
    [InlineData(GD.KTASK_ACHIEVE_VALUE__, "-40,12", new[] { 0, 12 })]
    public void SavedLevelsAndCountsOutsideTheTablesAreClampedWithOneWarning(string key, string stored, int[] expected)
    {
        Prefs.SetString(key, stored);
        GD.Load();
        var values = key == GD.KCAR_PART_LEVEL__ ? GD.carLevel : key == GD.KSTAGE_LEVEL__ ? GD.stageCurrentLevel : GD.taskAchieveValues;
        // Only the saved entries are compared, as the arrays in GD may be longer than the stored
        // list.
        Assert.Equal(expected, values.Take(expected.Length));
        Assert.Single(Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN needs its own check, because a comparison such as "less than zero" is false for it, and
    /// infinity passes such a test too. The sound 12 beside the bad value is kept.
    /// </summary>
    [Theory]
    [InlineData("NaN,12")]
    [InlineData("-5,12")]
    [InlineData("Infinity,12")]
    public void AStageRecordThatIsNoDistanceIsReset(string stored)
    {
        Prefs.SetString(GD.KSTAGE_RECORD__, stored);
        GD.Load();
        Assert.Equal([0f, 12f], GD.stageRecords.Take(2));
        Assert.Single(Warnings, w => w.Contains($"\"{GD.KSTAGE_RECORD__}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ASelectedCarMissingFromTheTableFallsBackToTheFirstRowWithAnError()
    {
        // Ids 2, 5 and 7: three rows, so index 2 (car 3) is within the row count but no such car exists.
        const string header = "carid\tshowid\tcoin金币解锁\tdiamond解锁\tairgravity空气重力\tlandgravity地面重力\tspeed引擎速率\tspeedAppend\toil油量\twheel轮胎摩擦力\tbounciness弹力\tcoldtime加速冷却时间\tairRotation\ttips描述\n";
        // Each row needs as many tab-separated values as the header has columns, 14.
        var rows = string.Concat(new[] { 2, 5, 7 }.Select(id => $"{id}\t{id}\t0\t0\t1\t1\t1500\t290\t100\t1\t0.1\t10\t100\tcar {id}\n"));
        LoadFixture<ConfigCar>("config/car", header + rows);
        CM.LoadConfig<ConfigStage>(new TextAsset("config/stage", "id\tcoin解锁金币\tdiamond解锁钻石\tgravity重力\tpicid\tshowid\n1\t0\t0\t9.8\t0\t1\n"));
        Prefs.SetInt(GD.KSELECTED_CAR_INDEX, 2);

        GD.Load();

        // The index is the car id less one, so 1 means car 2.
        Assert.Equal(1, GD.selectedCarIndex);   // car 2, the first row
        Assert.Single(Errors, e => e.Contains($"\"{GD.KSELECTED_CAR_INDEX}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void OldUnreadableKeysLeaveTheStoreAndStayInTheCopyBesideIt()
    {
        Prefs.SetString("_unreadable_6", "1,x");
        // Written to disk first, so the old key is in the file before GD.Load meets it.
        Prefs.Save();
        GD.Load();
        GD.Save();
        Assert.DoesNotContain(Prefs.Keys(), k => k.StartsWith("_unreadable_", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dataDir.FullName, Prefs.FileName + ".corrupt-*"));
        Assert.Contains("_unreadable_6", File.ReadAllText(aside));
    }

    [Fact]
    public void ARunsCoinsReachTheDiskWithinTheSaveDelay()
    {
        GD.coin.SetValue(100);
        GD.Save();
        var go = new GameObject("saver");
        go.AddComponent<RunAutoSave>();
        // Lets the saver take 100 as its starting balance, so that the 25 added next is seen as a
        // change.
        host.Step(5);

        GD.coin.Add(25);   // a pick-up
        host.StepSeconds(RunAutoSave.SAVE_DELAY * 0.5f);
        // The file is written in the background; reading it without waiting could show an older
        // state.
        Prefs.WaitForBackgroundSave();
        Assert.Equal(100, OnDisk(GD.KCOIN));   // not yet: changes are gathered first
        // Half a delay plus 0.6 of one makes 1.1 delays since the pick-up, just past the moment of
        // saving.
        host.StepSeconds(RunAutoSave.SAVE_DELAY * 0.6f);
        Prefs.WaitForBackgroundSave();
        Assert.Equal(125, OnDisk(GD.KCOIN));

        // Steady play without changes writes nothing more.
        var stamp = File.GetLastWriteTimeUtc(Prefs.filePath);
        host.StepSeconds(RunAutoSave.SAVE_DELAY * 2);
        Prefs.WaitForBackgroundSave();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Prefs.filePath));
    }

    [Fact]
    public void TheEndOfTheProcessTakesWhatTheAutosaveStillGathersAndNothingElse()
    {
        GD.coin.SetValue(100);
        GD.Save();
        Prefs.WaitForBackgroundSave();
        var go = new GameObject("saver");
        go.AddComponent<RunAutoSave>();
        host.Step(5);

        // CopyPending takes only what the saver has noticed in a frame. Prefs thus keeps 100 until
        // the step below lets the saver see the 90.
        RunAutoSave.CopyPending();   // nothing gathered: the store keeps its own value
        GD.coin.SetValue(90);        // a balance the saver has not seen yet is not its to copy
        RunAutoSave.CopyPending();
        Assert.Equal(100, Prefs.GetInt(GD.KCOIN));

        host.Step();                 // seen, still inside the save delay
        RunAutoSave.CopyPending();
        Assert.Equal(90, Prefs.GetInt(GD.KCOIN));
    }

    /// <summary>
    /// Reads the number from the file itself, since Prefs.GetInt would answer from memory and prove
    /// nothing about the disk. A key missing from the file throws and fails the test.
    /// </summary>
    private static int OnDisk(string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Prefs.filePath));
        return doc.RootElement.GetProperty("entries").GetProperty(key).GetProperty("int").GetInt32();
    }
}

/// <summary>
/// Checks that one failing component ends the run in an orderly way, with the guard component
/// turning the exception into game over.
/// </summary>
public class RunFailStopTests : ConfigTestSupport
{
    public sealed class Broken : Behaviour
    {
        protected internal override void Update() => throw new ArithmeticException("NaN distance");
    }

    [Fact]
    public void AComponentFailingInARunEndsItWithOneError()
    {
        GD.Load();
        new GameObject("guard").AddComponent<RunFailStop>();
        new GameObject("part").AddComponent<Broken>();
        // The part throws in its first update. The remaining frames would show up repeats, so a
        // single exception and a single error mean that the failure is handled once.
        host.Step(300);

        Assert.True(GD.isGameOver);
        Assert.Single(logged, l => l.type == LogType.Error && l.message.StartsWith("The run stopped: Broken", StringComparison.Ordinal));
        Assert.Single(logged, l => l.type == LogType.Exception);
    }
}

/// <summary>
/// Covers saved values whose type does not fit the key, in both directions. Either way the same
/// defaults must result, so the checks on coins and car levels run for both rows.
/// </summary>
public class GameDataKindTests : ConfigTestSupport
{
    [Theory]
    [InlineData(GD.KCOIN)]                 // an int key holding a string
    [InlineData(GD.KCAR_PART_LEVEL__)]     // a string key holding an int
    public void ASavedValueOfTheWrongKindIsNamedOnceAndTakesTheDefault(string key)
    {
        if (key == GD.KCOIN) Prefs.SetString(key, "lots"); else Prefs.SetInt(key, 5);
        // Puts the bad value on disk before loading, where the set-aside copy is expected to
        // appear.
        Prefs.Save();
        GD.Load();
        Assert.Single(Errors, e => e.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Equal(0, GD.coin.IntValue());
        Assert.All(GD.carLevel, l => Assert.Equal(0, l));
        Assert.Single(Directory.GetFiles(dataDir.FullName, Prefs.FileName + ".corrupt-*"));
    }
}
