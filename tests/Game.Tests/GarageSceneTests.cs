/*
 * Plays the real garage scene through simulated keys, pointer calls and stepped frames, and checks
 * balances, selections, saved prefs and layout. The constructor registers the scenes and boots the
 * game; a test then sets its progress in GD, calls Open to load the scene and drives it with Tap.
 * The scene catalog, templates, tab groups, store dialog and screen history are static, so the
 * constructor and Dispose between them reset or restore what a test changes. Car and stage ids
 * count from 1, while the indexes in GD count from 0.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The real "Garage" scene on the real tables: buying and starting, the store opener, the refit box,
/// the stage column, the task boxes and the keys. The run scene is a stand-in that only records its load.
/// </summary>
public class GarageSceneTests : ConfigTestSupport
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the real run scene
    /// before the stub replaces it. It is null if none was registered.
    /// </summary>
    private readonly Action? _realMain = SceneCatalog.Get("Main");
    private readonly Action? _realTitle = SceneCatalog.Get("Title");

    public GarageSceneTests()
    {
        GarageScene.Register();
        SceneCatalog.Register("Main", static () => new GameObject("RunStandIn"));
        // The groups are static, so tabs from an earlier test's scene could still be listed and
        // take part in switching.
        TabBtn.groups.Clear();
        ScreenHistory.Reset();
        GM.I();   // boots on the fresh store; each test then sets the progress it needs
    }

    public override void Dispose()
    {
        // The event is static, so a handler left on it would outlive the test. Removing one that
        // was not added does nothing.
        Log.MessageReceived -= U.LogMsgShow;
        if (_realMain != null) SceneCatalog.Register("Main", _realMain);
        Templates.Unregister(GD.shopDialogPath);
        GD.shopDialog = null;
        TabBtn.groups.Clear();
        base.Dispose();
    }

    // Prices from the shipped tables, so a designer's edit of them breaks no test.
    private static ConfigCar FirstCoinCar() => CM.GetConfigMap<ConfigCar>().Values.Cast<ConfigCar>()
        .Where(c => !c.IsUseDiamond && c.Cost > 0).OrderBy(c => c.ShowID).First();

    /// <summary>
    /// The level is the one the upgrade reaches: Upgrade(1, 1) is what car 1 pays at level 0. A
    /// pair with no row in the table throws.
    /// </summary>
    private static int Upgrade(int carId, int level) => CM.GetConfig<ConfigLevelUp>(ConfigLevelUp.GetConfigID(carId, level))!.Cost;

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Open()
    {
        host.Load(GarageScene.Name);
        host.Step(2);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so two taps of the same key in a row count
    /// as two presses.
    /// </summary>
    private void Tap(Key key)
    {
        host.Press(key);
        host.Step();
        host.Release(key);
        host.Step();
    }

    /// <summary>
    /// Read anew at each use, so it follows the panel of the scene loaded last; it needs Open to
    /// have run.
    /// </summary>
    private static PanelCarBtns Cars => PanelCarBtns.instance!;
    /// <summary>
    /// Index 0 is the cars tab and 4 the races tab, one less than the number key that opens it.
    /// </summary>
    private static TabBtn TabAt(int i) => Obj("Tab" + new[] { "Cars", "Refit", "Stages", "Tasks", "Races" }[i])!.GetComponent<TabBtn>()!;
    private static Transform Find(string name) => Obj(name).transform;

    /// <summary>An object of the loaded scenes by name, active or not.</summary>
    private static GameObject Obj(string name)
    {
        // Takes the first match in root order. A missing name throws with that name, which tells
        // more than a null reference later on.
        var roots = new List<GameObject>();
        SceneManager.GetLoadedRoots(roots);
        foreach (var r in roots)
            foreach (var t in r.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException("no object " + name);
    }

    /// <summary>A store template with its two pages, as the store dialog has them.</summary>
    private static void StoreTemplate() => Templates.Register(GD.shopDialogPath, static () =>
    {
        var shop = new GameObject("ShopCanvas");
        shop.AddComponent<RectTransform>();
        // This name is what ScreenHistory lists when the store opens, and the diamond car test
        // compares against it.
        shop.AddComponent<UiScreen>().screenName = "ShopCanvas";
        foreach (var page in new[] { CoinAddBtn.COIN_PANEL, CoinAddBtn.DIAMOND_PANEL })
        {
            var p = new GameObject(page);
            p.AddComponent<RectTransform>();
            p.AddComponent<CanvasRenderer>();
            p.transform.SetParent(shop.transform, false);
        }
        return shop;
    });

    /// <summary>
    /// Needs an open store, and a page that is a direct child of it under the constant's name.
    /// </summary>
    private static bool PageShown(string page) => GD.shopDialog!.transform.Find(page)!.gameObject.activeSelf;

    [Fact]
    public void OnAFreshStoreEnterStartsARunWithTheStarterCarAtOnce()
    {
        Open();
        Assert.Equal(0, GD.selectedCarIndex);
        Tap(Key.Enter);
        // The scene does not change at once, so the test steps until Main is active, with 120 as
        // the limit.
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Main", 120));
        Assert.Equal(new[] { "Garage", "Main" }, ScreenHistory.names);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADiamondCarOneShortOpensTheDiamondPageAndPaysNothingThenExactBalanceBuysItAndOnlyTheNextPressStarts()
    {
        StoreTemplate();
        int price = CM.GetConfig<ConfigCar>(7)!.Cost;   // car 7 is sold for diamonds
        // One below the price is the boundary: Enter has to open the store and leave the balance
        // alone, while the exact price further down has to be enough.
        GD.diamond.SetValue(price - 1);
        Open();
        var button = Cars.btns[Cars.GetCarIndexByCarId(7)];
        button.PointCall();
        Assert.Same(Cars.btnBuySprite, Cars.btnStart!.sprite);
        // A car that is not owned cannot be refitted, so pointing it closes the refit tab until
        // the purchase.
        Assert.False(Cars.tabRefit!.enabled);
        Assert.True(Cars.refitLockSign!.activeSelf);

        Tap(Key.Enter);
        Assert.True(GD.shopDialog.IsAlive());
        Assert.True(PageShown(CoinAddBtn.DIAMOND_PANEL));
        Assert.False(PageShown(CoinAddBtn.COIN_PANEL));
        Assert.Equal(price - 1, GD.diamond.IntValue());
        Assert.False(GD.carUnlockSign[6]);
        Assert.Equal(new[] { "Garage", "ShopCanvas" }, ScreenHistory.names);

        // An open store is reused; only its page changes.
        var shop = GD.shopDialog;
        CoinAddBtn.CoinShopShowCall();
        Assert.Same(shop, GD.shopDialog);
        Assert.True(PageShown(CoinAddBtn.COIN_PANEL));
        // The store is taken away and a frame stepped, so that the next Enter reaches the garage's
        // buy button and not the store.
        Object.Destroy(GD.shopDialog);
        GD.shopDialog = null;
        host.Step();

        GD.diamond.SetValue(price);
        Tap(Key.Enter);
        // The purchase asks first; Enter again says yes.
        Assert.Equal(price, GD.diamond.IntValue());
        Assert.True(ConfirmDialog.current.IsAlive());
        Tap(Key.Enter);
        Assert.Equal(0, GD.diamond.IntValue());
        Assert.True(GD.carUnlockSign[6]);
        Assert.False(button.lockMask!.activeSelf);
        Assert.Same(Cars.btnStartSprite, Cars.btnStart.sprite);
        Assert.True(Cars.tabRefit.enabled);
        Assert.False(Cars.refitLockSign.activeSelf);
        // The string has one character a car, so position 6 is car 7.
        Assert.Equal("1", Prefs.GetString(GD.KCAR_UNLOCK__, "")[6..7]);   // saved at once
        // Steps on for a while, so that a run set off by the purchase itself would have time to
        // show.
        host.Step(40);
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);

        Tap(Key.Enter);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Main", 120));
        Assert.Equal(6, GD.selectedCarIndex);
    }

    [Fact]
    public void WithoutTheStoreAShortBalanceShowsTheStoreIsNotOpenAndTheBackKeyClosesIt()
    {
        Templates.Unregister(GD.shopDialogPath);   // other tests may have registered the real store
        var car = FirstCoinCar();
        GD.coin.SetValue(car.Cost - 1);
        Open();
        Cars.btns[Cars.GetCarIndexByCarId(car.CarID)].PointCall();
        Tap(Key.Enter);
        Assert.Equal(car.Cost - 1, GD.coin.IntValue());
        Assert.NotNull(SceneManager.FindRoot(CoinAddBtn.STORE_CLOSED_DIALOG));
        Assert.Equal(new[] { "Garage", CoinAddBtn.STORE_CLOSED_DIALOG }, ScreenHistory.names);
        Assert.Empty(Errors);

        // The plus button does not stack a second notice; the dialog's own button takes Enter.
        Find("BtnCoinAdd").gameObject.GetComponent<CoinAddBtn>()!.OnPointerClick(new PointerEventData());
        // Garage and the one notice: a second notice would have made it three.
        Assert.Equal(2, ScreenHistory.names.Count);
        host.StepSeconds(0.5f);
        Tap(Key.Escape);
        host.Step();
        Assert.Null(SceneManager.FindRoot(CoinAddBtn.STORE_CLOSED_DIALOG));
        // The back key was used up by the notice; the garage under it neither quit nor changed
        // scene.
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheRedPointShowsAtTheExactPriceAndTheUpgradeLeavesZeroCoinsAndLightsOneMarkAndOneStarARow()
    {
        int first = Upgrade(1, 1), second = Upgrade(1, 2);
        // One coin short first, then the exact price, which pins the comparison to "at least the
        // price".
        GD.coin.SetValue(first - 1);
        Open();
        var refit = Obj("TabRefit")!.GetComponent<TabRefitUpdateCall>()!;
        host.StepSeconds(0.6f);
        Assert.False(refit.redPoint!.activeSelf);
        GD.coin.SetValue(first);
        // The red point gets just over a second to follow the new balance, and again after the
        // upgrade below.
        host.StepSeconds(1.05f);
        Assert.True(refit.redPoint.activeSelf);

        Tap(Key.Alpha2);
        var box = Obj("RefitPanel")!.GetComponent<PartLevelBoxShow>()!;
        Assert.True(box.btnUp!.activeSelf);
        Assert.Equal(Num(first), box.coinText!.GetComponent<Text>()!.text);
        Tap(Key.Enter);
        Assert.Equal(0, GD.coin.IntValue());
        Assert.Equal(1, GD.carLevel[0]);
        // One digit a car, so subtracting '0' turns the first character into car 1's saved level.
        Assert.Equal(1, Prefs.GetString(GD.KCAR_PART_LEVEL__, "")[0] - '0');
        Assert.True(Obj("LevelUpEffect")!.activeSelf);
        // The panel moves on to the price of level 2 as soon as level 1 is paid.
        Assert.Equal(Num(second), box.coinText.GetComponent<Text>()!.text);
        var marks = box.levelBar!.GetComponentsInChildren<Image>();
        Assert.Equal(new[] { true, false, false, false, false }, marks.Select(m => m.sprite == box.levelBarSignOn));
        foreach (var row in box.attributes)
        {
            // The name filter keeps the five stars and leaves out the row's Icon, which is checked
            // on its own below.
            var stars = row.GetComponentsInChildren<Image>().Where(i => i.name.StartsWith("Image")).ToArray();
            Assert.Equal(new[] { true, false, false, false, false }, stars.Select(s => s.sprite == box.levelStarOn));
            Assert.NotSame(box.levelStarOff, row.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite);
        }
        host.StepSeconds(1.05f);
        Assert.False(refit.redPoint.activeSelf);

        // Leaving the tab switches the effect off for good.
        Tap(Key.Alpha1);
        Tap(Key.Alpha2);
        Assert.False(Obj("LevelUpEffect")!.activeSelf);
    }

    [Fact]
    public void StarsSkipTheRowsOtherImagesAndAFullyUpgradedCarHidesPriceAndButton()
    {
        // Level 2 has to light two stars. It is set before Open and is still in force when
        // ShowLevel is called by hand.
        GD.carLevel[0] = 2;
        Open();
        var box = Obj("RefitPanel")!.GetComponent<PartLevelBoxShow>()!;
        var row = new GameObject("Row").AddComponent<RectTransform>().gameObject;
        // Stars are the images whose names begin with Image. They are mixed here with three
        // others, so counting the row's images by position would light the wrong ones.
        var names = new[] { "Frame", "Image1", "Icon", "Image2", "Badge", "Image3" };
        var images = names.Select(n =>
        {
            var go = UiKit.Rect(n, row.transform, Vector2.Zero, Vector2.Zero, Vector2.One);
            return go.AddComponent<Image>();
        }).ToArray();
        var keep = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The three other images share a marker sprite, so any of them drawn over as a star shows
        // up in the comparison.
        images[0].sprite = images[2].sprite = images[4].sprite = keep;
        box.attributes = new[] { row };
        box.ShowLevel();
        Assert.Equal(new[] { keep, box.levelStarOn, keep, box.levelStarOn, keep, box.levelStarOff }, images.Select(i => i.sprite));

        // At the top level there is no next row to buy, hence the null config at the end and the
        // hidden price, icon and button.
        GD.carLevel[0] = ConfigLevelUp.MAX_LEVEL;
        box.ShowLevel();
        Assert.False(box.btnUp!.activeSelf);
        Assert.False(box.coinText!.activeSelf);
        Assert.False(box.iconCoin!.activeSelf);
        Assert.All(box.levelBar!.GetComponentsInChildren<Image>(true), m => Assert.Same(box.levelBarSignOn, m.sprite));
        Assert.Null(ConfigLevelUp.GetCarLevelUpCurrentConfig(1));
    }

    [Fact]
    public void PointingALockedStageShowsItButKeepsTheNextRunsStageAndTheCurrentMarker()
    {
        // Records are shown to one decimal, so 5.26 metres reads "5.3m".
        GD.stageRecords[0] = 5.26f;
        Open();
        Tap(Key.Alpha3);
        var panel = PanelStageBtns.instance!;
        var current = panel.stageCurrentPointer!.GetComponent<RectTransform>()!;
        var first = panel.btns[0].GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(first, current.anchoredPosition);
        Assert.Equal("BestRecord: 5.3m", panel.stageRecord!.text);
        // The first stage is owned, so there is nothing to buy; pointing the locked third stage
        // turns the button on.
        Assert.False(panel.stageBuyBtn!.GetComponent<Button>()!.enabled);

        panel.btns[2].PointCall();
        // Two indexes with close names: selectStageIndex is the stage pointed at,
        // selectedStageIndex the one the next run uses. Pointing a locked stage moves the first
        // and leaves the second.
        Assert.Equal(2, PanelStageBtns.selectStageIndex);
        Assert.Equal(0, GD.selectedStageIndex);
        Assert.Equal(first, current.anchoredPosition);
        Assert.False(panel.stageRecord.gameObject.activeSelf);
        Assert.False(panel.stageRecordMask!.activeSelf);
        Assert.True(panel.stageBuyBtn.GetComponent<Button>()!.enabled);
        Assert.Equal(panel.btns[2].GetComponent<RectTransform>()!.anchoredPosition, panel.stageBtnSelecter!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(Num(CM.GetConfig<ConfigStage>(3)!.Cost), panel.btns[2].unlockCost!.text);
        // Pictures are numbered from 0, so stage 3 shows map-2.
        Assert.EndsWith("map-2", panel.stagePic!.sprite!.name);
    }

    /// <summary>
    /// Builds the rectangle from two opposite corners, which holds for elements that are not
    /// rotated. World units let elements under different parents and scales be compared.
    /// </summary>
    private static Rect WorldBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>Every car's line under its picture, however many lines it wraps to, ends above the start button.</summary>
    [Fact]
    public void EveryCarsDescriptionEndsAboveTheStartButton()
    {
        Open();
        var info = Obj("CarInfo").GetComponent<Text>()!;
        float buttonTop = WorldBox(Obj("BtnStart").GetComponent<RectTransform>()!).yMax;
        int cars = 0;
        foreach (var car in CM.GetConfigMap<ConfigCar>().Values.OfType<ConfigCar>())
        {
            // The label follows the selection on the next frame, hence the step. Selecting through
            // GD works for locked cars as well.
            GD.selectedCarIndex = car.id - 1;
            host.Step();
            Assert.False(string.IsNullOrEmpty(info.text), $"car {car.id}: no description");
            // The description is written as a name, a colon and the line itself. The label leaves
            // out the name, so its first twelve characters are matched with what follows the
            // colon, ignoring case.
            Assert.StartsWith(info.text[..12], car.description![(car.description.IndexOf(": ", StringComparison.Ordinal) + 2)..], StringComparison.OrdinalIgnoreCase);
            // The block of lines is centred on the label, overflowing above and below alike.
            var box = WorldBox(info.rectTransform);
            // preferredHeight is in the label's own units and counts all wrapped lines; the scale
            // brings it to world units.
            float height = info.preferredHeight * info.transform.lossyScale.Y;
            float bottom = box.center.Y - height / 2f;
            // A line's box runs a little under its letters: four full lines may just meet the button.
            Assert.True(bottom >= buttonTop - 2f * info.transform.lossyScale.Y, $"car {car.id}: {info.visibleLineCount} lines end at {bottom:0.0}, under the button's top at {buttonTop:0.0}");
            cars++;
        }
        // Guards the loop itself: an empty or filtered table would otherwise pass without a check
        // being made.
        Assert.Equal(VantrelRally.Cars.Count, cars);
    }

    /// <summary>
    /// A locked card shows its price inside the card and clear of the line under the stage's name
    /// that says what sets the stage apart (drawn in the card's art in its pale gold).
    /// </summary>
    [Fact]
    public void ALockedStageCardShowsItsPriceInsideTheCardAndClearOfItsTag()
    {
        Open();
        Tap(Key.Alpha3);
        var panel = PanelStageBtns.instance!;
        var tagInk = Color.Hex("#FCE7A8");
        int locked = 0;
        foreach (var b in panel.btns)
        {
            // An owned stage hides its price and is passed over. On a fresh store that is one
            // stage, which the count after the loop confirms.
            if (!b.unlockCost!.gameObject.activeInHierarchy) continue;
            locked++;
            var card = WorldBox(b.GetComponent<RectTransform>()!);
            var box = WorldBox(b.unlockCost.rectTransform);
            float scale = b.unlockCost.transform.lossyScale.X;
            // The text may be narrower than its box, so the digits' left edge is worked out.
            // Alignments run left, centre, right in threes, so the remainder by 3 gives the side.
            // Centred digits 40 wide in a box from 100 to 200 start at 130.
            float width = b.unlockCost.preferredWidth * scale;
            // Where the digits are drawn in the label's box, by its alignment.
            float priceLeft = ((int)b.unlockCost.alignment % 3) switch
            {
                0 => box.xMin,
                1 => box.center.X - width / 2f,
                _ => box.xMax - width,
            };
            float priceRight = priceLeft + width;
            var icon = WorldBox(b.unlockCostTypeIcon!.rectTransform);
            string who = b.stagePic!.sprite!.name + " price " + b.unlockCost.text;
            // The digits have to end 4 units inside the card, while the icon may reach up to 2
            // units into their box. Both margins scale with the label.
            Assert.True(priceRight <= card.xMax - 4f * scale, $"{who}: ends at {priceRight}, card at {card.xMax}");
            Assert.True(icon.xMax <= priceLeft + 2f * scale, $"{who}: icon over the digits");

            // The tag: the card's second caption line, in its pale gold, drawn from its box's left edge.
            var caption = b.stagePic.GetComponent<ArtCaption>();
            Assert.True(caption != null && caption.texts.Count > 1 && caption.texts[1].gameObject.activeInHierarchy, $"{who}: no tag on the card");
            var tag = caption!.texts[1];
            Assert.Equal(tagInk, tag.color);
            Assert.Equal(TextAnchor.MiddleLeft, tag.alignment);
            // Adding the text's width to the box's left edge is right for left-aligned text, which
            // is why the alignment is asserted first.
            float tagRightWorld = WorldBox(tag.rectTransform).xMin + tag.preferredWidth * tag.transform.lossyScale.X;
            Assert.True(tagRightWorld + 4f * scale <= icon.xMin, $"{who}: tag ends at {tagRightWorld}, price icon starts at {icon.xMin}");
        }
        Assert.Equal(panel.btns.Count - 1, locked);
    }

    [Fact]
    public void TheStageColumnIsTwentyFivePlusAHundredAndTenAStageInDisplayOrder()
    {
        Open();
        Tap(Key.Alpha3);
        var panel = PanelStageBtns.instance!;
        // Nine stages give 25 + 990 = 1015.
        Assert.Equal(25f + 9 * 110f, panel.GetComponent<RectTransform>()!.sizeDelta.Y);
        // The list is in stage id order and the positions follow the display order, so ys[7] is
        // stage 8 and ys[8] is stage 9.
        var ys = panel.btns.Select(b => b.GetComponent<RectTransform>()!.anchoredPosition).ToArray();
        Assert.Equal(new Vector2(0f, -75f), ys[0]);
        Assert.Equal(new Vector2(0f, -185f), ys[1]);
        // Stage 9 is shown before stage 8 (display ids 8 and 9).
        Assert.Equal(-75f - 7 * 110f, ys[8].Y);
        // Stage 8 takes the last slot, at -75 - 880 = -955, one step below stage 9 at -845.
        Assert.Equal(-75f - 8 * 110f, ys[7].Y);
    }

    [Fact]
    public void ADiamondStageAtExactBalanceUnlocksAndBecomesTheNextRunsStageAtOnce()
    {
        GD.diamond.SetValue(CM.GetConfig<ConfigStage>(6)!.Cost);   // stage 6 is sold for diamonds
        Open();
        Tap(Key.Alpha3);
        var panel = PanelStageBtns.instance!;
        // Five presses go from stage 1 to stage 6. They move the pointed stage alone, as the next
        // two lines check.
        for (int i = 0; i < 5; i++) Tap(Key.Down);
        Assert.Equal(5, PanelStageBtns.selectStageIndex);
        Assert.Equal(0, GD.selectedStageIndex);
        // The first Enter opens the question and the second accepts it; the balance is read after
        // both.
        Tap(Key.Enter);
        Assert.True(ConfirmDialog.current.IsAlive());
        Tap(Key.Enter);
        Assert.Equal(0, GD.diamond.IntValue());
        Assert.True(GD.stageUnlockSign[5]);
        Assert.Equal(5, GD.selectedStageIndex);
        Assert.Equal(panel.btns[5].GetComponent<RectTransform>()!.anchoredPosition, panel.stageCurrentPointer!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.False(panel.btns[5].lockMask!.activeSelf);
        // The default of -1 is no valid stage, so a choice that was not saved cannot pass.
        Assert.Equal(5, Prefs.GetInt(GD.KSELECTED_STAGE_INDEX, -1));
        // The buy button is now greyed, so Enter falls through to the start button.
        Tap(Key.Enter);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Main", 120));
    }

    [Fact]
    public void ClaimingWalksTheChainAndAUsedUpChainRemovesItsBox()
    {
        // 2500 metres reach the targets of 500 and 2000 but not the third, 5000.
        GD.taskAchieveValues[0] = 2500;   // metres driven: the first two distance tasks are reached
        // Ids 600 to 607 are the whole flip chain. With nothing left to claim its box goes, which
        // leaves five.
        for (int i = 0; i < 8; i++) GD.rewardedTaskIds.Add(600 + i);   // every flip task claimed
        Open();
        Tap(Key.Alpha4);
        host.Step(2);
        var column = Obj("TaskScrollContent")!;
        Assert.Equal(5, column.transform.childCount);
        // Each box takes 120 and the column adds 10, so five boxes make 610.
        Assert.Equal(120f * 5 + 10f, column.GetComponent<RectTransform>()!.sizeDelta.Y);
        var hook = Obj("TabTasks")!.GetComponent<TabTaskTurnOnCall>()!;

        var box = Obj("TaskBox1")!.GetComponent<TaskBoxAttach>()!;
        Assert.Equal(("Drive 500 m in total", "2500/500"), (box.taskInfo!.text, box.taskProgressNum!.text));
        Assert.Equal(1f, box.taskProgressBar!.fillAmount);
        Assert.True(box.taskRewardBtn!.gameObject.activeSelf);
        Assert.False(box.taskGoBtn!.gameObject.activeSelf);
        Assert.False(box.taskRewardDiamondIcon!.gameObject.activeSelf);

        // A claim pays out and binds the same box to the next task of its chain. The first pays
        // 500 coins, the second 1000 more, and the third task then stands at 2500 of 5000, half a
        // bar.
        box.taskRewardBtn.onClick.Invoke();
        Assert.Equal(500, GD.coin.IntValue());
        Assert.Equal(101, box.config!.taskID);
        Assert.True(box.RewardValid);   // the next target, 2000, is already reached
        box.taskRewardBtn.onClick.Invoke();
        Assert.Equal(1500, GD.coin.IntValue());
        Assert.Equal(("2500/5000", 0.5f), (box.taskProgressNum.text, box.taskProgressBar.fillAmount));
        Assert.False(box.RewardValid);
        Assert.True(box.taskGoBtn.gameObject.activeSelf);
        Assert.True(box.taskRewardDiamondIcon.gameObject.activeSelf);
        Assert.Equal("5", box.taskRewardDiamondCount!.text);
        // Claimed ids are appended in the order of claiming, after the eight set at the start.
        Assert.Equal(new[] { 600, 601, 602, 603, 604, 605, 606, 607, 100, 101 }, GD.rewardedTaskIds);
        Assert.Contains("100,101", Prefs.GetString(GD.KTASK_REWARDED_IDS__, ""));
        // Called directly, so the test need not wait for the red point to refresh itself.
        hook.CheckUpdateRedPoint();
        Assert.False(hook.redPoint!.activeSelf);

        // Go turns the car tab on so the player can drive.
        box.taskGoBtn.onClick.Invoke();
        Assert.True(TabAt(0).IsOn());
        Assert.False(Obj("TaskPanel")!.activeSelf);
    }

    [Fact]
    public void TheLastTaskOfAChainClaimedRemovesTheBoxAndTheRedPointTestSkipsIt()
    {
        // Ids 100 to 106 are claimed, so 107 is the one left in the distance chain, and 250000
        // metres reach it.
        for (int i = 0; i < 7; i++) GD.rewardedTaskIds.Add(100 + i);
        GD.taskAchieveValues[0] = 250000;
        GD.taskAchieveValues[1] = 5;   // the first air-time task is reached
        Open();
        var hook = Obj("TabTasks")!.GetComponent<TabTaskTurnOnCall>()!;
        var box = Obj("TaskBox1")!.GetComponent<TaskBoxAttach>()!;
        Assert.Null(box.config);   // its panel is closed: it binds on the first refresh
        hook.UpdateTaskBoxs();
        Assert.Equal(107, box.config!.taskID);
        box.RewardTask();
        host.Step(2);
        // The box object is destroyed with its chain, not just hidden, and the column closes up to
        // five boxes.
        Assert.False(box.IsAlive());
        Tap(Key.Alpha4);
        host.Step();
        Assert.Equal(610f, Obj("TaskScrollContent")!.GetComponent<RectTransform>()!.sizeDelta.Y);
        hook.CheckUpdateRedPoint();
        // Lit by the air-time task, since the distance chain has nothing more to give. Claiming
        // that task clears it, as the next target is not reached.
        Assert.True(hook.redPoint!.activeSelf);
        Obj("TaskBox2")!.GetComponent<TaskBoxAttach>()!.RewardTask();
        hook.CheckUpdateRedPoint();
        Assert.False(hook.redPoint.activeSelf);
    }

    [Fact]
    public void ArrowsMoveThePointedCarInTheGridAndScrollItIntoView()
    {
        Open();
        var scroll = Obj("CarScroll")!.GetComponent<ScrollView>()!;
        var info = Obj("CarInfo").GetComponent<Text>()!;
        Assert.StartsWith("A sturdy starter 4x4.", info.text);
        Tap(Key.Right);
        // The grid has three columns, so Right adds 1 to the position and Down adds 3: 0, 1, 4,
        // then Left to 3, where a second Left stays put.
        Assert.Equal(Cars.GetCarIdByCarIndex(1), GD.selectedCarIndex + 1);
        Assert.StartsWith("Light and twitchy.", info.text);   // the name is on the plate, not repeated
        Tap(Key.Down);
        Assert.Equal(Cars.GetCarIdByCarIndex(4), GD.selectedCarIndex + 1);
        Tap(Key.Left);
        Tap(Key.Left);   // the left edge of the grid holds
        Assert.Equal(Cars.GetCarIdByCarIndex(3), GD.selectedCarIndex + 1);
        Assert.Equal(0f, scroll.content!.anchoredPosition.Y);
        // From position 3 the presses reach 6, 9 and 12. The fourth finds no further row and stays
        // at 12, the first car of the last one.
        for (int i = 0; i < 4; i++) Tap(Key.Down);
        Assert.Equal(Cars.GetCarIdByCarIndex(12), GD.selectedCarIndex + 1);
        Assert.True(scroll.content.anchoredPosition.Y > 0f, "the last row is scrolled into view");
        Tap(Key.Up);
        Assert.Equal(Cars.GetCarIdByCarIndex(9), GD.selectedCarIndex + 1);
    }

    [Fact]
    public void TheWheelAndADragScrollTheCarGrid()
    {
        Open();
        var content = Obj("CarScroll").GetComponent<ScrollView>()!.content!;
        // The wheel acts on what is under the pointer, so the pointer is put over the grid first.
        host.PointerMove(400f, 400f);
        Input.SetScroll(-2f);   // wheel down shows what is below
        host.Step();
        // The scroll value is cleared after one frame, so that later frames do not apply it again.
        Input.SetScroll(0f);
        host.Step();
        float y = content.anchoredPosition.Y;
        Assert.True(y > 50f, $"wheel moved the grid to {y}");

        host.PointerDown(400f, 600f);
        host.Step();
        // Ten moves of 20, each with its own frame, take the pointer from 600 to 400 as a drag and
        // not as one jump.
        for (int i = 1; i <= 10; i++) { host.PointerMove(400f, 600f - 20f * i); host.Step(); }
        host.PointerUp(400f, 400f);
        host.Step();
        Assert.True(content.anchoredPosition.Y > y + 100f, $"drag moved the grid from {y} to {content.anchoredPosition.Y}");
        Assert.Equal(0, GD.selectedCarIndex);   // a drag over the buttons is not a touch of one
    }

    [Fact]
    public void TabAndNumberKeysSwitchTabsAndPassOverTheLockedRefitTab()
    {
        Open();
        // Tab goes to the next open tab and wraps round after the last: 0 to 1, then from 3 to 4
        // and on to 0.
        Tap(Key.Tab);
        Assert.True(TabAt(1).IsOn());
        Tap(Key.Alpha4);
        Assert.True(TabAt(3).IsOn());
        Tap(Key.Tab);
        Assert.True(TabAt(4).IsOn());
        Tap(Key.Tab);
        Assert.True(TabAt(0).IsOn());
        Tap(Key.Alpha5);
        Assert.True(TabAt(4).IsOn());
        Assert.True(Obj("RacesPanel")!.activeSelf);
        Tap(Key.Alpha1);
        Tap(Key.Right);   // car 2: locked, so its refit tab is closed
        Assert.False(TabAt(1).enabled);
        Tap(Key.Tab);
        // With the refit tab closed, Tab goes from 0 straight to 2, and key 2 below leaves the
        // stages tab on.
        Assert.True(TabAt(2).IsOn());
        Tap(Key.Alpha2);
        Assert.True(TabAt(2).IsOn());
        Assert.False(Obj("RefitPanel")!.activeSelf);
    }

    [Fact]
    public void WithoutATitleSceneTheBackKeyEndsTheGame()
    {
        SceneCatalog.Unregister(GarageScene.TitleScene);
        try
        {
            Open();
            // Lets the scene run for half a second before the back key, as the other back key
            // tests do.
            host.StepSeconds(0.5f);
            Tap(Key.Escape);
            Assert.True(Application.quitRequested);
        }
        finally
        {
            // Put back here because Dispose restores the run scene but not the title.
            if (_realTitle != null) SceneCatalog.Register(GarageScene.TitleScene, _realTitle);
        }
    }

    [Fact]
    public void WithATitleSceneTheBackKeyGoesToIt()
    {
        // Registered before Open, so the title is in the catalog when the garage loads and the
        // back key has somewhere to go.
        SceneCatalog.Register(GarageScene.TitleScene, static () => new GameObject("TitleStandIn"));
        try
        {
            Open();
            host.StepSeconds(0.5f);
            Tap(Key.Escape);
            Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == GarageScene.TitleScene, 120));
            Assert.False(Application.quitRequested);
        }
        finally
        {
            // Either the real title returns or the stub is removed, so later tests find the
            // catalog as it was before this one.
            if (_realTitle != null) SceneCatalog.Register(GarageScene.TitleScene, _realTitle);
            else SceneCatalog.Unregister(GarageScene.TitleScene);
        }
    }
}
