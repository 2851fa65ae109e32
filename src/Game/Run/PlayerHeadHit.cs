using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On the driver's head: the camera that draws the crash, and the end of a run as a loss.</summary>
public sealed class PlayerHeadHit : Behaviour
{
    [NonSerialized] public Camera? drawCamera;

    /// <summary>
    /// Ends the run as a loss, as an empty tank does: the run-over flag and no music. The crash
    /// dialog, zoom and loose driver come with the run outcome.
    /// </summary>
    public void GameEndCall()
    {
        if (GD.isGameOver) return;
        GD.isGameOver = true;
        SM.GetMusic()?.Stop();
        Log.Info("PlayerHeadHit: run over (" + gameObject.name + ")");
    }
}
