using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The rev gauge of the run screen; its value is the wheel-speed fraction.</summary>
public sealed class BoxRPMUpdater : Behaviour
{
    public static float value;
}
