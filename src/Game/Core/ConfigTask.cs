namespace VantrelRally;

/// <summary>
/// One task of "config/task". Rows of one kind that stand together form a chain in file order,
/// with ids kind × 100, kind × 100 + 1, …
/// </summary>
public class ConfigTask : CMConfig
{
    /// <summary>The record read last, the one a following row of the same kind chains onto.</summary>
    public static ConfigTask? lastTaskConfig;

    public int taskID { get; private set; }
    public ConfigTask? nextTask { get; private set; }
    public TaskType type { get; private set; }
    public int taskTarget { get; private set; }
    public int rewardCoin { get; private set; }
    public int rewardDiamond { get; private set; }
    public string description { get; private set; } = "";

    public int TaskID => taskID;
    public TaskType TaskType => type;
    public int TaskTarget => taskTarget;
    public int RewardCoin => rewardCoin;
    public int RewardDiamond => rewardDiamond;
    public string Description => description;
    public ConfigTask? NextTask => nextTask;

    /// <summary>The id of the first task of a kind.</summary>
    public static int GetId(TaskType type) => (int)type * 100;

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        // Every cell is read before the chain is touched, so a broken row leaves the chain as it was.
        var kind = (TaskType)IdIn(lineData, "taskID", (int)TaskType.MoveLength, (int)TaskType.RotateCount);
        int target = IntIn(lineData, "target任务目标", 1, 1_000_000_000, 1);
        int coin = IntIn(lineData, "rewardcoin奖励金币", 0, 10_000_000, 0);
        int diamond = IntIn(lineData, "rewarddiamond奖励钻石", 0, 100_000, 0);
        string text = Cell(lineData, "tips英文");

        type = kind;
        taskTarget = target;
        rewardCoin = coin;
        rewardDiamond = diamond;
        description = text;
        var last = lastTaskConfig;
        if (last != null && last.type == type)
        {
            taskID = last.taskID + 1;
            last.nextTask = this;
        }
        else
        {
            taskID = GetId(type);
        }
        lastTaskConfig = this;
        return true;
    }

    public override int GetId() => taskID;
}
