/*
 * Builds event names from IDs and sends them through APIU.Event. The plain event goes out every
 * time; for item purchases, watched ads and stage plays, passes and revives, FirstTime then
 * decides whether a people_ event follows. Its memory is GD.recordPeopleTypeIds, which holds the
 * RKEY numbers already seen and is saved with each new one. Unlocks, car upgrades and coin,
 * diamond and gift purchases have no such second event.
 */
using System.Globalization;

namespace VantrelRally;

/// <summary>
/// Turns game moments into analytics events. Some moments also send a "people" event the first time
/// they happen for this player; which first times have passed is kept in the saved game data.
/// </summary>
public static class GameRecorder
{
    /// <summary>
    /// These numbers are stored in the player's saved data, so changing one could make its
    /// first-time event go out again.
    /// </summary>
    public const int RKEY_ItemBuy = 1;
    public const int RKEY_WATCH_AD_MAINMENU_coin = 2;
    public const int RKEY_WATCH_AD_MAINMENU_diamond = 3;
    public const int RKEY_WATCH_AD_ITEMDIALOG = 4;
    public const int RKEY_WATCH_AD_REVIVE = 5;
    public const int RKEY_WATCH_AD_GAME_END = 6;
    public const int RKEY_WATCH_AD_SHOP_COIN = 7;
    public const int RKEY_WATCH_AD_SHOP_DIAMOND = 8;

    /// <summary>
    /// Stage 3 gives key 300; passing its level 2 gives 3002, and reviving in it 10003.
    /// </summary>
    public static int RKEY_StagePlayed(int stageId) => stageId * 100;
    public static int RKEY_StagePassLevel(int stageId, int passLevel) => stageId * 1000 + passLevel;
    public static int RKEY_StageRevive(int stageId) => stageId + 10000;

    /// <summary>
    /// The invariant culture keeps event names and labels independent of the device's locale.
    /// </summary>
    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void RecordCarUnlock(int carId) => APIU.Event("buyCar" + D(carId));
    public static void RecordStageUnlock(int stageId) => APIU.Event("buyStage" + D(stageId));
    public static void RecordCarLevelUp(int carId, int level) => APIU.Event("car" + D(carId) + "_levelup" + D(level));

    public static void RecordWatchAd_MainMenuCoin() => WatchAd("MainMenu_Coin", RKEY_WATCH_AD_MAINMENU_coin);
    public static void RecordWatchAd_MainMenuDiamond() => WatchAd("MainMenu_Diamond", RKEY_WATCH_AD_MAINMENU_diamond);
    public static void RecordWatchAd_ItemBuyDialog() => WatchAd("ItemBuyDialog", RKEY_WATCH_AD_ITEMDIALOG);
    public static void RecordWatchAd_Revive() => WatchAd("Revive", RKEY_WATCH_AD_REVIVE);
    public static void RecordWatchAd_GameEnd() => WatchAd("GameEnd", RKEY_WATCH_AD_GAME_END);
    public static void RecordWatchAd_ShopCoin() => WatchAd("Shop_Coin", RKEY_WATCH_AD_SHOP_COIN);
    public static void RecordWatchAd_ShopDiamond() => WatchAd("Shop_Diamond", RKEY_WATCH_AD_SHOP_DIAMOND);

    public static void RecordItemBuy(int count)
    {
        APIU.Event("itemBuyTimes");
        // The amount is sent as a label, so the event name stays the same for every purchase size.
        APIU.Event("itemBuyCount", D(count));
        if (FirstTime(RKEY_ItemBuy)) APIU.Event("people_ItemBuy");
    }

    public static void RecordStagePlay(int stageId)
    {
        APIU.Event("stage" + D(stageId) + "PlayCount");
        // Stage 3 sends stage3PlayCount on each play and people_Stage3Played at most once; the
        // capital S is part of that event's name.
        if (FirstTime(RKEY_StagePlayed(stageId))) APIU.Event("people_Stage" + D(stageId) + "Played");
    }

    public static void RecordStageLevelPass(int stageId, int level)
    {
        // Stage 3, level 2 gives stage3PassLevel2; the same name with people_ in front serves as
        // the first-time event.
        var name = "stage" + D(stageId) + "PassLevel" + D(level);
        APIU.Event(name);
        if (FirstTime(RKEY_StagePassLevel(stageId, level))) APIU.Event("people_" + name);
    }

    public static void RecordStageRevive(int stageId)
    {
        APIU.Event("stage" + D(stageId) + "ReviveCount");
        if (FirstTime(RKEY_StageRevive(stageId))) APIU.Event("people_stage" + D(stageId) + "Revive");
    }

    public static void RecordCoinBuy(int coinId) => APIU.Event("buyCoin" + D(coinId));
    public static void RecordDiamondBuy(int diamondId) => APIU.Event("buyDiamond" + D(diamondId));
    public static void RecordGiftBuy() => APIU.Event("buyGift1");

    /// <summary>
    /// The label tells the placements apart in the analytics, while the key serves only the
    /// first-time check, so a new placement needs both.
    /// </summary>
    private static void WatchAd(string label, int key)
    {
        APIU.Event("watchAd", label);
        if (FirstTime(key)) APIU.Event("people_watchAd", label);
    }

    /// <summary>True once per key and player: the key is stored and saved before the first-time event goes out.</summary>
    private static bool FirstTime(int key)
    {
        if (GD.recordPeopleTypeIds.Contains(key)) return false;
        GD.recordPeopleTypeIds.Add(key);
        GD.Save();
        return true;
    }
}
