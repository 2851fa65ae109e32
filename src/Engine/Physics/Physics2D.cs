namespace VantrelRally.Engine;

/// <summary>The 2D physics world (placeholder until the physics layer lands).</summary>
public static partial class Physics2D
{
    public static Vector2 gravity { get; set; } = new(0, -9.81f);

    /// <summary>One world step inside the fixed step, then that step's contact callbacks.</summary>
    internal static void Simulate(float dt) { }

    internal static void ResetWorld() { }
}
