/*
 * Polls the number keys once a frame and turns each press into a call on APIU. The calls that take
 * a callback report their outcome through Say, which logs it and, when a label is assigned, shows
 * it there. The banner and the icon give no answer here, so two private flags remember which way
 * the next press of their keys switches them.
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
    [NonSerialized] private bool _banner, _icon;

    protected internal override void Update()
    {
        if (InputFocus.KeyDown(this, Key.Alpha1)) APIU.ShowVideoAd(APIU.POS_Home, r => Say(r ? "Video watched: reward" : "Video closed early: no reward"));
        if (InputFocus.KeyDown(this, Key.Alpha2)) APIU.ShowFullAd(APIU.POS_Game, () => Say("Interstitial closed"));
        if (InputFocus.KeyDown(this, Key.Alpha3)) APIU.ShowHouseFullAd(APIU.POS_Home, () => Say("House ad closed"));
        if (InputFocus.KeyDown(this, Key.Alpha4)) APIU.BuyItem("buycoin_3", sku => Say("Bought " + sku));
        if (InputFocus.KeyDown(this, Key.Alpha5)) APIU.OpenRate();
        if (InputFocus.KeyDown(this, Key.Alpha6)) APIU.OpenMoreGame();
        if (InputFocus.KeyDown(this, Key.Alpha7))
        {
            // The flag is flipped before it is read, so the first press shows the banner and the
            // second hides it. It records what this key last asked for, not what the SDK layer
            // shows.
            _banner = !_banner;
            if (_banner) APIU.ShowBannerAdView(APIU.POS_Home); else APIU.HideBannerAdView();
        }
        if (InputFocus.KeyDown(this, Key.Alpha8))
        {
            _icon = !_icon;
            if (_icon) APIU.ShowIconAdViewInLeft(APIU.POS_Home, 50, 70); else APIU.HideIconAdView();
        }
        if (InputFocus.KeyDown(this, Key.Alpha9)) APIU.ExitGame(() => Say("Exit ad closed"));
        if (InputFocus.KeyDown(this, Key.Alpha0))
        {
            APIU.Event("sdkShowcase", "ping");
            Say("Analytics event sent");
        }
    }

    private void Say(string s)
    {
        Log.Info("SdkShowcase: " + s);
        if (status != null) status.text = s;
    }
}
