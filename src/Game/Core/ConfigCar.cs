/*
 * Turns one row of the car table into a record that other code can only read. CM's loader creates
 * the record, calls SetTxtData, then files it under GetId, so the properties hold only type
 * defaults until that call. The capitalised properties are views of the stored values, except the
 * two that derive the currency and price.
 */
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
    /// <summary>
    /// A positive diamond price hides the coin price: 50 diamonds with 20000 coins gives 50, while
    /// 0 diamonds gives 20000. Read it together with IsUseDiamond, which tests the same condition.
    /// </summary>
    public int Cost => diamondCost > 0 ? diamondCost : coinCost;

    /// <summary>
    /// Never returns false; a bad id or an absent column throws instead, and the loader drops the
    /// row.
    /// </summary>
    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        // Ranges keep a run playable: the wheel spin plus the top upgrade stays under the physics
        // step's 4,500 degrees/s, gravity scales stay near 1, bounciness never adds energy.
        id = IdIn(lineData, "carid", 1, 999);
        // Falls back to the id, so the id must be read first.
        showId = IntIn(lineData, "showid", 0, 999, id);
        coinCost = IntIn(lineData, "coin金币解锁", 0, 100_000_000, 0);
        diamondCost = IntIn(lineData, "diamond解锁", 0, 1_000_000, 0);
        airGravity = FloatIn(lineData, "airgravity空气重力", 0.05f, 5f, 1);
        landGravity = FloatIn(lineData, "landgravity地面重力", 0.05f, 10f, 1);
        // Out-of-range cells are replaced, not clamped: 4000 becomes 1500, not 3600.
        baseSpeed = FloatIn(lineData, "speed引擎速率", 100f, 3600f, 1500);
        speedAppend = FloatIn(lineData, "speedAppend", 1f, 5000f, 290);
        baseOil = FloatIn(lineData, "oil油量", 1f, 10_000f, 100);
        baseWheelFriction = FloatIn(lineData, "wheel轮胎摩擦力", 0f, 10f, 1);
        baseWheelBounciness = FloatIn(lineData, "bounciness弹力", 0f, 1f, 0.1f);
        speedUpColdTime = FloatIn(lineData, "coldtime加速冷却时间", 0f, 600f, 10);
        airRotation = FloatIn(lineData, "airRotation", 0f, 1000f, 100);
        // The column must exist, but its cell may be empty.
        description = Cell(lineData, "tips描述");
        return true;
    }

    public override int GetId() => id;
}
