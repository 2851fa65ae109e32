using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// One picture of a car as the ghost draws it: art, place on the car, scale and drawing order; a
/// wheel also has its radius, so the ghost can turn it with the distance.
/// </summary>
public readonly record struct GhostPart(string art, Vector2 at, Vector2 scale, int order, float wheelRadius = 0f)
{
    public bool isWheel => wheelRadius > 0f;
}
