/*
 * Two counters climb the same level table as the distance grows. currentLevel resumes from saved
 * progress and leads to rewards through PassLevel, while tmpLevelRecord starts at 1 in each run
 * and only reports passes to GameRecorder. Start loads both targets, and Update compares them with
 * the distance each frame, moving each counter at most one level per frame.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Turns the distance into the stage's level targets: pays, saves and shows a banner for each.</summary>
public sealed class StageLevelUpdater : Behaviour
{
    [NonSerialized] public Text? levelText;
    public Text? completeText;
    public Text? rewardText;
    public GameObject? rewardCoinIcon;
    public GameObject? rewardDiamondIcon;
    public Text? rewardCoin;
    public Text? rewardDiamond;
    [NonSerialized] public int mapId;
    [NonSerialized] public int currentLevel;
    [NonSerialized] public float levelTarget;
    [NonSerialized] public int levelMax;
    /// <summary>
    /// Seconds the banner still has to stay up; Update counts it down and then hides completeText.
    /// </summary>
    [NonSerialized] public float delayTime;
    [NonSerialized] public int tmpLevelRecord;
    [NonSerialized] public float tmpLevelLen;

    /// <summary>Levels passed in this process (the run report reads it).</summary>
    public static int levelsPassed;

    public const float BANNER_TIME = 4f;

    protected internal override void Start()
    {
        levelText = GetComponent<Text>();
        mapId = GD.selectedStageIndex + 1;
        int stage = GD.selectedStageIndex;
        // On a course its own saved level is used in place of the stage's.
        int saved = CourseRun.active ? CourseRun.SavedLevel()
            : stage >= 0 && stage < GD.stageCurrentLevel.Length ? GD.stageCurrentLevel[stage] : 0;
        // A saved 0 means no progress yet, so play begins at level 1.
        currentLevel = saved == 0 ? 1 : saved;
        // A map without an entry gets 0, which keeps every level check below from succeeding.
        levelMax = ConfigLevel.mapMaxLevel.TryGetValue(mapId, out var max) ? max : 0;

        // The comparison is strict, so levelMax itself is never a target: with 10, level 9 is the
        // last that can be passed.
        if (currentLevel < levelMax && CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(mapId, currentLevel)) is { } level)
        {
            levelTarget = level.Target;
            SetLevelText(level.LevelID, level.Target);
            GameStartShowTargetDelay(level.LevelID, level.Target);
        }
        else
        {
            gameObject.SetActive(false);
            completeText?.gameObject.SetActive(false);
        }
        // Starts at 1 whatever is saved, so levels passed in earlier runs are reported again in
        // this one.
        tmpLevelRecord = 1;
        UpdateTmpLevelLen();
    }

    private void SetLevelText(int levelId, int target)
    {
        if (levelText != null)
            levelText.SetFormat("Level {0}:{1}m", levelId, target);
    }

    public void GameStartShowTargetDelay(int levelId, int target)
    {
        if (completeText != null)
        {
            completeText.gameObject.SetActive(true);
            completeText.SetFormat("Level {0} : Reach {1}m", levelId, target);
        }
        SetRewardVisible(false, false);
        delayTime = BANNER_TIME;
    }

    public void UpdateTmpLevelLen()
    {
        var rec = CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(mapId, tmpLevelRecord));
        // A missing row leaves no further target to report this run.
        tmpLevelLen = rec != null ? rec.Target : float.MaxValue;
    }

    private void SetRewardVisible(bool coin, bool diamond)
    {
        rewardText?.gameObject.SetActive(coin);
        rewardCoinIcon?.SetActive(coin);
        rewardCoin?.gameObject.SetActive(coin);
        rewardDiamondIcon?.SetActive(diamond);
        rewardDiamond?.gameObject.SetActive(diamond);
    }

    protected internal override void Update()
    {
        // A distance beyond several targets is caught up over the following frames, one level in
        // each.
        if (GD.runingLength > tmpLevelLen && tmpLevelRecord < levelMax && !GD.isGameOver)
        {
            GameRecorder.RecordStageLevelPass(mapId, tmpLevelRecord);
            tmpLevelRecord += 1;
            UpdateTmpLevelLen();
        }

        if (GD.runingLength > levelTarget && currentLevel < levelMax && !GD.isGameOver)
            PassLevel();

        if (delayTime > 0) delayTime -= Time.deltaTime;
        else if (completeText != null && completeText.gameObject.activeSelf) completeText.gameObject.SetActive(false);
    }

    private void PassLevel()
    {
        GD.isPassedLevel = true;
        var rec = CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(mapId, currentLevel));
        // A missing row pays nothing, yet the level still counts as passed.
        int coin = rec?.RewardCoin ?? 0, diamond = rec?.RewardDiamond ?? 0;

        completeText?.gameObject.SetActive(true);
        SetRewardVisible(true, diamond > 0);
        delayTime = BANNER_TIME;
        if (completeText != null) completeText.SetFormat("Level {0} Complete!!", currentLevel);
        if (rewardCoin != null) rewardCoin.text = string.Format(CultureInfo.InvariantCulture, "x{0}", coin);
        if (rewardDiamond != null) rewardDiamond.text = string.Format(CultureInfo.InvariantCulture, "x{0}", diamond);

        // Without rewards the banner still shows the amounts, and the progress below is still
        // saved.
        if (CourseRun.paysRewards)
        {
            GD.coin.Add(coin);
            GD.diamond.Add(diamond);
            RunCoins.levels += coin;
        }
        int stage = GD.selectedStageIndex;
        // Stores the level to play next, so passing level 3 saves 4 and a later run does not pay
        // for 3 again.
        if (CourseRun.active) CourseRun.SaveLevel(currentLevel + 1);
        else if (stage >= 0 && stage < GD.stageCurrentLevel.Length) GD.stageCurrentLevel[stage] = currentLevel + 1;
        // Saved after both the reward and the new level are set, so the two are written together.
        GD.Save();
        levelsPassed++;

        currentLevel += 1;
        if (currentLevel < levelMax && CM.GetConfig<ConfigLevel>(ConfigLevel.GetConfigID(mapId, currentLevel)) is { } next)
        {
            levelTarget = next.Target;
            SetLevelText(next.LevelID, next.Target);
        }
        else
        {
            // No distance exceeds this target, so PassLevel is not called again. Only the text is
            // switched off, not the object as in Start, because Update still has to time out the
            // banner and report the remaining passes.
            levelTarget = float.MaxValue;
            if (levelText != null) levelText.enabled = false;
        }
    }
}
