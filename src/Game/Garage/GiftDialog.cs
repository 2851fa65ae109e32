using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The gift pack's offer; its buy button starts the purchase, which the game manager grants.</summary>
public sealed class GiftDialog : Behaviour
{
    public const string TEMPLATE_NAME = "GiftDialog";

    public GameObject? giftBuyBtn;
    public static GiftDialog? instance;

    // Opened on the frame it was created: its start must not hide it again.
    [NonSerialized] private bool _shown;

    protected internal override void Start()
    {
        GM.I();   // the saved game must be loaded before it is read here
        instance = this;
        GM.closeGiftOffer = CloseBought;
        if (GD.isBuyGift) Destroy(gameObject);
        else if (!_shown) gameObject.SetActive(false);
    }

    public void ShowGiftDialog()
    {
        instance = this;
        GM.closeGiftOffer = CloseBought;
        _shown = true;
        Dialogs.Show(gameObject);
    }

    public void HideGiftDialog()
    {
        _shown = false;
        gameObject.SetActive(false);
    }

    /// <summary>The gift was granted: the offer goes, buy button and all.</summary>
    private void CloseBought()
    {
        if (giftBuyBtn.IsAlive()) giftBuyBtn!.SetActive(false);
        HideGiftDialog();
    }

    /// <summary>The back key closes the offer.</summary>
    public void OnBackCallCatch() => HideGiftDialog();

    public void BuyGift() => APIU.BuyItem(GM.ITEM_KEYS[GM.GIFT_INDEX], GM.PayBack);

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (GM.closeGiftOffer?.Target == this) GM.closeGiftOffer = null;
    }
}
