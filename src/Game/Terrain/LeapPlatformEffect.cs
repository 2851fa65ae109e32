/*
 * Pushes a car through its wheel contacts, while a per-frame check shows the pad's sprite only
 * near the car and destroys the pad once it lies far enough behind.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A leap pad: pushes the car forward and up in every physics step one of its wheels touches it.</summary>
public sealed class LeapPlatformEffect : Behaviour
{
    public const float ShowDistance = 15f, DropBehind = -30f;

    public float xForceImpulse = 1.6f;
    public float yForceImpulse = 0.8f;
    [NonSerialized] public SpriteRenderer? sr;
    [NonSerialized] public GameObject? player;

    protected internal override void Update()
    {
        if (!player.IsAlive())
        {
            player = StageObjects.FindPlayer();
            return;
        }
        if (sr == null) sr = GetComponent<SpriteRenderer>();
        // Positive while the pad is ahead of the car; at -30 and below 0 generally it is behind,
        // so only a passed pad can be dropped.
        float d = transform.position.X - player!.transform.position.X;
        bool near = MathF.Abs(d) < ShowDistance;
        if (sr != null && sr.enabled != near) sr.enabled = near;
        if (d < DropBehind) Object.Destroy(gameObject);
    }

    protected internal override void OnCollisionStay2D(Collision2D c)
    {
        if (!c.gameObject.CompareTag("Wheel")) return;
        var parent = c.gameObject.transform.parent;
        var body = parent != null ? parent.GetComponent<Rigidbody2D>() : null;
        if (body == null) return;
        // Scaling by mass makes the speed gain the same for any car: 1.6 forward and 0.8 up per
        // touching wheel and step.
        float m = body.mass;
        body.AddForce(new Vector2(m * xForceImpulse, m * yForceImpulse), ForceMode2D.Impulse);
    }
}
