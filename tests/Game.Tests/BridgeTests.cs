/*
 * Tests the way from the game's static APIU calls through the VantrelGame bridge to a platform SDK
 * and back, with ScriptedSdk recording what it is sent. Calls go out at once, but only when the
 * SDK has reported initOver. Answers come in on the SDK's own thread through the bridge's
 * adAdapter, where they just raise flags and store results. A poll on the frame loop then runs the
 * stored callbacks, so a test registers a callback, lets the SDK answer and steps the host before
 * it looks. The last class checks that scene loading brings the bridge into being.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class BridgeTests
{
    /// <summary>
    /// Setup has to run before Create, because creating the bridge already calls the SDK and waits
    /// for its answer. The caller must dispose the rig.
    /// </summary>
    private static (BridgeRig rig, ScriptedSdk sdk) Ready(Action<ScriptedSdk>? setup = null)
    {
        var sdk = new ScriptedSdk();
        setup?.Invoke(sdk);
        var rig = new BridgeRig(() => sdk).Create();
        return (rig, sdk);
    }

    /// <summary>
    /// Ready may be reported after initGame has returned, here 40 ms later, or from inside the
    /// initGame call itself; creation must cope with both.
    /// </summary>
    [Theory]
    [InlineData(false, 40)]
    [InlineData(true, 0)]
    public void Creation_hands_over_ids_and_proxy_then_waits_for_initOver(bool insideInitGame, int delayMs)
    {
        var (rig, sdk) = Ready(s => { s.answerInsideInitGame = insideInitGame; s.initOverDelayMs = delayMs; });
        using var _ = rig;
        var b = rig.bridge;

        // The constructor returned only after the SDK said it was ready.
        Assert.True(b.IsInitOver());
        Assert.Same(b, VantrelGame.I);
        Assert.Equal(new[] { "initAdmobId", "initGame" }, sdk.Methods());
        var admob = sdk.calls[0].args;
        // Five plain strings in a row: the compiler would not notice two swapped, so their order
        // is checked by value.
        Assert.Equal(new object?[] { b.admobInterId, b.admobVedioId, b.admobNativeId, b.admobBannerId, b.googlePublicKey }, admob);
        var init = sdk.calls[1].args;
        // Most arguments are checked by type alone. The fourth must be the bridge's own adapter,
        // since the SDK's answers come back through that object.
        Assert.Equal(6, init.Length);
        Assert.IsType<string[]>(init[0]);
        Assert.IsType<int>(init[1]);
        Assert.IsType<string>(init[2]);
        Assert.Same(b.adAdapter, init[3]);
        Assert.IsType<string>(init[4]);
        Assert.IsType<string>(init[5]);

        var lines = rig.Lines();
        // IndexOf gives -1 for a missing line, which would satisfy the order check below, so
        // presence is checked first.
        Assert.True(Array.IndexOf(lines, "initOver:") >= 0);
        Assert.True(Array.IndexOf(lines, "initOver:") < Array.IndexOf(lines, "Init VantrelGame"));

        // The splash is hidden from the frame loop and not during creation, hence the third call.
        // Three frames must send it once while the SDK gets an update in each, of 1/60 s.
        rig.host.Step(3);
        Assert.Equal("hideSplash", sdk.calls[2].method);
        Assert.Equal(1, sdk.Methods().Count(m => m == "hideSplash"));
        Assert.Equal(3, sdk.updates);
        Assert.Equal(1f / 60f, sdk.lastUpdateDt, 4);
    }

    [Fact]
    public void Without_an_sdk_every_query_is_false_nothing_is_called_and_init_is_logged()
    {
        int factoryCalls = 0;
        // Counts how often the SDK is asked for: a null answer must be accepted and not asked for
        // again by later operations or frames.
        using var rig = new BridgeRig(() => { factoryCalls++; return null; }).Create();
        var ran = new List<string>();

        AllOperations(ran);
        rig.host.Step(5);

        Assert.Equal(1, factoryCalls);
        Assert.Null(rig.bridge.adAdapter);
        Assert.Null(rig.bridge.activity);
        Assert.False(rig.bridge.IsInitOver());
        Assert.False(APIU.IsFullAdLoaded);
        Assert.False(APIU.IsHaveHouseFullAd);
        Assert.False(APIU.IsVideoAdLoaded);
        Assert.False(APIU.IsPayUser);
        Assert.False(APIU.IsRate);
        Assert.False(APIU.IsAchievementAPIClientEnable);
        Assert.Empty(ran);   // a video asked for without an SDK never answers
        Assert.Contains("Init VantrelGame", rig.Lines());
    }

    [Fact]
    public void An_sdk_that_never_reports_ready_gets_no_calls_and_answers_no_queries()
    {
        var sdk = new ScriptedSdk { answerInitOver = false };
        // These answers are scripted as true, so a false read below shows that the bridge did not
        // ask.
        sdk.queryAnswers["isVideoAdLoaded"] = true;
        sdk.queryAnswers["isBuyer"] = true;
        // Creation waits for initOver until this timeout, so a short one keeps the test quick.
        using var rig = new BridgeRig(() => sdk, initTimeout: 0.05f).Create();

        AllOperations(new List<string>());
        rig.host.Step(5);

        // Both calls are made before the wait for initOver begins; nothing may follow them.
        Assert.Equal(new[] { "initAdmobId", "initGame" }, sdk.Methods());
        Assert.Empty(sdk.queries);
        Assert.Equal(0, sdk.updates);
        Assert.False(APIU.IsVideoAdLoaded);
        Assert.False(APIU.IsPayUser);
        // The timeout is logged as an error that names initOver, yet start-up carries on and
        // writes its usual line.
        Assert.Contains(rig.log, l => l.type == LogType.Error && l.text.Contains("initOver"));
        Assert.Contains("Init VantrelGame", rig.Lines());
    }

    /// <summary>
    /// Calls the APIU operations one after another with callbacks that add a name to the list, so a
    /// caller can tell whether one was run. A new operation should be added here as well as to
    /// Forwarding and Invoke, or these tests will not cover it.
    /// </summary>
    private static void AllOperations(List<string> ran)
    {
        APIU.ShowNativeAdView(APIU.POS_Home);
        APIU.HideNativeAdView();
        APIU.ShowBannerAdView(APIU.POS_Home);
        APIU.HideBannerAdView();
        APIU.ShowIconAdViewInLeft(APIU.POS_Home, 50, 0);
        APIU.ShowIconAdViewInRight(APIU.POS_Home, 50, 0);
        APIU.ShowIconAdViewInBottom(APIU.POS_Home, 10);
        APIU.HideIconAdView();
        APIU.ExitGame(() => ran.Add("exit"));
        APIU.ShowFullAd(APIU.POS_Game, () => ran.Add("full"));
        APIU.ShowHouseFullAd(APIU.POS_Home, () => ran.Add("house"));
        APIU.ShowVideoAd(APIU.POS_LoseDialog, r => ran.Add("video"));
        APIU.LoadAd();
        APIU.OpenRate();
        APIU.Event("e");
        APIU.Event("e", "l");
        APIU.Event("e", new Dictionary<string, string> { ["k"] = "v" });
        APIU.UM_StartLevel("1");
        APIU.UM_FinishLevel("1");
        APIU.UM_FailLevel("1");
        APIU.UM_Use("boost", 1, 2f);
        APIU.UM_Bonus(5f, 1);
        APIU.UM_Bonus("coin", 1, 2f, 3);
        APIU.UM_UmBuyItem("boost", 1, 2f);
        APIU.UM_Pay(1f, 2f);
        APIU.UM_Pay(1.0, "coin", 2, 3.0);
        APIU.UM_OnProfileSignIn();
        APIU.UM_OnProfileSignOff();
        APIU.UM_SetPlayerLevel(3);
        APIU.BuyItem("buycoin_1", s => ran.Add("pay"));
        APIU.OpenMoreGame();
        APIU.InitAchievementAPIClient();
        APIU.ShowLeaderBoardDialog();
        APIU.ShowAchievementDialog();
        APIU.LeaderboardSubmit("lb", 3);
        APIU.AchievementUnlock("a");
        APIU.AchievementSetValue("a", 1, 2);
    }

    /// <summary>
    /// Each row holds a key for Invoke, the SDK method expected and its arguments in their exact
    /// boxed types. A digit at the end of a key is the number of arguments, which tells overloads
    /// apart. Float inputs such as 1.5 and 0.25 are exact in binary, so they equal the double
    /// literals after widening; 0.1f would not. The last 1 in both pay rows and the empty string
    /// for signing in are added on the way, not passed by the caller.
    /// </summary>
    public static TheoryData<string, string, object?[]> Forwarding => new()
    {
        { "ShowNativeAdView", "showNativeAdView", new object?[] { "Home" } },
        { "HideNativeAdView", "hideNativeAdView", new object?[0] },
        { "ShowBannerAdView", "showBannerAdView", new object?[] { "PauseDialog" } },
        { "HideBannerAdView", "hideBannerAdView", new object?[0] },
        { "ShowIconAdViewInLeft", "showIconAdViewInLeft", new object?[] { "LoseDialog", 50, 0 } },
        { "ShowIconAdViewInRight", "showIconAdViewInRight", new object?[] { "Home", 12, 34 } },
        { "ShowIconAdViewInBottom", "showIconAdViewInBottom", new object?[] { "Home", 8 } },
        { "HideIconAdView", "hideIconAdView", new object?[0] },
        { "ExitGame", "exitGame", new object?[0] },
        { "ShowFullAd", "showFullAd", new object?[] { "Game" } },
        { "ShowHouseFullAd", "showHouseFullAd", new object?[] { "Home" } },
        { "ShowVideoAd", "showVideoAd", new object?[] { "WinDialog" } },
        { "LoadAd", "loadAd", new object?[0] },
        { "OpenRate", "openRate", new object?[0] },
        { "Event1", "umengEvent", new object?[] { "watchAd" } },
        { "Event2", "umengEvent", new object?[] { "watchAd", "Revive" } },
        { "UM_StartLevel", "startLevel", new object?[] { "3" } },
        { "UM_FinishLevel", "finishLevel", new object?[] { "3" } },
        { "UM_FailLevel", "failLevel", new object?[] { "3" } },
        { "UM_Use", "use", new object?[] { "n2", 2, 1.5 } },
        { "UM_Bonus2", "bonus", new object?[] { 0.25, 7 } },
        { "UM_Bonus4", "bonus", new object?[] { "coin", 3, 0.5, 2 } },
        { "UM_UmBuyItem", "buyItem", new object?[] { "n2", 4, 2.5 } },
        { "UM_Pay2", "pay", new object?[] { 0.75, 100.0, 1 } },
        { "UM_Pay4", "pay", new object?[] { 1.99, "coin", 5, 0.1, 1 } },
        { "UM_OnProfileSignIn", "onProfileSignIn", new object?[] { "" } },
        { "UM_OnProfileSignOff", "onProfileSignOff", new object?[0] },
        { "UM_SetPlayerLevel", "setPlayerLevel", new object?[] { 9 } },
        { "BuyItem", "buyItem", new object?[] { "gift_1" } },
        { "OpenMoreGame", "openMoreGame", new object?[0] },
        { "InitAchievementAPIClient", "initAchievementAPIClient", new object?[0] },
        { "ShowLeaderBoardDialog", "showLeaderBoardDialog", new object?[0] },
        { "ShowAchievementDialog", "showAchievementDialog", new object?[0] },
        { "LeaderboardSubmit", "leaderboardSubmit", new object?[] { "best", 1234 } },
        { "AchievementUnlock", "achievementUnlock", new object?[] { "flip" } },
        { "AchievementSetValue", "achievementSetValue", new object?[] { "flip", 3, 10 } },
    };

    /// <summary>
    /// The arguments here must match those in the Forwarding row with the same key.
    /// </summary>
    private static void Invoke(string op)
    {
        switch (op)
        {
            case "ShowNativeAdView": APIU.ShowNativeAdView(APIU.POS_Home); break;
            case "HideNativeAdView": APIU.HideNativeAdView(); break;
            case "ShowBannerAdView": APIU.ShowBannerAdView(APIU.POS_PauseDialog); break;
            case "HideBannerAdView": APIU.HideBannerAdView(); break;
            case "ShowIconAdViewInLeft": APIU.ShowIconAdViewInLeft(APIU.POS_LoseDialog, 50, 0); break;
            case "ShowIconAdViewInRight": APIU.ShowIconAdViewInRight(APIU.POS_Home, 12, 34); break;
            case "ShowIconAdViewInBottom": APIU.ShowIconAdViewInBottom(APIU.POS_Home, 8); break;
            case "HideIconAdView": APIU.HideIconAdView(); break;
            // A null callback is accepted, and the call must still reach the SDK.
            case "ExitGame": APIU.ExitGame(null); break;
            case "ShowFullAd": APIU.ShowFullAd(APIU.POS_Game, null); break;
            case "ShowHouseFullAd": APIU.ShowHouseFullAd(APIU.POS_Home, null); break;
            case "ShowVideoAd": APIU.ShowVideoAd(APIU.POS_WinDialog, null); break;
            case "LoadAd": APIU.LoadAd(); break;
            case "OpenRate": APIU.OpenRate(); break;
            case "Event1": APIU.Event("watchAd"); break;
            case "Event2": APIU.Event("watchAd", "Revive"); break;
            case "UM_StartLevel": APIU.UM_StartLevel("3"); break;
            case "UM_FinishLevel": APIU.UM_FinishLevel("3"); break;
            case "UM_FailLevel": APIU.UM_FailLevel("3"); break;
            case "UM_Use": APIU.UM_Use("n2", 2, 1.5f); break;
            case "UM_Bonus2": APIU.UM_Bonus(0.25f, 7); break;
            case "UM_Bonus4": APIU.UM_Bonus("coin", 3, 0.5f, 2); break;
            case "UM_UmBuyItem": APIU.UM_UmBuyItem("n2", 4, 2.5f); break;
            case "UM_Pay2": APIU.UM_Pay(0.75f, 100f); break;
            case "UM_Pay4": APIU.UM_Pay(1.99, "coin", 5, 0.1); break;
            case "UM_OnProfileSignIn": APIU.UM_OnProfileSignIn(); break;
            case "UM_OnProfileSignOff": APIU.UM_OnProfileSignOff(); break;
            case "UM_SetPlayerLevel": APIU.UM_SetPlayerLevel(9); break;
            case "BuyItem": APIU.BuyItem("gift_1", null); break;
            case "OpenMoreGame": APIU.OpenMoreGame(); break;
            case "InitAchievementAPIClient": APIU.InitAchievementAPIClient(); break;
            case "ShowLeaderBoardDialog": APIU.ShowLeaderBoardDialog(); break;
            case "ShowAchievementDialog": APIU.ShowAchievementDialog(); break;
            case "LeaderboardSubmit": APIU.LeaderboardSubmit("best", 1234); break;
            case "AchievementUnlock": APIU.AchievementUnlock("flip"); break;
            case "AchievementSetValue": APIU.AchievementSetValue("flip", 3, 10); break;
            // A row without a case here fails with its key instead of passing on to the checks.
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Forwarding))]
    public void Each_operation_calls_its_method_with_typed_arguments(string op, string method, object?[] expected)
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        // Creation has already recorded calls, so the test counts from here and expects exactly
        // one more.
        int before = sdk.calls.Count;

        Invoke(op);

        Assert.Equal(before + 1, sdk.calls.Count);
        var (m, args) = sdk.calls[^1];
        Assert.Equal(method, m);
        // The loop below runs over the expected arguments, so a surplus one would go unseen
        // without this check.
        Assert.Equal(expected.Length, args.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Java sees exact types: floats are widened to double, counts stay int.
            Assert.Equal(expected[i]?.GetType(), args[i]?.GetType());
            Assert.Equal(expected[i], args[i]);
        }
    }

    [Theory]
    [InlineData("IsFullAdLoaded", "isFullAdLoaded")]
    [InlineData("IsHaveHouseFullAd", "isHaveHouseFullAd")]
    [InlineData("IsVideoAdLoaded", "isVideoAdLoaded")]
    [InlineData("IsPayUser", "isBuyer")]
    [InlineData("IsRate", "isRate")]
    [InlineData("IsAchievementAPIClientEnable", "isAchievementAPIClientEnable")]
    public void Each_query_asks_its_method_and_returns_the_answer(string property, string method)
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        // The property is found by name, so renaming it breaks this test when it runs, not when it
        // compiles.
        bool Read() => (bool)typeof(APIU).GetProperty(property)!.GetValue(null)!;

        Assert.False(Read());
        sdk.queryAnswers[method] = true;
        Assert.True(Read());
        // Two reads must make two queries: the answer is asked for afresh and not cached, which is
        // why the second read sees the change.
        Assert.Equal(new[] { method, method }, sdk.queries);
    }

    [Fact]
    public void Poll_runs_the_callbacks_in_fixed_order_on_the_frame_loop()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var order = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // Notes the thread as well as the order, because callbacks touch game state and must run
        // on the frame loop.
        void Note(string s) { order.Add(s); threads.Add(Environment.CurrentManagedThreadId); }

        APIU.BuyItem("buycoin_2", s => Note("pay:" + s));
        APIU.ShowVideoAd(APIU.POS_LoseDialog, r => Note("reward:" + r));
        APIU.ShowFullAd(APIU.POS_Game, () => Note("full"));
        APIU.ExitGame(() => Note("exit"));
        // This callback is set straight on the adapter, not through an APIU call.
        rig.bridge.adAdapter!.gpGameAction = () => Note("gp");
        rig.host.Step();

        // Raised in reverse of the poll order, from the SDK's own thread.
        sdk.AnswerFromSdkThread(p =>
        {
            p.googlePlayGameConnectCallBack();
            p.paySuccssCallBack("buycoin_2");
            p.closeRewardedVideoAd(true);
            p.closeInterstitalAd();
            p.closeExitAd();
        });
        // Neither registering the callbacks, nor a frame without answers, nor the answers
        // themselves may run anything; that is left to the next poll.
        Assert.Empty(order);
        rig.host.Step();

        Assert.Equal(new[] { "exit", "full", "reward:True", "pay:buycoin_2", "gp" }, order);
        // The set holds a single id, so all five callbacks ran on the thread that steps the host.
        Assert.Equal(new[] { mainThread }, threads);
        var a = rig.bridge.adAdapter!;
        // The poll lowers a flag when it runs its callback; one left up would run the callback
        // again in the next frame.
        Assert.False(a.callExitAdAction || a.callFullAdAction || a.callRewardAdAction || a.callPayAction || a.callGpGameAction);
        rig.host.Step(3);
        Assert.Equal(5, order.Count);   // each flag ran its callback once
        Assert.Contains("closeRewardedVideoAd:True", rig.Lines());
        Assert.Contains("paySuccssCallBack:buycoin_2", rig.Lines());
    }

    [Fact]
    public void A_raised_flag_waits_for_its_callback_and_then_runs_it_with_the_stored_result()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(false));
        // With no callback registered, the polls must leave the flag up and keep the result, or an
        // early answer would be lost.
        rig.host.Step(5);
        Assert.True(rig.bridge.adAdapter!.callRewardAdAction);
        Assert.Contains("closeRewardedVideoAd:False", rig.Lines());

        var got = new List<bool>();
        APIU.ShowVideoAd(APIU.POS_LoseDialog, got.Add);
        // Registering does not run the callback by itself even though the flag is already up; the
        // next poll does.
        Assert.Empty(got);
        rig.host.Step();
        Assert.Equal(new[] { false }, got);
        Assert.False(rig.bridge.adAdapter!.callRewardAdAction);
    }

    [Fact]
    public void Two_interstitial_closes_run_the_stored_callback_once_per_poll()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        int runs = 0;
        // Registered once for the whole test: the callback stays stored after it has run and
        // serves later closes too.
        APIU.ShowFullAd(APIU.POS_Game, () => runs++);

        sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        rig.host.Step();
        Assert.Equal(1, runs);
        sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        rig.host.Step();
        Assert.Equal(2, runs);

        // Two closes between polls raise one flag: one run.
        sdk.AnswerFromSdkThread(p => { p.closeInterstitalAd(); p.closeInterstitalAd(); });
        rig.host.Step(2);
        // The flag is a bool and not a counter, so the two closes take the count from 2 to 3, not
        // to 4.
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Several_video_answers_between_polls_leave_the_last_result_and_run_once()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var got = new List<bool>();
        APIU.ShowVideoAd(APIU.POS_GiftClick, got.Add);
        // The later answer overwrites the stored result, so true followed by false delivers false,
        // and the single flag delivers it once.
        sdk.AnswerFromSdkThread(p => { p.closeRewardedVideoAd(true); p.closeRewardedVideoAd(false); });
        rig.host.Step(3);
        Assert.Equal(new[] { false }, got);
    }

    [Fact]
    public void House_ad_and_interstitial_share_one_callback_slot()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var ran = new List<string>();
        APIU.ShowHouseFullAd(APIU.POS_Home, () => ran.Add("house"));
        APIU.ShowFullAd(APIU.POS_Game, () => ran.Add("full"));
        // Both requests reach the SDK, although the second has already replaced the first one's
        // callback.
        Assert.Equal(new[] { "showHouseFullAd", "showFullAd" }, sdk.Methods()[^2..]);

        sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        rig.host.Step();
        sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        rig.host.Step();
        // Whichever ad is closed, the callback registered last runs; the house callback is gone.
        Assert.Equal(new[] { "full", "full" }, ran);
    }

    [Fact]
    public void Purchase_callback_receives_the_sku_and_a_missing_sku_arrives_empty()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var got = new List<string>();
        APIU.BuyItem("buydiamond_3", got.Add);
        sdk.AnswerFromSdkThread(p => p.paySuccssCallBack("buydiamond_3"));
        rig.host.Step();
        // A null sku is turned into an empty string on the way, so the callback need not deal with
        // null.
        sdk.AnswerFromSdkThread(p => p.paySuccssCallBack(null));
        rig.host.Step();
        Assert.Equal(new[] { "buydiamond_3", "" }, got);
    }

    [Fact]
    public void Proxy_methods_can_be_reached_by_name()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var got = new List<string>();
        APIU.BuyItem("gift_1", got.Add);
        APIU.ShowVideoAd(APIU.POS_Home, r => got.Add("video:" + r));
        var a = rig.bridge.adAdapter!;
        // Reaches the methods by name on the adapter, the way a Java proxy hands over its calls,
        // so their names and argument types are part of the contract.
        sdk.AnswerFromSdkThread(_ =>
        {
            a.Invoke("paySuccssCallBack", "gift_1");
            a.Invoke("closeRewardedVideoAd", true);
            a.Invoke("closeRewardedVideoAd", "yes");   // wrong type: refused, nothing raised by it
        });
        rig.host.Step();
        // The refused call did not overwrite the stored true. The video comes first because the
        // poll handles it before payments, whatever order the answers came in.
        Assert.Equal(new[] { "video:True", "gift_1" }, got);
        Assert.Contains(rig.log, l => l.type == LogType.Warning && l.text.Contains("closeRewardedVideoAd"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_rest_of_the_poll_still_runs()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var got = new List<string>();
        // The poll runs this callback before the payment one, so the payment arriving shows that
        // the exception did not end the poll.
        APIU.ShowFullAd(APIU.POS_Game, () => throw new InvalidOperationException("boom"));
        APIU.BuyItem("buycoin_1", got.Add);
        sdk.AnswerFromSdkThread(p => { p.closeInterstitalAd(); p.paySuccssCallBack("buycoin_1"); });
        rig.host.Step(3);
        Assert.Equal(new[] { "buycoin_1" }, got);
        // Three frames but one exception: the flag is lowered even when its callback throws, so it
        // is not tried again in each frame.
        Assert.Single(rig.log, l => l.type == LogType.Exception && l.text.Contains("boom"));
    }

    [Fact]
    public void Dictionary_becomes_a_map_with_every_pair_and_no_dictionary_sends_no_map()
    {
        var (rig, sdk) = Ready();
        using var _ = rig;
        var dic = new Dictionary<string, string> { ["stage"] = "3", ["car"] = "2" };

        var map = VantrelGame.dicToMap(dic)!;
        Assert.Equal(new[] { new KeyValuePair<string, string>("stage", "3"), new("car", "2") }, map.pairs);
        // No dictionary gives no map, which is not the same as an empty one.
        Assert.Null(VantrelGame.dicToMap(null));

        APIU.Event("runEnd", dic);
        var (m, args) = sdk.Last("umengEvent");
        Assert.Equal("runEnd", args[0]);
        var sent = Assert.IsType<SdkMap>(args[1]);
        Assert.Equal(2, sent.Count);
        Assert.Equal("3", sent.get("stage"));
        Assert.Equal("2", sent.get("car"));

        // The cast picks the dictionary overload; a bare null would fit the string overload just
        // as well and not compile.
        APIU.Event("runEnd", (Dictionary<string, string>?)null);
        var (_, none) = sdk.Last("umengEvent");
        // The null is still sent as a second argument, so the SDK sees the two-argument form.
        Assert.Equal(new object?[] { "runEnd", null }, none);
    }

    [Fact]
    public void A_second_bridge_destroys_its_own_object_and_keeps_the_first()
    {
        int made = 0;
        using var rig = new BridgeRig(() => { made++; return new ScriptedSdk(); }).Create();
        var first = rig.bridge;
        // Added by hand while the first bridge is alive; its whole game object must go, not just
        // the component.
        var second = new GameObject("Bridge2").AddComponent<VantrelGame>();
        rig.host.Step();

        Assert.Same(first, VantrelGame.instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.True(first.IsAlive());
        // The second bridge must give way before it asks for an SDK, or the SDK would be set up
        // twice.
        Assert.Equal(1, made);

        // Survives a scene change.
        SceneCatalog.Register("BridgeTestNext", static () => new GameObject("Other"));
        SceneManager.LoadScene("BridgeTestNext");
        rig.host.Step(2);
        Assert.True(first.IsAlive());
        Assert.Same(first, VantrelGame.I);
    }
}

/// <summary>
/// Checks that registering the platform content is enough for the first scene loaded to bring a
/// ready bridge, and that it lasts into the next scene.
/// </summary>
public class PlatformContentTests
{
    [Fact]
    public void The_first_scene_brings_one_bridge_that_outlives_later_scenes()
    {
        var sdk = new ScriptedSdk();
        // Create is left out on purpose, so the bridge can come only from the registered content.
        using var rig = new BridgeRig(() => sdk);
        PlatformContent.Register();
        PlatformContent.Register();   // idempotent
        SceneCatalog.Register("PlatformFirst", static () => new GameObject("A"));
        SceneCatalog.Register("PlatformSecond", static () => new GameObject("B"));

        rig.host.Load("PlatformFirst");
        var first = VantrelGame.I;
        Assert.True(first.IsAlive());
        Assert.True(first!.IsInitOver());
        SceneManager.LoadScene("PlatformSecond");
        rig.host.Step(2);

        Assert.Same(first, VantrelGame.I);
        // One initGame across two registrations and two scenes shows that no second bridge reached
        // the SDK, even briefly.
        Assert.Single(sdk.Methods(), "initGame");
    }
}
