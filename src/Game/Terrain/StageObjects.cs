using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>What the stage objects share: the car, asked of the run camera.</summary>
public static class StageObjects
{
    /// <summary>The car the main camera follows, or null when there is no run camera or no car.</summary>
    public static GameObject? FindPlayer()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var follow = cam.GetComponent<IStageFollow>();
        return follow != null && follow.followed.IsAlive() ? follow.followed : null;
    }
}
