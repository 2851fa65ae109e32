/*
 * Drives the title scene through a headless host and checks three things: what the player sees,
 * which ads the SDK was asked for, and what ends up in the preference store. A test usually seeds
 * the store with ReturningPlayer, loads the title, then acts by key, click or direct call and
 * steps frames so that the game can react. Game data, preferences, input and screen state are
 * static and outlive a test, so the constructor and Dispose reset what the tests touch. Checks on
 * saving call Prefs.Reload first, and those that imitate a new process also clear GD before it and
 * load GD after it.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The title scene as a player meets it: the first start's pages, the start-up ads, the settings.</summary>
public class TitleTests : IDisposable
{
    /// <summary>
    /// The filter for AdsAsked. Anything else the game calls on the SDK, such as the query for a
    /// ready house ad, is left out, so tests can compare the result with an exact list. An ad
    /// method not named here would slip past the Assert.Empty checks.
    /// </summary>
    private static readonly string[] AdCalls = { "showIconAdViewInLeft", "showHouseFullAd", "showFullAd", "showBannerAdView" };

    /// <summary>
    /// The rig's factory hands out this same instance, so answers set here reach the game and the
    /// calls recorded here are the game's own.
    /// </summary>
    private readonly ScriptedSdk _sdk = new();
    private readonly BridgeRig _rig;
    private HeadlessHost host => _rig.host;

    /// <summary>
    /// xunit builds a new instance for each fact and each theory row, so every case starts with a
    /// new rig, fresh game data, reset static state and registered content.
    /// </summary>
    public TitleTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true);
        CM.Reset();
        TitleActions.ResetState();
        GameContent.RegisterAll();
    }

    /// <summary>
    /// Runs after each case, failed ones included. The log handler hangs on a static event and
    /// would outlive the case; removing it when it was never added does nothing. Full screen is put
    /// back because one test turns it on.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= U.LogMsgShow;
        TitleActions.ResetState();
        Screen.fullScreen = false;
        CM.Reset();
        _rig.Dispose();
    }

    /// <summary>A store as a player who has driven before leaves it: today's sign and a best distance on the first stage.</summary>
    private static void ReturningPlayer(float firstStageRecord)
    {
        // Only the store is written here, not GD, so callers run this before they load the title.
        Prefs.SetString(GD.KDAILY_TASK_TIME_SIGN, Clock.NowTicks.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(GD.KMUSIC, 1);
        Prefs.SetInt(GD.KSOUND, 1);
        // Nine comma-separated distances, the first stage's at the front: 120 gives
        // "120,0,0,0,0,0,0,0,0". The invariant culture matters, since a decimal comma would split
        // one distance into two.
        Prefs.SetString(GD.KSTAGE_RECORD__, firstStageRecord.ToString(CultureInfo.InvariantCulture) + ",0,0,0,0,0,0,0,0");
        Prefs.Save();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. The release needs its own frame,
    /// or a second Tap of the same key would look like one long hold instead of a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        host.Step();
        Input.SetKey(key, false);
        host.Step();
    }

    /// <summary>
    /// Keeps the order of the calls and any repeats, counted from the start of the test and not
    /// from the last scene load.
    /// </summary>
    private string[] AdsAsked() => _sdk.Methods().Where(m => AdCalls.Contains(m)).ToArray();

    /// <summary>
    /// Finds the pages even while they are closed, which lets tests assert that they are inactive.
    /// Each load of the title brings its own canvas, so fetch it again after LoadTitle.
    /// </summary>
    private HowtoPlayCanvas Pages() => SceneManager.FindRoot("HowToPlayCanvas")!.GetComponent<HowtoPlayCanvas>()!;

    /// <summary>
    /// The three frames let the load take effect and the new scene run before anything is asserted.
    /// </summary>
    private void LoadTitle()
    {
        SceneManager.LoadScene(TitleScene.Name);
        host.Step(3);
    }

    /// <summary>
    /// The SDK reports a house ad as ready from the start, so the empty ad list shows that the open
    /// pages hold ads back, not that none was available. Eight Enters are needed in all: seven turn
    /// 1/8 into 8/8 and the eighth closes the pages.
    /// </summary>
    [Fact]
    public void TheFirstStartShowsThePagesAndAsksForNoAdUntilTheyClose()
    {
        _sdk.queryAnswers["isHaveHouseFullAd"] = true;
        LoadTitle();
        var pages = Pages();
        Assert.True(pages.gameObject.activeSelf);
        Assert.Equal(new[] { "Title", "HowToPlay" }, ScreenHistory.names);
        Assert.Equal("1/8", pages.pageText!.text);
        Assert.Empty(AdsAsked());

        // Enter turns the pages; after the last it closes them and only then the icon ad comes.
        for (int i = 2; i <= 8; i++)
        {
            Tap(Key.Enter);
            Assert.Equal($"{i}/8", pages.pageText.text);
        }
        Assert.Empty(AdsAsked());
        Assert.Equal(TitleScene.Name, SceneManager.GetActiveScene().name);
        Tap(Key.Enter);
        Assert.False(pages.gameObject.activeSelf);
        Assert.Equal(new[] { "showIconAdViewInLeft" }, AdsAsked());
        Assert.Equal(new object?[] { APIU.POS_Home, 50, 0 }, _sdk.Last("showIconAdViewInLeft").args);
        Assert.False(GD.isFirstGaming);

        // Back from the first run in this process: the pages did not use up the in-house card, so
        // it comes once, and never again in this process.
        GD.stageRecords[0] = 120f;
        // The record above zero matters: the theory below shows that a player whose record is 0
        // gets no house ad.
        LoadTitle();
        Assert.Equal(1, _sdk.Methods().Count(m => m == "showHouseFullAd"));
        Assert.False(Pages().gameObject.activeSelf);
        LoadTitle();
        Assert.Equal(1, _sdk.Methods().Count(m => m == "showHouseFullAd"));
        Assert.Equal(new object?[] { APIU.POS_Home, 50, 70 }, _sdk.Last("showIconAdViewInLeft").args);
    }

    /// <summary>
    /// One Enter first moves to the second page, so Escape is seen to close the pages before they
    /// have all been read. The test itself never saves the 77 coins, so finding them after the
    /// reload proves that quitting did.
    /// </summary>
    [Fact]
    public void EscapeClosesThePagesThenEndsTheGameFromTheTitle()
    {
        LoadTitle();
        var pages = Pages();
        Tap(Key.Enter);
        GD.coin.Add(77);
        Tap(Key.Escape);
        Assert.False(pages.gameObject.activeSelf);
        Assert.False(Application.quitRequested);
        // On the title it asks first: Escape again cancels and nothing ends; Enter ends the game.
        Tap(Key.Escape);
        Assert.False(Application.quitRequested);
        Assert.True(ConfirmDialog.current.IsAlive());
        Tap(Key.Escape);
        host.Step(2);
        Assert.False(Application.quitRequested);
        Assert.False(ConfirmDialog.current.IsAlive());
        Tap(Key.Escape);
        Tap(Key.Enter);
        Assert.True(Application.quitRequested);
        Assert.Equal(0, Application.exitCode);
        // The progress went to disk on the way out.
        Prefs.Reload();
        Assert.Equal(77, Prefs.GetInt(GD.KCOIN));
    }

    /// <summary>
    /// With a record of 120 the house ad comes first and the icon ad waits for it to close, so the
    /// counts are 1 and 0. With a record of 0 there is no house ad and the icon ad comes at once: 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(120f, true)]
    [InlineData(0f, false)]    // a player who never drove gets no house ad
    public void TheHouseAdComesOncePerProcessAndNeverOnTheSecondVisit(float record, bool expected)
    {
        ReturningPlayer(record);
        _sdk.queryAnswers["isHaveHouseFullAd"] = true;
        LoadTitle();
        Assert.False(Pages().gameObject.activeSelf);
        Assert.Equal(expected ? 1 : 0, _sdk.Methods().Count(m => m == "showHouseFullAd"));
        Assert.Equal(expected ? 0 : 1, _sdk.Methods().Count(m => m == "showIconAdViewInLeft"));
        if (expected)
        {
            // The icon follows once the ad closes.
            _sdk.AnswerFromSdkThread(p => p.closeInterstitalAd());
            host.Step(2);
            Assert.Equal(new object?[] { APIU.POS_Home, 50, 70 }, _sdk.Last("showIconAdViewInLeft").args);
        }

        // SDK calls pile up over the whole test, so later visits are compared with the count so
        // far: 1 must stay 1 in the first row and 0 must stay 0 in the second.
        int before = _sdk.Methods().Count(m => m == "showHouseFullAd");
        LoadTitle();
        LoadTitle();
        Assert.Equal(before, _sdk.Methods().Count(m => m == "showHouseFullAd"));
        Assert.Equal(new object?[] { APIU.POS_Home, 50, 70 }, _sdk.Last("showIconAdViewInLeft").args);
    }

    [Fact]
    public void PagesWrapAroundAtBothEnds()
    {
        LoadTitle();
        var pages = Pages();
        Assert.Equal("1/8", pages.pageText!.text);
        pages.LastPage();
        Assert.Equal("8/8", pages.pageText.text);
        // Page numbers start at 1 and pictures at 0, so page 8 shows guidePics[7].
        Assert.Same(pages.guidePics[7], pages.guidePic!.sprite);
        Assert.Equal("Boost", pages.titleText!.text);
        Assert.Equal("Let's drive!", pages.continueText!.text);
        pages.NextPage();
        Assert.Equal("1/8", pages.pageText.text);
        Assert.Same(pages.guidePics[0], pages.guidePic.sprite);
        Assert.All(pages.guidePics, Assert.NotNull);
    }

    /// <summary>
    /// Builds the component by hand, without the title scene, to show that the page count follows
    /// the length of guidePics and is not fixed at 8. The array and the counter label are set
    /// before the first step, so the component starts with them in place. The counter goes 1, 3, 1,
    /// 3.
    /// </summary>
    [Fact]
    public void ThreePagesWrapFromThreeToOneAndBack()
    {
        var go = new GameObject("Pages");
        var pages = go.AddComponent<HowtoPlayCanvas>();
        pages.pageText = UiKit.Label("Counter", UiKit.Canvas("C", 0).transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 40), "", 20);
        pages.guidePics = new Sprite?[3];
        host.Step();
        pages.NextPage(); pages.NextPage();
        Assert.Equal("3/3", pages.pageText.text);
        pages.NextPage();
        Assert.Equal("1/3", pages.pageText.text);
        pages.LastPage();
        Assert.Equal("3/3", pages.pageText.text);
    }

    /// <summary>
    /// The keys are rebound before the title loads, and the captions must name the new ones: gas on
    /// the first page, boost on the last, reached by one step back from page 1.
    /// </summary>
    [Fact]
    public void CaptionsNameTheKeysThePlayerHas()
    {
        KeyBindings.Set(KeyAction.Gas, Key.D);
        KeyBindings.Set(KeyAction.Boost, Key.Space);
        LoadTitle();
        var pages = Pages();
        Assert.StartsWith("Hold D or the green pedal", pages.captionText!.text, StringComparison.Ordinal);
        pages.LastPage();
        Assert.StartsWith("Press Space or the boost button", pages.captionText.text, StringComparison.Ordinal);
        // Joins the captions of all pages after the keys are filled in; a brace left over would
        // mean a placeholder that nothing replaced.
        Assert.DoesNotContain("{", string.Concat(TitleScene.Pages.Select(p => HowtoPlayCanvas.WithKeys(p.caption))));
    }

    /// <summary>
    /// The history must hold just one entry after "Title", which is how a second scene change from
    /// the second Enter would show. The 1.5 seconds give the fade time to end. The target is
    /// PLAY_SCENE if the catalogue has it, otherwise the run scene.
    /// </summary>
    [Fact]
    public void EnterOnTheTitlePlaysAndGoesToTheGarage()
    {
        ReturningPlayer(0f);
        LoadTitle();
        Tap(Key.Enter);
        Tap(Key.Enter);   // a second press during the fade starts no second change
        host.StepSeconds(1.5f);
        string expected = SceneCatalog.Contains(TitleActions.PLAY_SCENE) ? TitleActions.PLAY_SCENE : RunScene.Name;
        Assert.Equal(expected, SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Title", expected }, ScreenHistory.names);
    }

    /// <summary>
    /// Only looks the three controls up and moves nothing. They belong to the loaded canvas, so
    /// call it after LoadTitle.
    /// </summary>
    private (BtnSetting gear, RectTransform music, RectTransform sound) Slide()
    {
        var root = SceneManager.FindRoot("TitleCanvas")!.transform;
        return (root.Find("BtnSetting")!.GetComponent<BtnSetting>()!,
                root.Find("BtnMusic")!.GetComponent<RectTransform>()!,
                root.Find("BtnSound")!.GetComponent<RectTransform>()!);
    }

    [Fact]
    public void TheSettingsSlideOutAndTwoQuickTapsLeaveThemTuckedIn()
    {
        ReturningPlayer(0f);
        LoadTitle();
        var (gear, music, sound) = Slide();
        float tucked = gear.GetComponent<RectTransform>()!.anchoredPosition.Y;
        float musicOut = gear.veMusic.endValue, soundOut = gear.veSound.endValue;
        Assert.Equal(tucked, music.anchoredPosition.Y);
        Assert.Equal(tucked, sound.anchoredPosition.Y);
        // Y grows upwards, so smaller values lie lower: the music button comes out below the gear
        // and the sound button below the music button.
        Assert.True(musicOut < tucked && soundOut < musicOut, $"out at {musicOut}, {soundOut} under {tucked}");
        float x = music.anchoredPosition.X;

        var centre = new Vector2(1280 - 62, 62);
        host.Click(centre.X, centre.Y);
        host.Step();
        Assert.True(gear.isShowed);
        host.StepSeconds(0.3f);
        Assert.Equal(musicOut, music.anchoredPosition.Y);
        Assert.Equal(soundOut, sound.anchoredPosition.Y);
        Assert.Equal(x, music.anchoredPosition.X);

        // Tuck in, then two quick taps: out for a moment, then in again.
        host.Click(centre.X, centre.Y);
        host.StepSeconds(0.3f);
        Assert.Equal(tucked, music.anchoredPosition.Y);
        host.Click(centre.X, centre.Y);
        // Two frames are far less than the 0.3 seconds a slide is given above, so the next click
        // lands while the buttons are still moving. The exact comparisons below then catch a
        // button left short of its tucked place.
        host.Step(2);
        host.Click(centre.X, centre.Y);
        host.StepSeconds(0.4f);
        Assert.False(gear.isShowed);
        Assert.Equal(tucked, music.anchoredPosition.Y);
        Assert.Equal(tucked, sound.anchoredPosition.Y);
        Assert.Equal(x, music.anchoredPosition.X);
    }

    [Fact]
    public void MusicOffShowsAtOnceAndStaysOffAfterARestart()
    {
        ReturningPlayer(0f);
        LoadTitle();
        var music = SceneManager.FindRoot("TitleCanvas")!.transform.Find("BtnMusic")!;
        var off = music.Find("OffSign")!.gameObject;
        Assert.False(off.activeSelf);
        Assert.True(SM.GetMusic().isPlaying);
        Assert.Same(Resources.Load<AudioClip>(GD.BGM_TITLE), SM.GetMusic().clip);

        // The music button has to be out before it can be clicked, and its position is read only
        // once the slide is over.
        Slide().gear.Toggle();
        host.StepSeconds(0.3f);
        var pos = music.GetComponent<RectTransform>()!.anchoredPosition;
        // Turns an anchored position, measured from the top right corner with Y upwards, into
        // click coordinates from the top left with Y downwards: (-62, -62) becomes (1218, 62).
        host.Click(1280 + pos.X, -pos.Y);
        host.Step();
        Assert.False(GD.isMusicOn);
        Assert.True(off.activeSelf);
        Assert.False(SM.GetMusic().isPlaying);

        // What the host does at exit, then a new process reading the same store.
        Prefs.SaveIfDirty();
        // Clearing GD first keeps the old "off" from surviving in memory, and the store must be
        // reread before GD loads from it.
        GD.ResetState();
        Prefs.Reload();
        GD.Load();
        Assert.False(GD.isMusicOn);
        LoadTitle();
        var again = SceneManager.FindRoot("TitleCanvas")!.transform.Find("BtnMusic/OffSign")!.gameObject;
        Assert.True(again.activeSelf);
        Assert.False(SM.GetMusic().isPlaying);
    }

    [Fact]
    public void SettingsDialogStepsTheVolumesAndRebindsAKey()
    {
        ReturningPlayer(0f);
        LoadTitle();
        SettingsDialog.Open();
        host.Step();
        var dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        Assert.Contains(SettingsDialog.SCREEN_NAME, ScreenHistory.names);

        dialog.MusicDown(); dialog.MusicDown();
        for (int i = 0; i < 15; i++) dialog.SoundDown();   // stops at silence
        // Fifteen presses are more than the steps there are, so the sound stops at 0 and does not
        // go negative. Music step 5 must then read as 0.5 on the channel, "50%" on the label and
        // 0.5 on the bar.
        Assert.Equal((5, 0), (GameSettings.musicStep, GameSettings.soundStep));
        Assert.Equal(0.5f, SM.GetMusic().channelVolume);
        Assert.All(SM.I().sounds, s => Assert.Equal(0f, s.channelVolume));
        Assert.Equal("50%", dialog.musicValue!.text);
        Assert.Equal(0.5f, dialog.musicBar!.fillAmount);

        dialog.BeginRebind(KeyAction.Brake);
        Assert.Equal("...", dialog.brakeText!.text);
        Tap(Key.Enter);          // Enter keeps its job: it presses Done, it is never bound
        Assert.Equal(Key.Left, KeyBindings.brake);
        Assert.False(dialog.IsAlive());

        SettingsDialog.Open();
        host.Step();
        dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        dialog.BeginRebind(KeyAction.Brake);
        Tap(Key.S);
        Assert.Equal(Key.S, KeyBindings.brake);
        Assert.Equal("S", dialog.brakeText!.text);
        dialog.BeginRebind(KeyAction.Gas);
        // The wait for a key has to last through half a second of idle frames. The first Escape
        // ends only that wait and leaves gas on Right; the second closes the dialog, and neither
        // ends the game.
        host.StepSeconds(0.5f);
        Tap(Key.Escape);         // cancels the wait, the dialog stays
        Assert.True(dialog.IsAlive());
        Assert.Equal("Right", dialog.gasText!.text);
        Tap(Key.Escape);
        Assert.False(dialog.IsAlive());
        Assert.False(Application.quitRequested);

        // The test calls no save, so the volumes and the brake key can come back only if the
        // dialog stored them itself.
        GD.ResetState();
        Prefs.Reload();
        GD.Load();
        Assert.Equal((5, 0, Key.S), (GameSettings.musicStep, GameSettings.soundStep, KeyBindings.brake));
    }

    [Fact]
    public void FullScreenFromTheDialogOrF11IsSaved()
    {
        ReturningPlayer(0f);
        LoadTitle();
        Assert.False(Screen.fullScreen);
        SettingsDialog.Open();
        host.Step();
        var dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        dialog.ToggleFullScreen();
        Assert.True(Screen.fullScreen);
        Assert.Equal("On", dialog.fullScreenText!.text);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt(GameSettings.KFULL_SCREEN));

        // The window's F11 flips the screen behind the game's back: the dialog and the store follow.
        Screen.fullScreen = false;
        host.Step();
        Assert.Equal("Off", dialog.fullScreenText.text);
        Prefs.Reload();
        // The fallback of 1 differs from the expected 0, so a missing key fails here instead of
        // passing for "off".
        Assert.Equal(0, Prefs.GetInt(GameSettings.KFULL_SCREEN, 1));
    }

    /// <summary>
    /// A bad value gives the default step and is not cut to the nearest allowed one: 40 becomes
    /// DEFAULT_MUSIC_STEP. Each volume is judged by itself, so the valid 3 beside it is kept.
    /// </summary>
    [Fact]
    public void AnOutOfRangeSavedVolumeFallsBackWithAWarning()
    {
        Prefs.SetInt(GameSettings.KMUSIC_VOLUME, 40);
        Prefs.SetInt(GameSettings.KSOUND_VOLUME, 3);
        GD.Load();
        Assert.Equal((GameSettings.DEFAULT_MUSIC_STEP, 3), (GameSettings.musicStep, GameSettings.soundStep));
        Assert.Contains(_rig.log, l => l.type == LogType.Warning && l.text.Contains(GameSettings.KMUSIC_VOLUME, StringComparison.Ordinal));
    }

    /// <summary>
    /// An index of -1 leaves the selected car alone, since the upgrade text does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(IntroType.Refit, -1)]
    [InlineData(IntroType.Car, 0)]
    [InlineData(IntroType.Car, 4)]
    public void TheInformationPopUpExplainsTheSelectedCarOrUpgrades(IntroType type, int carIndex)
    {
        GM.I();
        if (carIndex >= 0) GD.selectedCarIndex = carIndex;
        var canvas = UiKit.Canvas("Garage", 0).transform;
        var window = UiKit.Rect("Intro", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var text = UiKit.Label("IntroText", window.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 180), "", 24);
        window.SetActive(false);
        var show = new GameObject("BtnInfo").AddComponent<IntroduceShow>();
        show.introduceWindow = window;
        show.introduceText = text;
        show.type = type;
        var back = new GameObject("BtnBack").AddComponent<BtnReturnIntroduce>();
        back.introduceWindow = window;
        host.Step();

        show.OnPointerClick(new PointerEventData());
        Assert.True(window.activeSelf);
        // Car indexes start at 0 and config ids at 1, so index 4 reads the description of
        // ConfigCar 5.
        string expected = type == IntroType.Refit ? "LevelUP.More Powerful." : CM.GetConfig<ConfigCar>(carIndex + 1)!.description;
        // The label starts out empty, so an empty description would let the next check pass
        // without any text having been set.
        Assert.NotEqual("", expected);
        Assert.Equal(expected, text.text);

        // Already open: a second click changes nothing.
        text.text = "kept";
        show.OnPointerClick(new PointerEventData());
        Assert.Equal("kept", text.text);
        back.OnPointerClick(new PointerEventData());
        Assert.False(window.activeSelf);
    }

    /// <summary>
    /// The label must show 30 and 1, the values from before the click, while the settings already
    /// read 60 and 0: the message has to be made before the new values are set.
    /// </summary>
    [Fact]
    public void TheFrameRateButtonReportsThenSetsSixtyWithoutSync()
    {
        GM.I();
        Application.targetFrameRate = 30;
        Application.vSyncCount = 1;
        var b = new GameObject("BtnFrameRate").AddComponent<BtnFrameRate>();
        host.Step();
        b.OnPointerClick(new PointerEventData());
        host.Step();
        Assert.NotNull(SceneManager.FindRoot(U.U_CANVAS_NAME));
        var label = SceneManager.FindRoot(U.U_CANVAS_NAME)!.transform.Find("MsgLabel")!.GetComponent<Text>()!;
        Assert.Equal("CurrentFrameRate:30/ VSync Count:1", label.text);
        Assert.Equal((60, 0), (Application.targetFrameRate, Application.vSyncCount));
    }

    [Fact]
    public void TheIdlingTitleAllocatesNothingPerFrame()
    {
        ReturningPlayer(0f);
        LoadTitle();
        host.StepSeconds(4f);   // the car settles on its spot; puffs and shiver go on
        var art = GameObject.Find("PlayerCar_1")!.transform.Find("Art")!;
        // Taken after the car has been looked up, so that search is not counted. The counter
        // covers only this thread, the one that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, art.localPosition.Y);
            highest = MathF.Max(highest, art.localPosition.Y);
        }
        // Whole-number division: a total under 120 bytes over the 120 frames counts as 0, while
        // one byte in each frame gives 1 and fails.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.Equal(0, perFrame);
        // Also proves that the scene was really moving, since a frozen title would allocate
        // nothing either.
        Assert.InRange(highest - lowest, 0.015f, 0.06f);   // it shivers, a pixel or two
    }

    /// <summary>
    /// The reload comes last so that both values are read from what was saved and not from memory;
    /// done before the save, it would drop them.
    /// </summary>
    [Fact]
    public void ClosingTheWindowPutsTheProgressInTheStore()
    {
        ReturningPlayer(0f);
        LoadTitle();
        GD.coin.Add(345);
        GD.selectedStageIndex = 2;
        Application.Quit();      // what the window's close button does, on the frame loop
        Prefs.SaveIfDirty();     // and the host on its way out
        Prefs.Reload();
        Assert.Equal(345, Prefs.GetInt(GD.KCOIN));
        Assert.Equal(2, Prefs.GetInt(GD.KSELECTED_STAGE_INDEX));
    }

    [Fact]
    public void TheTitleShowsTheGameVersionInItsCorner()
    {
        ReturningPlayer(0f);
        LoadTitle();
        var label = SceneManager.FindRoot("TitleCanvas")!.transform.Find("Version")!.GetComponent<Text>()!;
        Assert.Equal("v" + GameVersion.text, label.text);
        // The check above would pass even with an empty version, so this one asks for three
        // numbers. Text after them is allowed: "v1.2.3-x" passes.
        Assert.Matches(@"^v\d+\.\d+\.\d+", label.text);
    }

    /// <summary>
    /// A returning player starts with the pages closed, so H has something to open. Two Rights go
    /// from 1 to 3, and three Lefts go 2, 1, 8. The history at the end lists each screen once, so
    /// the S and H pressed while another screen was up opened nothing.
    /// </summary>
    [Fact]
    public void KeysOpenThePagesAndTheSettingsAndTheArrowsTurnPages()
    {
        ReturningPlayer(0f);
        LoadTitle();
        var pages = Pages();
        Tap(Key.H);
        Assert.True(pages.gameObject.activeSelf);
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal("3/8", pages.pageText!.text);
        Tap(Key.Left);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal("8/8", pages.pageText.text);
        Tap(Key.S);   // the pages are up: no settings under them
        Assert.Null(SceneManager.FindRoot(SettingsDialog.SCREEN_NAME));
        Tap(Key.Escape);
        Assert.False(pages.gameObject.activeSelf);

        Tap(Key.S);
        var dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME);
        Assert.NotNull(dialog);
        Tap(Key.H);   // the dialog is up: the pages wait
        Assert.False(pages.gameObject.activeSelf);
        Assert.Equal(new[] { "Title", "HowToPlay", SettingsDialog.SCREEN_NAME }, ScreenHistory.names);
    }
}
