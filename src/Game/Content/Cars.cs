using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Registers the thirteen car templates "game/PlayerCar_1" … "game/PlayerCar_13".</summary>
public static class Cars
{
    public const int Count = 13;

    public static void Register()
    {
        foreach (var spec in CarSpecs.All)
        {
            var s = spec;
            Templates.Register(s.templatePath, () => CarBuilder.Build(s));
        }
        GhostCar.partsOf = CarBuilder.GhostParts;
        Templates.Register(MainCameraPlayerFollow.LANDING_DUST_PATH, BuildLandingDust);
    }

    /// <summary>The dust a hard landing throws up at the wheels: sandy cartoon puffs that fan out low and settle.</summary>
    private static GameObject BuildLandingDust()
    {
        var go = new GameObject("LandingDust");
        var ps = go.AddComponent<ParticleEmitter>();
        ps.sprite = Resources.Load<Sprite>("game/dust_puff");
        ps.rate = 0f;
        ps.lifetime = 0.75f;
        ps.speed = 2.6f;
        ps.speedVariation = 0.45f;
        ps.spread = 50f;
        ps.direction = new Vector2(1f, 0.45f);
        ps.gravity = new Vector2(0f, -3f);
        ps.startSize = 0.34f;
        ps.endSize = 0.95f;
        ps.startColor = Color.Hex("#E6CB98");
        ps.endColor = new Color(0.93f, 0.84f, 0.68f, 0f);
        ps.worldSpace = true;
        ps.maxParticles = 96;
        // In front of the land's edge and the wheels, behind nothing the player reads.
        ps.sortingOrder = 40;
        return go;
    }
}
