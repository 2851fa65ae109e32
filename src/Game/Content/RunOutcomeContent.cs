/*
 * Builds the dialogs that can interrupt or end a run, and the wall behind its start. Register ties
 * a builder method to each dialog path, and has to come first, because WireRun and some of the
 * builders fetch other dialogs by path through Resources.Load. While the run scene is built,
 * WireRun hands the loaded pause and revive templates to the components that open them and then
 * adds the gauges. From there the templates form a chain: revive holds the results dialog, and
 * results holds the rating and gift dialogs. Buttons are wired by target object and method name,
 * so the component with that method has to sit on the object passed.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The end of a run in scene data: the barrier behind the start line and the end-of-run dialogs.</summary>
public static class RunOutcomeContent
{
    public const string BarrierSprite = "game/start_barrier";
    /// <summary>
    /// In world units. AddStartBarrier derives both the collider's size and its position from
    /// these, so changing one also moves the wall's edges.
    /// </summary>
    public const float BarrierWidth = 0.8f, BarrierHeight = 14f;

    /// <summary>
    /// Taken from PlayerHeadHit, so the template is registered under the very path that class names
    /// for the end of a run.
    /// </summary>
    public const string ReviveDialogPath = PlayerHeadHit.GAME_END_DIALOG_PATH;
    public const string GameOverDialogPath = "dialog/GameOverDialog";
    public const string PauseDialogPath = "dialog/PauseDialog";
    public const string RateDialogPath = "dialog/RateDialog";
    public const string GameEndGiftDialogPath = "dialog/GameEndGiftDialog";

    /// <summary>
    /// Canvas sorting orders, higher in front. The run's own canvas is at 10 and the crash flash at
    /// 15, so the results cover both; the rating and gift dialogs open over the results at 22, and
    /// the question at 40 stays in front of the pause at 24.
    /// </summary>
    public const int ResultsOrder = 20, OverResultsOrder = 22, PauseOrder = 24, ConfirmOrder = 40;

    /// <summary>The results' new-record badge; its starburst reaches <see cref="NewBadgeReach"/> of the size out from its centre, however it is turned.</summary>
    public const float NewBadgeSize = 70f, NewBadgeReach = 58f / 128f;

    /// <summary>
    /// Used as an anchor, it measures offsets from the middle of the parent with y upwards. Edge
    /// anchors measure from that edge: (1, 1) with (-62, -54) is 62 left of and 54 below the top
    /// right corner.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The revive builder loads the results path, and the results builder loads the rating and gift
    /// paths, so those paths must be registered by the time either builder runs.
    /// </summary>
    public static void Register()
    {
        DialogKit.Configure();
        // Assigned, not added, so registering again leaves a single hook in place.
        DialogGameOverBackCall.beforeRetry = RaceSetup.ArmRetry;
        // A won run's offer passes straight on to the results: it is no screen of the report's.
        Dialogs.Template(ReviveDialogPath, BuildReviveDialog, new Dialogs.Screen { recordedWhen = ReviveDialog.IsOffered });
        Dialogs.Template(GameOverDialogPath, BuildGameOverDialog);
        Dialogs.Template(RateDialogPath, BuildRateDialog);
        Dialogs.Template(GameEndGiftDialogPath, BuildGiftDialog);
        Dialogs.Template(PauseDialogPath, BuildPauseDialog, new Dialogs.Screen { startCloses = true });
        RegisterConfirm();
        RunHud.Register();
    }

    /// <summary>The run screen's share: pause on the back key and the pause button, the revive offer on an empty tank.</summary>
    public static void WireRun(GameStartInit init, OilUpdater? oil, Transform runCanvas)
    {
        // One loaded template serves both ways into the pause, the GameStartInit component and the
        // button below, so they open the same dialog.
        var pause = Resources.Load<GameObject>(PauseDialogPath);
        init.pauseDialog = pause;
        // Without a fuel gauge only this link is skipped; pause and gauges are still set up.
        if (oil != null) oil.gameOverDialog = Resources.Load<GameObject>(ReviveDialogPath);
        // No target or method is passed, as the BtnPauseInGame added next carries the dialog
        // itself. The button is 84 wide and so starts 104 from the right edge, which leaves 21 to
        // the clock plate ending at 125.
        var btn = DialogKit.Button(runCanvas, "BtnPause", new Vector2(1f, 1f), new Vector2(-62, -54), new Vector2(84, 84), DialogKit.Blue, "", "ui/icon_pause", null, null);
        btn.AddComponent<BtnPauseInGame>().dialogPause = pause;
        // Has to run within this call: RunScene looks up "WarningSign" and "ControlsBannerPlace"
        // by name under the same canvas right afterwards.
        RunHud.Build(runCanvas);
    }

    private static GameObject BuildReviveDialog()
    {
        var (root, page) = DialogKit.Dialog(ResultsOrder);
        var revive = root.AddComponent<ReviveDialog>();
        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -10), new Vector2(560, 440), "Revive?").transform;

        UiKit.Image("Heart", panel, Centre, new Vector2(0, 100), new Vector2(132, 121), "ui/revive_heart");
        revive.number = UiKit.Label("Number", panel, Centre, new Vector2(0, 108), new Vector2(120, 80), "5", 64);
        var frame = UiKit.Image("BarFrame", panel, Centre, new Vector2(0, 12), new Vector2(380, 48), "ui/run_fuel_frame");
        // Anchored to the frame's left edge, so 190, half of the frame's 380, centres it. At 362
        // by 30 inside 380 by 48 it leaves a border of 9 all round.
        var fill = UiKit.Image("Bar", frame.transform, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(362, 30), "ui/revive_bar_fill");
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        // Anchored at the left, the bar empties from its right end as fillAmount drops from 1.
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 1f;
        revive.bar = fill;
        DialogKit.Caption(panel, "Hint", Centre, new Vector2(0, -40), new Vector2(480, 40), "Drive on from here with a full tank", 28);

        // Shares its place and size with the diamond button below, so only one of the two may be
        // active at a time. This one starts hidden, and ReviveDialog gets references to both.
        var ad = DialogKit.Button(panel, "BtnAd", Centre, new Vector2(0, -120), new Vector2(320, 96), DialogKit.Green, "Free", "ui/icon_video", root, nameof(ReviveDialog.BtnWatchClick), 40);
        DefaultButton.Mark(ad);
        ad.SetActive(false);
        var diamond = DialogKit.Button(panel, "BtnDiamond", Centre, new Vector2(0, -120), new Vector2(320, 96), DialogKit.Blue, "10", "game/bonus_diamond", root, nameof(ReviveDialog.BtnDiamondClick), 40);
        DefaultButton.Mark(diamond);
        revive.btnAd = ad;
        revive.btnDiamond = diamond;
        DialogKit.Button(panel, "BtnClose", new Vector2(1f, 1f), new Vector2(-46, -66), new Vector2(68, 68), DialogKit.Grey, "", "ui/icon_close", root, nameof(ReviveDialog.BtnCloseClick));

        revive.gameOverDialog = Resources.Load<GameObject>(GameOverDialogPath);
        // The same view size the run camera is created with, so a change to RunScene.ViewSize
        // reaches the revive too.
        revive.reviveViewSize = RunScene.ViewSize;
        return root;
    }

    private static GameObject BuildGameOverDialog()
    {
        var (root, page) = DialogKit.Dialog(ResultsOrder);
        var results = root.AddComponent<DialogGameOverBackCall>();

        // Ribbon, text, time and trophy hang under one node, so DialogGameOverBackCall can treat
        // the whole title as a single object through finishTitle.
        var finish = UiKit.Rect("FinishTitle", page, Centre, new Vector2(0, 268), new Vector2(560, 150));
        UiKit.Image("Ribbon", finish.transform, Centre, Vector2.Zero, new Vector2(560, 150), "ui/run_banner");
        UiKit.Label("Text", finish.transform, Centre, new Vector2(28, 16), new Vector2(420, 60), "Stage complete!", 40);
        var time = UiKit.Label("Time", finish.transform, Centre, new Vector2(28, -30), new Vector2(420, 34), "", 24);
        time.color = Color.Hex("#FFE27A");
        time.gameObject.AddComponent<FinishTimeText>();
        UiKit.Image("Trophy", finish.transform, Centre, new Vector2(-190, 8), new Vector2(82, 90), "ui/trophy");
        results.finishTitle = finish;

        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -30), new Vector2(640, 440), "Results").transform;
        // Row returns the empty value label, and the updater goes on that same object to fill it
        // in.
        Row(panel, "Distance", 126, "Distance", null).gameObject.AddComponent<TravelTextUpdate>();
        var coins = Row(panel, "Coins", 64, "Coins", "game/bonus_coin20").gameObject.AddComponent<RewardTextUpdater>();
        // Fits the gap between two strips: the coins strip ends at 64 - 29 = 35, this line covers
        // 34 to 6, and the best strip starts at -26 + 29 = 3.
        coins.sources = DialogKit.Caption(panel, "CoinSources", Centre, new Vector2(0, 20), new Vector2(540, 28), RewardTextUpdater.SOURCES, 20);
        // Depends on the names Row gives: "Coins" plus "Row" for the strip, and "Caption" inside
        // it. Renaming either makes Find return null and the build throws here.
        panel.Find("CoinsRow")!.Find("Caption")!.gameObject.AddComponent<CourseRewardNote>();
        var best = Row(panel, "Best", -26, "Best", null);
        var record = best.gameObject.AddComponent<RecordTextUpdate>();
        // Between the caption and the figure, clear of a long word for "Best", and small enough to stay
        // off the coins' sources above and the race line below.
        var badge = UiKit.Image("SignNew", panel, Centre, new Vector2(0, -26), new Vector2(NewBadgeSize, NewBadgeSize), "ui/sign_new");
        // The tilt does not change the reach of 70 * 58 / 128, about 31.7. Around -26 the
        // starburst covers roughly -57.7 to 5.7, just inside the sources' lower edge at 6 and the
        // race line's upper edge at -60.
        badge.transform.localRotation = -12f;
        UiKit.Label("Text", badge.transform, Centre, new Vector2(0, 1), new Vector2(64, 34), "NEW!", 21);
        record.signNew = badge.gameObject;
        var race = DialogKit.Caption(panel, "RaceLine", Centre, new Vector2(0, -77), new Vector2(560, 34), "", 24);
        race.gameObject.AddComponent<RaceResultText>();

        DialogKit.Button(panel, "BtnGarage", Centre, new Vector2(-210, -140), new Vector2(190, 92), DialogKit.Blue, "Garage", "ui/icon_garage", root, nameof(DialogGameOverBackCall.BtnGarageClick), 26);
        var retry = DialogKit.Button(panel, "BtnRetry", Centre, new Vector2(0, -140), new Vector2(210, 92), DialogKit.Green, "Retry", "ui/icon_retry", root, nameof(DialogGameOverBackCall.BtnRetryClick), 32);
        DefaultButton.Mark(retry);
        DialogKit.Button(panel, "BtnHome", Centre, new Vector2(210, -140), new Vector2(190, 92), DialogKit.Orange, "Home", "ui/icon_home", root, nameof(DialogGameOverBackCall.BtnHomeClick), 26);
        // Sits outside the panel: its top edge is at -262 + 38 = -224, while the panel, 440 high,
        // ends at -220.
        DialogKit.Button(panel, "BtnWatchReplay", Centre, new Vector2(0, -262), new Vector2(300, 76), DialogKit.Blue, "Watch replay", "ui/icon_play", root, nameof(DialogGameOverBackCall.BtnWatchReplayClick), 28);

        results.rateDialog = Resources.Load<GameObject>(RateDialogPath);
        results.gameEndGiftDialog = Resources.Load<GameObject>(GameEndGiftDialogPath);
        return root;
    }

    /// <summary>A results line: caption on the left, the value (filled by its updater) on the right.</summary>
    private static Text Row(Transform panel, string name, float y, string caption, string? icon)
    {
        // The strip takes the name with "Row" added and the value label takes the bare name, so
        // the two can be told apart by lookup.
        var strip = UiKit.Image(name + "Row", panel, Centre, new Vector2(0, y), new Vector2(540, 58), "ui/msg_panel");
        strip.type = Image.Type.Sliced;
        strip.color = Color.Hex("#EADBBE");
        // Across the 540 strip the caption takes 20 to 220, the optional icon 329 to 371 and the
        // value 370 to 530. The middle stays open, which is where the new-record badge lies on the
        // best row.
        DialogKit.Caption(strip.transform, "Caption", new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(200, 50), caption, 30, TextAnchor.MiddleLeft);
        if (icon != null) UiKit.Image("Icon", strip.transform, new Vector2(1f, 0.5f), new Vector2(-190, 0), new Vector2(42, 42), icon);
        return UiKit.Label(name, strip.transform, new Vector2(1f, 0.5f), new Vector2(-90, 2), new Vector2(160, 50), "", 34, TextAnchor.MiddleRight);
    }

    private static GameObject BuildRateDialog()
    {
        var (root, page) = DialogKit.Dialog(OverResultsOrder);
        root.AddComponent<DialogBackKeyCallCatch>();
        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -10), new Vector2(600, 380), "Enjoying the ride?").transform;
        // Centres run -144, -72, 0, 72, 144, symmetric about the middle; at 64 wide the stars
        // stand 8 apart.
        for (int i = 0; i < 5; i++)
            UiKit.Image("Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), panel, Centre, new Vector2(-144 + i * 72, 78), new Vector2(64, 64), "ui/icon_star");
        DialogKit.Caption(panel, "Text", Centre, new Vector2(0, 4), new Vector2(520, 40), "Rate Vantrel Rally and tell us how it drives!", 27);
        // Calls the back-key component on the root, so declining goes through the same handler as
        // that component.
        DialogKit.Button(panel, "BtnLater", Centre, new Vector2(-130, -100), new Vector2(200, 88), DialogKit.Grey, "Later", null, root, nameof(DialogBackKeyCallCatch.OnBackCallCatch), 32);
        var rate = DialogKit.Button(panel, "BtnRate", Centre, new Vector2(130, -100), new Vector2(220, 88), DialogKit.Green, "Rate", "ui/icon_star", null, null, 32);
        // RateOpen handles this button itself and needs the dialog's root, which is why no target
        // or method is passed above.
        rate.AddComponent<RateOpen>().rateCanvas = root;
        DefaultButton.Mark(rate);
        return root;
    }

    private static GameObject BuildGiftDialog()
    {
        var (root, page) = DialogKit.Dialog(OverResultsOrder);
        root.AddComponent<DialogBackKeyCallCatch>();
        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -10), new Vector2(600, 400), "Level passed!").transform;
        UiKit.Image("Gift", panel, Centre, new Vector2(-150, 62), new Vector2(110, 110), "ui/icon_gift").gameObject.AddComponent<MoveDownMoveUp>();
        UiKit.Image("Coin", panel, Centre, new Vector2(10, 62), new Vector2(64, 64), "game/bonus_coin500");
        // The figure is read from GIFT_COIN, so the offer follows the constant when it changes.
        UiKit.Label("Amount", panel, Centre, new Vector2(130, 62), new Vector2(180, 64), "x" + GameEndGiftGet.GIFT_COIN.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, TextAnchor.MiddleLeft)
            .color = Color.Hex("#FFE27A");
        DialogKit.Caption(panel, "Text", Centre, new Vector2(0, -24), new Vector2(520, 40), "Watch a short video for the bonus coins", 25);
        DialogKit.Button(panel, "BtnNo", Centre, new Vector2(-130, -120), new Vector2(200, 88), DialogKit.Grey, "No thanks", null, root, nameof(DialogBackKeyCallCatch.OnBackCallCatch), 28);
        var get = DialogKit.Button(panel, "BtnGet", Centre, new Vector2(130, -120), new Vector2(220, 88), DialogKit.Green, "Get", "ui/icon_video", null, null, 34);
        get.AddComponent<GameEndGiftGet>().gameEndGiftCanvas = root;
        DefaultButton.Mark(get);
        return root;
    }

    private static GameObject BuildPauseDialog()
    {
        var (root, page) = DialogKit.Dialog(PauseOrder);
        // The back key resumes once the dialog is up (the resume button wires the call).
        root.AddComponent<DialogBackKeyCallCatch>().removeShowDelay = 0f;
        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -10), new Vector2(680, 440), "Paused").transform;

        var music = SwitchRow(panel, "Music", 96, "ui/icon_music", "Music");
        var sound = SwitchRow(panel, "Sound", 10, "ui/icon_sound", "Sound");

        // Created before the other two buttons because BtnClose is added to it, and they need this
        // object as their target.
        var resume = DialogKit.Button(panel, "BtnResume", Centre, new Vector2(212, -120), new Vector2(204, 92), DialogKit.Green, "Resume", "ui/icon_play", null, null, 26);
        var close = resume.AddComponent<BtnClose>();
        close.pauseDialog = root;
        close.btnMusic = music;
        close.btnSound = sound;
        DefaultButton.Mark(resume);
        // The target is the resume button, not the root, since BtnClose with its garage and
        // restart methods lives there. The three buttons are 204 wide and 212 apart, leaving 8
        // between them.
        DialogKit.Button(panel, "BtnGarage", Centre, new Vector2(-212, -120), new Vector2(204, 92), DialogKit.Blue, "Garage", "ui/icon_garage", resume, nameof(BtnClose.BtnGarageClick), 26);
        DialogKit.Button(panel, "BtnRestart", Centre, new Vector2(0, -120), new Vector2(204, 92), DialogKit.Orange, "Restart", "ui/icon_retry", resume, nameof(BtnClose.BtnRestartClick), 26);
        return root;
    }

    /// <summary>The question of <see cref="ConfirmDialog"/>; the garage registers it too, which needs no run.</summary>
    public static void RegisterConfirm()
    {
        // Runs a second time when Register calls this method, so Configure has to remain
        // repeatable.
        DialogKit.Configure();
        Dialogs.Template(ConfirmDialog.PATH, BuildConfirmDialog);
    }

    /// <summary>The question asked before a purchase, before a run is dropped and before the game quits: above every other dialog.</summary>
    private static GameObject BuildConfirmDialog()
    {
        var (root, page) = DialogKit.Dialog(ConfirmOrder, 0.45f);
        var confirm = root.AddComponent<ConfirmDialog>();
        var panel = DialogKit.PanelBox(page, "Panel", new Vector2(0, -10), new Vector2(600, 330), "Are you sure?").transform;
        var text = DialogKit.Caption(panel, "Message", Centre, new Vector2(0, 30), new Vector2(520, 110), "", 28);
        // The message is filled in later and its length is not known here; without wrapping, a
        // long question would run out of the 520 wide box.
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        confirm.message = text;
        DialogKit.Button(panel, "BtnNo", Centre, new Vector2(-130, -96), new Vector2(220, 88), DialogKit.Grey, "Cancel", "ui/icon_close", root, nameof(ConfirmDialog.BtnNoClick), 30);
        var yes = DialogKit.Button(panel, "BtnYes", Centre, new Vector2(130, -96), new Vector2(220, 88), DialogKit.Green, "Yes", null, root, nameof(ConfirmDialog.BtnYesClick), 30);
        DefaultButton.Mark(yes);
        // Handed over so that the caption can be changed for each question; it is null if the
        // button has no child named "Label".
        confirm.yesLabel = yes.transform.Find("Label")?.GetComponent<Text>();
        return root;
    }

    private static BtnOnOff SwitchRow(Transform panel, string name, float y, string icon, string caption)
    {
        var strip = UiKit.Image(name + "Row", panel, Centre, new Vector2(0, y), new Vector2(440, 74), "ui/msg_panel");
        strip.type = Image.Type.Sliced;
        strip.color = Color.Hex("#EADBBE");
        var iconImg = UiKit.Image("Icon", strip.transform, new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(50, 50), icon);
        iconImg.color = Color.Hex("#6B5A48");
        DialogKit.Caption(strip.transform, "Caption", new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(160, 50), caption, 30, TextAnchor.MiddleLeft);
        // The only image in the row that takes pointer hits, so the switch reacts on its track and
        // not on the strip or caption.
        var track = UiKit.Image("Switch", strip.transform, new Vector2(1f, 0.5f), new Vector2(-96, 0), new Vector2(160, 64), "ui/switch_track", raycast: true);
        var on = UiKit.Image("On", track.transform, Centre, new Vector2(BtnOnOff.KNOB_X, 0), new Vector2(80, 64), "ui/switch_on");
        var off = UiKit.Image("Off", track.transform, Centre, new Vector2(BtnOnOff.KNOB_X, 0), new Vector2(80, 64), "ui/switch_off");
        // Both knobs start at the same spot, so the off picture is made transparent and the switch
        // first shows as on. Only the alpha changes; the colour itself is kept.
        off.color = off.color with { a = 0f };
        var sw = track.gameObject.AddComponent<BtnOnOff>();
        sw.picOn = on;
        sw.picOff = off;
        return sw;
    }

    /// <summary>
    /// A timber wall at the land's left end: a car backing off the start stops against it instead of
    /// falling off the land's end for ever. It counts as land, so a head struck on it is a crash.
    /// </summary>
    public static GameObject AddStartBarrier(Transform land, float landStartX)
    {
        var go = new GameObject("StartBarrier") { tag = "Land" };
        // False keeps the local values as they are, so the position set below is read in the
        // land's own space, as landStartX has to be.
        go.transform.SetParent(land, false);
        // Just left of the first land point, reaching well below the surface so nothing slips under it.
        go.transform.localPosition = new Vector3(landStartX - BarrierWidth * 0.5f + 0.1f, BarrierHeight * 0.5f - 6f, -1f);
        // The centre lies at landStartX - 0.3, so the box runs from landStartX - 0.7 to landStartX
        // + 0.1, overlapping the land by 0.1 and leaving no gap for a wheel. Its height runs from
        // 1 - 7 = -6 to 1 + 7 = 8.
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(BarrierWidth, BarrierHeight);
        // The material set for land surfaces, so contact with the wall has the same friction and
        // bounce.
        box.sharedMaterial = StageContent.LandSurface;
        var sr = go.AddComponent<SpriteRenderer>();
        // Nothing here scales the picture to the collider, so a new barrier size needs a sprite
        // that matches it.
        sr.sprite = Resources.Load<Sprite>(BarrierSprite);
        return go;
    }
}
