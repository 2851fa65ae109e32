using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A loose stone: held asleep while the car is more than 10 ahead of it, free once the car is near,
/// and gone once the car has passed it by 10 or it has fallen far below where it lay.
/// </summary>
public sealed class StoneFallChecker : Behaviour
{
    public const float HoldAhead = 10f, DropBehind = 10f, FallDepth = 30f;

    [NonSerialized] public GameObject? player;
    [NonSerialized] public Rigidbody2D? rb;
    /// <summary>Height it was placed at; a fall is measured from here, since the land itself can lie anywhere.</summary>
    [NonSerialized] public float restY = float.NaN;

    protected internal override void Start() => player = StageObjects.FindPlayer();

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        if (c.gameObject.CompareTag("Car") || c.gameObject.CompareTag("Wheel")) SM.PlaySound("Sound/stone");
    }

    protected internal override void Update()
    {
        if (!player.IsAlive()) player = StageObjects.FindPlayer();
        if (rb == null) rb = GetComponent<Rigidbody2D>();
        // With no car to fall for, a stone lies still where it was put (a car running into it still wakes it).
        if (player == null)
        {
            if (rb != null && rb.IsAwake()) rb.Sleep();
            return;
        }
        var pos = transform.position;
        if (float.IsNaN(restY)) restY = pos.Y;
        float px = player.transform.position.X;
        if (pos.X < px - DropBehind || pos.Y < restY - FallDepth)
        {
            Object.Destroy(gameObject);
            return;
        }
        if (rb == null) return;
        if (pos.X > px + HoldAhead) { if (rb.IsAwake()) rb.Sleep(); }
        else if (!rb.IsAwake()) rb.WakeUp();
    }
}
