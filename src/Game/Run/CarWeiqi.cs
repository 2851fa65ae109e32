using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The car's exhaust: smoke while a pedal is held or a boost runs, red during a boost. A pedal held after the run is over keeps it coming, as the driver still revs.</summary>
public sealed class CarWeiqi : Behaviour
{
    public const float RATE = 60f;
    public static readonly Color Smoke = Color.white;
    public static readonly Color BoostSmoke = new(1f, 0.25f, 0.15f, 1f);

    [NonSerialized] public ParticleEmitter? ps;
    [NonSerialized] public Rigidbody2D? carBody;

    protected internal override void Start()
    {
        ps = GetComponent<ParticleEmitter>();
        carBody = transform.parent != null ? transform.parent.GetComponent<Rigidbody2D>() : null;
        if (ps != null) ps.rate = 0f;
    }

    protected internal override void Update()
    {
        if (ps == null) return;
        bool boost = BtnN2ItemUse.isInN2;
        if (GD.isMovingFront || GD.isMovingBack || boost)
        {
            ps.rate = RATE;
            ps.startColor = boost ? BoostSmoke : Smoke;
            if (carBody != null) transform.rotation = carBody.rotation;
        }
        else ps.rate = 0f;
    }
}
