using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A parked car with its engine running: the body shivers on its springs and the exhaust puffs.
/// Physics-step work only, no allocation.
/// </summary>
public sealed class TitleCarIdle : Behaviour
{
    /// <summary>Engine shake, in body weights of push, and how fast it beats.</summary>
    public float shake = 0.12f;
    public float beat = 7f;
    /// <summary>A heavier rev every few seconds, so it looks alive rather than mechanical.</summary>
    public float revEvery = 3.2f;

    [NonSerialized] private Rigidbody2D? _body;
    [NonSerialized] private ParticleEmitter? _puffs;
    [NonSerialized] private float _t;

    protected internal override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        var exhaust = new GameObject("Exhaust");
        exhaust.transform.SetParent(transform, false);
        exhaust.transform.localPosition = new Vector3(-1.05f, 0.45f, -0.2f);
        _puffs = exhaust.AddComponent<ParticleEmitter>();
        _puffs.rate = 5f;
        _puffs.lifetime = 1.1f;
        _puffs.speed = 0.45f;
        _puffs.direction = new Vector2(-0.8f, 0.6f);
        _puffs.spread = 25f;
        _puffs.startSize = 0.14f;
        _puffs.endSize = 0.5f;
        _puffs.startColor = new Color(0.92f, 0.92f, 0.95f, 0.75f);
        _puffs.endColor = new Color(0.92f, 0.92f, 0.95f, 0f);
        _puffs.gravity = new Vector2(0f, 0.25f);
        _puffs.maxParticles = 24;
    }

    protected internal override void FixedUpdate()
    {
        if (_body == null) return;
        _t += Time.fixedDeltaTime;
        float rev = _t % revEvery;
        float k = rev < 0.45f ? 2.6f : 1f;
        float push = _body.mass * -Physics2D.gravity.Y * shake * k * MathF.Sin(_t * beat * 2f * MathF.PI);
        _body.AddForce(new Vector2(0f, push));
        if (_puffs != null) _puffs.rate = rev < 0.45f ? 14f : 5f;
    }
}
