namespace VantrelRally;

/// <summary>The callbacks the SDK layer calls, from any of its threads, once the game handed it a proxy.</summary>
public interface IAdAdapter
{
    void closeExitAd();
    void closeInterstitalAd();
    void closeRewardedVideoAd(bool isReward);
    void paySuccssCallBack(string? sku);
    /// <summary>A purchase with the platform's order id, so that a second answer for one order grants nothing more.</summary>
    void paySuccssCallBack(string? sku, string orderId);
    /// <summary>At the platform's start: a purchase it confirmed earlier and the game never consumed.</summary>
    void purchaseRestored(string sku, string orderId);
    void googlePlayGameConnectCallBack();
    void initOver();
}
