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
        carId = IdIn(lineData, "id", 1, 999);
        carLevel = IdIn(lineData, "level等级", 1, MAX_LEVEL);
        cost = IntIn(lineData, "levelcost", 0, 100_000_000, 0);
        // Gains on top of a car's base values: small enough that no sum leaves the car's ranges far behind
        // (an engine upgrade may double the spin limit).
        vSpeed = FloatIn(lineData, "speed", 0f, 3600f, 0);
        vOil = FloatIn(lineData, "oil", 0f, 5000f, 0);
        vAirGravity = FloatIn(lineData, "irgrvity", -0.5f, 0.5f, 0);
        vLandGravity = FloatIn(lineData, "lndgrvity", -0.5f, 2f, 0);
        vWheelFriction = FloatIn(lineData, "wheel", -0.5f, 2f, 0);
        vRotation = FloatIn(lineData, "irRottion", 0f, 500f, 0);
        return true;
    }

    public override int GetId() => GetConfigID(carId, carLevel);
}
