/*
 * Turns game requests into a method name plus boxed arguments for the live bridge. Plain commands
 * go through Call, which drops them when there is no bridge, and questions go through Query, which
 * then answers false. Requests with a callback fetch the bridge once, store the action in its
 * adAdapter, and only then make the call, so the answer comes back later through that slot rather
 * than as a return value.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The game's one way to the platform: ads, purchases, rating, more games, leaderboards,
/// achievements and analytics, forwarded one to one to the bridge <see cref="VantrelGame"/>.
/// </summary>
public static class APIU
{
    public const string POS_Home = "Home";
    public const string POS_Level = "Level";
    public const string POS_Game = "Game";
    public const string POS_PauseDialog = "PauseDialog";
    public const string POS_LoseDialog = "LoseDialog";
    public const string POS_WinDialog = "WinDialog";
    public const string POS_GiftClick = "GiftClick";

    private static bool _warnedMissing;

    // Without a bridge nothing can reach the SDK: drop the call rather than crash the caller.
    private static VantrelGame? Bridge
    {
        get
        {
            var b = VantrelGame.instance;
            // Looked up on each use, so a bridge that appears later is picked up. One that is no
            // longer alive becomes a plain null, which the callers' null tests catch.
            if (b.IsAlive()) return b;
            if (!_warnedMissing)
            {
                _warnedMissing = true;
                Log.Warning("APIU: no VantrelGame bridge in the scene; platform calls are dropped");
            }
            return null;
        }
    }

    /// <summary>
    /// Names, argument counts and boxed types are a contract: LocalSdk looks methods up by name and
    /// rejects, for example, a float where it expects an int.
    /// </summary>
    private static void Call(string method, params object?[] args) => Bridge?.Call(method, args);
    /// <summary>
    /// False can mean either a negative answer or no bridge.
    /// </summary>
    private static bool Query(string method) => Bridge?.ReturnCall(method) ?? false;

    public static void ShowNativeAdView(string pos) => Call("showNativeAdView", pos);
    public static void HideNativeAdView() => Call("hideNativeAdView");
    public static void ShowBannerAdView(string pos) => Call("showBannerAdView", pos);
    /// <summary>
    /// BannerShowWithGameObject counts the banner's holders; a direct call here does not change
    /// that count.
    /// </summary>
    public static void HideBannerAdView() => Call("hideBannerAdView");
    /// <summary>
    /// AdIcon remembers whether the icon is drawn and skips calls that change nothing, so showing
    /// or hiding it from elsewhere would put that memory out of step.
    /// </summary>
    public static void ShowIconAdViewInLeft(string pos, int left, int top) => Call("showIconAdViewInLeft", pos, left, top);
    public static void ShowIconAdViewInRight(string pos, int right, int top) => Call("showIconAdViewInRight", pos, right, top);
    public static void ShowIconAdViewInBottom(string pos, int bottom) => Call("showIconAdViewInBottom", pos, bottom);
    public static void HideIconAdView() => Call("hideIconAdView");

    public static void ExitGame(Action? exitAdAction)
    {
        var b = Bridge;
        if (b == null) return;
        b.adAdapter?.SetExitAdAction(exitAdAction);
        b.Call("exitGame");
    }

    public static bool IsFullAdLoaded => Query("isFullAdLoaded");

    public static void ShowFullAd(string pos, Action? fullAdAction)
    {
        var b = Bridge;
        // Without a bridge the action is neither stored nor run, so a follow-up that must happen
        // cannot depend on it alone.
        if (b == null) return;
        // Stored before the call because the SDK may answer from its own thread at once: LocalSdk
        // reports the ad closed immediately when none is loaded.
        b.adAdapter?.SetFullAdAction(fullAdAction);
        b.Call("showFullAd", pos);
    }

    /// <summary>Shares the interstitial's callback slot: the later of the two requests wins.</summary>
    public static void ShowHouseFullAd(string pos, Action? fullAdAction)
    {
        var b = Bridge;
        if (b == null) return;
        b.adAdapter?.SetFullAdAction(fullAdAction);
        b.Call("showHouseFullAd", pos);
    }

    public static bool IsHaveHouseFullAd => Query("isHaveHouseFullAd");
    /// <summary>
    /// Ask again before each offer: LocalSdk uses up its loaded video on showing it and needs 3
    /// seconds of frame time after it ends to load another.
    /// </summary>
    public static bool IsVideoAdLoaded => Query("isVideoAdLoaded");

    public static void ShowVideoAd(string pos, Action<bool>? rewardAdAction) => ShowVideoAd(pos, rewardAdAction, null);

    /// <summary>A video whose reward the game grants by itself (<paramref name="pays"/>: coins or diamonds), written down when it is watched.</summary>
    public static void ShowVideoAd(string pos, Action<bool>? rewardAdAction, (string kind, int amount)? pays)
    {
        var b = Bridge;
        if (b == null) return;
        b.adAdapter?.SetRewardAdAction(rewardAdAction);
        // Called even when pays is null, so the adapter is told about the reward for this video
        // and not left with the previous request's.
        b.adAdapter?.SetVideoPays(pays);
        b.Call("showVideoAd", pos);
    }

    public static void LoadAd() => Call("loadAd");
    public static void OpenRate() => Call("openRate");

    public static void Event(string eventId) => Call("umengEvent", eventId);
    /// <summary>
    /// A null label would still go out as a second argument, so GameRecorder.Emit uses the
    /// one-argument overload when it has none.
    /// </summary>
    public static void Event(string eventId, string label) => Call("umengEvent", eventId, label);
    public static void Event(string eventId, Dictionary<string, string>? dictionary)
        => Call("umengEvent", eventId, VantrelGame.dicToMap(dictionary));

    public static void UM_StartLevel(string level) => Call("startLevel", level);
    public static void UM_FinishLevel(string level) => Call("finishLevel", level);
    public static void UM_FailLevel(string level) => Call("failLevel", level);
    /// <summary>
    /// The price is widened before boxing, so the SDK receives a Double; 0.1f arrives as about
    /// 0.1000000015.
    /// </summary>
    public static void UM_Use(string item, int number, float price) => Call("use", item, number, (double)price);
    public static void UM_Bonus(float coin, int trigger) => Call("bonus", (double)coin, trigger);
    public static void UM_Bonus(string item, int num, float price, int trigger) => Call("bonus", item, num, (double)price, trigger);
    /// <summary>
    /// Shares the name "buyItem" with the real purchase below. LocalSdk tells them apart by count:
    /// three arguments are logged as analytics, one opens a purchase.
    /// </summary>
    public static void UM_UmBuyItem(string item, int number, float price) => Call("buyItem", item, number, (double)price);
    public static void UM_Pay(float money, float coin) => Call("pay", (double)money, (double)coin, 1);
    public static void UM_Pay(double money, string item, int number, double price) => Call("pay", money, item, number, price, 1);
    public static void UM_OnProfileSignIn() => Call("onProfileSignIn", "");
    public static void UM_OnProfileSignOff() => Call("onProfileSignOff");
    public static void UM_SetPlayerLevel(int level) => Call("setPlayerLevel", level);

    public static void BuyItem(string sku, Action<string>? payAction)
    {
        var b = Bridge;
        if (b == null) return;
        // The action may never run: LocalSdk gives no answer to a cancelled purchase or when packs
        // are not sold, so callers must not block while waiting for it.
        b.adAdapter?.SetPayAction(payAction);
        b.Call("buyItem", sku);
    }

    /// <summary>Tells the platform that the order is granted and on disk, so it is not offered again at its next start.</summary>
    public static void ConsumePurchase(string orderId) => Call("consumePurchase", orderId);

    public static void OpenMoreGame() => Call("openMoreGame");
    public static bool IsPayUser => Query("isBuyer");
    public static bool IsRate => Query("isRate");

    public static void InitAchievementAPIClient() => Call("initAchievementAPIClient");
    /// <summary>
    /// LocalSdk always answers false here, and it accepts the leaderboard and achievement updates
    /// below without doing anything.
    /// </summary>
    public static bool IsAchievementAPIClientEnable => Query("isAchievementAPIClientEnable");
    public static void ShowLeaderBoardDialog() => Call("showLeaderBoardDialog");
    public static void ShowAchievementDialog() => Call("showAchievementDialog");
    public static void LeaderboardSubmit(string idStr, int value) => Call("leaderboardSubmit", idStr, value);
    public static void AchievementUnlock(string idStr) => Call("achievementUnlock", idStr);
    public static void AchievementSetValue(string idStr, int vValue, int totalValue) => Call("achievementSetValue", idStr, vValue, totalValue);

    /// <summary>
    /// Lets the next call without a bridge log its warning again.
    /// </summary>
    internal static void ResetWarnings() => _warnedMissing = false;
}
