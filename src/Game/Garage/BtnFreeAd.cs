/*
 * Offers coins or diamonds for watching a rewarded video. Start settles the offer, then Update
 * follows APIU.IsVideoAdLoaded, with img.enabled as the record of whether the button is showing. A
 * click passes through AdBtnClick to GM.WatchAdBackCall, and a true result reaches WatchAdDone,
 * which credits, saves and hides the button. The picture, amount and payout all follow adType, so
 * a random type must be drawn before UpdateAdTypeValues.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The garage's free-reward button: a rewarded video pays coins or diamonds. It shows only while a
/// video is loaded; a random button draws coins or diamonds each time it comes back.
/// </summary>
public sealed class BtnFreeAd : Behaviour, IPointerClickHandler
{
    public Sprite? picBtnCoin;
    public Sprite? picBtnDiamond;
    public Text? addCount;
    public BtnFreeType adType;
    public int coinAddCount = 5000;
    public int diamondAddCount = 10;
    public bool isRandomType;
    public Image? img;

    protected internal override void Start()
    {
        img = GetComponent<Image>();
        if (!APIU.IsVideoAdLoaded) SetShown(false);
        if (adType == BtnFreeType.Random)
        {
            // Kept apart from adType, because DrawType overwrites the Random value that later
            // redraws and the recorder choice depend on.
            isRandomType = true;
            DrawType();
        }
        UpdateAdTypeValues();
    }

    /// <summary>At most 0.5 offers coins, above it diamonds.</summary>
    public static BtnFreeType TypeForDraw(float value) => value <= 0.5f ? BtnFreeType.Coin : BtnFreeType.Diamond;

    private void DrawType() => adType = TypeForDraw(Engine.Random.value);

    public void UpdateAdTypeValues()
    {
        var pic = adType == BtnFreeType.Diamond ? picBtnDiamond : picBtnCoin;
        if (img != null) img.sprite = pic;
        int amount = adType == BtnFreeType.Diamond ? diamondAddCount : coinAddCount;
        if (addCount != null) addCount.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Update()
    {
        if (img == null) return;
        bool loaded = APIU.IsVideoAdLoaded;
        // Acts only on a change of state, so a random offer is redrawn once per return and not
        // every frame.
        if (loaded && !img.enabled)
        {
            SetShown(true);
            if (isRandomType)
            {
                DrawType();
                UpdateAdTypeValues();
            }
        }
        else if (!loaded && img.enabled)
        {
            SetShown(false);
        }
    }

    /// <summary>
    /// Switches the parts and leaves the object itself active, since Update must keep running to
    /// bring the button back.
    /// </summary>
    private void SetShown(bool shown)
    {
        if (img != null) img.enabled = shown;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(shown);
        // A hidden button takes neither touches nor the Enter key.
        if (GetComponent<Button>() is { } b) b.interactable = shown;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (img == null || !img.enabled) return;
        AdBtnClick();
    }

    public void AdBtnClick() => GM.WatchAdBackCall(APIU.POS_Home, WatchAdBackCall,
        adType == BtnFreeType.Diamond ? (PurchaseJournal.KindDiamond, diamondAddCount) : (PurchaseJournal.KindCoin, coinAddCount));

    public void WatchAdBackCall(bool ret)
    {
        if (ret) WatchAdDone();
    }

    public void WatchAdDone()
    {
        if (adType == BtnFreeType.Diamond)
        {
            U.ShowMsg(Localization.Format("Get Diamond x{0}", diamondAddCount));
            GD.diamond.Add(diamondAddCount);
        }
        else
        {
            U.ShowMsg(Localization.Format("Get Coin x{0}", coinAddCount));
            GD.coin.Add(coinAddCount);
        }
        GD.Save();
        // The button may be gone by the time the video ends, so the reward is credited and saved
        // first. If another video is loaded, the next Update shows the button again with a fresh
        // draw.
        if (this.IsAlive()) SetShown(false);
        if (isRandomType)
        {
            if (adType == BtnFreeType.Diamond) GameRecorder.RecordWatchAd_MainMenuDiamond();
            else GameRecorder.RecordWatchAd_MainMenuCoin();
        }
        else
        {
            GameRecorder.RecordWatchAd_ItemBuyDialog();
        }
    }
}
