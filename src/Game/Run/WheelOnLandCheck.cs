using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On every wheel: whether that wheel touches land.</summary>
public sealed class WheelOnLandCheck : Behaviour
{
    public bool isOnLand;

    /// <summary>Slope of the land under the wheel in degrees (counter-clockwise, 0 on the flat), from the last contact.</summary>
    [NonSerialized] public float landSlope;

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isOnLand = true;
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.contactCount == 0 || !collision.collider.CompareTag("Land")) return;
        var c = collision.GetContact(0);
        var n = c.normal;
        // Either way round, the normal that points from the land toward the wheel.
        var p = transform.position;
        var away = new Vector2(p.X - c.point.X, p.Y - c.point.Y);
        if (n.X * away.X + n.Y * away.Y < 0f) n = -n;
        landSlope = MathF.Atan2(-n.X, n.Y) * (180f / MathF.PI);
    }

    // Only enter and exit are watched: the flag drops when any one land contact ends.
    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isOnLand = false;
    }
}
