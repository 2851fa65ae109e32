using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The car's exhaust: smoke while a pedal is held or a boost runs, red during a boost. A pedal held after
/// the run is over keeps it coming, as the driver still revs. A boost also blows a tongue of flame out
/// of the pipe, so it reads at a glance and not only by the smoke's colour.
/// </summary>
public sealed class CarWeiqi : Behaviour
{
    public const float RATE = 60f;
    public static readonly Color Smoke = Color.white;
    public static readonly Color BoostSmoke = new(1f, 0.25f, 0.15f, 1f);

    public const float FLAME_RATE = 140f;
    public static readonly Color Flame = new(1f, 0.97f, 0.8f, 1f);
    public const string FLAME_SPRITE = "game/boost_flame";

    [NonSerialized] public ParticleEmitter? ps;
    [NonSerialized] public ParticleEmitter? flame;
    [NonSerialized] public Rigidbody2D? carBody;

    protected internal override void Start()
    {
        ps = GetComponent<ParticleEmitter>();
        carBody = transform.parent != null ? transform.parent.GetComponent<Rigidbody2D>() : null;
        if (ps != null)
        {
            ps.rate = 0f;
            var go = new GameObject("BoostFlame");
            go.transform.SetParent(transform, false);
            flame = go.AddComponent<ParticleEmitter>();
            flame.rate = 0f;
            flame.sprite = Resources.Load<Sprite>(FLAME_SPRITE) ?? ps.sprite;
            // Held to the pipe (it turns and moves with the car), so it reads as a tongue, not more smoke.
            flame.worldSpace = false;
            flame.direction = ps.direction;
            flame.spread = 10f;
            flame.speed = 3.6f;
            flame.speedVariation = 0.15f;
            flame.lifetime = 0.22f;
            flame.startSize = 0.62f;
            flame.endSize = 0.14f;
            flame.startColor = Flame;
            flame.endColor = new Color(1f, 0.35f, 0.1f, 0f);
            // Over the red smoke it comes out of.
            flame.sortingOrder = ps.sortingOrder + 1;
            flame.maxParticles = 64;
        }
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
        if (flame != null) flame.rate = boost ? FLAME_RATE : 0f;
    }
}
