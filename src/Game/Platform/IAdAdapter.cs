namespace VantrelRally;

/// <summary>The callbacks the SDK layer calls, from any of its threads, once the game handed it a proxy.</summary>
public interface IAdAdapter
{
    void closeExitAd();
    void closeInterstitalAd();
    void closeRewardedVideoAd(bool isReward);
    void paySuccssCallBack(string? sku);
    void googlePlayGameConnectCallBack();
    void initOver();
}
