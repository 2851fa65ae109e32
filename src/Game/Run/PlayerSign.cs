using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Marks the child of a car that the run camera follows.</summary>
public sealed class PlayerSign : Behaviour
{
}
