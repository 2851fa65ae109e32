using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Pedals as a player who drives well: the gas on the land, the car held within 10 degrees of level in
/// the air (the gas lifts the nose, the brake drops it), and a stop before a drawbridge that is up or
/// going up, until its leaves come down.
/// </summary>
internal sealed class LevelDriver
{
    public const float AirLevelBand = 10f;

    private readonly List<BridgeControler> _leaves = new();
    private readonly List<GameObject> _roots = new();

    /// <summary>Finds the drawbridge leaves of the scene; call again after objects came or went.</summary>
    public void Refresh()
    {
        _leaves.Clear();
        SceneManager.GetActiveScene().GetRootGameObjects(_roots);
        foreach (var r in _roots) _leaves.AddRange(r.GetComponentsInChildren<BridgeControler>());
        _roots.Clear();
    }

    /// <summary>Sets the pedal keys for this frame.</summary>
    public void Drive(PlayerControl pc)
    {
        float rot = Normalise(pc.carBody!.rotation);
        float x = pc.carBody.position.X;
        bool gas = true, brake = false;
        if (pc.isInAir)
        {
            gas = rot < -AirLevelBand;
            brake = rot > AirLevelBand;
        }
        else if (BridgeUpAhead(x))
        {
            gas = false;
            brake = pc.carBody.velocity.X > 0.5f;
        }
        Input.SetKey(Key.Right, gas);
        Input.SetKey(Key.Left, brake);
    }

    public static void Release()
    {
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Left, false);
    }

    /// <summary>A leaf 6 to 16 ahead that is opening or open: waiting at the rim lets it come down first.</summary>
    private bool BridgeUpAhead(float x)
    {
        foreach (var leaf in _leaves)
        {
            if (!leaf.IsAlive()) continue;
            float d = leaf.transform.position.X - x;
            if (d > 6f && d < 16f && (leaf.step == 1 || leaf.step == 2)) return true;
        }
        return false;
    }

    public static float Normalise(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
