using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run scene "Main": the run camera that spawns car, background and land, and the run screen.</summary>
public static class RunScene
{
    public const string Name = RunScreens.RUN;
    public const float ViewSize = 5f;

    public static void Register()
    {
        SpriteImport.Configure("ui/run_fuel_fill", new Vector2(0f, 0.5f));
        SceneCatalog.Register(Name, Build);
        RunReport.HookReport();
        HostSession.SetReportEntry("replay", static () => ReplayDirector.lastCheck);
        HostSession.SetReportEntry("land", static () => RunLand.Digest());
        HostSession.SetReportEntry("ghost", static () => GhostCar.current.IsAlive() ? GhostCar.current!.Figures() : null);
    }

    private static void Build()
    {
        GM.I();   // boots once: log capture and the saved data
        QuickStart.ApplyOnce();
        // Before anything reads the stage: a course runs as its theme stage.
        if (Replays.pending is { } replayed) CourseRun.ForReplay(replayed.courseText);
        CourseRun.EnterRun();
        // Every run starts in a fresh world, so a replay watched after other runs solves its contacts in the same order.
        if (!Physics2D.RenewIfEmpty()) Log.Warning("Run: the physics world still holds bodies from before; a replay of this run may not come out to the digit");
        // The land's seed is settled first: a watched run takes its own, a new one may draw from the generator.
        if (Replays.pending is { } watched)
        {
            RunSeed.next = watched.landSeed;
            DailyChallenge.pending = DailyChallenge.Parse(watched.daily);
        }
        else if (GhostCar.race == null && DailyChallenge.pending == null) RaceSetup.Forget();
        DailyChallenge.active = DailyChallenge.pending;
        DailyChallenge.pending = null;
        RunSeed.Take();
        // First of the run's objects: it takes the generator's state before the run draws from it.
        new GameObject("Replay").AddComponent<ReplayDirector>();
        var init = new GameObject("GameStartInit");
        // The run's own entry on the back-key stack: the back key pauses; no menu focus while driving.
        Dialogs.SceneEntry(init, noFocus: true);
        init.AddComponent<GameStartInit>();
        init.AddComponent<CourseClock>();
        if (CourseRun.testDrive) BuildTestDriveBanner();
        init.AddComponent<RunAutoSave>();
        init.AddComponent<RunFailStop>();

        var canvas = UiKit.Canvas("RunCanvas", 10);
        var root = canvas.transform;
        var popups = BuildPopups(root);

        var cam = SceneKit.MainCamera(1.5f, ViewSize, BelowLayers(RunBuilder.SelectedPicId));
        var camGo = cam.gameObject;
        camGo.AddComponent<RunReport>();
        var follow = camGo.AddComponent<MainCameraPlayerFollow>();
        follow.airTimeText = popups.air;
        follow.flipText = popups.flip;

        var oil = BuildFuel(root);
        var banner = BuildDistance(root);
        BuildHint(root);
        BuildPedals(root);
        RunOutcomeContent.WireRun(init.GetComponent<GameStartInit>()!, oil, root);
        if (root.Find("WarningSign")?.GetComponent<Image>() is { } warning) banner.alsoClearOf = [warning];
        // The start's controls banner gives way to the level sign, which has the car to keep off as well.
        if (root.Find("ControlsBannerPlace")?.GetComponent<KeepClearOfCar>() is { } controls
            && root.Find("LevelBannerPlace")?.Find("LevelBanner")?.GetComponent<Image>() is { } sign)
            controls.alsoClearOf = [sign];
    }

    /// <summary>The banner of a run started from the editor, and what takes the run back there.</summary>
    private static void BuildTestDriveBanner()
    {
        // Its own object, made after the run's: it wakes later, so its back key sits above the pause.
        new GameObject("TestDrive").AddComponent<CourseTestDrive>();
        var canvas = UiKit.Canvas("TestDriveCanvas", 14);
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        // Under the fuel gauge, clear of the pedals and the level banner.
        var box = UiKit.Image("Banner", canvas.transform, new Vector2(0f, 1f), new Vector2(300f, -104f), new Vector2(540f, 46f), DialogKit.Header);
        box.type = Image.Type.Sliced;
        UiKit.Label("Text", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(510f, 40f), "TEST DRIVE: F5 or Esc goes back to the editor", 20);
    }

