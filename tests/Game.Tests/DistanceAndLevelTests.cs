/*
 * Tests the distance counter, the stage's level targets and the run record on a small screen built
 * by RunScreen. A test moves _target and steps the host; the counter turns the position into
 * GD.runingLength, and the level display passes targets against that distance, pays the rewards
 * and saves the level reached. Level tables and saved progress must be set before RunScreen,
 * because it steps a frame in which the components pick them up. Rewards are checked against
 * balances read beforehand.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class DistanceAndLevelTests : RunFixture
{
    /// <summary>
    /// One tab-separated table for map 1: level n has its target at 10n metres and pays 100n coins,
    /// and only level 2 pays diamonds.
    /// </summary>
    private const string Levels = "map\tlevel\ttarget关卡目标\trewardcoin奖励金币\trewarddiamond奖励钻石\n"
        + "1\t1\t10\t100\t0\n1\t2\t20\t200\t2\n1\t3\t30\t300\t0\n1\t4\t40\t400\t0\n1\t5\t50\t500\t0\n";

    /// <summary>
    /// Stands in for the car: tests move it along x to set the distance. It is null until RunScreen
    /// has run.
    /// </summary>
    private GameObject _target = null!;

    private (LengthTextUpdater length, StageLevelUpdater levels) RunScreen()
    {
        _target = new GameObject("Target");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        // The target is handed only to the camera's follow component; neither label is given a
        // reference to it.
        camGo.AddComponent<MainCameraPlayerFollow>().player = _target;
        var canvas = UiKit.Canvas("RunCanvas", 0).transform;
        var length = UiKit.Label("Length", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 40), "", 30).gameObject.AddComponent<LengthTextUpdater>();
        var levelText = UiKit.Label("Level", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 40), "", 30);
        var levels = levelText.gameObject.AddComponent<StageLevelUpdater>();
        levels.completeText = UiKit.Label("Complete", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 40), "", 30);
        levels.rewardCoin = UiKit.Label("Coin", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 40), "", 30);
        levels.rewardDiamond = UiKit.Label("Diamond", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 40), "", 30);
        levels.rewardDiamondIcon = UiKit.Rect("DiamondIcon", canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(40, 40));
        // One frame lets the new components start, so the tests read a display that is already
        // filled in.
        host.Step(1);
        return (length, levels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunOnAStageOutsideTheRecordTableSetsNoRecord(bool belowTheTable)
    {
        // A copy is needed, since comparing the live array with itself would hide a changed
        // record.
        var before = (float[])GD.stageRecords.Clone();
        // These are the nearest indices outside the table on either side, where a missing bounds
        // check would throw.
        GD.selectedStageIndex = belowTheTable ? -1 : GD.stageRecords.Length;
        GD.runingLength = 40f;
        Assert.False(RecordTextUpdate.SaveRunRecord(out float record));
        // Even when nothing is saved, the out value carries the run's own distance.
        Assert.Equal(40f, record);
        Assert.Equal(before, GD.stageRecords);
    }

    [Fact]
    public void TheDistanceNeverShrinksAndTheBestNeverDropsBelowTheRecord()
    {
        GD.stageRecords[0] = 25f;
        var (length, _) = RunScreen();
        _target.transform.position = new Vector3(12, 0, 0);
        host.Step(1);
        Assert.Equal(12f, GD.runingLength);
        Assert.Equal("12.0m (Best:25.0m)", length.GetComponent<Text>()!.text);
        // Driving back from 12 m to 4 m must leave the distance at 12. The best stays at 25 until
        // the run itself passes it, and at 30 m both figures move together.
        _target.transform.position = new Vector3(4, 0, 0);
        host.Step(1);
        Assert.Equal(12f, GD.runingLength);
        Assert.Equal("12.0m (Best:25.0m)", length.GetComponent<Text>()!.text);
        _target.transform.position = new Vector3(30, 0, 0);
        host.Step(1);
        Assert.Equal("30.0m (Best:30.0m)", length.GetComponent<Text>()!.text);
    }

    [Fact]
    public void PassingTargetsPaysSavesAndStopsBeforeTheHighestLevel()
    {
        LoadFixture<ConfigLevel>("levelReward", Levels);
        var (_, levels) = RunScreen();
        Assert.Equal(1, levels.currentLevel);
        Assert.Equal("Level 1:10m", levels.GetComponent<Text>()!.text);
        Assert.Equal("Level 1 : Reach 10m", levels.completeText!.text);

        // The starting values are kept because levelsPassed is static and may already count passes
        // from elsewhere.
        int coin = GD.coin.IntValue(), diamond = GD.diamond.IntValue(), passed = StageLevelUpdater.levelsPassed;
        // At 25 m the targets 10 and 20 are passed but 30 is not, so the level becomes 3 and the
        // pay is 100 + 200 coins and 2 diamonds.
        _target.transform.position = new Vector3(25, 0, 0);
        host.Step(3);   // one level a frame
        Assert.Equal(3, levels.currentLevel);
        Assert.Equal(passed + 2, StageLevelUpdater.levelsPassed);   // the report's levelsPassed
        // The banner of the last level passed (level 2 pays diamonds, so its diamond reward shows), then it goes.
        Assert.Equal("Level 2 Complete!!", levels.completeText!.text);
        Assert.True(levels.completeText.gameObject.activeSelf);
        Assert.True(levels.rewardDiamond!.gameObject.activeSelf);
        Assert.Equal("x2", levels.rewardDiamond.text);
        host.StepSeconds(StageLevelUpdater.BANNER_TIME + 0.1f);
        Assert.False(levels.completeText.gameObject.activeSelf);
        Assert.Equal(coin + 300, GD.coin.IntValue());
        Assert.Equal(diamond + 2, GD.diamond.IntValue());
        Assert.Equal(3, GD.stageCurrentLevel[0]);
        // Levels are saved as one comma-separated string; the first entry belongs to stage index
        // 0.
        Assert.Equal("3", Prefs.GetString(GD.KSTAGE_LEVEL__).Split(',')[0]);
        Assert.True(GD.isPassedLevel);
        // Level rewards go straight to the balance and are not counted as coins picked up in the
        // run.
        Assert.Equal(0, GD.coinInGame);

        // This is far past the last row's 50 m, yet the level must stop at 5 and the target text
        // is switched off.
        _target.transform.position = new Vector3(100, 0, 0);
        host.Step(5);
        // Five levels in the table: only 1 to 4 are targets.
        Assert.Equal(5, levels.currentLevel);
        Assert.Equal(5, GD.stageCurrentLevel[0]);
        Assert.False(levels.GetComponent<Text>()!.enabled);
    }

    /// <summary>The first-time keys of the first <paramref name="levels"/> level passes of a stage, in order.</summary>
    private static int[] Reported(int stageId, int levels)
        => Enumerable.Range(1, levels).Select(l => GameRecorder.RKEY_StagePassLevel(stageId, l)).ToArray();

    [Fact]
    public void EveryRunReportsTheLevelsItsDistancePassesFromTheFirstWhateverTheSavedLevel()
    {
        LoadFixture<ConfigLevel>("levelReward", Levels);
        GD.stageCurrentLevel[0] = 3;   // levels 1 and 2 were paid in an earlier run
        var (_, levels) = RunScreen();
        // Cleared after the screen has started, so the list holds only what the passes below
        // report.
        GD.recordPeopleTypeIds.Clear();
        int coin = GD.coin.IntValue();

        _target.transform.position = new Vector3(25, 0, 0);
        host.Step(4);
        // Reporting and paying are separate: levels 1 and 2 are reported again from the first, but
        // their coins are not paid twice.
        Assert.Equal(Reported(1, 2), GD.recordPeopleTypeIds);
        Assert.Equal(3, levels.currentLevel);
        Assert.Equal(coin, GD.coin.IntValue());

        // Once the run is over, nothing more is reported or paid.
        GD.isGameOver = true;
        _target.transform.position = new Vector3(100, 0, 0);
        GD.runingLength = 100f;   // the distance counter itself rests once the run is over
        host.Step(4);
        Assert.Equal(2, GD.recordPeopleTypeIds.Count);
        Assert.Equal(3, levels.currentLevel);
        Assert.Equal(coin, GD.coin.IntValue());

        // Back in play: the rest up to the last target, level 4 (the table's top level is the end).
        GD.isGameOver = false;
        // With the distance still at 100 m, levels 3 and 4 now pass and pay 300 + 400. The list
        // holds keys 1 to 4 in order, so the first two were not reported a second time.
        host.Step(4);
        Assert.Equal(Reported(1, 4), GD.recordPeopleTypeIds);
        Assert.Equal(coin + 300 + 400, GD.coin.IntValue());
    }

    [Fact]
    public void ALevelWithoutDiamondsHidesTheDiamondReward()
    {
        LoadFixture<ConfigLevel>("levelReward", Levels);
        var (_, levels) = RunScreen();
        // At 11 m only level 1 passes; its row pays 100 coins and 0 diamonds, so both the diamond
        // icon and its number must be hidden.
        _target.transform.position = new Vector3(11, 0, 0);
        host.Step(2);
        Assert.Equal("Level 1 Complete!!", levels.completeText!.text);
        Assert.Equal("x100", levels.rewardCoin!.text);
        Assert.False(levels.rewardDiamondIcon!.activeSelf);
        Assert.False(levels.rewardDiamond!.gameObject.activeSelf);
    }

    [Fact]
    public void AFinishedMapHidesTheLevelDisplay()
    {
        LoadFixture<ConfigLevel>("levelReward", Levels);
        // Level 5 is the table's top and has no target of its own. A stage that starts there hides
        // the whole object, whereas reaching it during a run only disables the text.
        GD.stageCurrentLevel[0] = 5;
        var (_, levels) = RunScreen();
        Assert.False(levels.gameObject.activeSelf);
    }
}
