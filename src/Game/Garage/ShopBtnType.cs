namespace VantrelRally;

/// <summary>The store's packs; the value indexes <see cref="ShopBtn.ITEM_COUNT"/>, and for paid packs value − 2 is the product index.</summary>
public enum ShopBtnType
{
    CoinAd = 0,
    DiamondAd = 1,
    Coin1 = 2,
    Coin2 = 3,
    Coin3 = 4,
    Coin4 = 5,
    Coin5 = 6,
    Diamond1 = 7,
    Diamond2 = 8,
    Diamond3 = 9,
    Diamond4 = 10,
    Diamond5 = 11,
}