    /// <summary>
    /// What the camera clears to: it shows only under the parallax layers, down a pit or a crater, so it
    /// is the colour the near layer's art ends in at its foot, and the hills seem to go on down.
    /// </summary>
    public static Color BelowLayers(int picid) => picid switch
    {
        1 => Color.Hex("#A8E0C8"),
        2 => Color.Hex("#F3D3A8"),
        3 => Color.Hex("#554968"),
        4 => Color.Hex("#4DB0C8"),
        5 => Color.Hex("#2F3A63"),
        6 => Color.Hex("#F6DDA2"),
        7 => Color.Hex("#6E62A6"),
        8 => Color.Hex("#98B6D0"),
        _ => Color.Hex("#7DB884"),
    };

    private static (GameObject air, GameObject flip) BuildPopups(Transform root)
    {
        // Ahead of the car and short of the fuel hint at the right edge, in every language.
        var air = UiKit.Label("AirTimeText", root, new Vector2(0.5f, 0.5f), new Vector2(180, 40), new Vector2(600, 110), "AirTime", 38);
        air.lineSpacing = 1.05f;
        air.color = Color.Hex("#FFE27A");
        SkyText.Rim(air);
        var flip = UiKit.Label("FlipText", root, new Vector2(0.5f, 0.5f), new Vector2(180, -40), new Vector2(600, 60), "Flip +1000 COIN", 42);
        flip.color = Color.Hex("#8EF0FF");
        // It pops up where the land usually runs: a heavier rim and a drop shadow keep it off bright ground.
        flip.GetComponent<Outline>()!.effectDistance = new Vector2(3.5f, 3.5f);
        SkyText.Rim(flip);
        var drop = flip.gameObject.AddComponent<Shadow>();
        drop.effectColor = UiKit.Outline;
        drop.effectDistance = new Vector2(0f, -5f);
        // Templates of the car's pop-up pool: hidden from the first frame, before the car wakes.
        air.gameObject.SetActive(false);
        flip.gameObject.SetActive(false);
        return (air.gameObject, flip.gameObject);
    }

