using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The pick-up template the land generator strews along the land.</summary>
public static class Pickups
{
    public const string BonusPath = "game/bonus";

    public static void Register()
    {
        Templates.Register(BonusPath, Build);
    }

    /// <summary>The pick-ups of a land: clones of the template, reused once taken or left behind.</summary>
    public static IBonusFactory Factory() => new BonusPool(Resources.Load<GameObject>(BonusPath));

    private static GameObject Build()
    {
        var go = new GameObject("bonus");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 5;
        var cc = go.AddComponent<CircleCollider2D>();
        cc.radius = 0.32f;
        cc.isTrigger = true;
        // A fresh clone lies far ahead: it switches itself on once near, so placing a long stretch of
        // land does not build hundreds of physics bodies in one step.
        sr.enabled = false;
        cc.enabled = false;
        var item = go.AddComponent<BonusItem>();
        item.picOil = Resources.Load<Sprite>("game/bonus_oil");
        item.picDiamond = Resources.Load<Sprite>("game/bonus_diamond");
        item.picCoin5 = Resources.Load<Sprite>("game/bonus_coin5");
        item.picCoin20 = Resources.Load<Sprite>("game/bonus_coin20");
        item.picCoin50 = Resources.Load<Sprite>("game/bonus_coin50");
        item.picCoin100 = Resources.Load<Sprite>("game/bonus_coin100");
        item.picCoin200 = Resources.Load<Sprite>("game/bonus_coin200");
        item.picCoin500 = Resources.Load<Sprite>("game/bonus_coin500");
        sr.sprite = item.picCoin20;
        // Decoded with the template, not in the frame of the first pick-up.
        Resources.Load<AudioClip>(GD.SE_COIN);
        Resources.Load<AudioClip>(GD.SE_OIL);
        Resources.Load<AudioClip>(GD.SE_DIAMOND);
        return go;
    }
}
