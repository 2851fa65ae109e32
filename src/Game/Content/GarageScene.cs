/*
 * Registers the garage scene with the engine and builds its whole widget tree in code. Register
 * sets up sprite slicing and hands Build and the store notice's builder to the catalogues. Build
 * makes a root object for entry, back key, music and shortcuts, then a canvas with a left panel
 * and a right showcase. The tabs come first, because each panel builder hangs its panel on the tab
 * it is given; the refit box comes before the car panel, which keeps a reference to it. Builders
 * mostly place widgets and fill the public fields of components, which do the work at run time.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The garage scene "Garage": tabs for the cars, the refit box, the stages and the tasks on the left,
/// the pointed car with the start button on the right, balances with their store buttons on top.
/// Also the small notice that stands in for the store while it is not in the build.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// The key the scene is registered under. The root object in Build repeats the text as a
    /// literal, so renaming the scene here leaves that object's name unchanged.
    /// </summary>
    public const string Name = "Garage";
    /// <summary>
    /// Inside this class the bare word TitleScene means this string, not the class of the same
    /// name. It has to equal the name the title screen is registered under, or Build takes the
    /// branch where back ends the game.
    /// </summary>
    public const string TitleScene = "Title";
    /// <summary>
    /// Shared by all the tabs, since BuildTabs writes it into each groupName; a tab given another
    /// value would fall outside the group.
    /// </summary>
    public const string TabGroup = "GarageTabs";
    /// <summary>Empty spots in the top bar and the showcase where the store's gift and free-reward buttons go.</summary>
    public const string GiftAnchor = "GiftAnchor", FreeRewardAnchor = "FreeRewardAnchor";

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at bottom left and (1, 1) at top right.
    /// Positions are offsets from the anchor, so anything hung from a top anchor has a negative y
    /// to go down, and anything hung from TopRight a negative x to go left.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    private static readonly Color Ink = Color.Hex("#2B2B33");
    private static readonly Color Gold = Color.Hex("#FFE27A");

    /// <summary>
    /// The order is a contract: Build passes tabs[0] to the car panel, tabs[1] to refit, tabs[2] to
    /// stages, tabs[3] to tasks and tabs[4] to races. The words are also used as labels and, after
    /// "Tab", as object names.
    /// </summary>
    private static readonly string[] TabNames = { "Cars", "Refit", "Stages", "Tasks", "Races" };
    /// <summary>
    /// Read with the same index as TabNames, so both arrays need the same length and order; a
    /// shorter one here would throw while the tabs are built.
    /// </summary>
    private static readonly string[] TabIcons = { "menu/icon-car", "menu/icon-refit", "menu/icon-stage", "menu/icon-task", "menu/icon-daily" };
    /// <summary>
    /// One refit row is built per entry, top to bottom, and the row lands at the same index in
    /// PartLevelBoxShow.attributes. Reordering the names therefore also reorders what that
    /// component sees.
    /// </summary>
    private static readonly string[] AttributeNames = { "Engine", "Fuel tank", "Suspension", "Tyres" };
    /// <summary>
    /// Paired with AttributeNames by index, so the two change together.
    /// </summary>
    private static readonly string[] AttributeIcons = { "menu/attr-engine", "menu/attr-fuel", "menu/attr-suspension", "menu/attr-tyre" };

    /// <summary>
    /// Hands over builders and settings and creates none of the garage's own widgets itself; those
    /// come when Build runs. The garage also brings in its helpers from here: the confirm dialog,
    /// the courses dialog and the store's garage widgets.
    /// </summary>
    public static void Register()
    {
        // A border of 30 on all four sides. A sliced image keeps its corners at their own size and
        // stretches only the middle and edges, so one small picture serves boxes as different as
        // the 770 by 600 panel and the 92 by 44 day pill.
        var frame = new System.Numerics.Vector4(30f, 30f, 30f, 30f);
        // Covers each sprite this class itself draws as Image.Type.Sliced. A new picture passed to
        // Sliced belongs in this list too, or it has no border set here to stretch by.
        foreach (var sliced in new[] { "menu/frame", "menu/task-box", "menu/pill", "menu/attr-row", "menu/dialog" })
            SpriteImport.Configure(sliced, Centre, 100f, frame);
        // The pivot sits at the middle of the left edge instead of the centre.
        SpriteImport.Configure("menu/bar-fill", new Vector2(0f, 0.5f));
        RunOutcomeContent.RegisterConfirm();
        SceneCatalog.Register(Name, Build);
        // The dialog is known by the name CoinAddBtn holds, and BuildStoreClosedDialog gives its
        // canvas that same name.
        Dialogs.Template(CoinAddBtn.STORE_CLOSED_DIALOG, BuildStoreClosedDialog);
        MyCoursesContent.Register();
        // The information pop-up is not a template: BuildIntroduce makes it as part of the scene,
        // under this same name, so the name is announced here separately.
        Dialogs.Placed(IntroduceShow.WINDOW_NAME);
        StoreContent.RegisterGarageWidgets();
    }

    /// <summary>
    /// Builds the scene from nothing. The order matters in several places: later steps take objects
    /// returned by earlier ones or find them by name, and siblings made later are drawn over those
    /// made before.
    /// </summary>
    private static void Build()
    {
        GM.I();   // boots once: log capture and the saved data
        QuickStart.ApplyOnce();
        // The garage's start button runs the selected stage, not the last course played.
        CourseRun.Clear();

        // Holds the scene's behaviour, apart from the canvas that holds its widgets: entry, back
        // key, music and the garage's shortcuts all sit on this object.
        var root = new GameObject("Garage");
        // The garage's own entry: Tab, 1-4 and the arrows have garage jobs (the pad moves the focus ring).
        Dialogs.SceneEntry(root, keysOwn: true);
        // Back leaves for the title screen; without one, it ends the game as the title's back key does.
        if (SceneCatalog.Contains(TitleScene)) root.AddComponent<SceneBackCallCatch>().backTransSceneName = TitleScene;
        else root.AddComponent<SceneBackCallCatch>().backKeyCallBack = static () => GM.I().GameExit();
        var music = root.AddComponent<MusicPlay>();
        music.musicPath = GD.BGM_TITLE;

        var canvas = UiKit.Canvas("GarageCanvas", 0);
        var c = canvas.transform;
        // Made before the other children of the canvas, so that everything else is drawn over it.
        // The zero size does not matter, because the next line stretches it to the canvas.
        var bg = UiKit.Image("Backdrop", c, Centre, Vector2.Zero, Vector2.Zero, "menu/garage-bg");
        UIBuilder.Stretch(bg.rectTransform);

        var left = Sliced("Panel", c, TopLeft, new Vector2(405f, -402f), new Vector2(770f, 600f), "menu/frame").transform;
        var show = Sliced("Showcase", c, TopRight, new Vector2(-227.5f, -402f), new Vector2(455f, 600f), "menu/frame").transform;

        // Has to come before the panels. The tabs leave tabPanel unset, and each panel builder
        // below fills it in for the tab it receives.
        var tabs = BuildTabs(c);
        // Built ahead of the car panel, which stores the returned box in partLevelBox. It also
        // puts the red point on the refit tab first, so the lock the car panel adds to the same
        // corner is drawn over it.
        var refitBox = BuildRefitPanel(left, tabs[1]);
        var cars = BuildCarPanel(left, show, tabs[0], tabs[1], refitBox);
        var stages = BuildStagePanel(left, tabs[2]);
        var tasks = BuildTaskPanel(left, tabs[3], tabs[0]);
        var races = BuildRacesPanel(left, tabs[4]);
        BuildTopBar(c);
        // Needs the showcase and the refit box, as one info button goes on each. Coming after the
        // panels and the top bar on the same canvas, its full-screen window is drawn over them.
        BuildIntroduce(c, show, refitBox.transform);
        // The store's buttons on the spots left for them; the boost items sit under the car's picture.
        var boostSpot = UiKit.Rect("BoostAnchor", show, Vector2.Zero, new Vector2(54f, 92f), new Vector2(64f, 64f));
        // The anchors are looked up by name, so BuildTopBar must already have made GiftAnchor
        // directly under the canvas and BuildCarPanel must have made FreeRewardAnchor directly
        // under the showcase. Moving either anchor deeper or renaming it breaks the lookup. The 64
        // matches the side of the three square spots.
        StoreContent.AddGarageWidgets(c.Find(GiftAnchor), show.Find(FreeRewardAnchor), boostSpot.transform, 64f);

        // Comes last because it gathers what the builders returned. Number keys and caps both
        // follow the order of this tabs array, as BuildTabs prints i + 1 on the cap of tabs[i].
        var keys = root.AddComponent<GarageKeys>();
        keys.tabs = tabs;
        keys.carPanel = cars.panel;
        keys.carScroll = cars.scroll;
        keys.stagePanel = stages.panel;
        keys.stageScroll = stages.scroll;
        keys.taskScroll = tasks;
        keys.raceScroll = races;
        // Gives the shortcuts the same object that was passed to Dialogs.SceneEntry.
        keys.screenRoot = root;
    }

    // ---- pieces ---------------------------------------------------------------------------

    private static Image Sliced(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, bool raycast = false)
    {
        var img = UiKit.Image(name, parent, anchor, pos, size, sprite, raycast);
        // Switches the image to nine-slice drawing, which relies on the border Register set for
        // this sprite.
        img.type = Image.Type.Sliced;
        return img;
    }

    /// <summary>
    /// Makes an empty node the size of its parent: it starts with no size and is then stretched.
    /// The panels use it so that a tab can switch a whole page on or off through one object.
    /// </summary>
    private static GameObject Fill(string name, Transform parent)
    {
        var go = UiKit.Rect(name, parent, Centre, Vector2.Zero, Vector2.Zero);
        UIBuilder.Stretch(go.GetComponent<RectTransform>()!);
        return go;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre, so (0, 0) is the middle. Text that hangs
    /// from another edge calls UiKit.Label directly or moves its anchors afterwards, as CarInfo
    /// does.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, TextAnchor align = TextAnchor.MiddleCenter) =>
        UiKit.Label(name, parent, Centre, pos, size, text, fontSize, align);

    /// <summary>A picture button: image, button widget, and whatever handles its touch.</summary>
    private static GameObject PicButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite)
    {
        // The picture takes raycasts because it is the surface that is touched. No action is
        // attached here: a caller adds a component, such as BtnGarageBack, or a listener on
        // onClick.
        var img = UiKit.Image(name, parent, anchor, pos, size, sprite, raycast: true);
        img.gameObject.AddComponent<Button>();
        // Only pictures with a caption get one. The name plates elsewhere attach theirs without
        // this test, since they start with no sprite and have nothing to look up yet.
        if (ArtCaption.For(sprite) != null) ArtCaption.Attach(img);
        return img.gameObject;
    }

    /// <summary>Marks the default button; its "Enter" cap shows only while Enter would press it.</summary>
    private static void MarkDefault(GameObject button)
    {
        // Must run before the lookup below, which searches the button for the badge by name. If
        // there is no such child, the button is still the default and simply gets no EnterCapShow.
        DefaultButton.Mark(button);
        var cap = button.transform.Find(DefaultButton.BADGE_NAME);
        if (cap != null) button.AddComponent<EnterCapShow>().cap = cap.gameObject;
    }

    /// <summary>A vertical scroll view filling most of <paramref name="parent"/>, with a top-anchored content of the given size.</summary>
    private static (ScrollView scroll, Transform content) Scroll(string name, Transform parent, Vector2 pos, Vector2 viewSize, Vector2 contentSize)
    {
        // Drawn without a sprite and made fully transparent below; it exists to catch input and to
        // give the scroll view its visible area.
        var view = UiKit.Image(name, parent, Centre, pos, viewSize, null, raycast: true);
        view.color = new Color(1f, 1f, 1f, 0f);   // takes the wheel and drags between the buttons
        // Anchors and pivot are all at the top centre, so the content hangs from the top of the
        // view and extra height extends it downwards. Rows inside are therefore placed with a
        // negative y from Top.
        var content = UIBuilder.Node(name + "Content", view.transform, Top, Top, Top, Vector2.Zero, contentSize).GetComponent<RectTransform>()!;
        var scroll = view.gameObject.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 60f;
        // Over the list, drawn after it: an arrow at the foot while there is more below, one at the head while there is more above.
        var cue = view.gameObject.AddComponent<ScrollCue>();
        cue.scroll = scroll;
        // Anchored to the view and not to the content, so both arrows stay in place while the list
        // moves.
        var below = UiKit.Image("MoreBelow", view.transform, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(34f, 28f), "menu/sign-arrow");
        below.gameObject.AddComponent<SignSelectAnimation>().moveY = -6f;
        var above = UiKit.Image("MoreAbove", view.transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(34f, 28f), "menu/sign-arrow");
        // The same arrow picture serves both ends, turned half round for the head of the list. Its
        // moveY has the opposite sign too, so each arrow swings outwards from the list.
        above.transform.localRotation = 180f;
        above.gameObject.AddComponent<SignSelectAnimation>().moveY = 6f;
        cue.below = below.gameObject;
        cue.above = above.gameObject;
        // Callers add their rows and their panel component to the returned content, while the
        // scroll view itself goes on to GarageKeys.
        return (scroll, content.transform);
    }

    /// <summary>
    /// Makes one tab for each entry of TabNames, 136 apart and 132 wide, which leaves a gap of 4:
    /// the centres fall at x 219, 355, 491, 627 and 763. The array comes back in that order, and
    /// Build relies on it.
    /// </summary>
    private static TabBtn[] BuildTabs(Transform c)
    {
        var tabs = new TabBtn[TabNames.Length];
        // Loaded once and shared by all the tabs.
        var onSprite = Resources.Load<Sprite>("menu/tab-on");
        for (int i = 0; i < tabs.Length; i++)
        {
            // Five tabs share the strip between the back button and the gift.
            var img = UiKit.Image("Tab" + TabNames[i], c, TopLeft, new Vector2(219f + 136f * i, -52f), new Vector2(132f, 66f), "menu/tab-off", raycast: true);
            UiKit.Image("Icon", img.transform, Centre, new Vector2(-38f, 2f), new Vector2(36f, 36f), TabIcons[i]);
            // Right of the icon, so a long word shrinks rather than runs over it.
            Label("Label", img.transform, new Vector2(22f, 2f), new Vector2(76f, 40f), TabNames[i], 23);
            var cap = UiKit.Image("KeyCap", img.transform, TopLeft, new Vector2(14f, -4f), new Vector2(26f, 24f), "ui/key_cap");
            // The pad switches tabs with LB and RB: the number caps hide while it is in use.
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            KeyCapText.Add(Label("Text", cap.transform, new Vector2(0f, 1f), new Vector2(26f, 24f), number, 15), number, "", cap.gameObject);
            var tab = img.gameObject.AddComponent<TabBtn>();
            tab.groupName = TabGroup;
            tab.tabOnSprite = onSprite;
            // Only the first tab starts on. That is why the car panel is the one page left active
            // when built, while the other four builders end by switching theirs off.
            tab.isDefaultOn = i == 0;
            tabs[i] = tab;
        }
        return tabs;
    }

    /// <summary>
    /// Returns a marker that starts hidden. The component that receives it, TabRefitUpdateCall or
    /// TabTaskTurnOnCall, holds the reference for showing it later.
    /// </summary>
    private static GameObject RedPoint(Transform tab)
    {
        var p = UiKit.Image("RedPoint", tab, TopRight, new Vector2(-8f, -8f), new Vector2(26f, 26f), "menu/red-point");
        p.gameObject.SetActive(false);
        return p.gameObject;
    }

    /// <summary>
    /// Lays out the back button, the gift spot and the two balances. The right-hand items hang from
    /// the top right corner, at x -400, -270 and -95, so they keep their distance from that edge at
    /// any canvas width.
    /// </summary>
    private static void BuildTopBar(Transform c)
    {
        var back = PicButton("BtnBack", c, TopLeft, new Vector2(70f, -52f), new Vector2(96f, 68f), "menu/btn-back");
        back.AddComponent<BtnGarageBack>();
        var cap = UiKit.Image("KeyCap", back.transform, new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(50f, 24f), "ui/key_cap");
        // The cap carries two texts, "Esc" for the keyboard and "B" for the pad.
        KeyCapText.Add(Label("Text", cap.transform, new Vector2(0f, 1f), new Vector2(50f, 24f), "Esc", 15), "Esc", "B");

        // An empty node that Build later finds by name, so it has to stay a direct child of the
        // canvas.
        UiKit.Rect(GiftAnchor, c, TopRight, new Vector2(-400f, -52f), new Vector2(64f, 64f));

        // The figures stop short of the plus button and its key cap: six digits shrink to fit instead of running under them.
        var coin = Sliced("CoinBalance", c, TopRight, new Vector2(-270f, -52f), new Vector2(180f, 50f), "menu/pill").transform;
        UiKit.Image("Icon", coin, Centre, new Vector2(-66f, 0f), new Vector2(42f, 42f), "menu/icon-coin");
        // Width 76 around x -4 runs from -42 to 34. The icon ends at -45 and the plus button
        // begins at 48, so the figure has its own space and the key cap has some room as well.
        Label("Value", coin, new Vector2(-4f, 1f), new Vector2(76f, 40f), "0", 24).gameObject.AddComponent<CoinTextUpdater>();
        var coinPlus = PicButton("BtnCoinAdd", coin, Centre, new Vector2(68f, 0f), new Vector2(40f, 40f), "menu/btn-plus");
        coinPlus.AddComponent<CoinAddBtn>();
        // The S shortcut belongs to the coin button alone; the diamond button below gets none
        // here.
        StoreContent.HotKey(coinPlus, Key.S, "S");

        var diamond = Sliced("DiamondBalance", c, TopRight, new Vector2(-95f, -52f), new Vector2(150f, 50f), "menu/pill").transform;
        UiKit.Image("Icon", diamond, Centre, new Vector2(-52f, 0f), new Vector2(40f, 40f), "menu/icon-diamond");
        Label("Value", diamond, new Vector2(-5f, 1f), new Vector2(62f, 40f), "0", 24).gameObject.AddComponent<DiamondTextUpdater>();
        var diamondPlus = PicButton("BtnDiamondAdd", diamond, Centre, new Vector2(53f, 0f), new Vector2(40f, 40f), "menu/btn-plus");
        // The coin button is handled by a CoinAddBtn component, while this one only calls that
        // class's static method through onClick and carries no component of its own for it.
        diamondPlus.GetComponent<Button>()!.onClick.AddListener(CoinAddBtn.DiamondShopShowCall);
    }

    // ---- cars -------------------------------------------------------------------------------

    private static (PanelCarBtns panel, ScrollView scroll) BuildCarPanel(Transform left, Transform show, TabBtn tabCar, TabBtn tabRefit, PartLevelBoxShow refitBox)
    {
        // Left active on purpose of the default tab: the cars tab starts on, so its page must be
        // visible from the start.
        var panelGo = Fill("CarPanel", left);
        tabCar.tabPanel = panelGo;
        var (scroll, grid) = Scroll("CarScroll", panelGo.transform, Vector2.Zero, new Vector2(742f, 572f), new Vector2(720f, 570f));

        // A child of the scrolling content, so it moves along with the cards it marks. At 236 by
        // 192 it shows as a rim of 8 around a card of 220 by 176.
        var selecter = UiKit.Image("CarSelecter", grid, Top, new Vector2(-240f, -95f), new Vector2(236f, 192f), "menu/car-selecter");
        var sign = UiKit.Image("Sign", selecter.transform, Centre, new Vector2(0f, 74f), new Vector2(36f, 30f), "menu/sign-arrow");
        sign.gameObject.AddComponent<SignSelectAnimation>().moveY = -8f;

        // Sits on the scrolling content, not on the panel. It gets the card template, the marker,
        // the refit tab and box, and the showcase pictures, so one component links the list to the
        // view on the right.
        var panel = grid.gameObject.AddComponent<PanelCarBtns>();
        panel.carBtn = Templates.Build(BuildCarBtn);
        panel.carBtnSelecter = selecter.gameObject;
        panel.tabRefit = tabRefit;
        panel.partLevelBox = refitBox;
        // Placed on the refit tab but handed to the car panel. It is left visible here, unlike the
        // red point in the same corner.
        panel.refitLockSign = UiKit.Image("RefitLock", tabRefit.transform, TopRight, new Vector2(-6f, -8f), new Vector2(24f, 28f), "menu/icon-lock").gameObject;
        // Three faces for the one start button, whose Image goes to the panel further down as
        // btnStart.
        panel.btnStartSprite = Resources.Load<Sprite>("menu/btn-start");
        panel.btnBuySprite = Resources.Load<Sprite>("menu/btn-buy");
        panel.btnCommingSoon = Resources.Load<Sprite>("menu/btn-soon");

        // The showcase on the right belongs to the car panel but stays in view on every tab.
        var plate = UiKit.Image("CarNamePic", show, Top, new Vector2(0f, -62f), new Vector2(340f, 64f), null);
        // Made before the car picture so that the car is drawn over its shadow.
        var shadow = UiKit.Image("CarShadow", show, Top, new Vector2(0f, -352f), new Vector2(360f, 46f), "menu/car-shadow");
        var carPic = UiKit.Image("CarPic", show, Top, new Vector2(0f, -240f), new Vector2(400f, 220f), null);
        // The keys in that method repeat the car's resting place (0, -240); moving CarPic means
        // changing them as well, or the car jumps back when the animation plays.
        DriveInAnimation(carPic.gameObject, shadow.gameObject);
        panel.carNamePic = plate;
        ArtCaption.Attach(plate);
        panel.carPic = carPic;
        panel.carShadow = shadow;

        var info = Label("CarInfo", show, new Vector2(0f, -140f), new Vector2(400f, 60f), "", 19);
        var infoRect = info.rectTransform;
        // Label anchors to the centre, so the anchors are moved to the top first and the position
        // is then given again from there. The -140 passed above is replaced by -418 and has no
        // effect on the final place.
        infoRect.anchorMin = infoRect.anchorMax = Top;
        infoRect.anchoredPosition = new Vector2(0f, -418f);
        info.horizontalOverflow = HorizontalWrapMode.Wrap;
        info.verticalOverflow = VerticalWrapMode.Overflow;
        info.color = Color.Hex("#DDE6F7");
        info.gameObject.AddComponent<CarInfoText>();

        var start = PicButton("BtnStart", show, Top, new Vector2(-4f, -510f), new Vector2(222f, 96f), "menu/btn-start");
        // The button acts through the car panel, so the panel has to exist before this line.
        start.AddComponent<CarPanelBtnStart>().carPanel = panel;
        MarkDefault(start);
        panel.btnStart = start.GetComponent<Image>();
        // Beside the start button, clear of the car's description; the boost items take the other side.
        UiKit.Rect(FreeRewardAnchor, show, new Vector2(1f, 0f), new Vector2(-56f, 92f), new Vector2(64f, 64f));
        return (panel, scroll);
    }

    /// <summary>The car rolls in from the left with a small bounce; its shadow grows under it.</summary>
    private static void DriveInAnimation(GameObject car, GameObject shadow)
    {
        var anim = car.AddComponent<AnimationPlayer>();
        // Nothing moves until some code plays the state by name. Unscaled time keeps the motion
        // running at normal speed even when the game's time scale is changed or set to zero.
        anim.playAutomatically = false;
        anim.useUnscaledTime = true;
        var drive = anim.AddState("driveIn");
        // Each key is a time followed by x and y. The car starts 60 to the left, is 6 too far
        // right and 4 too high at 0.22, dips 4 too low at 0.32 and rests at 0.42 on (0, -240), the
        // place BuildCarPanel gave it.
        drive.AddTrack(AnimationProperty.Position).Key(0f, -60f, -240f).Key(0.22f, 6f, -236f).Key(0.32f, 0f, -244f).Key(0.42f, 0f, -240f);
        drive.AddTrack(AnimationProperty.Alpha).Key(0f, 0f).Key(0.15f, 1f);

        var s = shadow.AddComponent<AnimationPlayer>();
        s.playAutomatically = false;
        s.useUnscaledTime = true;
        // Timed to the car: the shadow is widest at 0.22, when the car overshoots, and settles at
        // scale 1 at 0.42, when the car comes to rest.
        s.AddState("grow").AddTrack(AnimationProperty.Scale).Key(0f, 0.4f, 0.6f).Key(0.22f, 1.05f, 1f).Key(0.42f, 1f, 1f);
    }

    /// <summary>
    /// Builds the template for one car card. Pictures and prices are left for BtnCarSelect, which
    /// receives references to each part here instead of searching for them.
    /// </summary>
    private static GameObject BuildCarBtn()
    {
        var go = TemplateRoot("CarBtn", new Vector2(220f, 176f));
        UIBuilder.AddImage(go, Resources.Load<Sprite>("menu/car-card"), Image.Type.Simple, raycast: true);
        go.AddComponent<Button>();
        var btn = go.AddComponent<BtnCarSelect>();
        var holder = UiKit.Rect("PicHolder", go.transform, Centre, new Vector2(0f, 10f), new Vector2(60f, 33f));
        // The picture keeps its own size of 60 by 33 and the holder enlarges it: times 2.6 that
        // gives 156 by about 86, which fits the 220 by 176 card. Scaling the holder leaves the
        // picture's own scale free.
        holder.transform.localScale = new Vector3(2.6f, 2.6f, 1f);
        btn.carPic = UiKit.Image("CarPic", holder.transform, Centre, Vector2.Zero, new Vector2(60f, 33f), null);
        // Drawn over the car picture but under the lock, the price icon and the price, which are
        // made after it and so stay clear of the mask.
        var mask = UiKit.Image("LockMask", go.transform, Centre, Vector2.Zero, Vector2.Zero, "menu/lock-mask");
        UIBuilder.Stretch(mask.rectTransform);
        btn.lockMask = mask.gameObject;
        btn.lockPic = UiKit.Image("LockPic", go.transform, Centre, new Vector2(0f, 14f), new Vector2(44f, 50f), "menu/icon-lock").gameObject;
        btn.unlockCostTypeIcon = UiKit.Image("CostIcon", go.transform, Centre, new Vector2(-58f, -60f), new Vector2(32f, 32f), "menu/icon-coin");
        btn.unlockCost = Label("Cost", go.transform, new Vector2(16f, -60f), new Vector2(120f, 34f), "0", 24);
        btn.unlockCost.color = Gold;
        btn.iconDiamond = Resources.Load<Sprite>("menu/icon-diamond");
        return go;
    }

    /// <summary>The root of a button template, anchored at its parent's top centre as the panels expect.</summary>
    private static GameObject TemplateRoot(string name, Vector2 size)
    {
        var go = new GameObject(name);
        // Anchored at the top with the pivot in the centre, so a card's position gives its middle,
        // measured from the top of the list. A card 176 high at y -95 therefore starts 7 below the
        // top.
        UIBuilder.SetRect(go.AddComponent<RectTransform>(), Top, Top, Centre, Vector2.Zero, size);
        return go;
    }

    // ---- refit ------------------------------------------------------------------------------

    /// <summary>
    /// The information pop-up and its two buttons: the car's card from the showcase, the refit note from
    /// the parts list. It is a screen of its own while it shows, so Enter, Escape and the pad reach it alone.
    /// </summary>
    private static void BuildIntroduce(Transform canvas, Transform show, Transform refit)
    {
        // Filled in by the lambda below through its out argument. The code relies on Dialogs.Place
        // running the builder before it returns, since the text is read straight afterwards.
        Text text = null!;
        var window = Dialogs.Place(IntroduceShow.WINDOW_NAME, () => BuildIntroduceWindow(canvas, out text));
        var car = PicButton("BtnCarInfo", show, TopRight, new Vector2(-30f, -62f), new Vector2(44f, 44f), "ui/title_icon_help");
        var carShow = car.AddComponent<IntroduceShow>();
        // Both buttons share one window and one text; only the type tells them apart, so the
        // content has to be set each time the window opens.
        carShow.introduceWindow = window;
        carShow.introduceText = text;
        carShow.type = IntroType.Car;
        // A child of the refit panel, so it disappears with that page, while the car's button
        // stays on the showcase for all tabs.
        var parts = PicButton("BtnRefitInfo", refit, Centre, new Vector2(300f, 246f), new Vector2(40f, 40f), "ui/title_icon_help");
        var partsShow = parts.AddComponent<IntroduceShow>();
        partsShow.introduceWindow = window;
        partsShow.introduceText = text;
        partsShow.type = IntroType.Refit;
    }

    /// <summary>
    /// Returns the hidden window and passes its text field out, so that the two info buttons can
    /// write to it.
    /// </summary>
    private static GameObject BuildIntroduceWindow(Transform canvas, out Text text)
    {
        var window = UiKit.Rect(IntroduceShow.WINDOW_NAME, canvas, Centre, Vector2.Zero, U.canvasResolution);
        window.SetActive(false);
        UIBuilder.Stretch(window.GetComponent<RectTransform>()!);
        // Covers the whole window and takes raycasts, which keeps touches from reaching the garage
        // behind it.
        var dim = UiKit.Image("Dim", window.transform, Centre, Vector2.Zero, U.canvasResolution, DialogKit.White, raycast: true);
        UIBuilder.Stretch(dim.rectTransform);
        dim.color = new Color(0.06f, 0.07f, 0.12f, 0.55f);
        var panel = DialogKit.PanelBox(window.transform, "Panel", new Vector2(0f, -10f), new Vector2(600f, 320f), "Info").transform;
        text = DialogKit.Caption(panel, "Text", Centre, new Vector2(0f, 24f), new Vector2(520f, 150f), "", 26);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = DialogKit.Button(panel, "BtnOK", Centre, new Vector2(0f, -100f), new Vector2(200f, 80f), DialogKit.Green, "OK", null, null, null, 30);
        ok.AddComponent<BtnReturnIntroduce>().introduceWindow = window;
        MarkDefault(ok);
        // Back hides the window and does not destroy it. Both info buttons keep references to this
        // one instance, so it must survive being closed.
        window.AddComponent<DialogBackKeyCallCatch>().backKeyCallBack = () => window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the refit page and returns its PartLevelBoxShow, which holds the references to the
    /// parts of the page. The car's picture and level bar are centred on x -190 and the parts list
    /// and upgrade button on 190, side by side in the same panel.
    /// </summary>
    private static PartLevelBoxShow BuildRefitPanel(Transform left, TabBtn tabRefit)
    {
        var panel = Fill("RefitPanel", left);
        tabRefit.tabPanel = panel;
        var p = panel.transform;
        var box = panel.AddComponent<PartLevelBoxShow>();
        tabRefit.gameObject.AddComponent<TabRefitUpdateCall>().redPoint = RedPoint(tabRefit.transform);

        box.carName = UiKit.Image("CarName", p, Centre, new Vector2(-190f, 222f), new Vector2(340f, 64f), null);
        ArtCaption.Attach(box.carName);
        var holder = UiKit.Rect("PicHolder", p, Centre, new Vector2(-190f, 60f), new Vector2(400f, 220f));
        // The picture is laid out at the showcase size of 400 by 220 and shrunk by the holder to
        // 320 by 176.
        holder.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        box.carPic = UiKit.Image("CarPic", holder.transform, Centre, Vector2.Zero, new Vector2(400f, 220f), null);

        Label("LevelCaption", p, new Vector2(-190f, -92f), new Vector2(320f, 36f), "Upgrade level", 24);
        var bar = UiKit.Rect("LevelBar", p, Centre, new Vector2(-190f, -136f), new Vector2(320f, 30f));
        // Marks stand 64 apart from x -128. Five of them end at 128 and fill the 320 wide bar
        // evenly; a sixth would sit at 192, beyond the bar's edge at 160, so raising MAX_LEVEL
        // needs new spacing.
        for (int k = 0; k < ConfigLevelUp.MAX_LEVEL; k++)
            UiKit.Image("Mark" + (k + 1).ToString(CultureInfo.InvariantCulture), bar.transform, Centre, new Vector2(-128f + 64f * k, 0f), new Vector2(58f, 26f), "menu/level-off");
        box.levelBar = bar;
        box.levelBarSignOn = Resources.Load<Sprite>("menu/level-on");
        box.levelBarSignOff = Resources.Load<Sprite>("menu/level-off");
        box.levelStarOn = Resources.Load<Sprite>("menu/star-on");
        box.levelStarOff = Resources.Load<Sprite>("menu/star-off");

        Label("PartsCaption", p, new Vector2(190f, 246f), new Vector2(340f, 40f), "Parts", 28);
        box.attributes = new GameObject[AttributeNames.Length];
        // Rows go down in steps of 80 from y 180, so the four land at 180, 100, 20 and -60 with 14
        // between them.
        for (int r = 0; r < AttributeNames.Length; r++)
        {
            // The row's backdrop and icon are images too; only the "Image…" children count as stars.
            var row = Sliced("Row" + (r + 1).ToString(CultureInfo.InvariantCulture), p, Centre, new Vector2(190f, 180f - 80f * r), new Vector2(350f, 66f), "menu/attr-row").gameObject;
            UiKit.Image("Icon", row.transform, Centre, new Vector2(-148f, 0f), new Vector2(42f, 42f), AttributeIcons[r]);
            Label("Name", row.transform, new Vector2(-66f, 0f), new Vector2(120f, 34f), AttributeNames[r], 19, TextAnchor.MiddleLeft);
            // Stars start at x 20 and step by 33; the fifth is at 152 and ends at 167, inside the
            // row's edge at 175. There is no room for a sixth at this spacing.
            for (int k = 0; k < ConfigLevelUp.MAX_LEVEL; k++)
                UiKit.Image("Image" + (k + 1).ToString(CultureInfo.InvariantCulture), row.transform, Centre, new Vector2(20f + 33f * k, 0f), new Vector2(30f, 30f), "menu/star-off");
            box.attributes[r] = row;
        }

        box.iconCoin = UiKit.Image("PriceIcon", p, Centre, new Vector2(122f, -148f), new Vector2(42f, 42f), "menu/icon-coin").gameObject;
        var price = Label("Price", p, new Vector2(236f, -148f), new Vector2(170f, 44f), "0", 34, TextAnchor.MiddleLeft);
        price.color = Gold;
        // The field takes the game object and not the Text itself.
        box.coinText = price.gameObject;

        var up = PicButton("BtnLevelUp", p, Centre, new Vector2(190f, -232f), new Vector2(260f, 84f), "menu/btn-upgrade");
        var levelUp = up.AddComponent<PanelRefitBtnLevelUp>();
        // Enter on the refit tab is the upgrade's, even once the last level hides it.
        MarkDefault(up);
        DefaultButton.MarkInPanel(up, panel);
        box.btnUp = up;

        // Shares the centre of the car picture, and is made after it so that the burst appears in
        // front.
        var effect = UiKit.Image("LevelUpEffect", p, Centre, new Vector2(-190f, 60f), new Vector2(320f, 320f), "menu/levelup-burst");
        var anim = effect.gameObject.AddComponent<AnimationPlayer>();
        anim.playAutomatically = false;
        anim.useUnscaledTime = true;
        var burst = anim.AddState("burst");
        // The burst swells quickly to 1.1 in 0.3 and then slowly to 1.25. It stays opaque until
        // 0.4 and has faded out by 0.8, the moment at which growth and rotation end too.
        burst.AddTrack(AnimationProperty.Scale).Key(0f, 0.4f, 0.4f).Key(0.3f, 1.1f, 1.1f).Key(0.8f, 1.25f, 1.25f);
        burst.AddTrack(AnimationProperty.Alpha).Key(0f, 1f).Key(0.4f, 1f).Key(0.8f, 0f);
        burst.AddTrack(AnimationProperty.Rotation).Key(0f, 0f).Key(0.8f, -40f);
        effect.gameObject.AddComponent<PartLevelUpEffecterShowCheck>();
        // Hidden at first. Both the upgrade button and the box get this object below, so either
        // can reach it.
        effect.gameObject.SetActive(false);
        levelUp.pbs = box;
        levelUp.levelUpEffect = effect.gameObject;
        box.levelUpEffecter = effect.gameObject;

        panel.SetActive(false);
        return box;
    }

    // ---- stages -----------------------------------------------------------------------------

    private static (PanelStageBtns panel, ScrollView scroll) BuildStagePanel(Transform left, TabBtn tabStage)
    {
        var panelGo = Fill("StagePanel", left);
        tabStage.tabPanel = panelGo;
        var p = panelGo.transform;
        // The list takes the left half of the page at x -190, and the picture, record and buttons
        // of the stage use the right half at x 190.
        var (scroll, column) = Scroll("StageScroll", p, new Vector2(-190f, 0f), new Vector2(372f, 572f), new Vector2(350f, 572f));

        // Two separate markers that start on the same spot, the first stage's: one is handed over
        // as the selecter, the other as the current pointer, so they can part and stand on
        // different stages.
        var selecter = UiKit.Image("StageSelecter", column, Top, new Vector2(0f, -75f), new Vector2(352f, 112f), "menu/stage-selecter");
        var current = UiKit.Image("StageCurrent", column, Top, new Vector2(0f, -75f), new Vector2(340f, 100f), "menu/stage-current");
        var panel = column.gameObject.AddComponent<PanelStageBtns>();
        panel.stageBtn = Templates.Build(BuildStageBtn);
        panel.stageBtnSelecter = selecter.gameObject;
        panel.stageCurrentPointer = current.gameObject;

        panel.stageNamePic = UiKit.Image("StageName", p, Centre, new Vector2(190f, 236f), new Vector2(340f, 64f), null);
        ArtCaption.Attach(panel.stageNamePic);
        panel.stagePic = UiKit.Image("StageMap", p, Centre, new Vector2(190f, 72f), new Vector2(340f, 230f), null);
        // The pill is made before the record text and so lies behind it; it is kept as its own
        // field because hiding the text alone would leave an empty pill.
        panel.stageRecordMask = Sliced("RecordMask", p, Centre, new Vector2(190f, -76f), new Vector2(330f, 48f), "menu/pill").gameObject;
        panel.stageRecord = Label("Record", p, new Vector2(190f, -76f), new Vector2(320f, 42f), "BestRecord: 0.0m", 26);
        panel.stageRecord.color = Gold;

        var buy = PicButton("BtnStageBuy", p, Centre, new Vector2(190f, -160f), new Vector2(260f, 78f), "menu/btn-unlock");
        // Bound to this panel instance, so the panel component has to be added before the button.
        buy.GetComponent<Button>()!.onClick.AddListener(panel.StageBuyBtnCall);
        MarkDefault(buy);
        panel.stageBuyBtn = buy;
        panel.btnBuy = Resources.Load<Sprite>("menu/btn-unlock");
        panel.btnCommingSoon = Resources.Load<Sprite>("menu/btn-soon");

        // The player's own courses, and the editor, beside the stages.
        var mine = DialogKit.Button(p, "BtnMyCourses", Centre, new Vector2(190f, -246f), new Vector2(260f, 58f), DialogKit.Purple, "My courses", "editor/tool_finish", null, null, 24);
        mine.GetComponent<Button>()!.onClick.AddListener(static () => Dialogs.Open(MyCoursesDialog.NAME));
        // The key and the "C" printed on the cap below are set separately and have to be changed
        // together.
        mine.AddComponent<BtnHotKey>().key = Key.C;
        var cap = UiKit.Image("KeyCap", mine.transform, new Vector2(1f, 0f), new Vector2(-12f, 4f), new Vector2(26f, 24f), "ui/key_cap");
        UiKit.Label("Text", cap.transform, Centre, new Vector2(0f, 1f), new Vector2(26f, 24f), "C", 15);

        panelGo.SetActive(false);
        return (panel, scroll);
    }

    /// <summary>
    /// Builds the template for one stage card. Here the root's own image is the stage picture, so
    /// it is both what is shown and what is touched, whereas a car card keeps its picture in a
    /// child.
    /// </summary>
    private static GameObject BuildStageBtn()
    {
        var go = TemplateRoot("StageBtn", new Vector2(340f, 100f));
        var img = UIBuilder.AddImage(go, Resources.Load<Sprite>("menu/scene-0"), Image.Type.Simple, raycast: true);
        go.AddComponent<Button>();
        var btn = go.AddComponent<BtnStageSelect>();
        btn.stagePic = img;
        ArtCaption.Attach(img);
        var mask = UiKit.Image("LockMask", go.transform, Centre, Vector2.Zero, Vector2.Zero, "menu/lock-mask-stage");
        UIBuilder.Stretch(mask.rectTransform);
        btn.lockMask = mask.gameObject;
        btn.lockPic = UiKit.Image("LockPic", go.transform, Centre, new Vector2(118f, 16f), new Vector2(36f, 42f), "menu/icon-lock").gameObject;
        // The price starts right after its icon, so six digits still end inside the card.
        btn.unlockCostTypeIcon = UiKit.Image("CostIcon", go.transform, Centre, new Vector2(58f, -26f), new Vector2(28f, 28f), "menu/icon-coin");
        btn.unlockCost = Label("Cost", go.transform, new Vector2(121f, -26f), new Vector2(90f, 30f), "0", 22, TextAnchor.MiddleLeft);
        btn.unlockCost.color = Gold;
        btn.iconDiamond = Resources.Load<Sprite>("menu/icon-diamond");
        return go;
    }

    // ---- races ------------------------------------------------------------------------------

    private static readonly Color Cream = Color.Hex("#F4EBD9");

    /// <summary>The daily challenge card over the records table and the ghosts list, in one scrolling column.</summary>
    private static ScrollView BuildRacesPanel(Transform left, TabBtn tabRaces)
    {
        var panelGo = Fill("RacesPanel", left);
        tabRaces.tabPanel = panelGo;
        var (scroll, column) = Scroll("RaceScroll", panelGo.transform, Vector2.Zero, new Vector2(742f, 572f), new Vector2(720f, 900f));
        // Sits on the page itself, not on the scrolling column, so it is switched on and off
        // together with the page.
        var panel = panelGo.AddComponent<RacesPanel>();
        // The art paths come from the stage and car panels, so the daily card draws the same
        // pictures and follows along if those paths change.
        panel.stageMapPath = PanelStageBtns.STAGE_MAP_PATH;
        panel.stageNamePath = PanelStageBtns.STAGE_NAME_PATH;
        panel.carPicPath = PanelCarBtns.CAR_PIC_PATH;
        panel.carName = static id => CarSpecs.Get(id).title;
        // Gives the panel the column's rectangle as well as the row measures below, so it has what
        // it needs to fit the column to its rows; the 900 given to Scroll is only the starting
        // height.
        panel.content = column.GetComponent<RectTransform>();

        // The day's card.
        var card = Sliced("DailyCard", column, Top, new Vector2(0f, -135f), new Vector2(700f, 250f), "menu/task-box").transform;
        var title = Label("Title", card, new Vector2(-120f, 98f), new Vector2(420f, 40f), "Daily challenge", 30, TextAnchor.MiddleLeft);
        title.color = Gold;
        panel.dailyDate = Label("Date", card, new Vector2(250f, 98f), new Vector2(160f, 34f), "", 22, TextAnchor.MiddleRight);
        panel.dailyDate.color = Color.Hex("#DDE6F7");
        // The map and the car share x -245, and the car is made second, so it stands in front of
        // the map.
        panel.dailyMap = UiKit.Image("Map", card, Centre, new Vector2(-245f, 10f), new Vector2(190f, 128f), null);
        panel.dailyCar = UiKit.Image("Car", card, Centre, new Vector2(-245f, -6f), new Vector2(170f, 94f), null);
        panel.dailyStageName = UiKit.Image("StageName", card, Centre, new Vector2(20f, 62f), new Vector2(238f, 45f), null);
        ArtCaption.Attach(panel.dailyStageName);
        panel.dailyCarName = Label("CarName", card, new Vector2(20f, 28f), new Vector2(300f, 30f), "", 22);
        panel.dailyTarget = Label("Target", card, new Vector2(14f, 0f), new Vector2(330f, 30f), "", 19);
        panel.dailyTarget.color = Gold;
        panel.dailyToday = Label("Today", card, new Vector2(20f, -27f), new Vector2(330f, 30f), "", 21);
        panel.dailyState = Label("State", card, new Vector2(20f, -54f), new Vector2(330f, 28f), "", 18);
        panel.dailyState.color = Color.Hex("#C9D4EA");
        var play = DialogKit.Button(card, "BtnPlayDaily", Centre, new Vector2(268f, 14f), new Vector2(144f, 84f), DialogKit.Green, "Play", null, null, null, 30);
        play.GetComponent<Button>()!.onClick.AddListener(panel.PlayDaily);
        // Three pill colours for the states of a day; the panel tints the pills in dayPills with
        // them.
        panel.dayDone = Color.Hex("#5DBB3A");
        panel.dayTried = Color.Hex("#E09A2E");
        panel.dayNone = Color.Hex("#3A4868");
        var labels = new Text[7];
        var values = new Text[7];
        var pills = new Image[7];
        // Seven pills from x -300 in steps of 100, so the last is at 300. Each is 92 wide, which
        // puts the outer edges at 346 on either side, just inside the card's 350. The three arrays
        // share the index.
        for (int i = 0; i < 7; i++)
        {
            var pill = Sliced("Day" + i.ToString(CultureInfo.InvariantCulture), card, Centre, new Vector2(-300f + 100f * i, -97f), new Vector2(92f, 44f), "menu/pill");
            pills[i] = pill;
            labels[i] = Label("Date", pill.transform, new Vector2(0f, 9f), new Vector2(84f, 20f), "", 15);
            labels[i].color = Cream;
            values[i] = Label("Best", pill.transform, new Vector2(0f, -9f), new Vector2(84f, 22f), "", 18);
        }
        panel.dayLabels = labels;
        panel.dayValues = values;
        panel.dayPills = pills;

        // The records table, then the ghosts: rows cloned from one template.
        panel.rowPitch = 48f;
        panel.recordsTop = 330f;
        panel.ghostsGap = 76f;
        panel.recordsTitle = UiKit.Label("RecordsTitle", column, Top, new Vector2(0f, -287f), new Vector2(680f, 40f), "", 26);
        panel.recordsTitle.color = Gold;
        // Placed from recordsTop, so the field and the real position agree. The title above uses
        // its own literal of -287, which is 43 higher, and has to be moved by hand if recordsTop
        // changes.
        panel.recordsRoot = UiKit.Rect("Records", column, Top, new Vector2(0f, -panel.recordsTop), new Vector2(700f, 44f)).GetComponent<RectTransform>();
        panel.recordsEmpty = Label("Empty", panel.recordsRoot!.transform, Vector2.Zero, new Vector2(680f, 40f), "No runs yet: drive this car on this stage and its runs show here", 19);
        // Only a starting place: the records above can take up more or less room. The title and
        // the empty note are children of this root, so moving it carries the whole section along.
        panel.ghostsRoot = UiKit.Rect("Ghosts", column, Top, new Vector2(0f, -600f), new Vector2(700f, 44f)).GetComponent<RectTransform>();
        panel.ghostsTitle = Label("GhostsTitle", panel.ghostsRoot!.transform, new Vector2(0f, 50f), new Vector2(680f, 40f), "Ghosts from the ghosts folder", 26);
        panel.ghostsTitle.color = Gold;
        panel.ghostsEmpty = Label("Empty", panel.ghostsRoot.transform, Vector2.Zero, new Vector2(680f, 40f), "Put a friend's replay file in the ghosts folder to race it", 19);
        // One template serves both lists, which is why a row holds cells for a record as well as a
        // refusal text and race buttons.
        panel.rowTemplate = Templates.Build(BuildRaceRow);
        panelGo.SetActive(false);
        return scroll;
    }

    /// <summary>
    /// Builds one row 44 high, which at a pitch of 48 leaves 4 between rows. No component here
    /// keeps references to the cells, so their object names are the handles for finding them and
    /// should not be changed lightly.
    /// </summary>
    private static GameObject BuildRaceRow()
    {
        var go = new GameObject("RaceRow");
        UIBuilder.SetRect(go.AddComponent<RectTransform>(), Centre, Centre, Centre, Vector2.Zero, new Vector2(700f, 44f));
        var bar = UIBuilder.AddImage(go, Resources.Load<Sprite>("menu/attr-row"), Image.Type.Sliced, raycast: false);
        bar.color = new Color(1f, 1f, 1f, 0.9f);
        var rank = Label("Rank", go.transform, new Vector2(-326f, 0f), new Vector2(40f, 36f), "", 22);
        rank.color = Gold;
        Label("When", go.transform, new Vector2(-236f, 0f), new Vector2(140f, 34f), "", 20, TextAnchor.MiddleLeft);
        var what = Label("What", go.transform, new Vector2(-100f, 0f), new Vector2(130f, 34f), "", 18, TextAnchor.MiddleLeft);
        what.color = Color.Hex("#C9D4EA");
        Label("Distance", go.transform, new Vector2(8f, 0f), new Vector2(90f, 34f), "", 21, TextAnchor.MiddleRight);
        UiKit.Image("CoinIcon", go.transform, Centre, new Vector2(72f, 0f), new Vector2(26f, 26f), "menu/icon-coin");
        var coins = Label("Coins", go.transform, new Vector2(116f, 0f), new Vector2(56f, 34f), "", 20, TextAnchor.MiddleLeft);
        coins.color = Gold;
        // Runs from x -170 to 330, across the What, Distance and coin cells and most of the
        // buttons. It starts hidden because it can only be read when those are out of the way.
        var refusal = Label("Refusal", go.transform, new Vector2(80f, 0f), new Vector2(500f, 34f), "", 18, TextAnchor.MiddleLeft);
        refusal.color = Color.Hex("#FF9A8A");
        refusal.gameObject.SetActive(false);
        // Neither button has a listener yet, since what it should open depends on the row it ends
        // up in.
        DialogKit.Button(go.transform, "BtnWatch", Centre, new Vector2(188f, 0f), new Vector2(80f, 40f), DialogKit.Blue, "Watch", null, null, null, 18);
        DialogKit.Button(go.transform, "BtnRace", Centre, new Vector2(290f, 0f), new Vector2(116f, 40f), DialogKit.Green, "Race ghost", null, null, null, 18);
        // The template itself is switched off, unlike the car and stage cards, so a copy has to be
        // switched on before it shows.
        go.SetActive(false);
        return go;
    }

    // ---- tasks ------------------------------------------------------------------------------

    private static ScrollView BuildTaskPanel(Transform left, TabBtn tabTask, TabBtn tabCar)
    {
        var panelGo = Fill("TaskPanel", left);
        tabTask.tabPanel = panelGo;
        var (scroll, column) = Scroll("TaskScroll", panelGo.transform, Vector2.Zero, new Vector2(742f, 572f), new Vector2(720f, 730f));
        // This component and ColumnStack sit on the same content. The stack takes its top and
        // pitch from the updater's constants, so the placing of the boxes and the height of the
        // column work from the same numbers.
        column.gameObject.AddComponent<TaskBoxPanelHeightUpdater>();
        var stack = column.gameObject.AddComponent<ColumnStack>();
        stack.top = TaskBoxPanelHeightUpdater.MARGIN;
        stack.pitch = TaskBoxPanelHeightUpdater.BOX_PITCH;

        // The order here is the order of the boxes from top to bottom, and also the order in
        // taskBoxs.
        var kinds = new[] { TaskType.MoveLength, TaskType.AirTime, TaskType.PassLevel, TaskType.UnlockCar, TaskType.LevelUpPart, TaskType.RotateCount };
        var boxes = new TaskBoxAttach[kinds.Length];
        for (int i = 0; i < kinds.Length; i++) boxes[i] = BuildTaskBox(column, kinds[i], tabCar, i);

        // Lives on the tab and not on the panel, which is inactive until the tab is turned on; it
        // reaches the boxes through the array.
        var hook = tabTask.gameObject.AddComponent<TabTaskTurnOnCall>();
        hook.taskBoxs = boxes;
        hook.redPoint = RedPoint(tabTask.transform);
        panelGo.SetActive(false);
        return scroll;
    }

    /// <summary>
    /// Builds one task box. With a height of 110 and steps of 120, the first box has its centre at
    /// -65 and the sixth at -665, ending at -720, which leaves 10 free in the 730 high column. The
    /// object is named after the number of the task type, not its place in the list, so reordering
    /// the tasks keeps the names.
    /// </summary>
    private static TaskBoxAttach BuildTaskBox(Transform column, TaskType kind, TabBtn tabCar, int i)
    {
        var go = Sliced("TaskBox" + ((int)kind).ToString(CultureInfo.InvariantCulture), column, Top, new Vector2(0f, -65f - 120f * i), new Vector2(720f, 110f), "menu/task-box").gameObject;
        var t = go.transform;
        var box = go.AddComponent<TaskBoxAttach>();
        box.taskType = kind;
        box.tabCar = tabCar;

        box.taskInfo = Label("Info", t, new Vector2(-112f, 24f), new Vector2(440f, 50f), "", 19, TextAnchor.MiddleLeft);
        box.taskInfo.horizontalOverflow = HorizontalWrapMode.Wrap;
        box.taskInfo.verticalOverflow = VerticalWrapMode.Overflow;
        UiKit.Image("BarTrack", t, Centre, new Vector2(-112f, -26f), new Vector2(440f, 28f), "menu/bar-track");
        // At 432 by 20 it lies inside the 440 by 28 track with a border of 4 all round.
        var fill = UiKit.Image("BarFill", t, Centre, new Vector2(-112f, -26f), new Vector2(432f, 20f), "menu/bar-fill");
        // A filled image shows only a part of itself, here growing from the left, so progress can
        // be set as a fraction without changing the size. The count is made after it and stays
        // readable on top.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        box.taskProgressBar = fill;
        box.taskProgressNum = Label("Progress", t, new Vector2(-112f, -26f), new Vector2(300f, 28f), "0/0", 18);

        box.taskRewardCoinIcon = UiKit.Image("CoinIcon", t, Centre, new Vector2(150f, 22f), new Vector2(32f, 32f), "menu/icon-coin");
        box.taskRewardCoinCount = Label("CoinCount", t, new Vector2(220f, 22f), new Vector2(100f, 32f), "0", 22, TextAnchor.MiddleLeft);
        box.taskRewardDiamondIcon = UiKit.Image("DiamondIcon", t, Centre, new Vector2(150f, -22f), new Vector2(32f, 32f), "menu/icon-diamond");
        box.taskRewardDiamondCount = Label("DiamondCount", t, new Vector2(220f, -22f), new Vector2(100f, 32f), "0", 22, TextAnchor.MiddleLeft);

        // Claim and go occupy exactly the same place, and go is drawn on top because it is made
        // second. The box gets both buttons, as only one of them can be of use at a time.
        var claim = PicButton("BtnClaim", t, Centre, new Vector2(290f, 0f), new Vector2(124f, 62f), "menu/btn-claim");
        claim.GetComponent<Button>()!.onClick.AddListener(box.RewardTask);
        box.taskRewardBtn = claim.GetComponent<Button>();
        var goBtn = PicButton("BtnGo", t, Centre, new Vector2(290f, 0f), new Vector2(124f, 62f), "menu/btn-go");
        goBtn.GetComponent<Button>()!.onClick.AddListener(box.BtnGoCall);
        box.taskGoBtn = goBtn.GetComponent<Button>();
        return box;
    }

    // ---- the store's stand-in -----------------------------------------------------------------

    public static GameObject BuildStoreClosedDialog()
    {
        // The dialog has a canvas of its own with order 60, above the garage's canvas at 0.
        var canvas = UiKit.Canvas(CoinAddBtn.STORE_CLOSED_DIALOG, 60);
        var go = canvas.gameObject;
        Dialogs.Root(go);
        // Takes raycasts across the whole screen, so the buttons beneath cannot be pressed while
        // the notice is up.
        var dim = UiKit.Image("Dim", go.transform, Centre, Vector2.Zero, Vector2.Zero, null, raycast: true);
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        UIBuilder.Stretch(dim.rectTransform);
        var panel = Sliced("Panel", go.transform, Centre, Vector2.Zero, new Vector2(560f, 300f), "menu/dialog").transform;
        UiKit.Image("Icon", panel, Centre, new Vector2(-200f, 86f), new Vector2(54f, 54f), "menu/icon-coin");
        Label("Title", panel, new Vector2(0f, 86f), new Vector2(340f, 50f), "Store", 36);
        var msg = Label("Message", panel, new Vector2(0f, 10f), new Vector2(480f, 80f), "The store is not open yet.\nCome back soon!", 28);
        msg.lineSpacing = 1.1f;
        var ok = PicButton("BtnOk", panel, Centre, new Vector2(0f, -90f), new Vector2(200f, 72f), "menu/btn-ok");
        ok.AddComponent<BtnDialogClose>();
        // Marks the button directly and not through MarkDefault, so the cap gets no EnterCapShow
        // here.
        DefaultButton.Mark(ok);
        // No callback is given, unlike the information window, which replaces the behaviour with
        // hiding itself.
        go.AddComponent<DialogBackKeyCallCatch>();
        return go;
    }
}
