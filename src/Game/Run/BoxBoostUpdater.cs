using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The boost gauge of the run screen; its value drives the engine pitch.</summary>
public sealed class BoxBoostUpdater : Behaviour
{
    /// <summary>1 while a pedal is held, 0 otherwise (written by the gauge).</summary>
    public static float value;
}
