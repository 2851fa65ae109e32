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
        mapId = IdIn(lineData, "map", 1, 99);
        levelId = IdIn(lineData, "level", 1, 999);
        // A target of 0 would pay at the start line; the default spaces levels 100 m apart.
        target = IntIn(lineData, "target关卡目标", 1, 10_000_000, levelId * 100);
        rewardCoin = IntIn(lineData, "rewardcoin奖励金币", 0, 10_000_000, 0);
        rewardDiamond = IntIn(lineData, "rewarddiamond奖励钻石", 0, 100_000, 0);
        if (!mapMaxLevel.TryGetValue(mapId, out var max) || levelId > max) mapMaxLevel[mapId] = levelId;
        return true;
    }

    public override int GetId() => GetConfigID(mapId, levelId);
}