    private static OilUpdater BuildFuel(Transform root)
    {
        UiKit.Image("FuelIcon", root, new Vector2(0, 1), new Vector2(52, -48), new Vector2(48, 54), "game/bonus_oil");
        var frame = UiKit.Image("FuelFrame", root, new Vector2(0, 1), new Vector2(232, -48), new Vector2(300, 44), "ui/run_fuel_frame");
        var fill = UiKit.Image("FuelBar", frame.transform, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(286, 30), "ui/run_fuel_fill");
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 1f;
        var oil = fill.gameObject.AddComponent<OilUpdater>();
        oil.bar = fill;

        var sign = UiKit.Image("FuelLowSign", root, new Vector2(0, 1), new Vector2(420, -50), new Vector2(58, 53), "ui/run_fuel_low");
        var anim = sign.gameObject.AddComponent<AnimationPlayer>();
        anim.playAutomatically = false;
        var blink = anim.AddState("blink", loop: true);
        blink.AddTrack(AnimationProperty.Scale).Key(0f, 1f, 1f).Key(0.25f, 1.18f, 1.18f).Key(0.5f, 1f, 1f);
        blink.AddTrack(AnimationProperty.Alpha).Key(0f, 1f).Key(0.25f, 0.55f).Key(0.5f, 1f);
        oil.fuelLowSign = sign.gameObject;
        return oil;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Where the level banner may stand (anchored at the top centre): under the distance, then to the
    /// right or the left of the car's usual place and of the trap warning, then low over the land between the gauges.
    /// </summary>
    public static readonly Vector2[] BannerSlots = [new(0, -196), new(360, -196), new(-360, -196), new(0, -488)];

    private static KeepClearOfCar BuildDistance(Transform root)
    {
        var length = UiKit.Label("LengthText", root, new Vector2(0.5f, 1), new Vector2(40, -40), new Vector2(640, 56), "0.0m", 36);
        length.gameObject.AddComponent<LengthTextUpdater>();
        SkyText.Rim(length);

        var level = UiKit.Label("LevelText", root, new Vector2(0.5f, 1), new Vector2(40, -84), new Vector2(600, 40), "", 28);
        level.color = Color.Hex("#FFE27A");
        SkyText.Rim(level);
        var levels = level.gameObject.AddComponent<StageLevelUpdater>();

        // The ribbon sits behind the title and shows whenever the title does; the two move together off the car.
        var group = UiKit.Rect("LevelBannerPlace", root, new Vector2(0.5f, 1), BannerSlots[0], new Vector2(560, 150));
        var banner = UiKit.Image("LevelBanner", group.transform, Centre, Vector2.Zero, new Vector2(560, 150), "ui/run_banner");
        var title = UiKit.Label("CompleteText", group.transform, Centre, new Vector2(0, 12), new Vector2(520, 56), "", 40);
        banner.gameObject.AddComponent<ShowWithTarget>().target = title.gameObject;
        banner.gameObject.AddComponent<HudKeepOut>();
        var clear = group.AddComponent<KeepClearOfCar>();
        clear.slots = BannerSlots;
        clear.whileShown = title.gameObject;

        var caption = UiKit.Label("RewardText", title.transform, new Vector2(0.5f, 0.5f), new Vector2(-150, -50), new Vector2(140, 40), "Reward", 28);
        var coinIcon = UiKit.Image("RewardCoinIcon", title.transform, new Vector2(0.5f, 0.5f), new Vector2(-40, -50), new Vector2(40, 40), "game/bonus_coin20");
        var coin = UiKit.Label("RewardCoin", title.transform, new Vector2(0.5f, 0.5f), new Vector2(30, -50), new Vector2(100, 40), "x0", 30, TextAnchor.MiddleLeft);
        var diamondIcon = UiKit.Image("RewardDiamondIcon", title.transform, new Vector2(0.5f, 0.5f), new Vector2(120, -50), new Vector2(40, 40), "game/bonus_diamond");
        var diamond = UiKit.Label("RewardDiamond", title.transform, new Vector2(0.5f, 0.5f), new Vector2(190, -50), new Vector2(100, 40), "x0", 30, TextAnchor.MiddleLeft);

        levels.completeText = title;
        levels.rewardText = caption;
        levels.rewardCoinIcon = coinIcon.gameObject;
        levels.rewardCoin = coin;
        levels.rewardDiamondIcon = diamondIcon.gameObject;
        levels.rewardDiamond = diamond;
        return clear;
    }

    private static void BuildHint(Transform root)
    {
        var hint = UiKit.Rect("FuelHint", root, new Vector2(1, 0.5f), new Vector2(-110, 40), new Vector2(160, 160));
        var updater = hint.AddComponent<OilHintUpdater>();
        updater.icon = UiKit.Image("HintIcon", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(44, 50), "game/bonus_oil");
        updater.pointer = UiKit.Image("HintArrow", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(46, 0), new Vector2(58, 46), "ui/run_arrow");
        updater.lengthText = SkyText.Rim(UiKit.Label("HintLength", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(200, 40), "", 28));
        // What labels over the world keep off, while it shows.
        updater.icon.gameObject.AddComponent<HudKeepOut>();
        updater.pointer.gameObject.AddComponent<HudKeepOut>();
        updater.lengthText.gameObject.AddComponent<HudKeepOut>();
    }

    private static void BuildPedals(Transform root)
    {
        var brake = UiKit.Image("BtnBreak", root, new Vector2(0, 0), new Vector2(130, 100), new Vector2(190, 145), "ui/run_pedal_brake", raycast: true);
        brake.gameObject.AddComponent<BtnBreak>();
        brake.gameObject.AddComponent<HudKeepOut>();
        var gas = UiKit.Image("BtnGas", root, new Vector2(1, 0), new Vector2(-120, 125), new Vector2(160, 203), "ui/run_pedal_gas", raycast: true);
        gas.gameObject.AddComponent<BtnGas>();
        gas.gameObject.AddComponent<HudKeepOut>();
        PedalCap(brake.transform, KeyAction.Brake, "LT");
        PedalCap(gas.transform, KeyAction.Gas, "RT");
    }

    /// <summary>The pedal's key as the player has bound it (the trigger while the pad was used last), at its lower right.</summary>
    private static void PedalCap(Transform pedal, KeyAction action, string padText)
    {
        var cap = UiKit.Image("KeyCap", pedal, new Vector2(1f, 0f), new Vector2(-44f, 22f), new Vector2(70f, 28f), "ui/key_cap");
        KeyCapText.Bind(UiKit.Label("Text", cap.transform, Centre, new Vector2(0f, 1f), new Vector2(66f, 28f), "", 17), action, padText);
    }
}
