using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Labels stay clear of each other and of the controls: over the run, on its pedals, in the pages and dialogs.</summary>
public class LabelClearanceTests : ConfigTestSupport
{
    private static Rect ScreenBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static RectTransform Named(string name)
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var rt in root.GetComponentsInChildren<RectTransform>(true))
                if (rt.gameObject.name == name) return rt;
        Assert.Fail("no " + name);
        return null!;
    }

    /// <summary>A replay whose ghost stands still at one point, on the land of this run.</summary>
    private static Replay StandingGhost(Vector2 at, int steps = 4000)
    {
        var r = new Replay { carId = GD.selectedCarIndex + 1, stageId = GD.selectedStageIndex + 1, landSeed = RunSeed.current };
        for (int i = 0; i < steps; i++) r.poses.Add(new ReplayPose(at.X, at.Y, 0f, at.Y, 0f));
        return r;
    }

    /// <summary>
    /// The ghost's marker stands 2.1 above it. After the crash zoom (and a revive) the view is tight, so a
    /// ghost a little ahead and below the car puts its marker at the foot of the screen, under the gas
    /// pedal, the boost or the gauges, or at the right edge's middle, over the fuel hint. Screen points
    /// are where the marker would stand (pixels from the lower left), the HUD piece it would sit on named.
    /// </summary>
    [Theory]
    [InlineData(1160f, 125f, "BtnGas")]
    [InlineData(1160f, 200f, "BtnGas")]
    [InlineData(1000f, 95f, "BtnN2")]
    [InlineData(820f, 100f, "RpmGauge")]
    [InlineData(300f, 130f, "BoostGauge")]
    [InlineData(1170f, 400f, "HintIcon")]
    [InlineData(1170f, 352f, "HintLength")]
    public void TheGhostsMarkerAfterTheCrashZoomStaysOffThePedalsGaugesAndFuelHint(float sx, float sy, string piece)
    {
        var follow = LoadRun(0, 1, 7);
        // Some way in, with the first can out of sight ahead.
        host.Press(Key.Right);
        host.Step(240);
        host.Release(Key.Right);
        var cam = follow.GetComponent<Camera>()!;
        follow.isFollowPlayer = false;
        GD.mainCameraViewSizeAnimationTimeDelay = 0f;
        GD.mainCameraViewSize = PlayerHeadHit.CRASH_VIEW_SIZE;
        host.Step(2);
        var hint = Named("HintIcon");
        if (piece.StartsWith("Hint", StringComparison.Ordinal))
        {
            // A can out of sight ahead, whatever the land strewed: the hint shows.
            var at = cam.transform.position;
            var can = Object.Instantiate(Resources.Load<GameObject>(Pickups.BonusPath)!);
            can.transform.position = new Vector3(at.X + 40f, at.Y, 0f);
            can.GetComponent<BonusItem>()!.SetBonusType(BonusType.BTOil);
            host.Step(2);
            Assert.True(hint.gameObject.activeInHierarchy, "no fuel hint with a can 40 m ahead");
        }

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0f));
        var ghost = GhostCar.Begin(StandingGhost(new Vector2(world.X, world.Y - 2.1f)));
        Assert.NotNull(ghost);
        host.Step(3);

        var marker = Named("GhostMarker");
        var box = ScreenBox(marker);
        Assert.True(box.xMin >= 0 && box.xMax <= Screen.width && box.yMin >= 0 && box.yMax <= Screen.height, $"marker {box} off screen");
        // The piece it would have covered is clear, and so is every other piece of the HUD.
        var target = ScreenBox(Named(piece));
        Assert.True(KeepClearOfCar.Overlap(box, target) <= 0f, $"marker {box} over {piece} {target}");
        foreach (var name in new[] { "BtnGas", "BtnBreak", "BtnN2", "RpmGauge", "BoostGauge", "HintIcon", "HintArrow", "HintLength" })
        {
            var rt = Named(name);
            if (!rt.gameObject.activeInHierarchy) continue;
            var other = ScreenBox(rt);
            Assert.True(KeepClearOfCar.Overlap(box, other) <= 0f, $"marker {box} over {name} {other}");
        }
        // It still stands over the ghost's column, not somewhere else on the screen.
        Assert.Equal(Math.Clamp(sx, 170f, Screen.width - 170f), box.center.X, 1f);
    }

    private static string Shown(string path)
    {
        var parts = path.Split('/');
        var t = Named(parts[0]).transform;
        for (int i = 1; i < parts.Length; i++) t = t.Find(parts[i]) ?? throw new Xunit.Sdk.XunitException("no " + path);
        var text = t.GetComponent<Text>()!;
        return text.enabled ? text.text : "(hidden)";
    }

    private void PadPress()
    {
        Input.SetPadButton(PadButton.A, true);
        host.Step();
        Input.SetPadButton(PadButton.A, false);
        host.Step();
    }

    /// <summary>The run's pedals carry the keys the player bound (the triggers while the pad was used last), whatever they are.</summary>
    [Fact]
    public void ThePedalCapsNameTheBoundKeysAndThePadsTriggers()
    {
        GameContent.RegisterAll();
        GM.I();
        Assert.True(KeyBindings.Set(KeyAction.Gas, Key.D));
        Assert.True(KeyBindings.Set(KeyAction.Brake, Key.LeftShift));
        LoadRun(0, 1, 7);
        host.Step(2);
        Assert.Equal("D", Shown("BtnGas/KeyCap/Text"));
        Assert.Equal("L-Shift", Shown("BtnBreak/KeyCap/Text"));

        try
        {
            PadPress();
            Assert.Equal("RT", Shown("BtnGas/KeyCap/Text"));
            Assert.Equal("LT", Shown("BtnBreak/KeyCap/Text"));
            host.Tap(Key.Space);
            host.Step();
            Assert.Equal("D", Shown("BtnGas/KeyCap/Text"));
        }
        finally { Input.SetPadConnected(false); }

        // A key bound again shows from the next frame; a key another action held swaps both caps.
        Assert.True(KeyBindings.Set(KeyAction.Gas, Key.LeftShift));
        host.Step();
        Assert.Equal("L-Shift", Shown("BtnGas/KeyCap/Text"));
        Assert.Equal("D", Shown("BtnBreak/KeyCap/Text"));
    }

    /// <summary>The how-to-play pictures draw blank caps; the keys written on them are the ones bound, as in the captions.</summary>
    [Fact]
    public void TheHowToPlayPicturesNameTheBoundKeys()
    {
        GameContent.RegisterAll();
        GM.I();
        GD.isFirstGaming = false;
        host.Load(TitleScene.Name);
        host.Step(2);
        var pages = Named("HowToPlayCanvas").GetComponent<HowtoPlayCanvas>()!;
        // Read once with the arrows, as a first start shows them, then closed for the settings.
        pages.ShowHowToPlay();
        host.Step(2);
        Assert.Equal("Right", Shown("GuidePic/Keys/KeyGas"));
        pages.HideHowToPlay();
        host.Step();
        Assert.True(KeyBindings.Set(KeyAction.Gas, Key.D));
        Assert.True(KeyBindings.Set(KeyAction.Brake, Key.LeftShift));
        Assert.True(KeyBindings.Set(KeyAction.Boost, Key.Space));
        pages.ShowHowToPlay();
        host.Step(2);
        Assert.Equal("D", Shown("GuidePic/Keys/KeyGas"));
        Assert.Equal("L-Shift", Shown("GuidePic/Keys/KeyBrake"));
        Assert.Contains("Hold D ", pages.captionText!.text);

        int boost = Array.IndexOf(TitleScene.Pages.Select(p => p.title).ToArray(), "Boost");
        while (pages.pageIndex != boost) pages.NextPage();
        host.Step();
        Assert.False(pages.pageKeys[0]!.activeSelf);
        Assert.True(pages.pageKeys[boost]!.activeSelf);
        Assert.Equal("Space", pages.pageKeys[boost]!.transform.Find("KeyBoost")!.GetComponent<Text>()!.text);
        // Pages without caps lay nothing over their pictures.
        pages.LastPage();
        host.Step();
        foreach (var keys in pages.pageKeys) Assert.True(keys == null || !keys.activeSelf);
    }

    /// <summary>The settings' rows, the pad line and the hint stand apart: none runs into the next (the ghost row sat on the pad line).</summary>
    [Fact]
    public void TheSettingsRowsAndLinesDoNotOverlap()
    {
        GameContent.RegisterAll();
        GM.I();
        GD.isFirstGaming = false;
        host.Load(TitleScene.Name);
        host.Step(2);
        SettingsDialog.Open();
        host.Step(2);
        var panel = Named(SettingsDialog.SCREEN_NAME).transform.Find("Panel")!;
        var parts = new List<(string name, Rect box)>();
        for (int i = 0; i < panel.childCount; i++)
        {
            var child = panel.GetChild(i);
            if (!child.gameObject.activeInHierarchy || child.GetComponent<RectTransform>() is not { } rt) continue;
            parts.Add((child.gameObject.name, ScreenBox(rt)));
        }
        Assert.True(parts.Count > 20, $"{parts.Count} parts");
        var panelBox = ScreenBox(panel.GetComponent<RectTransform>()!);
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(parts[i].box.yMin >= panelBox.yMin && parts[i].box.yMax <= panelBox.yMax, $"{parts[i].name} {parts[i].box} out of the panel {panelBox}");
            for (int j = i + 1; j < parts.Count; j++)
                Assert.True(KeepClearOfCar.Overlap(parts[i].box, parts[j].box) <= 0f, $"{parts[i].name} {parts[i].box} over {parts[j].name} {parts[j].box}");
        }
    }

    private static Rect CarBox(GameObject car, Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<Renderer>())
        {
            if (r is not (SpriteRenderer or MeshRenderer) || !r.enabled) continue;
            var lo = cam.WorldToScreenPoint(r.bounds.min);
            var hi = cam.WorldToScreenPoint(r.bounds.max);
            x0 = MathF.Min(x0, lo.X); y0 = MathF.Min(y0, lo.Y);
            x1 = MathF.Max(x1, hi.X); y1 = MathF.Max(y1, hi.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The start's controls banner shows for two seconds and goes: all the while what of it is drawn (inside
    /// whatever clips it) stays off the distance, the level line and the level sign, which shows from the start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    public void TheControlsBannerNeverCoversTheDistanceTheLevelSignOrTheCar(int carId)
    {
        var follow = LoadRun(0, carId, 7);
        var cam = follow.GetComponent<Camera>()!;
        var car = follow.player!.GetComponentInParent<PlayerControl>()!.gameObject;
        var plate = Named("ControlsBanner");
        var sign = Named("LevelBanner").GetComponent<Image>()!;
        bool signSeen = false, bannerSeen = false;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            host.Step();
            if (!plate.IsAlive() || !plate.gameObject.activeInHierarchy) break;
            var shown = ScreenBox(plate);
            var mask = plate.transform.parent?.GetComponent<RectMask2D>() != null ? plate.transform.parent!.GetComponent<RectTransform>() : null;
            if (mask != null) shown = Intersect(shown, ScreenBox(mask));
            if (shown.width <= 0f || shown.height <= 0f) continue;
            bannerSeen = true;
            foreach (var name in new[] { "LengthText", "LevelText" })
            {
                var other = ScreenBox(Named(name));
                Assert.True(KeepClearOfCar.Overlap(shown, other) <= 0f, $"frame {frame}: banner {shown} over {name} {other}");
            }
            var carBox = CarBox(car, cam);
            Assert.True(KeepClearOfCar.Overlap(shown, carBox) <= 0f, $"frame {frame}: banner {shown} over car {carId} {carBox}");
            if (!sign.enabled) continue;
            signSeen = true;
            var ribbon = ScreenBox(sign.rectTransform);
            Assert.True(KeepClearOfCar.Overlap(shown, ribbon) <= 0f, $"frame {frame}: banner {shown} over the level sign {ribbon}");
        }
        Assert.True(bannerSeen && signSeen, $"banner seen {bannerSeen}, sign seen {signSeen}");
        Assert.False(plate.IsAlive(), "the banner is still there after 4 s");
    }

    /// <summary>The box a label's words take up: its laid-out size, aligned in its rect as the label draws it.</summary>
    private static Rect Drawn(Text t)
    {
        var box = ScreenBox(t.rectTransform);
        float scale = box.width / MathF.Max(1f, t.rectTransform.rect.width);
        float w = MathF.Min(t.preferredWidth * scale, box.width), h = MathF.Min(t.preferredHeight * scale, box.height);
        float x = t.alignment is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft ? box.xMin
            : t.alignment is TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight ? box.xMax - w
            : box.center.X - w * 0.5f;
        return new Rect(x, box.center.Y - h * 0.5f, w, h);
    }

    /// <summary>
    /// A crash past the record in a ghost race: the results show the NEW! badge on the best row and the race
    /// line under it. The starburst covers none of the words around it: the row's caption and figure, the
    /// coins' sources above, the race line below (its tips sat on "Ghost 199 m ahead").
    /// </summary>
    [Fact]
    public void TheNewRecordBadgeCoversNoWordsOfTheResults()
    {
        LoadRun(0, 1, 7);
        host.Press(KeyBindings.gas);
        host.StepSeconds(2f);
        host.Release(KeyBindings.gas);
        PlayerHeadHit.OfCurrentCar()!.GameEndCall();
        host.StepSeconds(4.2f);
        Named(ReviveDialog.NAME).GetComponent<ReviveDialog>()!.BtnCloseClick();
        host.Step(2);
        var badge = Named("SignNew");
        Assert.True(badge.gameObject.activeInHierarchy, "no new record");
        // The line a ghost race writes, at its longest in English.
        var race = Named("RaceLine").GetComponent<Text>()!;
        race.gameObject.SetActive(true);
        race.text = RaceResultText.GhostLine(-199f, -14.5f);
        host.Step();

        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        var c = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        // The side, whatever the turn: the starburst's tips reach that share of it out from the centre.
        float r = Vector2.Distance(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[1].X, corners[1].Y)) * RunOutcomeContent.NewBadgeReach;
        var star = new Rect(c.X - r, c.Y - r, 2f * r, 2f * r);
        var panel = badge.transform.parent!;
        var words = new List<(string name, Text text)>
        {
            ("race line", race),
            ("coin sources", Named("CoinSources").GetComponent<Text>()!),
            ("best caption", panel.Find("BestRow")!.Find("Caption")!.GetComponent<Text>()!),
            ("best figure", panel.Find("BestRow")!.Find("Best")!.GetComponent<Text>()!),
        };
        foreach (var (name, text) in words)
        {
            var drawn = Drawn(text);
            Assert.True(drawn.width > 10f, $"{name} draws nothing: {drawn}");
            Assert.True(KeepClearOfCar.Overlap(star, drawn) <= 0f, $"the NEW! badge {star} over the {name} \"{text.text}\" {drawn}");
        }
    }

    public static TheoryData<string> LanguageCodes()
    {
        var d = new TheoryData<string>();
        foreach (var (c, _) in Languages.ALL) d.Add(c);
        return d;
    }

    /// <summary>The pop-ups are templates of a pool: the run's first frame shows neither.</summary>
    [Fact]
    public void TheRunsFirstFrameShowsNoPopup()
    {
        LoadRun(0, 1, 7, frames: 1);
        foreach (var label in new[] { "AirTimeText", "FlipText" })
            Assert.False(Named(label).gameObject.activeInHierarchy, $"{label} drawn on the first frame");
    }

    /// <summary>
    /// The air-time and flip pop-ups stand ahead of the car while the fuel hint holds the right edge: at their
    /// longest, in every language, their words stop short of the hint's can, arrow and distance.
    /// </summary>
    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void TheAirTimeAndFlipPopupsStopShortOfTheFuelHint(string code)
    {
        var follow = LoadRun(0, 1, 7, setUp: () => Languages.Choose(code, useStore: false));
        try
        {
            var at = follow.transform.position;
            var can = Object.Instantiate(Resources.Load<GameObject>(Pickups.BonusPath)!);
            can.transform.position = new Vector3(at.X + 40f, at.Y, 0f);
            can.GetComponent<BonusItem>()!.SetBonusType(BonusType.BTOil);
            host.Step(2);
            var popups = new List<Text>();
            foreach (var label in new[] { "AirTimeText", "FlipText" })
            {
                var t = Named(label).GetComponent<Text>()!;
                t.gameObject.SetActive(true);
                popups.Add(t);
            }
            // The longest words each can show: the last air-time line at a long flight, and the flip.
            popups[0].localize = false;
            popups[0].text = Localization.Format("AirTime: {0:0.00}s \nRide the wind +{1} COIN", 4.62f, 4500);
            popups[1].localize = false;
            popups[1].text = Localization.Translate("Flip +1000 COIN");
            var hint = Named("HintLength").GetComponent<Text>()!;
            hint.text = "99.9m";
            host.Step();
            Assert.True(hint.gameObject.activeInHierarchy, "no fuel hint");
            var hintParts = new[] { ScreenBox(Named("HintIcon")), ScreenBox(Named("HintArrow")), Drawn(hint) };
            foreach (var popup in popups)
            {
                var words = Drawn(popup);
                foreach (var part in hintParts)
                    Assert.True(KeepClearOfCar.Overlap(words, part) <= 0f, $"{code}: \"{popup.text}\" {words} over the fuel hint {part}");
            }
        }
        finally { Languages.Choose(Localization.English, useStore: false); }
    }
}
