using System.Globalization;
using VantrelRally.Engine;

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

    public static void RecordCarUnlock(int carId) => Send("buyCar" + D(carId));
    public static void RecordStageUnlock(int stageId) => Send("buyStage" + D(stageId));
    public static void RecordCarLevelUp(int carId, int level) => Send("car" + D(carId) + "_levelup" + D(level));

    public static void RecordWatchAd_MainMenuCoin() => WatchAd("MainMenu_Coin", RKEY_WATCH_AD_MAINMENU_coin);
    public static void RecordWatchAd_MainMenuDiamond() => WatchAd("MainMenu_Diamond", RKEY_WATCH_AD_MAINMENU_diamond);
    public static void RecordWatchAd_ItemBuyDialog() => WatchAd("ItemBuyDialog", RKEY_WATCH_AD_ITEMDIALOG);
    public static void RecordWatchAd_Revive() => WatchAd("Revive", RKEY_WATCH_AD_REVIVE);
    public static void RecordWatchAd_GameEnd() => WatchAd("GameEnd", RKEY_WATCH_AD_GAME_END);
    public static void RecordWatchAd_ShopCoin() => WatchAd("Shop_Coin", RKEY_WATCH_AD_SHOP_COIN);
    public static void RecordWatchAd_ShopDiamond() => WatchAd("Shop_Diamond", RKEY_WATCH_AD_SHOP_DIAMOND);

    public static void RecordItemBuy(int count)
    {
        Send("itemBuyTimes");
        Send("itemBuyCount", D(count));
        if (FirstTime(RKEY_ItemBuy)) SendOnceSaved("people_ItemBuy");
    }

    public static void RecordStagePlay(int stageId)
    {
        Send("stage" + D(stageId) + "PlayCount");
        if (FirstTime(RKEY_StagePlayed(stageId))) SendOnceSaved("people_Stage" + D(stageId) + "Played");
    }

    public static void RecordStageLevelPass(int stageId, int level)
    {
        var name = "stage" + D(stageId) + "PassLevel" + D(level);
        Send(name);
        if (FirstTime(RKEY_StagePassLevel(stageId, level))) SendOnceSaved("people_" + name);
    }

    public static void RecordStageRevive(int stageId)
    {
        Send("stage" + D(stageId) + "ReviveCount");
        if (FirstTime(RKEY_StageRevive(stageId))) SendOnceSaved("people_stage" + D(stageId) + "Revive");
    }

    public static void RecordCoinBuy(int coinId) => Send("buyCoin" + D(coinId));
    public static void RecordDiamondBuy(int diamondId) => Send("buyDiamond" + D(diamondId));
    public static void RecordGiftBuy() => Send("buyGift1");

    private static void WatchAd(string label, int key)
    {
        Send("watchAd", label);
        if (FirstTime(key)) SendOnceSaved("people_watchAd", label);
    }

    /// <summary>True once per key and player: the key is stored, and saved off the frame before the first-time event goes out.</summary>
    private static bool FirstTime(int key)
    {
        if (GD.recordPeopleTypeIds.Contains(key)) return false;
        GD.recordPeopleTypeIds.Add(key);
        GD.Save();
        return true;
    }

    // ---- the outbox ----

    // Events in the order they were made. A first-time event waits until its key is on disk (a crash in
    // between must not count the player twice), and every later event waits behind it, so the order holds.
    private readonly record struct Outgoing(long stamp, string id, string? label);

    private static readonly Queue<Outgoing> Outbox = new();
    private static readonly Action PumpEachFrame = Pump;
    private static bool _pumping;

    // What waits here waits on the game data's saved keys, so it clears when they do.
    static GameRecorder() => GD.stateReset += ResetState;

    /// <summary>Events waiting for a save on its way.</summary>
    public static int waitingEvents => Outbox.Count;

    private static void Send(string id, string? label = null)
    {
        if (Outbox.Count == 0) Emit(id, label);
        else Outbox.Enqueue(new Outgoing(0, id, label));
    }

    private static void SendOnceSaved(string id, string? label = null)
    {
        // Saves held (a replay): nothing is written, so nothing is waited for, as a held save returns at once.
        Outbox.Enqueue(new Outgoing(Prefs.savesHeld ? 0 : Prefs.changeStamp, id, label));
        Pump();
        if (Outbox.Count > 0 && !_pumping)
        {
            _pumping = true;
            EngineLoop.afterFrame += PumpEachFrame;
        }
    }

    /// <summary>
    /// Sends the events whose save is done: written, or failed with nothing more on its way (then they go
    /// as they did after a failed save written in the frame). The frame loop calls it while any wait; the exit too.
    /// </summary>
    public static void Pump()
    {
        while (Outbox.Count > 0)
        {
            var e = Outbox.Peek();
            if (e.stamp > 0 && !Prefs.IsWritten(e.stamp) && Prefs.isSaving) break;
            Outbox.Dequeue();
            Emit(e.id, e.label);
        }
        if (Outbox.Count == 0 && _pumping)
        {
            _pumping = false;
            EngineLoop.afterFrame -= PumpEachFrame;
        }
    }

    /// <summary>Drops the waiting events (tests).</summary>
    internal static void ResetState()
    {
        Outbox.Clear();
        if (_pumping) EngineLoop.afterFrame -= PumpEachFrame;
        _pumping = false;
    }

    private static void Emit(string id, string? label)
    {
        if (label == null) APIU.Event(id);
        else APIU.Event(id, label);
    }
}
