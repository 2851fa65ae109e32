namespace VantrelRally;

/// <summary>
/// The platform's services as the game's core calls them: a rewarded video, a purchase, leaving
/// the game, the ads a scene change hides, and the analytics of a purchase. The platform's bridge
/// plugs itself in while it lives (<see cref="GM.platform"/>); without one the calls are dropped,
/// as the bridge drops what it cannot reach.
/// </summary>
public interface IPlatformCalls
{
    void ShowVideoAd(string pos, Action<bool> rewarded);
    /// <summary>A video whose reward the game grants itself: <paramref name="pays"/> is written down when it is watched to the end.</summary>
    void ShowVideoAd(string pos, Action<bool> rewarded, (string kind, int amount)? pays);
    /// <summary>The order is granted and on disk: the platform stops offering it again.</summary>
    void ConsumePurchase(string orderId);
    void BuyItem(string sku, Action<string> paid);
    void ExitGame();
    /// <summary>The banner and the icon ad, which no scene change carries over.</summary>
    void HideAds();
    /// <summary>Product <paramref name="index"/> of <see cref="GM.ITEM_KEYS"/> was granted.</summary>
    void RecordPurchase(int index);
}
