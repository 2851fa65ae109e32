/*
 * Drives LocalSdk through the APIU calls, with a real VantrelGame bridge on a headless host, and
 * checks its state snapshots, callbacks and files. Start builds the rig and fills _sdk, so the
 * frame helpers work only after it or an equivalent set-up. A request goes to the SDK's own
 * thread, time reaches it as the host steps, and its answer comes back to the test's thread in a
 * later step. That is why tests step again after a press before they look at a callback's result.
 * Dispose tears down the rig before it deletes the directory the SDK wrote to.
 */
using System.Globalization;
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The desktop SDK behind the real bridge: answers come from its own thread, callbacks run on the frame loop.</summary>
public sealed class SdkLocalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case gets its own directory and no
    /// purchase or analytics file carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vr-sdk-" + Guid.NewGuid().ToString("N"));
    private BridgeRig? _rig;
    private LocalSdk _sdk = null!;
    /// <summary>
    /// Field initialisers run before a test changes the path, so this holds the value Dispose has
    /// to put back.
    /// </summary>
    private readonly string _savedDataPath = Application.persistentDataPath;

    /// <summary>
    /// The data path is set before the bridge exists. Creating the bridge runs the factory, which
    /// also stores the SDK in _sdk, and initialisation must be over before a single frame has been
    /// stepped.
    /// </summary>
    private BridgeRig Start()
    {
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        _rig = new BridgeRig(() => _sdk = new LocalSdk(_dir)).Create();
        Assert.True(_rig.bridge.IsInitOver());
        return _rig;
    }

    /// <summary>Frames with the SDK thread caught up after each, so timings are exact.</summary>
    private void Frames(int n)
    {
        // Waiting inside the loop lets the SDK thread finish one frame's work before the next
        // step; waiting only at the end would let a backlog blur the timings.
        for (int i = 0; i < n; i++)
        {
            _rig!.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds a part frame up: 2.5 seconds becomes 150 frames.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// Gives up after 600 frames, ten seconds of game time, so a video that fails to load fails the
    /// test instead of hanging it.
    /// </summary>
    private void UntilVideoLoaded()
    {
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        Assert.True(APIU.IsVideoAdLoaded);
    }

    /// <summary>
    /// The rig is null in tests that build none. The rig goes first, while the directory still
    /// exists; a directory that is missing or still in use raises an IOException, which must not
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        _rig?.Dispose();
        Application.persistentDataPath = _savedDataPath;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_frame_ends_with_the_sdk_thread_caught_up()
    {
        // Headless frames take microseconds: an answer left to the SDK thread would land a frame
        // sooner or later with the machine's load, and a scripted session would not play the same twice.
        Start();
        Assert.True(Application.isHeadless);
        // Steps the host directly, because Frames would do the waiting itself and hide a lag.
        // WaitIdle(0) only asks, so a step that returns with SDK work outstanding is counted.
        int behind = 0;
        for (int i = 0; i < 240; i++)
        {
            _rig!.host.Step();
            if (!_sdk.WaitIdle(0)) behind++;
        }
        Assert.Equal(0, behind);
        Assert.True(APIU.IsVideoAdLoaded);
    }

    [Fact]
    public void Idle_frames_leave_the_sdk_thread_asleep_and_a_loading_ad_wakes_it()
    {
        Start();
        // The enqueued counter shows whether frames hand work to the SDK thread: ten frames during
        // loading must add at least ten, and sixty frames with nothing to time must add none.
        long start = _sdk.enqueued;
        Frames(10);
        Assert.True(_sdk.enqueued >= start + 10, "the ads' first loads count time on the SDK thread");
        UntilVideoLoaded();
        Frames(240);   // the full-screen ad has loaded too; nothing counts time now
        long before = _sdk.enqueued;
        Frames(60);
        Assert.Equal(before, _sdk.enqueued);
    }

    [Theory]
    [InlineData("watch", true)]
    [InlineData("close-early", false)]
    [InlineData("skip-to-end", true)]
    [InlineData("close-after-end", true)]
    public void Rewarded_video_answers_watched_or_not_on_the_frame_loop(string how, bool expected)
    {
        Start();
        UntilVideoLoaded();
        var got = new List<bool>();
        // Taken on the thread that steps the host, to compare with the thread the callback runs
        // on.
        int main = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        APIU.ShowVideoAd(APIU.POS_LoseDialog, r => { got.Add(r); ranOn = Environment.CurrentManagedThreadId; });
        Frames(1);
        var s = _sdk.GetState();
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, s.overlay);
        Assert.Equal("LoseDialog", s.pos);
        Assert.False(APIU.IsVideoAdLoaded);   // the loaded video is in use

        // "watch" presses nothing, so the video must end by itself. "close-early" also checks that
        // no answer comes while the video is still playing. "close-after-end" presses close a
        // second past the end, which must neither turn the answer to false nor add a second one.
        switch (how)
        {
            case "watch": Seconds(LocalSdk.VideoSeconds); break;
            case "close-early": Seconds(1f); Assert.Empty(got); _sdk.CloseOverlay(); break;
            case "skip-to-end": _sdk.FinishWatching(); break;
            case "close-after-end": Seconds(LocalSdk.VideoSeconds + 1f); _sdk.CloseOverlay(); break;
        }
        // Gives the answer time to travel from the SDK thread to the frame loop.
        Frames(2);

        // Comparing the whole list also catches a callback that ran twice.
        Assert.Equal(new[] { expected }, got);
        Assert.Equal(main, ranOn);
        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
        Assert.Contains(expected ? "closeRewardedVideoAd:True" : "closeRewardedVideoAd:False", _rig!.Lines());
    }

    [Fact]
    public void Video_progress_advances_with_frame_time_and_the_next_video_loads_a_few_seconds_after_close()
    {
        Start();
        Assert.False(APIU.IsVideoAdLoaded);   // not at once after start
        UntilVideoLoaded();
        APIU.ShowVideoAd(APIU.POS_Home, _ => { });
        Seconds(2.5f);
        var s = _sdk.GetState();
        // Half the bar done with about 2.5 seconds left means a five-second video; the margins
        // absorb the few frames around showing and reading it.
        Assert.InRange(s.progress, 0.45f, 0.55f);
        Assert.InRange(s.secondsLeft, 2.4f, 2.6f);

        _sdk.CloseOverlay();
        // Brackets the reload: half a second before it is due nothing is loaded, and one second
        // later, half a second past it, the video is there.
        Seconds(LocalSdk.ReloadSeconds - 0.5f);
        Assert.False(APIU.IsVideoAdLoaded);
        Seconds(1f);
        Assert.True(APIU.IsVideoAdLoaded);
    }

    [Fact]
    public void Video_asked_for_before_one_is_loaded_answers_false_at_once()
    {
        // There is no UntilVideoLoaded here, so the request meets an empty slot; the caller still
        // gets an answer, and the player sees a message.
        Start();
        var got = new List<bool>();
        APIU.ShowVideoAd(APIU.POS_GiftClick, got.Add);
        Frames(2);
        Assert.Equal(new[] { false }, got);
        Assert.Equal(LocalSdkOverlayKind.Message, _sdk.GetState().overlay);
    }

    [Fact]
    public void Confirmed_purchase_reaches_the_callback_with_its_id_and_marks_a_buyer_for_this_data_directory()
    {
        Start();
        var got = new List<string>();
        Assert.False(APIU.IsPayUser);
        APIU.BuyItem("buycoin_3", got.Add);
        Frames(1);
        var s = _sdk.GetState();
        Assert.Equal(LocalSdkOverlayKind.Purchase, s.overlay);
        Assert.Equal("buycoin_3", s.sku);
        Assert.Equal("Confirm purchase", s.title);
        Assert.Equal("325,000 Coins", s.product);
        Assert.Equal("$4.99", s.price);
        Assert.Contains("no money is charged", s.body);

        Seconds(30f);   // a purchase waits for the player
        Assert.Empty(got);
        _sdk.ConfirmPurchase();
        // Lets the confirmation pass through the SDK thread and its answer reach the callback.
        Frames(2);
        Assert.Equal(new[] { "buycoin_3" }, got);
        Assert.True(APIU.IsPayUser);
        Assert.Contains("buycoin_3", File.ReadAllText(Path.Combine(_dir, LocalSdk.PurchasesFile)));

        // A later session in the same data directory still knows.
        using var again = new LocalSdk(_dir);
        // This instance gets no initGame call; it must know the buyer as soon as it is constructed
        // on the same directory.
        Assert.True(again.CallBool("isBuyer"));
    }

    [Fact]
    public void The_desktop_edition_says_packs_are_not_sold_answers_nothing_and_keeps_the_free_breaks()
    {
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        // Start would construct LocalSdk directly, so the rig is built here with the edition
        // CreateSdk picks by name. CreateSdk takes no directory, which is why the data path is set
        // first.
        _rig = new BridgeRig(() => _sdk = (LocalSdk)VantrelGame.CreateSdk("desktop")!).Create();
        Assert.False(_sdk.sellsPaidPacks);
        var got = new List<string>();
        APIU.BuyItem("buycoin_5", got.Add);
        Frames(1);
        var s = _sdk.GetState();
        Assert.Equal(LocalSdkOverlayKind.Message, s.overlay);
        Assert.Equal("Not in this edition", s.title);
        Assert.Contains("not sold in the desktop edition", s.body);
        // Long enough for the message to leave by itself and for a late answer to show up.
        Seconds(10f);
        // A failed purchase: no answer, no buyer, no sale on file.
        Assert.Empty(got);
        Assert.False(APIU.IsPayUser);
        Assert.False(File.Exists(Path.Combine(_dir, LocalSdk.PurchasesFile)));
        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);

        UntilVideoLoaded();
        var watched = new List<bool>();
        APIU.ShowVideoAd(APIU.POS_GiftClick, watched.Add);
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
        Seconds(LocalSdk.VideoSeconds + 0.5f);
        Assert.Equal(new[] { true }, watched);
    }

    [Theory]
    [InlineData("desktop", false)]
    [InlineData("local", true)]
    public void Only_the_development_stand_in_sells_packs(string name, bool sells)
    {
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        // No rig owns this SDK, so the test disposes it before Dispose deletes the directory.
        using var sdk = (LocalSdk)VantrelGame.CreateSdk(name)!;
        Assert.Equal(sells, sdk.sellsPaidPacks);
    }

    [Fact]
    public void Cancelled_purchase_answers_nothing_and_leaves_the_player_a_non_buyer()
    {
        Start();
        var got = new List<string>();
        APIU.BuyItem("gift_1", got.Add);
        Frames(1);
        _sdk.CancelPurchase();
        // A second of frames gives a wrongly sent answer time to arrive before the list is checked
        // for being empty.
        Seconds(1f);
        Assert.Empty(got);
        Assert.False(APIU.IsPayUser);
        Assert.False(File.Exists(Path.Combine(_dir, LocalSdk.PurchasesFile)));
        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
    }

    [Fact]
    public void Events_land_in_analytics_jsonl_as_valid_json_lines_with_invariant_numbers()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as 1,5, which would split a JSON number in two. The finally
        // block restores the culture because it would otherwise outlast this test on the thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Start();
            APIU.Event("buyCar3");
            APIU.Event("watchAd", "Revive");
            APIU.Event("runEnd", new Dictionary<string, string> { ["stage"] = "2", ["car"] = "5" });
            APIU.UM_Use("n2", 2, 1.5f);
            APIU.UM_UmBuyItem("n2", 1, 2.5f);
            APIU.UM_Pay(1.99, "coin", 5, 0.25);
            APIU.UM_StartLevel("1001");
            APIU.ShowBannerAdView(APIU.POS_Home);   // not analytics
            // No frame is stepped: writing the lines needs only the SDK thread, and it must be
            // done before the file is read.
            Assert.True(_sdk.WaitIdle());
        }
        finally { CultureInfo.CurrentCulture = culture; }

        var lines = File.ReadAllLines(Path.Combine(_dir, LocalSdk.AnalyticsFile));
        // Eight calls were made; the banner must leave no line, and the other seven keep their
        // call order.
        Assert.Equal(7, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        foreach (var d in docs) Assert.True(DateTime.TryParse(d.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));

        Assert.Equal(new[] { "umengEvent", "umengEvent", "umengEvent", "use", "buyItem", "pay", "startLevel" },
            docs.Select(d => d.GetProperty("method").GetString()));
        Assert.Equal("buyCar3", docs[0].GetProperty("event").GetString());
        Assert.False(docs[0].TryGetProperty("label", out _));
        Assert.Equal("Revive", docs[1].GetProperty("label").GetString());
        var attrs = docs[2].GetProperty("attributes");
        Assert.Equal("2", attrs.GetProperty("stage").GetString());
        Assert.Equal("5", attrs.GetProperty("car").GetString());
        Assert.Equal(1.5, docs[3].GetProperty("args")[2].GetDouble());
        Assert.Contains("1.5", lines[3]);
        Assert.Equal(2, docs[3].GetProperty("args")[1].GetInt32());
        // Raw text shows the exact JSON form: quotes around the string only, and 5 without a
        // decimal part. UM_Pay was given four arguments, and the line carries a fifth, 1.
        Assert.Equal(new[] { "1.99", "\"coin\"", "5", "0.25", "1" }, docs[5].GetProperty("args").EnumerateArray().Select(a => a.GetRawText()));
    }

    [Fact]
    public void Interstitial_closes_by_button_or_by_itself_and_runs_the_callback()
    {
        Start();
        Seconds(LocalSdk.FirstLoadSeconds + 0.1f);
        Assert.True(APIU.IsFullAdLoaded);
        int runs = 0;
        APIU.ShowFullAd(APIU.POS_Game, () => runs++);
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.Interstitial, _sdk.GetState().overlay);
        _sdk.CloseOverlay();
        Frames(2);
        Assert.Equal(1, runs);

        // House ads are always at hand; this one is left to time out.
        Assert.True(APIU.IsHaveHouseFullAd);
        // Adding 10 instead of 1 tells the callbacks apart: 11 at the end means each ran exactly
        // once.
        APIU.ShowHouseFullAd(APIU.POS_Home, () => runs += 10);
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.HouseAd, _sdk.GetState().overlay);
        // One second short of the limit the callback must not have run; the next 1.5 seconds carry
        // it past.
        Seconds(LocalSdk.InterstitialSeconds - 1f);
        Assert.Equal(1, runs);
        Seconds(1.5f);
        Assert.Equal(11, runs);
    }

    [Fact]
    public void Interstitial_asked_for_while_none_is_loaded_closes_at_once()
    {
        Start();
        Assert.False(APIU.IsFullAdLoaded);
        int runs = 0;
        APIU.ShowFullAd(APIU.POS_Game, () => runs++);
        // No first-load wait came before the request, yet the callback must run, or a game waiting
        // on it would be stuck.
        Frames(2);
        Assert.Equal(1, runs);
        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
    }

    [Fact]
    public void Banner_and_icon_follow_show_and_hide_with_their_placement()
    {
        Start();
        APIU.ShowBannerAdView(APIU.POS_PauseDialog);
        APIU.ShowIconAdViewInLeft(APIU.POS_LoseDialog, 50, 0);
        Frames(1);
        var s = _sdk.GetState();
        Assert.Equal("PauseDialog", s.bannerPos);
        Assert.True(s.iconShown);
        Assert.Equal(("LoseDialog", LocalSdkIconEdge.Left, 50, 0), (s.iconPos, s.iconEdge, s.iconX, s.iconY));

        // The bottom variant takes one offset, which shows up as iconY; the left variant above
        // fills both iconX and iconY.
        APIU.ShowIconAdViewInBottom(APIU.POS_Home, 20);
        Frames(1);
        s = _sdk.GetState();
        Assert.Equal((LocalSdkIconEdge.Bottom, 20), (s.iconEdge, s.iconY));

        APIU.HideBannerAdView();
        APIU.HideIconAdView();
        Frames(1);
        s = _sdk.GetState();
        Assert.Null(s.bannerPos);
        Assert.False(s.iconShown);
    }

    [Fact]
    public void Exit_runs_the_exit_callback_and_then_quits()
    {
        Start();
        int runs = 0;
        bool quitBeforeCallback = false;
        // Reads quitRequested from inside the callback; checked afterwards, it could not show
        // which of the two came first.
        APIU.ExitGame(() => { runs++; quitBeforeCallback = Application.quitRequested; });
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.Exit, _sdk.GetState().overlay);
        Seconds(LocalSdk.ExitSeconds + 0.5f);
        Assert.Equal(1, runs);
        Assert.False(quitBeforeCallback);
        Assert.True(Application.quitRequested);
        Assert.Contains("closeExitAd", _rig!.Lines());
    }

    [Fact]
    public void Overlays_wait_their_turn_and_a_stale_press_does_not_close_the_next_one()
    {
        Start();
        UntilVideoLoaded();
        var got = new List<string>();
        APIU.BuyItem("buydiamond_1", s => got.Add(s));
        APIU.ShowVideoAd(APIU.POS_WinDialog, r => got.Add("video:" + r));
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.Purchase, _sdk.GetState().overlay);
        // The count covers only overlays waiting behind the shown one: the purchase is on screen
        // and the video waits.
        Assert.Equal(1, _sdk.GetState().pendingOverlays);

        _sdk.ConfirmPurchase();
        _sdk.ConfirmPurchase();   // double click: meant for the purchase, not the video
        Frames(1);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
        // The video needs its full length after the double press, and "video:True" shows that the
        // second press did not cut it short.
        Seconds(LocalSdk.VideoSeconds + 0.1f);
        Assert.Equal(new[] { "buydiamond_1", "video:True" }, got);
    }

    /// <summary>
    /// The cases are a number where a placement belongs, a missing argument, an unknown method and
    /// a number as event name.
    /// </summary>
    [Theory]
    [InlineData("showVideoAd", new object[] { 5 })]
    [InlineData("showBannerAdView", new object[0])]
    [InlineData("noSuchMethod", new object[0])]
    [InlineData("umengEvent", new object[] { 3 })]
    public void A_malformed_call_logs_a_clear_error_on_the_frame_loop_and_the_sdk_keeps_working(string method, object[] args)
    {
        Start();
        // Calls the SDK directly, since APIU's typed methods would not pass such arguments.
        _sdk.Call(method, args);
        Frames(2);
        Assert.Contains(_rig!.log, l => l.type == LogType.Error && l.text.Contains(method));
        APIU.ShowBannerAdView(APIU.POS_Home);
        Frames(1);
        Assert.Equal("Home", _sdk.GetState().bannerPos);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("more")]
    public void Rating_and_more_games_show_a_short_message(string which)
    {
        Start();
        if (which == "rate") APIU.OpenRate(); else APIU.OpenMoreGame();
        Frames(1);
        var s = _sdk.GetState();
        Assert.Equal(LocalSdkOverlayKind.Message, s.overlay);
        Assert.False(string.IsNullOrEmpty(s.body));
        // Only the rating request may set the rated flag; asking for more games must leave it
        // false.
        Assert.Equal(which == "rate", APIU.IsRate);
        Seconds(LocalSdk.MessageSeconds + 0.1f);
        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("video")]
    public void The_per_frame_update_poll_and_drawn_card_allocate_nothing(string card)
    {
        Start();
        // Steady state with something on screen: a purchase waits for the player; a video animates its bar and car.
        if (card == "purchase") APIU.BuyItem("buycoin_1", _ => { });
        else
        {
            UntilVideoLoaded();
            APIU.ShowVideoAd(APIU.POS_Home, _ => { });
        }
        APIU.ShowBannerAdView(APIU.POS_Home);
        APIU.ShowIconAdViewInLeft(APIU.POS_Home, 50, 0);
        Frames(3);
        Assert.NotEqual(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
        var adapter = _rig!.bridge.adAdapter!;
        // Warms up first, so that one-off allocations of early calls stay out of the measurement.
        // The calls are made directly, not through host.Step, to keep the engine's own allocations
        // out too.
        for (int i = 0; i < 20; i++) { _sdk.CallFloat("update", 1f / 60f); adapter.Poll(); }
        Assert.True(_sdk.WaitIdle());
        // This counter covers the current thread only, so work done on the SDK thread is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 rounds add about 3.3 seconds, or 3.7 with the warm-up and the three frames, so the
        // five-second video is still on screen at the end.
        for (int i = 0; i < 200; i++)
        {
            _sdk.CallFloat("update", 1f / 60f);
            adapter.Poll();
            _sdk.WaitIdle();   // one frame's backlog at most, as in a real loop
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotEqual(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
        Assert.Equal(0, allocated);
    }
}
