using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On every wheel: whether that wheel touches land.</summary>
public sealed class WheelOnLandCheck : Behaviour
{
    public bool isOnLand;

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isOnLand = true;
    }

    // Only enter and exit are watched: the flag drops when any one land contact ends.
    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isOnLand = false;
    }
}
