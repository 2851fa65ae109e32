namespace VantrelRally.Engine;

/// <summary>Base of all 2D colliders (placeholder until the physics layer lands).</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
}
