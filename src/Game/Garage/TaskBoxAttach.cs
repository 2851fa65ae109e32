/*
 * Finds the kind's current task by walking its chain past the ids in GD.rewardedTaskIds, then
 * compares the player's counter with the target. UpdateValues does the walk only while config is
 * null, and redraws only when the task or the counter differs from the last drawn pair. RewardTask
 * pays, marks the id as claimed, saves, and passes the next task to UpdateValues through config.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// One task box: the first unclaimed task of its kind with its progress and rewards, and a claim button
/// once reached. Claiming moves on along the kind's chain; a box whose chain is used up goes away.
/// </summary>
public sealed class TaskBoxAttach : Behaviour
{
    public Text? taskInfo;
    public Text? taskProgressNum;
    public Image? taskProgressBar;
    public Image? taskRewardCoinIcon;
    public Text? taskRewardCoinCount;
    public Image? taskRewardDiamondIcon;
    public Text? taskRewardDiamondCount;
    public Button? taskRewardBtn;
    public Button? taskGoBtn;
    public TabBtn? tabCar;
    public TaskType taskType;
    [NonSerialized] public ConfigTask? config;
    [NonSerialized] public bool isRewardValid;
    /// <summary>
    /// Null until the first draw, so the first UpdateValues that finds a task draws it whatever its
    /// counter is.
    /// </summary>
    [NonSerialized] private ConfigTask? _shownConfig;
    [NonSerialized] private int _shownValue;

    public bool RewardValid => isRewardValid;

    protected internal override void Start() => UpdateValues();

    public void UpdateValues()
    {
        if (config == null)
        {
            // A kind of value 3 starts at id 300. If 300 is claimed, the walk takes its nextTask
            // and tests that task's own taskID.
            int id = (int)taskType * 100;
            config = CM.GetConfig<ConfigTask>(id);
            while (config != null && GD.rewardedTaskIds.Contains(id))
            {
                config = config.nextTask;
                if (config == null) break;
                id = config.taskID;
            }
            if (config == null)
            {
                Destroy(gameObject);
                return;
            }
        }

        int target = config.taskTarget;
        int value = GD.GetTaskAchieveValue(taskType);
        // Set before the unchanged test, so the flag is refreshed even when nothing is redrawn.
        isRewardValid = value >= target;
        // The red-point test runs every second: unchanged boxes are not redrawn.
        if (config == _shownConfig && value == _shownValue) return;
        _shownConfig = config;
        _shownValue = value;
        if (taskInfo != null) Languages.SetNumbered(taskInfo, config.description);
        if (taskProgressNum != null) taskProgressNum.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, target);
        // 30 of 40 fills 0.75 and 50 of 40 is capped at 1, though the text still reads 50/40. A
        // zero target counts as full, avoiding a division by zero.
        if (taskProgressBar != null) taskProgressBar.fillAmount = MathF.Min(1f, target != 0 ? (float)value / target : 1f);

        ShowReward(config.rewardCoin, taskRewardCoinIcon, taskRewardCoinCount);
        ShowReward(config.rewardDiamond, taskRewardDiamondIcon, taskRewardDiamondCount);

        taskRewardBtn?.gameObject.SetActive(isRewardValid);
        taskGoBtn?.gameObject.SetActive(!isRewardValid);
    }

    private static void ShowReward(int amount, Image? icon, Text? count)
    {
        bool show = amount > 0;
        icon?.gameObject.SetActive(show);
        if (count == null) return;
        count.gameObject.SetActive(show);
        if (show) count.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void RewardTask()
    {
        // Reads the counter again, because isRewardValid is only as recent as the last
        // UpdateValues.
        if (config == null || GD.GetTaskAchieveValue(taskType) < config.taskTarget) return;
        if (config.rewardCoin > 0) GD.coin.Add(config.rewardCoin);
        if (config.rewardDiamond > 0) GD.diamond.Add(config.rewardDiamond);
        // Payout and claim mark both precede the single Save, so no save is requested between
        // them.
        GD.rewardedTaskIds.Add(config.taskID);
        GD.Save();
        config = config.nextTask;
        if (config != null) UpdateValues();
        else Destroy(gameObject);
    }

    public void BtnGoCall() => tabCar?.SetOn();
}
