namespace VantrelRally;

/// <summary>One car of "config/car": prices and the physical values the vehicle starts from.</summary>
public class ConfigCar : CMConfig
{
    public int id { get; private set; }
    public int showId { get; private set; }
    public int coinCost { get; private set; }
    public int diamondCost { get; private set; }
    public float airGravity { get; private set; }
    public float landGravity { get; private set; }
    public float baseSpeed { get; private set; }
    public float speedAppend { get; private set; }
    public float baseOil { get; private set; }
    public float baseWheelFriction { get; private set; }
    public float baseWheelBounciness { get; private set; }
    public float speedUpColdTime { get; private set; }
    public float airRotation { get; private set; }
    public string description { get; private set; } = "";

    public int CarID => id;
    public int ShowID => showId;
    public int CoinCost => coinCost;
    public int DiamondCost => diamondCost;
    public float AirGravity => airGravity;
    public float LandGravity => landGravity;
    public float Speed => baseSpeed;
    public float SpeedAppend => speedAppend;
    public float Oil => baseOil;
    public float WheelFriction => baseWheelFriction;
    public float WheelBounciness => baseWheelBounciness;
    public float SpeedUpColdTime => speedUpColdTime;
    public float AirRotation => airRotation;
    public string Description => description;
    public bool IsUseDiamond => diamondCost > 0;
    public int Cost => diamondCost > 0 ? diamondCost : coinCost;

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        id = IntParse(Cell(lineData, "carid"), 0);
        showId = IntParse(Cell(lineData, "showid"), 0);
        coinCost = IntParse(Cell(lineData, "coin金币解锁"), 0);
        diamondCost = IntParse(Cell(lineData, "diamond解锁"), 0);
        airGravity = FloatParse(Cell(lineData, "airgravity空气重力"), 1);
        landGravity = FloatParse(Cell(lineData, "landgravity地面重力"), 1);
        baseSpeed = FloatParse(Cell(lineData, "speed引擎速率"), 0);
        speedAppend = FloatParse(Cell(lineData, "speedAppend"), 0);
        baseOil = FloatParse(Cell(lineData, "oil油量"), 0);
        baseWheelFriction = FloatParse(Cell(lineData, "wheel轮胎摩擦力"), 0);
        baseWheelBounciness = FloatParse(Cell(lineData, "bounciness弹力"), 0);
        speedUpColdTime = FloatParse(Cell(lineData, "coldtime加速冷却时间"), 0);
        airRotation = FloatParse(Cell(lineData, "airRotation"), 0);
        description = Cell(lineData, "tips描述");
        return true;
    }

    public override int GetId() => id;
}
