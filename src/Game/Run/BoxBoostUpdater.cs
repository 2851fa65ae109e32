using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The boost gauge of the run screen; its value drives the engine pitch.</summary>
public sealed class BoxBoostUpdater : Behaviour
{
    /// <summary>The gauge's fill, 0 to 1; nothing fills it yet, so the engine keeps its base pitch.</summary>
    public static float value;
}
