/*
 * Holds one row of the stage table: SetTxtData reads each cell with its bounds and a fallback,
 * GetId gives the key, and GD.StageConfig looks the row up by the selected stage index plus one.
 */
namespace VantrelRally;

/// <summary>One stage of "config/stage": price, world gravity and the picture set.</summary>
public class ConfigStage : CMConfig
{
    public int id { get; private set; }
    public int costCoin { get; private set; }
    public int costDiamond { get; private set; }
    public float gravity { get; private set; }
    public int picid { get; private set; }
    public int showId { get; private set; }

    public int ID => id;
    public int ShowID => showId;
    public int PicID => picid;
    public int CostCoin => costCoin;
    public int CostDiamond => costDiamond;
    public float Gravity => gravity;
    public bool IsUseDiamond => costDiamond > 0;
    /// <summary>
    /// Diamonds win when both prices are set: with 5000 coins and 20 diamonds this gives 20, and
    /// IsUseDiamond tells the caller which currency that is.
    /// </summary>
    public int Cost => costDiamond > 0 ? costDiamond : costCoin;

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        id = IdIn(lineData, "id", 1, 99);
        costCoin = IntIn(lineData, "coin解锁金币", 0, 100_000_000, 0);
        costDiamond = IntIn(lineData, "diamond解锁钻石", 0, 1_000_000, 0);
        gravity = FloatIn(lineData, "gravity重力", 0.5f, 50f, 9.8f);
        // One picture set per stage art; the land and backgrounds exist for 0-8.
        picid = IntIn(lineData, "picid", 0, 8, 0);
        // Takes id as its fallback, so id has to be read first.
        showId = IntIn(lineData, "showid", 0, 999, id);
        return true;
    }

    public override int GetId() => id;
}
