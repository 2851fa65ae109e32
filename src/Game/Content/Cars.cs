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
    }
}
