using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A parked car with its engine running: the body shivers on its wheels and the exhaust puffs.
/// The shiver moves only the body's picture, so the parked car's physics can sleep: an awake car
/// costs the physics engine allocations every step. No allocation of our own.
/// </summary>
public sealed class TitleCarIdle : Behaviour
{
    /// <summary>How far the body shivers (world units) and how fast.</summary>
    public float shake = 0.012f;
    public float beat = 7f;
    /// <summary>A heavier rev every few seconds, so it looks alive rather than mechanical.</summary>
    public float revEvery = 3.2f;
    public float revTime = 0.45f;

    [NonSerialized] private Transform? _art;
    [NonSerialized] private Vector3 _artRest;
    [NonSerialized] private ParticleEmitter? _puffs;
    [NonSerialized] private float _t;

    protected internal override void Start()
    {
        // The handbrake: the car settles on its spot and stays there.
        foreach (var j in gameObject.GetComponents<WheelJoint2D>())
        {
            j.motor = new JointMotor2D(0f, 10000f);
            j.useMotor = true;
        }
        _art = transform.Find("Art");
        if (_art != null) _artRest = _art.localPosition;

        // The car's own exhaust, slowed to an idle; its pedal-driven control stays out of it.
        var exhaust = transform.Find("Exhaust");
        _puffs = exhaust?.GetComponent<ParticleEmitter>();
        if (exhaust != null && exhaust.GetComponent<CarWeiqi>() is { } weiqi) Destroy(weiqi);
        if (_puffs == null)
        {
            var go = new GameObject("Exhaust");
            go.transform.SetParent(transform, false);
            go.transform.localPosition = new Vector3(-1.05f, 0.45f, -0.2f);
            _puffs = go.AddComponent<ParticleEmitter>();
            _puffs.direction = new Vector2(-0.8f, 0.6f);
        }
        _puffs.rate = 5f;
        _puffs.lifetime = 1.1f;
        _puffs.speed = 0.45f;
        _puffs.spread = 25f;
        _puffs.startSize = 0.14f;
        _puffs.endSize = 0.5f;
        _puffs.startColor = new Color(0.92f, 0.92f, 0.95f, 0.75f);
        _puffs.endColor = new Color(0.92f, 0.92f, 0.95f, 0f);
        _puffs.gravity = new Vector2(0f, 0.25f);
    }

    protected internal override void Update()
    {
        _t += Time.deltaTime;
        bool rev = _t % revEvery < revTime;
        if (_art != null)
        {
            float y = shake * (rev ? 2.2f : 1f) * MathF.Sin(_t * beat * 2f * MathF.PI);
            _art.localPosition = new Vector3(_artRest.X, _artRest.Y + y, _artRest.Z);
        }
        if (_puffs != null) _puffs.rate = rev ? 14f : 5f;
    }
}
