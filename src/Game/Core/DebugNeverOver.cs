using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A marker with no behaviour, kept for scene data that names it.</summary>
public sealed class DebugNeverOver : Behaviour
{
}
