namespace VantrelRally;

/// <summary>One distance target of a stage ("config/levelReward") and what reaching it pays.</summary>
public class ConfigLevel : CMConfig
{
    /// <summary>Highest level id read per map, duplicates included.</summary>
    public static readonly Dictionary<int, int> mapMaxLevel = new();

    public int mapId { get; private set; }
    public int levelId { get; private set; }
    public int target { get; private set; }
    public int rewardCoin { get; private set; }
    public int rewardDiamond { get; private set; }

    public int MapID => mapId;
    public int LevelID => levelId;
    public int Target => target;
    public int RewardCoin => rewardCoin;
    public int RewardDiamond => rewardDiamond;

    public static int GetConfigID(int mapId, int levelId) => mapId * 1000 + levelId;

    public static int MapMaxLevelID(int mapId)
    {
        if (mapMaxLevel.TryGetValue(mapId, out var max)) return max;
        throw new KeyNotFoundException($"No level rows for map {mapId} in \"config/levelReward\"");
    }

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        mapId = IntParse(Cell(lineData, "map"), 0);
        levelId = IntParse(Cell(lineData, "level"), 0);
        target = IntParse(Cell(lineData, "target关卡目标"), 0);
        rewardCoin = IntParse(Cell(lineData, "rewardcoin奖励金币"), 0);
        rewardDiamond = IntParse(Cell(lineData, "rewarddiamond奖励钻石"), 0);
        if (!mapMaxLevel.TryGetValue(mapId, out var max) || levelId > max) mapMaxLevel[mapId] = levelId;
        return true;
    }

    public override int GetId() => GetConfigID(mapId, levelId);
}
