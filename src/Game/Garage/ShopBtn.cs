using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// One pack of the store: shows its amount, picture and price; its buy button either plays a video
/// (the free packs) or starts the purchase of its product.
/// </summary>
public sealed class ShopBtn : Behaviour
{
    public static readonly int[] ITEM_COUNT = { 2000, 5, 50000, 165000, 325000, 500000, 750000, 100, 325, 650, 1000, 1500 };
    private static readonly float[] PRICES = { 0f, 0f, 0.99f, 2.99f, 4.99f, 6.99f, 9.99f, 0.99f, 2.99f, 4.99f, 6.99f, 9.99f };

    public ShopBtnType btnType;
    public Image? offSign;
    public GameObject? buyBtn;
    public Image? itemPic;
    public Image? itemIcon;
    public Text? itemCount;
    public Text? itemPrice;
    public Sprite? watchBtnSprite;
    public Sprite? offSign30;
    public Sprite? offSign50;
    public Sprite? picWatchAdCoin;
    public Sprite? picCoin1, picCoin2, picCoin3, picCoin4, picCoin5;
    public Sprite? picWatchAdDiamond;
    public Sprite? picDiamond1, picDiamond2, picDiamond3, picDiamond4, picDiamond5;
    public Sprite? iconCoin;
    public Sprite? iconDiamond;

    /// <summary>Set when the pack removes itself (paid out, or no video to pay with); it is destroyed at the end of the frame.</summary>
    [NonSerialized] public bool isGone;

    public bool isAdPack => btnType is ShopBtnType.CoinAd or ShopBtnType.DiamondAd;

    /// <summary>The price text of a paid pack, as the store shows it.</summary>
    /// <summary>The pack's price in dollars, written as the player's language writes a dollar price.</summary>
    public static string PriceText(ShopBtnType type) => Localization.Format(PRICE_FORMAT, PRICES[(int)type]);

    public const string PRICE_FORMAT = "$ {0:f2}";

    protected internal override void Start()
    {
        int type = (int)btnType;
        if (itemCount != null) itemCount.text = "x" + ITEM_COUNT[type].ToString(CultureInfo.InvariantCulture);
        CentreAmount();

        switch (btnType)
        {
            case ShopBtnType.CoinAd:
                SetBuyBtnSprite(watchBtnSprite);
                break;
            case ShopBtnType.DiamondAd:
                SetSprite(itemPic, picWatchAdDiamond);
                SetBuyBtnSprite(watchBtnSprite);
                SetSprite(itemIcon, iconDiamond);
                break;
            case >= ShopBtnType.Coin1 and <= ShopBtnType.Coin5:
                SetSprite(itemPic, CoinPic(btnType));
                break;
            default:
                SetSprite(itemPic, DiamondPic(btnType));
                SetSprite(itemIcon, iconDiamond);
                break;
        }
        if (isAdPack)
        {
            var store = GetComponentInParent<ShopDialog>();
            if (!(store != null ? store.videoAtOpen : APIU.IsVideoAdLoaded))
            {
                // No video to pay with: the pack is gone for this opening of the store.
                isGone = true;
                Destroy(gameObject);
                return;
            }
            Log.Info("Ad Loaded..");
        }
        if (btnType is ShopBtnType.Coin5 or ShopBtnType.Diamond5 && offSign != null)
        {
            offSign.sprite = offSign50;
            offSign.gameObject.SetActive(true);
        }

        // Coin3 and Diamond3 keep the off sign their scene data gave them.
        bool keepsOffSign = btnType is ShopBtnType.Coin3 or ShopBtnType.Diamond3 or ShopBtnType.Coin5 or ShopBtnType.Diamond5;
        if (!keepsOffSign && offSign != null) offSign.gameObject.SetActive(false);
        if (itemPrice != null)
        {
            if (isAdPack) itemPrice.gameObject.SetActive(false);
            else itemPrice.SetText(PriceText(btnType));
        }
    }

    // Amount and icon side by side, the pair centred on the pack.
    private void CentreAmount()
    {
        if (itemCount == null || itemIcon == null) return;
        float t = itemCount.preferredWidth;
        float c = itemIcon.preferredWidth;
        var iconRt = itemIcon.rectTransform;
        float iconX = -0.5f * (t + 0.5f * c);
        iconRt.anchoredPosition = new Vector2(iconX, iconRt.anchoredPosition.Y);
        var countRt = itemCount.rectTransform;
        countRt.anchoredPosition = new Vector2(iconX + 0.5f * c, countRt.anchoredPosition.Y);
    }

    private Sprite? CoinPic(ShopBtnType t) => t switch
    {
        ShopBtnType.Coin1 => picCoin1,
        ShopBtnType.Coin2 => picCoin2,
        ShopBtnType.Coin3 => picCoin3,
        ShopBtnType.Coin4 => picCoin4,
        _ => picCoin5,
    };

    private Sprite? DiamondPic(ShopBtnType t) => t switch
    {
        ShopBtnType.Diamond1 => picDiamond1,
        ShopBtnType.Diamond2 => picDiamond2,
        ShopBtnType.Diamond3 => picDiamond3,
        ShopBtnType.Diamond4 => picDiamond4,
        _ => picDiamond5,
    };

    private static void SetSprite(Image? img, Sprite? sprite)
    {
        if (img != null) img.sprite = sprite;
    }

    private void SetBuyBtnSprite(Sprite? sprite)
    {
        if (buyBtn != null) SetSprite(buyBtn.GetComponent<Image>(), sprite);
    }

    public void BtnCall()
    {
        switch (btnType)
        {
            case ShopBtnType.CoinAd:
            case ShopBtnType.DiamondAd:
                GM.WatchAdBackCall(APIU.POS_GiftClick, WatchAdBackCall,
                    (btnType == ShopBtnType.CoinAd ? PurchaseJournal.KindCoin : PurchaseJournal.KindDiamond, ITEM_COUNT[(int)btnType]));
                break;
            default:
                GM.BuyProduct((int)btnType - 2);
                break;
        }
    }

    private void WatchAdBackCall(bool ret)
    {
        // The store may have closed while the video played; the reward is still paid.
        if (!ret) return;
        int amount = ITEM_COUNT[(int)btnType];
        if (btnType == ShopBtnType.CoinAd)
        {
            GD.coin.Add(amount);
            GameRecorder.RecordWatchAd_ShopCoin();
        }
        else
        {
            GD.diamond.Add(amount);
            GameRecorder.RecordWatchAd_ShopDiamond();
        }
        // Saved at once: a reward the player watched for must survive a quit right after.
        GD.Save();
        if (this.IsAlive())
        {
            isGone = true;
            Destroy(gameObject);
        }
    }
}
