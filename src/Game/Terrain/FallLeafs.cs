using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Marks a falling-leaves decoration; the leaves are its particle emitter's business.</summary>
public sealed class FallLeafs : Behaviour
{
}
