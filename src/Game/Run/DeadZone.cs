using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A trigger area of the stage: the car falling into it ends the run, or wins it when
/// <see cref="isWinZone"/> is set. Put it on any object with a trigger collider.
/// </summary>
public sealed class DeadZone : Behaviour
{
    public bool isWinZone;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (GD.isGameOver) return;
        Log.Info("TriggerEnter:" + other.tag);
        if (other.CompareTag("Wheel") || other.CompareTag("Car") || other.CompareTag("PlayerBody")) GameEndCall();
    }

    /// <summary>The end through this zone: the camera lets the car go, then a crash or a win.</summary>
    public void GameEndCall()
    {
        var follow = MainCameraPlayerFollow.current;
        if (follow != null) follow.isFollowPlayer = false;
        var head = PlayerHeadHit.OfCurrentCar();
        if (head == null)
        {
            Log.Warning("DeadZone: the followed car has no PlayerHeadHit");
            return;
        }
        if (isWinZone) head.GameWinCall();
        else head.GameEndCall();
    }
}
