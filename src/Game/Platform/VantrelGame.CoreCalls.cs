/*
 * Answers the core's platform calls by forwarding them to APIU, AdIcon and GameRecorder; the
 * members are explicit, so they can be reached only through IPlatformCalls.
 */
namespace VantrelRally;

/// <summary>The bridge as the game's core sees it, while it lives.</summary>
public sealed partial class VantrelGame : IPlatformCalls
{
    void IPlatformCalls.ShowVideoAd(string pos, Action<bool> rewarded) => APIU.ShowVideoAd(pos, rewarded);
    void IPlatformCalls.ShowVideoAd(string pos, Action<bool> rewarded, (string kind, int amount)? pays) => APIU.ShowVideoAd(pos, rewarded, pays);
    void IPlatformCalls.ConsumePurchase(string orderId) => APIU.ConsumePurchase(orderId);
    void IPlatformCalls.BuyItem(string sku, Action<string> paid) => APIU.BuyItem(sku, paid);
    void IPlatformCalls.ExitGame() => APIU.ExitGame(null);

    void IPlatformCalls.HideAds()
    {
        APIU.HideBannerAdView();
        AdIcon.Hide();
    }

    void IPlatformCalls.RecordPurchase(int index)
    {
        // Indices 0 to 4 are coin packs and 5 to 9 diamond packs, both recorded counting from 1:
        // index 5 becomes diamond pack 1. An index outside these that is not GM.GIFT_INDEX records
        // nothing.
        if (index >= 0 && index <= 4) GameRecorder.RecordCoinBuy(index + 1);
        else if (index >= 5 && index <= 9) GameRecorder.RecordDiamondBuy(index - 4);
        else if (index == GM.GIFT_INDEX) GameRecorder.RecordGiftBuy();
    }
}
