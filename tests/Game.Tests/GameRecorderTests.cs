/*
 * Checks which analytics events GameRecorder sends, in what order, and which first-time keys it
 * keeps in GD.recordPeopleTypeIds and on disk. Some events go out on each call, while the
 * "people_" events go out once per key. Such an event waits until the background save of its key
 * is over, and later events queue behind it until GameRecorder.Pump releases them. The tests read
 * the calls that reach a scripted SDK, or run with no SDK at all to see that the keys are still
 * stored.
 */
using VantrelRally.Engine;
using VantrelRally.Tests;

namespace VantrelRally.Game.Tests;

public sealed class GameRecorderTests : IDisposable
{
    private readonly ScriptedSdk _sdk = new();
    private readonly BridgeRig _rig;

    public GameRecorderTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        // Drops the calls made while the rig was being created, so the event lists start empty.
        _sdk.calls.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The events sent, once the saves their first-time events wait for are done.</summary>
    private string[] Sent()
    {
        // The wait has to come before the pump: with the save still running, Pump would leave the
        // first-time events in the queue and the list would come back short.
        Prefs.WaitForBackgroundSave();
        GameRecorder.Pump();
        return _sdk.Events();
    }

    private static string StoredKeys()
    {
        Prefs.Reload();   // read back what reached the disk
        return Prefs.GetString(GD.KRECORD_KEY_IDS__);
    }

    [Theory]
    [InlineData("car", 3, 0, "buyCar3")]
    [InlineData("stage", 4, 0, "buyStage4")]
    [InlineData("levelup", 2, 4, "car2_levelup4")]
    [InlineData("coin", 5, 0, "buyCoin5")]
    [InlineData("diamond", 1, 0, "buyDiamond1")]
    [InlineData("gift", 0, 0, "buyGift1")]
    public void Every_time_events_go_out_on_each_call_and_store_no_key(string op, int a, int b, string expected)
    {
        // Two rounds, because an event limited to the first time would look the same after one.
        for (int i = 0; i < 2; i++)
        {
            switch (op)
            {
                case "car": GameRecorder.RecordCarUnlock(a); break;
                case "stage": GameRecorder.RecordStageUnlock(a); break;
                case "levelup": GameRecorder.RecordCarLevelUp(a, b); break;
                case "coin": GameRecorder.RecordCoinBuy(a); break;
                case "diamond": GameRecorder.RecordDiamondBuy(a); break;
                case "gift": GameRecorder.RecordGiftBuy(); break;
            }
        }
        Assert.Equal(new[] { expected, expected }, Sent());
        Assert.Empty(GD.recordPeopleTypeIds);
    }

    [Theory]
    [InlineData("MainMenu_Coin", 2)]
    [InlineData("MainMenu_Diamond", 3)]
    [InlineData("ItemBuyDialog", 4)]
    [InlineData("Revive", 5)]
    [InlineData("GameEnd", 6)]
    [InlineData("Shop_Coin", 7)]
    [InlineData("Shop_Diamond", 8)]
    public void Watch_ad_sends_its_label_every_time_and_the_people_event_once(string label, int key)
    {
        // Picks the method that should send the label; the key in the same row is the one it must
        // store.
        Action record = label switch
        {
            "MainMenu_Coin" => GameRecorder.RecordWatchAd_MainMenuCoin,
            "MainMenu_Diamond" => GameRecorder.RecordWatchAd_MainMenuDiamond,
            "ItemBuyDialog" => GameRecorder.RecordWatchAd_ItemBuyDialog,
            "Revive" => GameRecorder.RecordWatchAd_Revive,
            "GameEnd" => GameRecorder.RecordWatchAd_GameEnd,
            "Shop_Coin" => GameRecorder.RecordWatchAd_ShopCoin,
            _ => GameRecorder.RecordWatchAd_ShopDiamond,
        };
        record();
        record();
        Assert.Equal(new[] { "watchAd|" + label, "people_watchAd|" + label, "watchAd|" + label }, Sent());
        // The key is listed once after two calls. Its presence is what holds back the second
        // people event.
        Assert.Equal(new[] { key }, GD.recordPeopleTypeIds);
        Assert.Equal(key.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredKeys());
    }

