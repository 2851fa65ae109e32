namespace VantrelRally.Engine;

/// <summary>One contact report: the other collider and its object (placeholder until the physics layer lands).</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
