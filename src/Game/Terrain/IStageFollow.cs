using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run camera as the stage's objects see it: the car it follows and where a revive puts it back.</summary>
public interface IStageFollow
{
    /// <summary>The followed car, or null while there is none.</summary>
    GameObject? followed { get; }

    /// <summary>Where the next revive puts the car.</summary>
    Vector2 revivePoint { get; set; }
}
