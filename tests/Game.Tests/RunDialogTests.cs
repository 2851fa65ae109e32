/*
 * Takes a run in the run scene to its end and follows the dialogs that come after it: the revive
 * offer, perhaps an interstitial, then the results, which stay hidden while a rating prompt or a
 * gift offer is up. A typical test sets the ad answers and the GD fields, calls StartRun and
 * RunDry, and then works the dialog through its click methods or the keyboard. The test also plays
 * the ad service: it calls rewardAdAction with true or false, or closes the interstitial through
 * the scripted SDK. Order matters, because loading the scene clears some of the run's state and
 * each dialog asks about videos at its own moment.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The revive offer, the results with their rating prompt and gift, and the pause dialog, in the real
/// run scene with a scripted SDK answering the ad questions.
/// </summary>
public class RunDialogTests : ConfigTestSupport
{
    /// <summary>
    /// The factory hands out this same object, so an answer changed in mid-test counts from the
    /// game's next question on.
    /// </summary>
    private readonly ScriptedSdk _sdk = new();
    /// <summary>
    /// The factory is static and would outlive the test. It is read here, before the constructor
    /// replaces it, and Dispose puts it back.
    /// </summary>
    private readonly Func<ISdkLayer?> _savedFactory = VantrelGame.sdkFactory;

    public RunDialogTests()
    {
        GameContent.RegisterAll();
        VantrelGame.sdkFactory = () => _sdk;
        // Boots now, so the saved data it loads does not overwrite what a test sets up.
        GM.I();
    }

    public override void Dispose()
    {
        VantrelGame.sdkFactory = _savedFactory;
        base.Dispose();
    }

    /// <summary>
    /// Tests flip this between the opening and the closing of the revive dialog: the revive offer
    /// depends on the answer when it opens, the gift on the answer after the decline.
    /// </summary>
    private void Video(bool loaded) => _sdk.queryAnswers["isVideoAdLoaded"] = loaded;

    /// <summary>The run scene with its bridge, a few frames in.</summary>
    private void StartRun()
    {
        GM.I();
        VantrelGame.CreateBridgeObject();
        host.Load(RunScene.Name);
        // The ad adapter needs some frames to start up, and the tests later answer videos through
        // it, so a run is not handed over before it reports ready. The wait is capped at 300.
        host.StepUntil(() => VantrelGame.instance?.adAdapter?.isInitOver == true, 300);
        host.Step(5);
    }

    /// <summary>
    /// Looks only at components on the root objects of the active scene, so a dialog sitting under
    /// another object is not found. The first match in root order is returned, or null when there
    /// is none; a second copy would go unnoticed.
    /// </summary>
    private static T? Find<T>() where T : class
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>Ends the run by an empty tank and waits for the revive dialog.</summary>
    private ReviveDialog RunDry()
    {
        // A nearly empty tank leaves the ending to the game's own fuel use, so the run finishes
        // the way it does for a player.
        GD.oil = 0.01f;
        Assert.True(host.StepUntil(() => Find<ReviveDialog>() != null, 200));
        // Gives the new dialog a frame of its own before a test reads its buttons, price or
        // countdown.
        host.Step(1);
        return Find<ReviveDialog>()!;
    }

    /// <summary>
    /// A run that ends with no video for the revive, whose revive offer is declined once the gift's
    /// video is (or is not) ready: the results or the gift offer come next.
    /// </summary>
    private void DeclineTheReviveOfARunThatPassedALevel(bool passed = true, bool giftVideo = true)
    {
        Video(false);
        StartRun();
        // Set after StartRun because loading the run scene clears the flag; set earlier, it would
        // be lost and no gift would follow.
        GD.isPassedLevel = passed;
        var revive = RunDry();
        // Changed only now that the revive dialog is open: that offer was made without a video,
        // while the gift looks for one after the decline.
        Video(giftVideo);
        revive.BtnCloseClick();
        host.Step(2);
    }

    /// <summary>
    /// Asks for activeInHierarchy, so a button under a hidden parent counts as hidden, and a
    /// missing one does too.
    /// </summary>
    private static bool Shows(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>
    /// Reads what the player sees, from the child called Label; a button without that child fails
    /// the test with a null reference.
    /// </summary>
    private static string PriceText(ReviveDialog d) => d.btnDiamond!.transform.Find("Label")!.GetComponent<Text>()!.text;

    [Fact]
    public void TheFirstOfferWithAVideoIsFreeAndLaterOnesCostDiamonds()
    {
        Video(true);
        StartRun();
        var d = RunDry();
        Assert.True(Shows(d.btnAd));
        Assert.False(Shows(d.btnDiamond));
        Assert.Same(d.btnAd, DefaultButton.top?.gameObject);

        // Watched to the end: revived for free.
        int diamonds = GD.diamond.IntValue();
        d.BtnWatchClick();
        // The test answers in place of the ad service: true means the video was watched to the
        // end, false that it did not pay.
        VantrelGame.instance!.adAdapter!.rewardAdAction!(true);
        host.Step(2);
        Assert.False(GD.isGameOver);
        Assert.False(d.IsAlive());
        // The revive fills the tank; comparing to one decimal leaves room for fuel burnt in the
        // frames since.
        Assert.Equal(GD.oilMax, GD.oil, 1);
        Assert.Equal(diamonds, GD.diamond.IntValue());

        // The second offer of the run: diamonds only, from 10.
        var second = RunDry();
        Assert.False(Shows(second.btnAd));
        Assert.True(Shows(second.btnDiamond));
        Assert.Equal("10", PriceText(second));
        // One entry is added for each opening. A revive carries on the same run, so Main appears
        // once although the run ended twice.
        Assert.Equal(new[] { "Main", "ReviveDialog", "ReviveDialog" }, ScreenHistory.names);
    }

    [Fact]
    public void WithoutAVideoTheDiamondPriceClimbsAndHoldsAtTwoHundred()
    {
        Video(false);
        GD.diamond.SetValue(1000);
        StartRun();
        var prices = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Each pass empties the tank of the same run again, so the price goes up with every
            // paid revive.
            var d = RunDry();
            Assert.False(Shows(d.btnAd));
            prices.Add(PriceText(d));
            d.BtnDiamondClick();
            host.Step(2);
            Assert.False(GD.isGameOver);
        }
        Assert.Equal(new[] { "10", "20", "50", "100", "200", "200", "200" }, prices);
        // 10 + 20 + 50 + 100 + 3 × 200 = 780, which leaves 220.
        Assert.Equal(1000 - 780, GD.diamond.IntValue());
        // Paid diamonds are on disk at once.
        Prefs.Reload();
        GD.Load();
        Assert.Equal(220, GD.diamond.IntValue());
    }

    [Fact]
    public void AVideoReviveDoesNotRaiseThePriceAndANewRunStartsFromTen()
    {
        Video(false);
        GD.diamond.SetValue(100);
        StartRun();
        RunDry().BtnDiamondClick();          // 10
        host.Step(2);
        Video(true);
        var d = RunDry();                   // not the first offer: no video, 20
        Assert.Equal("20", PriceText(d));
        d.BtnDiamondClick();
        host.Step(2);
        // 100 - 10 - 20 = 70: the loaded video did not make the second offer free.
        Assert.Equal(70, GD.diamond.IntValue());

        // A new run: the first offer again (video), and the price ladder restarts.
        host.Load(RunScene.Name);
        host.Step(5);
        // With a video loaded the new run's first offer would be the free one; without it the
        // offer falls back to diamonds and the restarted price can be read.
        Video(false);
        var fresh = RunDry();
        Assert.Equal("10", PriceText(fresh));
    }

    [Fact]
    public void TooFewDiamondsOpenTheStoreAndTheCountdownWaitsForIt()
    {
        Video(false);
        GD.diamond.SetValue(3);
        Templates.Register("test/ShopCanvas", static () =>
        {
            var shop = UiKit.Canvas("ShopCanvas", 5).gameObject;
            var box = UiKit.Rect("bgBox", shop.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            foreach (var n in new[] { "BtnBack", "coinPanel", "diamondPanel", "ropeLeft", "ropeRight" })
            {
                var c = UiKit.Rect(n, box.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
                // The parts start the opposite way round from what is asserted below: back button
                // and diamond panel hidden, coin panel and ropes shown. Each change that is
                // checked must therefore come from the dialog.
                c.SetActive(n is "coinPanel" or "ropeLeft" or "ropeRight");
            }
            return shop;
        });
        StartRun();
        var d = RunDry();
        // Has to be set before the diamond click, which opens the store from this field.
        d.shopDialog = Resources.Load<GameObject>("test/ShopCanvas");
        host.StepSeconds(1f);
        float left = d.dt;
        // The countdown starts at 5 seconds, so about 4 are left after one; the margin covers the
        // frames spent in RunDry.
        Assert.InRange(left, 3.8f, 4.2f);
        d.BtnDiamondClick();
        Assert.Equal(3, GD.diamond.IntValue());
        var shop = d.shop!;
        Assert.Same(shop, GD.shopDialog);
        var box = shop.transform.Find("bgBox")!;
        Assert.True(box.Find("BtnBack")!.gameObject.activeSelf);
        Assert.False(box.Find("coinPanel")!.gameObject.activeSelf);
        Assert.True(box.Find("diamondPanel")!.gameObject.activeSelf);
        Assert.False(box.Find("ropeLeft")!.gameObject.activeSelf);
        Assert.True(shop.GetComponent<Canvas>()!.sortingOrder > d.GetComponent<Canvas>()!.sortingOrder);

        // Ten seconds is twice the whole countdown: if the open store did not hold it, the dialog
        // would be gone by now.
        host.StepSeconds(10f);
        Assert.True(d.IsAlive());
        // Compared exactly, since the time must stand still and not merely slow down.
        Assert.Equal(left, d.dt);

        // The store's back button closes it through GD.shopDialog; the countdown then runs on.
        new GameObject("Back").AddComponent<BtnBackMenu>().OnClick();
        host.StepSeconds(2f);
        Assert.InRange(d.dt, left - 2.1f, left - 1.9f);

        // Any store over the dialog holds it, not only one the dialog opened.
        var standIn = new GameObject("ShopStandIn");
        GD.shopDialog = standIn;
        float held = d.dt;
        host.StepSeconds(3f);
        Assert.Equal(held, d.dt);
        // With the store object gone the countdown moves again, and when it runs out the results
        // open.
        Object.Destroy(standIn);
        Assert.True(host.StepUntil(() => Find<DialogGameOverBackCall>() != null, 200));
    }

    [Fact]
    public void TooFewDiamondsOpenTheGamesOwnStoreWhenTheOfferNamesNone()
    {
        Video(false);
        GD.diamond.SetValue(3);
        StartRun();
        var d = RunDry();
        Assert.Null(d.shopDialog);   // the shipped offer leaves the store to the game
        d.BtnDiamondClick();
        Assert.True(d.shop.IsAlive());
        Assert.NotNull(d.shop!.GetComponent<ShopDialog>());
        Assert.Same(d.shop, GD.shopDialog);
        Assert.Equal(3, GD.diamond.IntValue());
        // Opening the store is not a revive: the run stays over and the 3 diamonds stay unspent.
        Assert.True(GD.isGameOver);
    }

    [Fact]
    public void AFailedVideoLeavesTheDialogOpenAndStopped()
    {
        Video(true);
        StartRun();
        var d = RunDry();
        d.BtnWatchClick();
        // Read after the click, which stops the countdown. The 8 seconds that follow are longer
        // than the full count, so an equal value shows that the failed video did not start it
        // again.
        float left = d.dt;
        VantrelGame.instance!.adAdapter!.rewardAdAction!(false);
        host.StepSeconds(8f);
        Assert.True(d.IsAlive());
        Assert.True(GD.isGameOver);
        Assert.Equal(left, d.dt);
        d.BtnCloseClick();
        host.Step(2);
        Assert.NotNull(Find<DialogGameOverBackCall>());
    }

    // The Free button is not dead after a failed or cancelled video: a second try that plays to the end revives.
    [Fact]
    public void AfterAFailedVideoTheFreeButtonTriesAgain()
    {
        Video(true);
        StartRun();
        var d = RunDry();
        d.BtnWatchClick();
        VantrelGame.instance!.adAdapter!.rewardAdAction!(false);
        host.Step(2);
        // This flag keeps a second video from being asked for while one plays, so it has to drop
        // after a failure or the button would stay blocked.
        Assert.False(d.isWatching);
        d.BtnWatchClick();
        Assert.True(d.isWatching);
        VantrelGame.instance!.adAdapter!.rewardAdAction!(true);
        host.Step(2);
        Assert.False(GD.isGameOver);
        Assert.False(d.IsAlive());
    }

    [Fact]
    public void RunningDryAndLettingTheCountdownEndShowsTheResults()
    {
        Video(false);
        StartRun();
        var d = RunDry();
        Assert.Equal("5", d.number!.text);
        host.StepSeconds(2.5f);
        // The number is rounded up: a little under 2.5 seconds are left and it reads 3, while the
        // bar shows the true share of about a half.
        Assert.Equal("3", d.number.text);
        Assert.InRange(d.bar!.fillAmount, 0.45f, 0.55f);
        Assert.True(host.StepUntil(() => Find<DialogGameOverBackCall>() != null, 200));
        host.Step(1);
        Assert.False(d.IsAlive());
        Assert.Equal(new[] { "Main", "ReviveDialog", "GameOverDialog" }, ScreenHistory.names);
        Assert.Equal(1, GD.playCount);
        // In the store's memory as the results open: whatever flushes the store next (a setting changed
        // on the results, the run's balance save) keeps the count.
        Assert.Equal(1, Prefs.GetInt(GD.KPLAY_COUNT));
    }

    /// <summary>
    /// The count that decides is the one set before the run ends, and it must be a multiple of
    /// three: 3, 6 and 9 show the ad, 2 and 4 do not. The results open at once without an ad, and
    /// only after it closes with one.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    public void DecliningShowsAnInterstitialOnEveryThirdRunOfTheDay(int playCount, bool shown)
    {
        Video(false);
        _sdk.queryAnswers["isFullAdLoaded"] = true;
        StartRun();
        GD.playCount = playCount;
        RunDry().BtnCloseClick();
        host.Step(2);
        Assert.Equal(shown, _sdk.Methods().Contains("showFullAd"));
        Assert.Equal(!shown, Find<DialogGameOverBackCall>() != null);
        if (!shown) return;
        Assert.Equal(new object?[] { APIU.POS_Game }, _sdk.Last("showFullAd").args);
        // The answer arrives on the SDK's thread, as a real one would, so the game needs a few
        // frames to take it over and open the results.
        _sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        host.Step(3);
        Assert.NotNull(Find<DialogGameOverBackCall>());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APayingPlayerOrNoLoadedAdSkipsTheInterstitial(bool payer, bool loaded)
    {
        Video(false);
        _sdk.queryAnswers["isFullAdLoaded"] = loaded;
        _sdk.queryAnswers["isBuyer"] = payer;
        StartRun();
        // Three makes an interstitial due, so only the purchase or the missing ad can be what
        // holds it back.
        GD.playCount = 3;
        RunDry().BtnCloseClick();
        host.Step(2);
        Assert.DoesNotContain("showFullAd", _sdk.Methods());
        Assert.NotNull(Find<DialogGameOverBackCall>());
    }

    /// <summary>
    /// The short way to the results: with no video loaded, neither a free revive nor a gift offer
    /// comes between. A rating prompt still can, depending on the GD.playCount the caller left.
    /// </summary>
    private DialogGameOverBackCall Results()
    {
        Video(false);
        StartRun();
        RunDry().BtnCloseClick();
        host.Step(2);
        return Find<DialogGameOverBackCall>()!;
    }

    /// <summary>
    /// Three conditions must hold together: a play count that is a multiple of five but not zero,
    /// no rating given yet, and fewer than three prompts shown today. So 10 with two shown prompts
    /// and raises the tally to three, while 10 with three shown does not.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0, true)]
    [InlineData(10, false, 2, true)]
    [InlineData(10, false, 3, false)]    // three prompts today already
    [InlineData(5, true, 0, false)]      // rated
    [InlineData(0, false, 0, false)]
    [InlineData(6, false, 0, false)]
    public void TheRatingPromptComesEveryFifthRunThreeTimesADay(int playCount, bool rated, int shownToday, bool prompt)
    {
        GD.playCount = playCount;
        GD.isRated = rated;
        GD.rateUpShowTimes = shownToday;
        var r = Results();
        Assert.Equal(prompt, r.isShowdRate);
        Assert.Equal(prompt, Find<DialogBackKeyCallCatch>()?.gameObject.name == "RateDialog");
        Assert.Equal(!prompt, r.child!.activeSelf);
        Assert.Equal(shownToday + (prompt ? 1 : 0), GD.rateUpShowTimes);
        // The prompt goes by the count before this run is added: set to 5 it opens, and the count
        // ends at 6.
        Assert.Equal(playCount + 1, GD.playCount);
        if (!prompt) return;
        Assert.Contains("RateDialog", ScreenHistory.names);
        // The results wait for the prompt, then show.
        host.StepSeconds(1f);
        Assert.False(r.child.activeSelf);
        host.Tap(Key.Escape);
        host.Step(2);
        Assert.True(r.child.activeSelf);
    }

    /// <summary>
    /// The results object exists in each case; while the gift is up only its child, which holds the
    /// visible part, is switched off.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheGiftIsOfferedOnlyAfterAPassedLevelWithAVideo(bool passed, bool video, bool offered)
    {
        DeclineTheReviveOfARunThatPassedALevel(passed, video);
        var r = Find<DialogGameOverBackCall>()!;
        var gift = SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == "GameEndGiftDialog");
        Assert.Equal(offered, gift != null);
        Assert.Equal(!offered, r.child!.activeSelf);
        if (!offered) return;
        // Making the offer uses up the flag, so one passed level does not lead to a second gift.
        Assert.False(GD.isPassedLevel);
        Assert.Same(gift!.transform.Find("Page/Panel/BtnGet")!.gameObject, DefaultButton.top?.gameObject);

        int coins = GD.coin.IntValue();
        // Enter presses the button on top of the default buttons, checked just above to be the
        // gift's own.
        host.Tap(Key.Enter);
        Assert.Equal(new object?[] { APIU.POS_WinDialog }, _sdk.Last("showVideoAd").args);
        VantrelGame.instance!.adAdapter!.rewardAdAction!(true);
        host.Step(3);
        Assert.Equal(coins + 5000, GD.coin.IntValue());
        Assert.False(gift.IsAlive());
        Assert.True(r.child.activeSelf);
        // Reloading and loading again replaces the values in memory with the stored ones, so coins
        // that had not been written would be missing here.
        Prefs.Reload();
        GD.Load();
        Assert.Equal(coins + 5000, GD.coin.IntValue());
    }

    /// <summary>
    /// Counts the requests since the SDK was created, earlier ones included, so tests compare it
    /// with a count taken beforehand.
    /// </summary>
    private int VideosAsked() => _sdk.Methods().Count(m => m == "showVideoAd");

    /// <summary>
    /// Finds a dialog by its object's name among the scene's roots; null when it is not there.
    /// </summary>
    private static GameObject? Root(string name) => SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == name);

    [Fact]
    public void TheGiftAsksForOneVideoAtATimeMayBeTriedAgainAndIsOnDiskAtOnce()
    {
        DeclineTheReviveOfARunThatPassedALevel();
        var gift = Root("GameEndGiftDialog");
        Assert.NotNull(gift);
        // Not the player's first gift video: the first one's bookkeeping would save the store by itself.
        GameRecorder.RecordWatchAd_GameEnd();
        int coins = GD.coin.IntValue();
        int asked = VideosAsked();

        host.Tap(Key.Enter);
        host.Tap(Key.Enter);   // pressed again while the video is on its way: still one video
        Assert.Equal(asked + 1, VideosAsked());
        VantrelGame.instance!.adAdapter!.rewardAdAction!(false);
        host.Step(3);
        // A video that did not pay leaves the offer open and the balance as it was.
        Assert.True(gift.IsAlive());
        Assert.Equal(coins, GD.coin.IntValue());

        // A video that did not pay leaves the button ready for another.
        host.Tap(Key.Enter);
        Assert.Equal(asked + 2, VideosAsked());
        VantrelGame.instance!.adAdapter!.rewardAdAction!(true);
        host.Step(3);
        Assert.Equal(coins + GameEndGiftGet.GIFT_COIN, GD.coin.IntValue());
        Assert.False(gift.IsAlive());
        Prefs.Reload();
        GD.Load();
        Assert.Equal(coins + GameEndGiftGet.GIFT_COIN, GD.coin.IntValue());
    }

    [Fact]
    public void TheResultsShowTheCoinsAndTheDistanceOfTheRun()
    {
        Video(false);
        StartRun();
        var revive = RunDry();
        // The run's figures stand still once it is over; the results write them out as they open.
        GD.coinInGame = 1234;
        GD.runingLength = 56.43f;   // one decimal shown
        revive.BtnCloseClick();
        host.Step(2);
        var r = Find<DialogGameOverBackCall>()!;
        // The argument true takes in inactive children as well, so the texts are found whether or
        // not that part of the results is showing.
        Assert.Equal("x1234", r.GetComponentInChildren<RewardTextUpdater>(true)!.GetComponent<Text>()!.text);
        Assert.Equal("56.4m", r.GetComponentInChildren<TravelTextUpdate>(true)!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AGiftDueWithTheRatingPromptIsOfferedWhenThePromptCloses()
    {
        Video(false);
        StartRun();
        // A count of 5 makes the prompt due and the passed level makes the gift due. They come one
        // after the other, prompt first, and the results stay hidden through both.
        GD.playCount = 5;
        GD.isPassedLevel = true;
        var revive = RunDry();
        Video(true);
        revive.BtnCloseClick();
        host.Step(2);
        var r = Find<DialogGameOverBackCall>()!;
        Assert.True(r.isShowdRate);
        Assert.Null(Root("GameEndGiftDialog"));
        host.StepSeconds(1f);
        host.Tap(Key.Escape);   // the prompt closed
        host.Step(2);
        Assert.NotNull(Root("GameEndGiftDialog"));
        Assert.False(r.child!.activeSelf);
    }

    [Fact]
    public void ExactlyThePriceInDiamondsRevivesAndThePaidOfferTakesNoMoreClicks()
    {
        Video(false);
        // Exactly the first price, the edge of the check: if the balance had to exceed the price,
        // this click would open the store instead.
        GD.diamond.SetValue(10);
        StartRun();
        var d = RunDry();
        Assert.Equal("10", PriceText(d));
        // Paid, then clicked again and declined before its frame is over: one payment, no store, no results.
        d.BtnDiamondClick();
        d.BtnDiamondClick();
        d.BtnCloseClick();
        host.Step(2);
        Assert.False(GD.isGameOver);
        Assert.Equal(0, GD.diamond.IntValue());
        // The price ladder moved one step only, so the second click was not counted as a payment
        // either.
        Assert.Equal(1, ReviveDialog.reviveDiamondCount);
        Assert.False(d.shop.IsAlive());
        Assert.Null(Find<DialogGameOverBackCall>());
    }

    [Fact]
    public void WhileItsVideoPlaysTheOfferAsksForNoOtherVideoAndTakesNoDiamonds()
    {
        Video(true);
        GD.diamond.SetValue(100);
        StartRun();
        var d = RunDry();
        int asked = VideosAsked();
        d.BtnWatchClick();
        d.BtnWatchClick();
        // With 100 diamonds the player could easily pay the price, so only the running video can
        // be what blocks this click.
        d.BtnDiamondClick();
        host.Step(2);
        Assert.Equal(asked + 1, VideosAsked());
        Assert.Equal(100, GD.diamond.IntValue());
        Assert.True(d.IsAlive());
        VantrelGame.instance!.adAdapter!.rewardAdAction!(true);
        host.Step(2);
        Assert.False(GD.isGameOver);
        Assert.False(d.IsAlive());
        Assert.Equal(100, GD.diamond.IntValue());
    }

    [Fact]
    public void ADeclineClickedAndKeyedInOneFrameOpensTheResultsOnce()
    {
        Video(false);
        StartRun();
        var d = RunDry();
        d.BtnCloseClick();
        d.OnBackCallCatch();
        host.Step(2);
        // Counts the roots itself, because Find stops at the first match and would hide a second
        // results dialog.
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.GetComponent<DialogGameOverBackCall>() != null);
    }

    [Fact]
    public void AWinSkipsTheReviveAndShowsTheFinishTitle()
    {
        // A video is ready, so a revive could be offered; only the win keeps it away.
        Video(true);
        StartRun();
        PlayerHeadHit.OfCurrentCar()!.GameWinCall();
        host.StepSeconds(0.5f);
        var r = Find<DialogGameOverBackCall>();
        Assert.NotNull(r);
        Assert.Null(Find<ReviveDialog>());
        Assert.True(r!.finishTitle!.activeSelf);
        // The history also rules out an offer that opened and closed again before the scene was
        // looked at.
        Assert.DoesNotContain("ReviveDialog", ScreenHistory.names);

        // A lost run hides it.
        host.Load(RunScene.Name);
        host.Step(5);
        var lost = RunDry();
        lost.BtnCloseClick();
        host.Step(2);
        Assert.False(Find<DialogGameOverBackCall>()!.finishTitle!.activeSelf);
    }

    [Fact]
    public void OnTheResultsEnterRetriesAndTheBackKeyGoesToTheGarageOrSaysItIsMissing()
    {
        var r = Results();
        Assert.Equal("BtnRetry", DefaultButton.top?.gameObject.name);
        // Which half is checked depends on whether a garage scene is registered. Without one, the
        // key logs a message and the results stay open with no transition; with one, the
        // transition canvas appears.
        bool garage = SceneCatalog.Contains(RunScreens.GARAGE);
        host.Tap(Key.Escape);
        host.Step(2);
        if (!garage)
        {
            Assert.Contains(logged, l => l.message.Contains("No scene \"Garage\"", StringComparison.Ordinal));
            Assert.True(r.IsAlive());
            Assert.Null(U.FindOnlyInRootGameObjects("TransCanvas"));
        }
        else Assert.NotNull(U.FindOnlyInRootGameObjects("TransCanvas"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EnterOnTheResultsStartsANewRun()
    {
        Results();
        host.Tap(Key.Enter);
        // Leaves time for the change of scene. The second Main in the history marks a new run,
        // which a revive would not add.
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "Main", "ReviveDialog", "GameOverDialog", "Main" }, ScreenHistory.names);
        Assert.False(GD.isGameOver);
    }

    [Fact]
    public void EscapeAndEnterOnTheReviveDialog()
    {
        Video(false);
        GD.diamond.SetValue(50);
        StartRun();
        var d = RunDry();
        // With no video the diamond button takes Enter: 50 - 10 = 40. The next offer is declined
        // with Escape, which leads to the results.
        Assert.Same(d.btnDiamond, DefaultButton.top?.gameObject);
        host.Tap(Key.Enter);
        host.Step(2);
        Assert.False(GD.isGameOver);
        Assert.Equal(40, GD.diamond.IntValue());

        RunDry();
        host.Tap(Key.Escape);
        host.Step(2);
        Assert.NotNull(Find<DialogGameOverBackCall>());
        Assert.Null(Find<ReviveDialog>());
    }

    [Fact]
    public void EscapePausesARunAndResumesIt()
    {
        StartRun();
        host.Tap(Key.Escape);
        host.Step(2);
        var pause = SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == "PauseDialog");
        Assert.NotNull(pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("PauseDialog", ScreenHistory.names);
        Assert.Equal("BtnResume", DefaultButton.top?.gameObject.name);
        float oil = GD.oil;
        host.StepSeconds(2f);
        // With the time scale at zero the host still steps frames, but no fuel is burnt, so the
        // value is exactly the same.
        Assert.Equal(oil, GD.oil);

        host.Tap(Key.Escape);
        host.Step(2);
        Assert.False(pause.IsAlive());
        Assert.Equal(1f, Time.timeScale);

        // Enter resumes too.
        host.Tap(Key.Escape);
        host.Step(2);
        host.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == "PauseDialog"));
    }

    [Fact]
    public void EscapeAndEnterOnTheRatingDialog()
    {
        // Five makes the prompt due, so Results returns with the rating dialog on top and Enter
        // goes to its button.
        GD.playCount = 5;
        var r = Results();
        Assert.Equal("BtnRate", DefaultButton.top?.gameObject.name);
        host.StepSeconds(0.5f);
        host.Tap(Key.Enter);
        host.Step(2);
        // The press itself marks the game as rated; no answer from the SDK is waited for.
        Assert.True(GD.isRated);
        Assert.Contains("openRate", _sdk.Methods());
        Assert.True(r.child!.activeSelf);
    }

    [Fact]
    public void ACrashThatBeatsTheRecordShowsTheMarkAndSavesIt()
    {
        Video(false);
        // A low record of 3 m is stored first, so that a two-second drive can beat it.
        GD.stageRecords[0] = 3f;
        GD.Save();
        StartRun();
        host.Press(KeyBindings.gas);
        host.StepSeconds(2f);
        host.Release(KeyBindings.gas);
        float driven = GD.runingLength;
        // Guards the test's own setup: a shorter drive would make the record checks below
        // meaningless.
        Assert.True(driven > 3f, $"drove {driven} m");
        PlayerHeadHit.OfCurrentCar()!.GameEndCall();
        // After a crash the revive offer does not open at once; 4.2 seconds covers the delay.
        host.StepSeconds(4.2f);
        var revive = Find<ReviveDialog>()!;
        Assert.NotNull(revive);
        revive.BtnCloseClick();
        host.Step(2);
        var results = Find<DialogGameOverBackCall>()!;
        var record = results.GetComponentInChildren<RecordTextUpdate>(true)!;
        Assert.True(record.signNew!.activeSelf);
        // The invariant culture keeps the decimal point the same on each machine.
        Assert.Equal(driven.ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + "m", record.GetComponent<Text>()!.text);
        Prefs.Reload();
        GD.Load();
        Assert.Equal(driven, GD.stageRecords[0], 0.001f);
    }

    [Fact]
    public void TheRecordIsSavedWhenTheRunEndsEvenWhileTheGiftOfferHidesTheResults()
    {
        Video(false);
        StartRun();
        host.Press(KeyBindings.gas);
        host.StepSeconds(2f);
        host.Release(KeyBindings.gas);
        GD.isPassedLevel = true;
        var revive = RunDry();
        // Read once the run is over and not when the pedal is let go, because the car can roll on
        // until the tank is empty.
        float driven = GD.runingLength;
        Video(true);
        revive.BtnCloseClick();
        host.Step(2);
        Assert.False(Find<DialogGameOverBackCall>()!.child!.activeSelf);   // the gift offer is up
        // A player who closes the game here keeps the record.
        Prefs.Reload();
        GD.Load();
        Assert.True(driven > 1f, $"drove {driven} m");
        Assert.Equal(driven, GD.stageRecords[0], 0.001f);
    }

    [Fact]
    public void EscapeClosesTheGiftOfferAndTheResultsShow()
    {
        DeclineTheReviveOfARunThatPassedALevel();
        var r = Find<DialogGameOverBackCall>()!;
        Assert.False(r.child!.activeSelf);
        int coins = GD.coin.IntValue();
        host.StepSeconds(0.5f);
        host.Tap(Key.Escape);
        host.Step(2);
        Assert.True(r.child.activeSelf);
        // Closing the offer pays nothing.
        Assert.Equal(coins, GD.coin.IntValue());
        Assert.Null(SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == "GameEndGiftDialog"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ThePauseButtonStopsTheClockAndShowsAnInterstitialFirstWhenOneIsDue(bool loaded, bool payer, bool interstitial)
    {
        _sdk.queryAnswers["isFullAdLoaded"] = loaded;
        _sdk.queryAnswers["isBuyer"] = payer;
        StartRun();
        // The pause button lies 62 units in from the right edge of a screen 1280 wide; moving it
        // in the layout breaks this click.
        host.Click(1280 - 62, 54);
        host.Step(2);
        // The clock stops with the click in each case, also while an interstitial is in front and
        // the pause dialog is not open yet.
        Assert.Equal(0f, Time.timeScale);
        // A function and not a value, because the dialog may appear only after the ad closes and
        // has to be looked up afresh.
        var pause = () => SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == "PauseDialog");
        Assert.Equal(interstitial, _sdk.Methods().Contains("showFullAd"));
        Assert.Equal(!interstitial, pause() != null);
        if (!interstitial) return;
        _sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
        host.Step(3);
        Assert.NotNull(pause());
        // Closing the ad must not start the clock again under the pause dialog.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void ALevelPassedInAnEarlierRunDoesNotEarnTheGift()
    {
        GD.isPassedLevel = true;   // left over: the earlier run had no video to offer
        Video(false);
        StartRun();
        var revive = RunDry();
        // A video is ready, so the offer can be missing only because the new run cleared the old
        // flag.
        Video(true);
        revive.BtnCloseClick();
        host.Step(2);
        Assert.True(Find<DialogGameOverBackCall>()!.child!.activeSelf);
        Assert.DoesNotContain("GameEndGiftDialog", ScreenHistory.names);
    }
}
