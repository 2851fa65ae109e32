using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A debug marker with no behaviour.</summary>
public sealed class DebugNeverOver : Behaviour
{
}
