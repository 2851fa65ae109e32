/*
 * Polls the number keys in Update and turns a press into an APIU call. Calls that take a callback
 * report through Say when it runs; the analytics key reports at once, and the others leave the
 * status text unchanged.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The "SdkShowcase" scene's driver: number keys open each desktop SDK screen, so the overlays can
/// be looked at (and scripted) without playing to the moment that shows them.
/// </summary>
public sealed class LocalSdkShowcase : Behaviour
{
    public Text? status;
    /// <summary>
    /// What this scene last asked for, not what the SDK reports. Both start false, so the first
    /// press shows and the second hides.
    /// </summary>
    [NonSerialized] private bool _banner, _icon;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) APIU.ShowVideoAd(APIU.POS_Home, r => Say(r ? "Video watched: reward" : "Video closed early: no reward"));
        if (Input.GetKeyDown(Key.Alpha2)) APIU.ShowFullAd(APIU.POS_Game, () => Say("Interstitial closed"));
        if (Input.GetKeyDown(Key.Alpha3)) APIU.ShowHouseFullAd(APIU.POS_Home, () => Say("House ad closed"));
        // The id must be one the SDK knows; this one is in VantrelGame.SKUS, passed along with
        // "initGame".
        if (Input.GetKeyDown(Key.Alpha4)) APIU.BuyItem("buycoin_3", sku => Say("Bought " + sku));
        if (Input.GetKeyDown(Key.Alpha5)) APIU.OpenRate();
        if (Input.GetKeyDown(Key.Alpha6)) APIU.OpenMoreGame();
        if (Input.GetKeyDown(Key.Alpha7))
        {
            _banner = !_banner;
            if (_banner) APIU.ShowBannerAdView(APIU.POS_Home); else APIU.HideBannerAdView();
        }
        if (Input.GetKeyDown(Key.Alpha8))
        {
            _icon = !_icon;
            if (_icon) APIU.ShowIconAdViewInLeft(APIU.POS_Home, 50, 70); else APIU.HideIconAdView();
        }
        if (Input.GetKeyDown(Key.Alpha9)) APIU.ExitGame(() => Say("Exit ad closed"));
        if (Input.GetKeyDown(Key.Alpha0))
        {
            APIU.Event("sdkShowcase", "ping");
            Say("Analytics event sent");
        }
    }

    /// <summary>
    /// Logs before touching the label, so a scene without a status text still leaves a trace.
    /// </summary>
    private void Say(string s)
    {
        Log.Info("SdkShowcase: " + s);
        if (status != null) status.text = s;
    }
}
