using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Keeps the parts of a car from colliding with each other and the mass-only shapes from touching anything (the layer matrix is reset with the world).</summary>
public sealed class CarSelfCollision : Behaviour
{
    protected internal override void Awake()
    {
        Physics2D.IgnoreLayerCollision(CarBuilder.CarLayer, CarBuilder.CarLayer);
        for (int layer = 0; layer < 32; layer++)
            if (!Physics2D.GetIgnoreLayerCollision(CarBuilder.MassOnlyLayer, layer))
                Physics2D.IgnoreLayerCollision(CarBuilder.MassOnlyLayer, layer);
    }
}
