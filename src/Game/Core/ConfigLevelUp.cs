namespace VantrelRally;

/// <summary>
/// One upgrade level of a car ("config/levelUp"). The values are the total gain at that level,
/// added once to the car's base values, not a step on top of the level below.
/// </summary>
public class ConfigLevelUp : CMConfig
{
    public const int MAX_LEVEL = 5;

    public int carId { get; private set; }
    public int carLevel { get; private set; }
    public int cost { get; private set; }
    public float vSpeed { get; private set; }
    public float vOil { get; private set; }
    public float vAirGravity { get; private set; }
    public float vLandGravity { get; private set; }
    public float vWheelFriction { get; private set; }
    public float vRotation { get; private set; }

    public int CarID => carId;
    public int CarLevel => carLevel;
    public int Cost => cost;
    public float ValueSpeed => vSpeed;
    public float ValueOil => vOil;
    public float ValueAirGravity => vAirGravity;
    public float ValueLandGravity => vLandGravity;
    public float ValueWheelFriction => vWheelFriction;
    public float ValueRotation => vRotation;

    public static int GetConfigID(int carId, int carLevel) => carId * 10 + carLevel;

    /// <summary>The record of the car's current level, or null for a locked or never upgraded car.</summary>
    public static ConfigLevelUp? GetCarLevelAppendConfig(int carId)
    {
        int i = carId - 1;
        if (!IsOwned(i) || i >= GD.carLevel.Length) return null;
        int level = GD.carLevel[i];
        if (level <= 0) return null;
        if (level > MAX_LEVEL)
        {
            // A level past the table (old or edited save) is read as the top level and kept so.
            level = MAX_LEVEL;
            GD.carLevel[i] = MAX_LEVEL;
        }
        return CM.GetConfig<ConfigLevelUp>(GetConfigID(carId, level));
    }

    /// <summary>The upgrade that can be bought next, or null for a locked or fully upgraded car.</summary>
    public static ConfigLevelUp? GetCarLevelUpCurrentConfig(int carId)
    {
        int i = carId - 1;
        if (!IsOwned(i) || i >= GD.carLevel.Length) return null;
        int level = GD.carLevel[i];
        if (level >= MAX_LEVEL) return null;
        // A negative (corrupt) level counts as none bought; unclamped it would name another car's row.
        if (level < 0) level = 0;
        return CM.GetConfig<ConfigLevelUp>(GetConfigID(carId, level + 1));
    }

    private static bool IsOwned(int index) => index >= 0 && index < GD.carUnlockSign.Length && GD.carUnlockSign[index];

    public override bool SetTxtData(Dictionary<string, string> lineData)
    {
        carId = IntParse(Cell(lineData, "id"), 0);
        carLevel = IntParse(Cell(lineData, "level等级"), 0);
        cost = IntParse(Cell(lineData, "levelcost"), 0);
        vSpeed = FloatParse(Cell(lineData, "speed"), 0);
        vOil = FloatParse(Cell(lineData, "oil"), 0);
        vAirGravity = FloatParse(Cell(lineData, "irgrvity"), 0);
        vLandGravity = FloatParse(Cell(lineData, "lndgrvity"), 0);
        vWheelFriction = FloatParse(Cell(lineData, "wheel"), 0);
        vRotation = FloatParse(Cell(lineData, "irRottion"), 0);
        return true;
    }

    public override int GetId() => GetConfigID(carId, carLevel);
}
