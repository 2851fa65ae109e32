using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A pick-up on the land: a fuel can, a diamond or a coin of one of six values.</summary>
public sealed class BonusItem : Behaviour
{
    public GameObject? player;
    public Sprite? picOil;
    public Sprite? picDiamond;
    public Sprite? picCoin5;
    public Sprite? picCoin20;
    public Sprite? picCoin50;
    public Sprite? picCoin100;
    public Sprite? picCoin200;
    public Sprite? picCoin500;
    public BonusType bonusType;
    [NonSerialized] public SpriteRenderer? sr;
    [NonSerialized] public CircleCollider2D? cc;
    [NonSerialized] public bool isTrigged;
    [NonSerialized] public bool isHasAddToOilCache;
    [NonSerialized] private updateValue? _valueSet;
    /// <summary>The land's pool this pick-up goes back to; null: it is destroyed instead (hand-built land).</summary>
    [NonSerialized] internal BonusPool? pool;
    /// <summary>Given back to its pool and not placed again yet.</summary>
    [NonSerialized] internal bool isFree;
    // The pop, kept for the next time this pick-up is taken.
    [NonSerialized] private ValueTimeExecuter? _pop;
    [NonSerialized] private Color _color;
    [NonSerialized] private Vector3 _scale;

    public const float SHOW_DISTANCE = 15f;
    public const float DROP_BEHIND = -30f;

    protected internal override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        cc = GetComponent<CircleCollider2D>();
        _valueSet = ValueSet;
        if (sr != null) _color = sr.color;
        _scale = transform.localScale;
    }

    protected internal override void OnDestroy() => pool?.Forget(this);

    /// <summary>Back to its pool, or destroyed when it has none.</summary>
    public void Release()
    {
        if (pool != null) pool.Return(this);
        else Object.Destroy(gameObject);
    }

    /// <summary>
    /// As a fresh clone stands: not taken, no pop under way, full size and colour, drawn and touched only
    /// once near, not on the fuel hint's list. Its kind, distance reference and place are set when placed.
    /// </summary>
    internal void ResetAsNew()
    {
        // A pop that ended is dropped by the executers' own walk, which is what called back here.
        if (_pop != null && !_pop.isEnd) ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(gameObject)?.Remove(_pop);
        isTrigged = false;
        isHasAddToOilCache = false;
        OilHintUpdater.oilList.Remove(this);
        transform.localScale = _scale;
        if (sr != null)
        {
            sr.color = _color;
            sr.enabled = false;
        }
        if (cc != null) cc.enabled = false;
        player = null;
    }

    public void SetBonusType(BonusType type)
    {
        bonusType = type;
        // Looks the renderer up here as well, so the picture is set even when this runs before
        // Awake.
        sr ??= GetComponent<SpriteRenderer>();
        if (sr != null) sr.sprite = SpriteOf(type);
    }

    private Sprite? SpriteOf(BonusType type) => type switch
    {
        BonusType.BTOil => picOil,
        BonusType.BTDiamond => picDiamond,
        BonusType.BTCoin5 => picCoin5,
        BonusType.BTCoin50 => picCoin50,
        BonusType.BTCoin100 => picCoin100,
        BonusType.BTCoin200 => picCoin200,
        BonusType.BTCoin500 => picCoin500,
        _ => picCoin20,   // anything outside the table acts as a 20-coin piece
    };

    /// <summary>
    /// The fallback must stay in step with SpriteOf, so that BTCoin20 and unlisted values pay the
    /// 20 their picture shows.
    /// </summary>
    private static int CoinsOf(BonusType type) => type switch
    {
        BonusType.BTCoin5 => 5,
        BonusType.BTCoin50 => 50,
        BonusType.BTCoin100 => 100,
        BonusType.BTCoin200 => 200,
        BonusType.BTCoin500 => 500,
        _ => 20,
    };

    public bool IsInScreen() => sr != null && sr.isVisible;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (!(other.CompareTag("Car") || other.CompareTag("PlayerBody") || other.CompareTag("Wheel"))) return;
        if (isTrigged || GD.isGameOver) return;
        isTrigged = true;

        switch (bonusType)
        {
            case BonusType.BTOil:
                GD.oil = GD.oilMax;
                SM.PlaySound(GD.SE_OIL);
                break;
            case BonusType.BTDiamond:
                if (CourseRun.paysRewards) GD.diamond.Add(1);
                SM.PlaySound(GD.SE_DIAMOND);
                break;
            default:
                int coins = CoinsOf(bonusType);
                if (CourseRun.paysRewards) GD.coin.Add(coins);
                GD.coinInGame += coins;
                RunCoins.pickups += coins;
                SM.PlaySound(GD.SE_COIN);
                break;
        }
        GD.CacheBalances();
        _pop ??= ValueTimeUtil.DefaultZero2OneExecuter(0.3f, _valueSet);
        ValueTimeUtil.ResetExecuter(_pop);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, _pop);
    }

    public void ValueSet(ValueTimeExecuter ve, float percent)
    {
        float s = 1f + percent;
        transform.localScale = new Vector3(s, s, s);
        if (sr != null) sr.color = sr.color with { a = 1f - percent };
        if (ve.isEnd) Release();
    }

    protected internal override void Update()
    {
        if (!player.IsAlive())
        {
            player = MainCameraPlayerFollow.current?.player;
        }
        else
        {
            float d = transform.position.X - player!.transform.position.X;
            bool near = MathF.Abs(d) < SHOW_DISTANCE;
            if (sr != null && sr.enabled != near) sr.enabled = near;
            if (cc != null && cc.enabled != near) cc.enabled = near;
            if (d < DROP_BEHIND)
            {
                Release();
                return;
            }
        }
        if (bonusType == BonusType.BTOil && !isHasAddToOilCache)
            isHasAddToOilCache = OilHintUpdater.CheckAddToOilList(this);
    }
}
