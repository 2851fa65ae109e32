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
    public int Cost => costDiamond > 0 ? costDiamond : costCoin;

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        id = IntParse(Cell(lineData, "id"), 0);
        costCoin = IntParse(Cell(lineData, "coin解锁金币"), 0);
        costDiamond = IntParse(Cell(lineData, "diamond解锁钻石"), 0);
        gravity = FloatParse(Cell(lineData, "gravity重力"), 0);
        picid = IntParse(Cell(lineData, "picid"), 0);
        showId = IntParse(Cell(lineData, "showid"), 0);
        return true;
    }

    public override int GetId() => id;
}