    [Fact]
    public void Fixed_keys_and_computed_keys_have_their_values()
    {
        // These numbers are stored in players' saves, so changing one would make an event already
        // sent count as new, or hide one not yet sent.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new[]
        {
            GameRecorder.RKEY_ItemBuy, GameRecorder.RKEY_WATCH_AD_MAINMENU_coin, GameRecorder.RKEY_WATCH_AD_MAINMENU_diamond,
            GameRecorder.RKEY_WATCH_AD_ITEMDIALOG, GameRecorder.RKEY_WATCH_AD_REVIVE, GameRecorder.RKEY_WATCH_AD_GAME_END,
            GameRecorder.RKEY_WATCH_AD_SHOP_COIN, GameRecorder.RKEY_WATCH_AD_SHOP_DIAMOND,
        });
        // The values follow stage * 100, stage * 1000 + level, and 10000 + stage. For stages 1 to
        // 9 and levels 1 to 999 these ranges do not meet: at most 900, then 1001 to 9999, then
        // 10001 and up, with the fixed keys 1 to 8 below them.
        Assert.Equal(900, GameRecorder.RKEY_StagePlayed(9));
        Assert.Equal(9999, GameRecorder.RKEY_StagePassLevel(9, 999));
        Assert.Equal(10009, GameRecorder.RKEY_StageRevive(9));
    }

    [Fact]
    public void First_item_buy_sends_three_events_and_later_ones_two()
    {
        GameRecorder.RecordItemBuy(7);
        GameRecorder.RecordItemBuy(12);
        // The count event carries the amount bought, 7 and then 12, while the people event depends
        // on key 1 and not on the amount.
        Assert.Equal(new[] { "itemBuyTimes", "itemBuyCount|7", "people_ItemBuy", "itemBuyTimes", "itemBuyCount|12" }, Sent());
        Assert.Equal(new[] { 1 }, GD.recordPeopleTypeIds);
    }

    [Fact]
    public void Passing_a_level_twice_sends_the_people_event_once_and_stores_its_key()
    {
        GameRecorder.RecordStageLevelPass(3, 2);
        GameRecorder.RecordStageLevelPass(3, 2);
        GameRecorder.RecordStageLevelPass(1, 12);
        Assert.Equal(new[] { "stage3PassLevel2", "people_stage3PassLevel2", "stage3PassLevel2", "stage1PassLevel12", "people_stage1PassLevel12" },
            Sent());
        // Stage 3 level 2 gives 3 * 1000 + 2 = 3002, and stage 1 level 12 gives 1012; the order is
        // that of first recording.
        Assert.Equal(new[] { 3002, 1012 }, GD.recordPeopleTypeIds);
        Assert.Equal("3002,1012", StoredKeys());
    }

    [Fact]
    public void Stage_play_and_revive_use_their_own_keys_and_exact_case()
    {
        GameRecorder.RecordStagePlay(1);
        GameRecorder.RecordStagePlay(2);
        GameRecorder.RecordStagePlay(1);
        GameRecorder.RecordStageRevive(1);
        GameRecorder.RecordStageRevive(1);
        // The names differ in case: "people_Stage1Played" has a capital S and
        // "people_stage1Revive" does not. Event names are matched exactly, so evening them out
        // would start new events.
        Assert.Equal(new[]
        {
            "stage1PlayCount", "people_Stage1Played", "stage2PlayCount", "people_Stage2Played", "stage1PlayCount",
            "stage1ReviveCount", "people_stage1Revive", "stage1ReviveCount",
        }, Sent());
        Assert.Equal(new[] { 100, 200, 10001 }, GD.recordPeopleTypeIds);
        Assert.Equal("100,200,10001", StoredKeys());
    }

    [Fact]
    public void A_first_time_event_waits_for_its_save_off_the_frame_and_later_events_keep_their_place()
    {
        // While this is held the background save cannot finish, which keeps the waiting state
        // still long enough to check.
        using (new BusyThreadPool())
        {
            GameRecorder.RecordStageLevelPass(2, 3);
            GameRecorder.RecordCarUnlock(4);
            GameRecorder.Pump();
            // The frame goes on: the save is on its way, so the first-time event and what came after it wait.
            Assert.Equal(new[] { "stage2PassLevel3" }, _sdk.Events());
            // The two are the people event and buyCar4. The car event needs no save of its own but
            // queues so that the order of sending stays the order of recording.
            Assert.Equal(2, GameRecorder.waitingEvents);
        }
        Assert.Equal(new[] { "stage2PassLevel3", "people_stage2PassLevel3", "buyCar4" }, Sent());
        Assert.Equal(0, GameRecorder.waitingEvents);
        Assert.Equal("2003", StoredKeys());
    }

    [Fact]
    public void Resetting_the_game_data_drops_the_events_waiting_on_its_keys()
    {
        using (new BusyThreadPool())
        {
            GameRecorder.RecordStageLevelPass(2, 3);
            GameRecorder.Pump();
            Assert.Equal(1, GameRecorder.waitingEvents);
            // The waiting event belongs to a key that the reset removes from the list, so the
            // queue is emptied with it and cannot leak into the next test.
            GD.ResetState();
            Assert.Equal(0, GameRecorder.waitingEvents);
        }
    }

    [Fact]
    public void A_first_time_event_whose_save_failed_still_goes_once_the_save_is_over()
    {
        // A directory where the save's temporary file goes makes the save fail.
        var tmp = $"{Prefs.filePath}.{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}.tmp";
        // The path has to match the temporary name Prefs builds, process id included; otherwise
        // the save would succeed and the error checks below would fail.
        Directory.CreateDirectory(tmp);
        try
        {
            GameRecorder.RecordStagePlay(3);
            Assert.Equal(new[] { "stage3PlayCount", "people_Stage3Played" }, Sent());
            Assert.NotNull(Prefs.lastSaveError);
            Assert.Contains(_rig.log, l => l.type == LogType.Error && l.text.Contains("Prefs: cannot save", StringComparison.Ordinal));
        }
        finally { Directory.Delete(tmp); }
    }

    [Fact]
    public void The_key_is_saved_before_the_first_time_event_goes_out()
    {
        string? keysOnDisk = null;
        _sdk.onCall = (m, args) =>
        {
            // Reads the file during the SDK call itself, the one moment that can show whether the
            // key was on disk before the event left.
            if (m == "umengEvent" && args[0] is "people_Stage5Played") keysOnDisk = File.ReadAllText(Prefs.filePath);
        };
        GameRecorder.RecordStagePlay(5);
        Sent();
        Assert.NotNull(keysOnDisk);
        // Stage 5 played has the key 5 * 100 = 500.
        Assert.Contains("500", keysOnDisk);
    }

    [Fact]
    public void Keys_saved_earlier_suppress_the_people_event_after_a_restart()
    {
        GameRecorder.RecordWatchAd_Revive();
        // Empties the keys in memory, so that only the ones loaded back from disk can hold back
        // the second people event.
        GD.ResetState();
        Assert.Empty(GD.recordPeopleTypeIds);
        Prefs.Reload();
        GD.Load();
        // Leaves just the events of the second call to be compared.
        _sdk.calls.Clear();

        GameRecorder.RecordWatchAd_Revive();
        Assert.Equal(new[] { "watchAd|Revive" }, Sent());
    }
}

public sealed class GameRecorderWithoutSdkTests : IDisposable
{
    /// <summary>
    /// The factory returns null, so the recorder runs with no SDK to send to.
    /// </summary>
    private readonly BridgeRig _rig = new BridgeRig(() => null, freshGameData: true).Create();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Without_an_sdk_first_time_keys_are_still_stored_and_saved()
    {
        GameRecorder.RecordStagePlay(3);
        GameRecorder.RecordItemBuy(2);
        // Stage 3 played gives 300 and the item purchase gives 1, in the order they were recorded;
        // storing a key does not depend on its event being delivered.
        Assert.Equal(new[] { 300, 1 }, GD.recordPeopleTypeIds);
        Prefs.Reload();
        Assert.Equal("300,1", Prefs.GetString(GD.KRECORD_KEY_IDS__));
    }
}
