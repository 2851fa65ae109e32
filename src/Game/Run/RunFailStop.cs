using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Ends the run when one of its components fails (an exception out of a hook): the player sees one
/// error and the run's end, instead of a car that half works while the log fills.
/// </summary>
public sealed class RunFailStop : Behaviour
{
    protected internal override void Awake() => ComponentFailures.firstFailure += OnFailure;
    protected internal override void OnDestroy() => ComponentFailures.firstFailure -= OnFailure;

    private void OnFailure(Component failed, Exception e)
    {
        if (GD.isGameOver) return;
        Log.Error($"The run stopped: {failed.GetType().Name} on \"{failed.gameObject.name}\" failed ({e.GetType().Name}: {e.Message}).");
        // Ended as a crash ends it (the end dialog follows), unless the head itself is what failed.
        var head = PlayerHeadHit.OfCurrentCar();
        if (head != null && !ReferenceEquals(head, failed)) head.GameEndCall();
        if (GD.isGameOver) return;
        GD.isGameOver = true;
        GD.Save();
    }
}
