/*
 * Builds the store's user interface in code and wires it to the components that run it. Register
 * sets the sprite borders, hands the dialog builders' names and the showcase scene to their
 * registries, and so comes before the rest. The builders are made from a few small helpers (Node,
 * Img, Btn, Dark) that create one element each. Buttons carry no logic: a click sends a method
 * name to a target object, which must hold the component with that method. AddGarageWidgets places
 * each dialog first, then gives it to the button that opens it. The class keeps no changing state,
 * so each build makes a new set of objects.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The store's scene data: the "ShopCanvas" dialog (coin and diamond pages of packs, tabs, scroll
/// arrows), and the garage's store pieces (gift button and offer, free-reward button, boost item
/// button and dialog), built by <see cref="AddGarageWidgets"/> on the spots the garage leaves for them.
/// </summary>
public static class StoreContent
{
    public const string SHOP_PATH = ShopDialog.TEMPLATE_NAME;
    /// <summary>With this set to 1 the store also shows the developer's coin and diamond buttons.</summary>
    public const string DEV_FLAG = "VANTREL_DEV_STORE";

    /// <summary>
    /// Shared by the cards, the scroll content and ShopDialog, which is handed the width, gap and
    /// padding in BuildShop. Change the sizes here only, so that all of them agree. One card step
    /// is 214 + 20 = 234.
    /// </summary>
    public const float CARD_W = 214f, CARD_H = 400f, CARD_GAP = 20f, ROW_PAD = 16f;

    /// <summary>
    /// The parent's middle when used as an anchor, and the sprite pivot in Register.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Color Ink = Color.Hex("#2B2B33");
    private static readonly Color Gold = Color.Hex("#C98A12");
    private static readonly Color DiamondInk = Color.Hex("#1D7F99");

    /// <summary>
    /// The borders given here are what a sliced image needs: corners keep their size and only the
    /// middle stretches, so one picture serves panels of many sizes. All four sides are equal, so
    /// their order in the vector makes no difference. A new sprite used with sliced: true needs its
    /// own entry.
    /// </summary>
    public static void Register()
    {
        var c = Mid;
        foreach (var p in new[] { "ui/shop_panel", "ui/shop_ribbon", "ui/shop_card_coin", "ui/shop_card_diamond", "ui/shop_selected" })
            SpriteImport.Configure(p, c, 100f, new System.Numerics.Vector4(40, 40, 40, 40));
        foreach (var p in new[] { "ui/shop_tab_on", "ui/shop_tab_off" })
            SpriteImport.Configure(p, c, 100f, new System.Numerics.Vector4(32, 32, 32, 32));
        SpriteImport.Configure("ui/shop_well", c, 100f, new System.Numerics.Vector4(30, 30, 30, 30));
        foreach (var p in new[] { "ui/btn_green", "ui/shop_btn_watch" })
            SpriteImport.Configure(p, c, 100f, new System.Numerics.Vector4(30, 30, 30, 30));
        // Passes the builder itself rather than a built object. Dialogs decides when to call it,
        // so BuildShop must return a complete new hierarchy each time and lean on nothing from an
        // earlier call.
        Dialogs.Template(SHOP_PATH, BuildShop, new Dialogs.Screen { keysOwn = true });
        RegisterGarageWidgets();
        SceneCatalog.Register(SHOWCASE_SCENE, BuildShowcase);
    }

    /// <summary>A scene with only the store's pieces over a backdrop, to look at them on their own.</summary>
    public const string SHOWCASE_SCENE = "StoreShowcase";

    /// <summary>
    /// Stands in for the garage: it makes the three spots itself and calls the same
    /// AddGarageWidgets, so the pieces shown are built by the same code as the real ones.
    /// </summary>
    private static void BuildShowcase()
    {
        var cam = SceneKit.MainCamera(0, 3.6f, SceneKit.DaySky);
        var canvas = UiKit.Canvas("ShowcaseCanvas", 0);
        var hills = UiKit.Image("Hills", canvas.transform, Mid, Vector2.Zero, Vector2.Zero, "platform/sdk_scene");
        UIBuilder.Stretch(hills.rectTransform);
        var plusCoin = Img("CoinAdd", canvas.transform, new Vector2(0.5f, 1f), new Vector2(-120, -60), new Vector2(64, 64), "ui/shop_btn_plus", raycast: true).gameObject;
        plusCoin.AddComponent<Button>();
        plusCoin.AddComponent<CoinAddBtn>();
        // The CoinAddBtn component sits on the coin button, so this button sends its click over
        // there. That is why plusCoin is made first and kept.
        Btn("DiamondAdd", canvas.transform, new Vector2(0.5f, 1f), new Vector2(120, -60), new Vector2(64, 64), "ui/shop_btn_plus", plusCoin, nameof(CoinAddBtn.DiamondAddBtnCall));
        var left = new Vector2(0f, 1f);
        // The spots only give positions. The buttons are centred on them and take their size from
        // the last argument, so they come out 104 wide although the spots are 64.
        AddGarageWidgets(Node("GiftSpot", canvas.transform, left, new Vector2(90, -110), new Vector2(64, 64)).transform,
            Node("FreeSpot", canvas.transform, left, new Vector2(90, -270), new Vector2(64, 64)).transform,
            Node("BoostSpot", canvas.transform, left, new Vector2(90, -430), new Vector2(64, 64)).transform, 104f);
    }

    private static Sprite? S(string path) => Resources.Load<Sprite>(path);

    /// <summary>
    /// Img and Btn share this parameter order: anchor is a point on the parent from 0 to 1, and pos
    /// is the offset from it. Anchor (1, 1) with pos (-26, -26) lies 26 in from the top right
    /// corner.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) => UiKit.Rect(name, parent, anchor, pos, size);

    /// <summary>
    /// Raycast is off by default so that icons and decorations let a click through to the button
    /// beneath them. Pass sliced only for a sprite whose border is set in Register.
    /// </summary>
    private static Image Img(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, bool sliced = false, bool raycast = false)
    {
        var img = UiKit.Image(name, parent, anchor, pos, size, sprite, raycast);
        if (sliced) img.type = Image.Type.Sliced;
        return img;
    }

    /// <summary>A button whose click sends <paramref name="message"/> to <paramref name="target"/>.</summary>
    private static GameObject Btn(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, GameObject target, string message, bool sliced = false)
    {
        // Raycast is forced on here, since a button whose image ignores touches would never be
        // pressed.
        var img = Img(name, parent, anchor, pos, size, sprite, sliced, raycast: true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The method is found by its name when the click comes. Callers pass nameof(...) so that a
        // renamed handler breaks the build instead of leaving a dead button, and the target must
        // carry the component by the time of the click.
        var send = img.gameObject.AddComponent<BtnSendMessage>();
        send.target = target;
        send.message = message;
        return img.gameObject;
    }

    /// <summary>
    /// Makes text in a colour the caller picks; the card texts use it for their ink, gold and
    /// diamond colours.
    /// </summary>
    private static Text Dark(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent, anchor, pos, size);
        var t = UIBuilder.AddText(go, U.GetDefaultFontByOS(), text, fontSize, color, align);
        // Overflow keeps the text on one line instead of wrapping it. FitBox comes last, when the
        // text, font size and overflow mode it has to work with are all set.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.FitBox(t);
        return t;
    }

    // ---- the store dialog ------------------------------------------------------------------

    private static GameObject BuildShop()
    {
        var canvas = UiKit.Canvas(SHOP_PATH, 40);
        var root = canvas.gameObject;
        Dialogs.Root(root);
        var shop = root.AddComponent<ShopDialog>();
        shop.cardWidth = CARD_W;
        shop.cardGap = CARD_GAP;
        shop.rowPadding = ROW_PAD;
        shop.tabOnSprite = S("ui/shop_tab_on");
        shop.tabOffSprite = S("ui/shop_tab_off");

        // The dim swallows touches meant for the garage underneath.
        var dim = UiKit.Image("Dim", root.transform, Mid, Vector2.Zero, Vector2.Zero, null, raycast: true);
        UIBuilder.Stretch(dim.rectTransform);
        dim.color = new Color(0.06f, 0.07f, 0.11f, 0.62f);

        var panel = Img("Panel", root.transform, Mid, new Vector2(0, -14), new Vector2(1160, 610), "ui/shop_panel", sliced: true, raycast: true).transform;
        var ribbon = Img("Ribbon", panel, new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(380, 74), "ui/shop_ribbon", sliced: true).transform;
        UiKit.Label("Title", ribbon, Mid, new Vector2(0, 2), new Vector2(360, 60), "STORE", 40);
        Btn("Close", panel, new Vector2(1f, 1f), new Vector2(-26, -26), new Vector2(68, 68), "ui/btn_close", root, nameof(ShopDialog.Close));

        // Each tab is 270 wide and sits 150 to one side of the middle, so their inner edges are at
        // -15 and 15, a gap of 30. Both are built with the "off" picture; showing which one is
        // chosen is left to ShopDialog, which holds both sprites.
        shop.coinTab = Tab(panel, "CoinTab", new Vector2(-150, -96), "ui/shop_icon_coin", "COINS", root, nameof(ShopDialog.ShowCoinPage));
        shop.diamondTab = Tab(panel, "DiamondTab", new Vector2(150, -96), "ui/shop_icon_diamond", "DIAMONDS", root, nameof(ShopDialog.ShowDiamondPage));

        var coinPage = Page(panel, "coinPanel", out var coinScroll);
        var diamondPage = Page(panel, "diamondPanel", out var diamondScroll);
        shop.coinPanel = coinPage;
        shop.diamondPanel = diamondPage;
        shop.coinScroll = coinScroll;
        shop.diamondScroll = diamondScroll;

        var coinRow = coinScroll.content!.transform;
        Pack(coinRow, ShopBtnType.CoinAd);
        // Counts through the enum values, so Coin1 to Coin5 must stay consecutive and in order in
        // ShopBtnType. A value put between them would get a card here as well. The diamond loop
        // below relies on the same rule.
        for (var t = ShopBtnType.Coin1; t <= ShopBtnType.Coin5; t++) Pack(coinRow, t);
        var diamondRow = diamondScroll.content!.transform;
        Pack(diamondRow, ShopBtnType.DiamondAd);
        for (var t = ShopBtnType.Diamond1; t <= ShopBtnType.Diamond5; t++) Pack(diamondRow, t);
        // Hidden only after its row is filled. The coin page stays active, so a freshly built
        // store starts on coins.
        diamondPage.SetActive(false);

        // One pair of arrows serves both pages, which is why each gets both page objects.
        Arrow(panel, "ArrowLeft", -1, coinPage, diamondPage);
        Arrow(panel, "ArrowRight", 1, coinPage, diamondPage);

        KeyCapText.Hint(UiKit.Label("Hint", panel, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(900, 30), StoreKeyHint, 20),
            StoreKeyHint, StorePadHint);

        // Read once, while the dialog is built: setting the variable later does not add the
        // buttons to a store that already exists. Only the exact text "1" counts; an unset
        // variable gives null and leaves them out.
        if (Environment.GetEnvironmentVariable(DEV_FLAG) == "1") DevButtons(panel);
        return root;
    }

    /// <summary>
    /// Returns the tab's image rather than its object, because ShopDialog changes the picture on
    /// it. The image is sure to be there, as Btn is built on one.
    /// </summary>
    private static Image Tab(Transform panel, string name, Vector2 pos, string icon, string label, GameObject root, string message)
    {
        var tab = Btn(name, panel, new Vector2(0.5f, 1f), pos, new Vector2(270, 70), "ui/shop_tab_off", root, message, sliced: true);
        Img("Icon", tab.transform, Mid, new Vector2(-92, 2), new Vector2(44, 44), icon);
        UiKit.Label("Label", tab.transform, Mid, new Vector2(22, 2), new Vector2(200, 50), label, 30);
        return tab.GetComponent<Image>()!;
    }

    private static GameObject Page(Transform panel, string name, out ScrollRect scroll)
    {
        // The page is a drawn element (a canvas renderer), which is how the store opener finds it.
        var page = Img(name, panel, Mid, new Vector2(0, -40), new Vector2(980, 432), "ui/shop_well", sliced: true);
        // A graphic gets its canvas renderer when it wakes; a page that starts hidden must carry one already.
        page.gameObject.AddComponent<CanvasRenderer>();
        var view = Node("Scroll", page.transform, Mid, Vector2.Zero, Vector2.Zero);
        var viewRt = view.GetComponent<RectTransform>()!;
        UIBuilder.Stretch(viewRt);
        // The 980 by 432 page shrinks to a view of 964 by 416. A card 400 high then has 8 to spare
        // above and below.
        viewRt.offsetMin = new Vector2(8, 8);
        viewRt.offsetMax = new Vector2(-8, -8);
        // Drag anywhere on the row, not only on a card.
        var catcher = view.AddComponent<Image>();
        // Alpha 0 makes the image invisible, yet as a raycast target it still takes touches.
        // Removing it as useless would leave the gaps between cards dead to dragging.
        catcher.color = new Color(1f, 1f, 1f, 0f);
        catcher.raycastTarget = true;
        scroll = view.AddComponent<ScrollView>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.viewport = viewRt;
        // Anchor and pivot are both at the left middle, so x = 0 is the row's left end and a
        // change of width moves only the right end. The starting width of 1400 is more than the
        // 964 in view, so there is something to scroll.
        var content = UIBuilder.Node("Content", view.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1400, CARD_H));
        scroll.content = content.GetComponent<RectTransform>();
        return page.gameObject;
    }

    /// <summary>
    /// At 537 from the middle, an arrow 72 wide covers 501 to 573. That lies between the page's
    /// edge at 490 and the panel's edge at 580, at the same height as the page.
    /// </summary>
    private static void Arrow(Transform panel, string name, int side, GameObject coinPage, GameObject diamondPage)
    {
        var img = Img(name, panel, Mid, new Vector2(side * 537, -40), new Vector2(72, 96), "ui/shop_arrow", raycast: true);
        // The art points right; the left arrow is its mirror.
        if (side < 0) img.transform.localScale = new Vector3(-1f, 1f, 1f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var page = img.gameObject.AddComponent<ShopPageBtn>();
        page.coinPanel = coinPage;
        page.diamondPanel = diamondPage;
        // The right arrow slides the row left, bringing the packs beyond the right edge into view.
        page.isMoveLeft = side > 0;
    }

    private static void Pack(Transform row, ShopBtnType type)
    {
        // The comparison leans on enum order: Diamond1 and every value after it count as diamonds,
        // while DiamondAd is named on its own and may stand anywhere. Coin3 gives false for both
        // flags; a new type added at the end would get a diamond card.
        bool diamond = type is ShopBtnType.DiamondAd or >= ShopBtnType.Diamond1;
        bool video = type is ShopBtnType.CoinAd or ShopBtnType.DiamondAd;
        // Every card is put in the first slot: 16 + 107 = 123 is its centre, so its left edge is
        // at the padding. Nothing in this method spreads the cards along the row.
        var card = Img("Pack_" + type, row, new Vector2(0f, 0.5f), new Vector2(ROW_PAD + CARD_W * 0.5f, 0), new Vector2(CARD_W, CARD_H),
            diamond ? "ui/shop_card_diamond" : "ui/shop_card_coin", sliced: true);
        var go = card.gameObject;
        var pack = go.AddComponent<ShopBtn>();
        pack.btnType = type;

        // The frame is 14 larger than the card, 7 on each side. That stays clear of the neighbour
        // across the gap of 20, and its height of 414 still fits the view's 416. As the first
        // child it is drawn under the card's other parts.
        var selected = Img("Selected", go.transform, Mid, Vector2.Zero, new Vector2(CARD_W + 14, CARD_H + 14), "ui/shop_selected", sliced: true);
        selected.gameObject.SetActive(false);

        Dark("Kind", go.transform, new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(CARD_W - 20, 40), video ? "FREE" : PackName(type), 28, Ink);

        pack.itemPic = Img("Pic", go.transform, Mid, new Vector2(0, 70), new Vector2(180, 150), video ? "ui/shop_watch_coin" : "ui/shop_coin1");

        // The amount with its icon; the pack centres the pair on its first frame.
        pack.itemIcon = Img("Icon", go.transform, Mid, new Vector2(-60, -38), new Vector2(48, 48), "ui/shop_icon_coin");
        var count = Dark("Count", go.transform, Mid, new Vector2(-36, -38), new Vector2(170, 48), "", 34, diamond ? DiamondInk : Gold, TextAnchor.MiddleLeft);
        // With the pivot at the left, -36 is where the text begins. The icon is 48 wide around
        // -60, so it ends at -36 too and the two touch without overlapping, however long the
        // number is.
        count.rectTransform.pivot = new Vector2(0f, 0.5f);
        pack.itemCount = count;

        var off = Img("Off", go.transform, new Vector2(1f, 1f), new Vector2(-40, -84), new Vector2(88, 88), "ui/shop_off30");
        // This text is fixed when the card is built, while ShopBtn holds the 30 and 50 sign
        // pictures. The percentage here has to agree with the picture shown for the same pack.
        UiKit.Label("Label", off.transform, Mid, new Vector2(-1, 8), new Vector2(80, 36), type is ShopBtnType.Coin5 or ShopBtnType.Diamond5 ? "50%" : "30%", 26);
        UiKit.Label("Off", off.transform, Mid, new Vector2(-1, -17), new Vector2(80, 24), "OFF", 18);
        pack.offSign = off;

        // The click goes to the card itself, not to the dialog, because the ShopBtn that knows
        // this pack's type sits there.
        var buy = Btn("Buy", go.transform, new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(182, 76), "ui/btn_green", go, nameof(ShopBtn.BtnCall), sliced: true);
        pack.buyBtn = buy;
        pack.itemPrice = UiKit.Label("Price", buy.transform, Mid, new Vector2(0, 4), new Vector2(170, 56), "", 32);
        // The Price label exists on video cards too and covers the same area, so any text put in
        // it would run into WATCH.
        if (video)
        {
            Img("Play", buy.transform, Mid, new Vector2(-58, 4), new Vector2(42, 42), "ui/shop_play");
            UiKit.Label("Watch", buy.transform, Mid, new Vector2(20, 4), new Vector2(110, 56), "WATCH", 26);
        }
        // Enter buys the picked pack only; the store turns this on for it.
        DefaultButton.Mark(buy).enabled = false;
        // Switching the mark off does not hide the badge made with it, so the badge is hidden by
        // hand. Mark must come first, because the badge is looked up by name and has to exist.
        buy.transform.Find(DefaultButton.BADGE_NAME)!.gameObject.SetActive(false);

        // Each card gets the whole set of pictures whatever its type, which leaves the choice to
        // ShopBtn.
        pack.watchBtnSprite = S("ui/shop_btn_watch");
        pack.offSign30 = S("ui/shop_off30");
        pack.offSign50 = S("ui/shop_off50");
        pack.picWatchAdCoin = S("ui/shop_watch_coin");
        pack.picWatchAdDiamond = S("ui/shop_watch_diamond");
        pack.picCoin1 = S("ui/shop_coin1");
        pack.picCoin2 = S("ui/shop_coin2");
        pack.picCoin3 = S("ui/shop_coin3");
        pack.picCoin4 = S("ui/shop_coin4");
        pack.picCoin5 = S("ui/shop_coin5");
        pack.picDiamond1 = S("ui/shop_diamond1");
        pack.picDiamond2 = S("ui/shop_diamond2");
        pack.picDiamond3 = S("ui/shop_diamond3");
        pack.picDiamond4 = S("ui/shop_diamond4");
        pack.picDiamond5 = S("ui/shop_diamond5");
        pack.iconCoin = S("ui/shop_icon_coin");
        pack.iconDiamond = S("ui/shop_icon_diamond");
    }

    /// <summary>
    /// The last arm is Diamond5's name, but it also catches any type not listed, so a new pack
    /// reads "Treasure" until it gets an arm of its own. The two video types never come here, as
    /// Pack writes "FREE" for them.
    /// </summary>
    private static string PackName(ShopBtnType type) => type switch
    {
        ShopBtnType.Coin1 => "Handful",
        ShopBtnType.Coin2 => "Stacks",
        ShopBtnType.Coin3 => "Heap",
        ShopBtnType.Coin4 => "Sack",
        ShopBtnType.Coin5 => "Chest",
        ShopBtnType.Diamond1 => "Gem",
        ShopBtnType.Diamond2 => "Pair",
        ShopBtnType.Diamond3 => "Cluster",
        ShopBtnType.Diamond4 => "Pouch",
        _ => "Treasure",
    };

    /// <summary>
    /// The DEBUGCoinBtn component sits on an empty holder, and both buttons send to it with
    /// different method names. The amounts on the labels are only text; what is added is decided by
    /// those methods.
    /// </summary>
    private static void DevButtons(Transform panel)
    {
        var dev = Node("DEBUGCoinBtn", panel, new Vector2(0f, 1f), new Vector2(150, -40), new Vector2(240, 56));
        dev.AddComponent<DEBUGCoinBtn>();
        var coins = Btn("AddCoins", dev.transform, Mid, new Vector2(-62, 0), new Vector2(116, 52), "ui/btn_green", dev, nameof(DEBUGCoinBtn.BtnCall), sliced: true);
        UiKit.Label("Label", coins.transform, Mid, new Vector2(0, 3), new Vector2(110, 40), "+10000", 20);
        var gems = Btn("AddDiamonds", dev.transform, Mid, new Vector2(62, 0), new Vector2(116, 52), "ui/btn_green", dev, nameof(DEBUGCoinBtn.BtnDiamondCall), sliced: true);
        UiKit.Label("Label", gems.transform, Mid, new Vector2(0, 3), new Vector2(110, 40), "+1000 \u25C6", 20);
    }

    // ---- the garage's store pieces ---------------------------------------------------------

    /// <summary>
    /// The gift button with its timer and offer, the free-reward button and the boost item button with
    /// its dialog, each centred on its spot (an empty rect the garage leaves for it; an absent spot
    /// leaves that button out). The two dialogs are root canvases of their own, drawn above the garage.
    /// </summary>
    /// <summary>The widgets' two dialogs, placed hidden with them; the garage registers them too, with its scene.</summary>
    public static void RegisterGarageWidgets()
    {
        // These must be the same names that AddGarageWidgets passes to Dialogs.Place.
        Dialogs.Placed(GiftDialog.TEMPLATE_NAME);
        Dialogs.Placed(ItemBuyDialog.TEMPLATE_NAME);
    }

    public static void AddGarageWidgets(Transform? giftSpot, Transform? freeSpot, Transform? boostSpot, float buttonSize = 96f)
    {
        // The dialog is placed while the arguments are worked out, so it exists before the button
        // that targets it. Without a spot, the dialog is not placed either.
        if (giftSpot != null) GiftButton(giftSpot, buttonSize, Dialogs.Place(GiftDialog.TEMPLATE_NAME, BuildGiftDialog));
        if (freeSpot != null) FreeButton(freeSpot, buttonSize);
        if (boostSpot != null) BoostButton(boostSpot, buttonSize, Dialogs.Place(ItemBuyDialog.TEMPLATE_NAME, BuildItemBuyDialog));
    }

    /// <summary>
    /// The frame shared by the gift and boost dialogs. It returns the panel, so callers position
    /// their contents from the panel's middle. The caller adds its dialog component to root, since
    /// the close button sends closeMessage there.
    /// </summary>
    private static Transform DialogPanel(GameObject root, Vector2 size, string title, string closeMessage)
    {
        // Made before the panel so that it is drawn behind it.
        var dim = UiKit.Image("Dim", root.transform, Mid, Vector2.Zero, Vector2.Zero, null, raycast: true);
        UIBuilder.Stretch(dim.rectTransform);
        dim.color = new Color(0.06f, 0.07f, 0.11f, 0.62f);
        var panel = Img("Panel", root.transform, Mid, new Vector2(0, -10), size, "ui/shop_panel", sliced: true, raycast: true).transform;
        var ribbon = Img("Ribbon", panel, new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(380, 74), "ui/shop_ribbon", sliced: true).transform;
        UiKit.Label("Title", ribbon, Mid, new Vector2(0, 2), new Vector2(360, 60), title, 36);
        Btn("Close", panel, new Vector2(1f, 1f), new Vector2(-26, -26), new Vector2(68, 68), "ui/btn_close", root, closeMessage);
        return panel;
    }

    private static GameObject BuildGiftDialog()
    {
        var root = UiKit.Canvas(GiftDialog.TEMPLATE_NAME, 45).gameObject;
        var dialog = root.AddComponent<GiftDialog>();
        var panel = DialogPanel(root, new Vector2(780, 500), "STARTER GIFT", nameof(GiftDialog.HideGiftDialog));
        Img("Box", panel, Mid, new Vector2(-220, 10), new Vector2(220, 220), "ui/gift_box");
        var well = Img("Contents", panel, Mid, new Vector2(120, 36), new Vector2(420, 280), "ui/shop_well", sliced: true).transform;
        // Matched with icons by index: the loop runs over lines, so a line added here needs an
        // entry there too, or the lookup goes out of range. A null entry draws a star instead of a
        // picture. The texts only describe the gift and grant nothing.
        string[] lines = { "Thunder Raptor truck", "Stage 3", "50,000 coins*", "200 diamonds", "5 boosts" };
        string?[] icons = { null, null, "ui/shop_icon_coin", "ui/shop_icon_diamond", "ui/shop_boost" };
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows step down by 51 around the well's middle: 104, 53, 2, -49, -100. Five rows fill
            // the 280 high well, so a sixth at -151 would fall outside it.
            float y = 104 - i * 51;
            if (icons[i] is { } icon) Img("Icon" + i, well, Mid, new Vector2(-170, y), new Vector2(40, 40), icon);
            else UiKit.Label("Dot" + i, well, Mid, new Vector2(-170, y), new Vector2(40, 40), "★", 30);
            UiKit.Label("Line" + i, well, Mid, new Vector2(30, y), new Vector2(340, 44), lines[i], 28, TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        }
        UiKit.Label("Note", panel, Mid, new Vector2(120, -122), new Vector2(420, 26), "*+20,000 coins for each you already own", 18);
        var buy = Btn("Buy", panel, new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(240, 80), "ui/btn_green", root, nameof(GiftDialog.BuyGift), sliced: true);
        UiKit.Label("Price", buy.transform, Mid, new Vector2(0, 4), new Vector2(220, 60), "BUY $ 1.99", 32);
        DefaultButton.Mark(buy);
        dialog.giftBuyBtn = buy;
        // Placed hidden: it opens (joins the screens, is recorded) only when shown. A hidden offer never starts: one already bought goes now, as its start would send it.
        GM.I();
        // The call above must come first, so that the flag reflects the saved game. Root is
        // returned even after being destroyed, so callers must not count on a live dialog once the
        // gift is bought.
        if (GD.isBuyGift) Object.Destroy(root);
        return root;
    }

    // A pill under a round button: the timer, the reward or the next price.
    private static Image Pill(string name, Transform btn, float size) =>
        Img(name, btn, new Vector2(0.5f, 0f), new Vector2(0, size >= 90f ? -8f : 0f), new Vector2(Math.Max(92f, size * 1.25f), size >= 90f ? 36f : 30f), "ui/shop_tab_off", sliced: true);

    /// <summary>
    /// Uses the same limit of 90 as Pill; keep the two together, or the font will not suit the
    /// pill's height. A button of 96 gets a pill 120 by 36 with font 22, and one of 80 gets 100 by
    /// 30 with font 19. The minimum width of 92 only matters for buttons under about 74.
    /// </summary>
    private static int PillFont(float size) => size >= 90f ? 22 : 19;

    /// <summary>The letter that presses a garage button, with its key cap at the button's upper left.</summary>
    public static void HotKey(GameObject button, Key key, string letter)
    {
        // The key does the work and the letter is only what the cap shows, so callers must pass a
        // matching pair.
        button.AddComponent<BtnHotKey>().key = key;
        var cap = Img("KeyCap", button.transform, new Vector2(0f, 1f), new Vector2(4, -4), new Vector2(30, 26), "ui/key_cap");
        // No pad button of its own: the cap hides while the pad is in use (the focus ring reaches the button).
        KeyCapText.Add(UiKit.Label("Text", cap.transform, Mid, new Vector2(0, 1), new Vector2(30, 26), letter, 16), letter, "", cap.gameObject);
    }

    /// <summary>
    /// The button sends its click straight to the dialog. GiftBtnShowCheck gets the dialog as well,
    /// together with the time label, whose text here is just a starting value.
    /// </summary>
    private static void GiftButton(Transform spot, float size, GameObject giftDialog)
    {
        var btn = Btn("GiftBtn", spot, Mid, Vector2.Zero, new Vector2(size, size), "ui/gift_btn", giftDialog, nameof(GiftDialog.ShowGiftDialog));
        var pill = Pill("TimeBack", btn.transform, size);
        var check = btn.AddComponent<GiftBtnShowCheck>();
        check.giftTime = UiKit.Label("Time", pill.transform, Mid, new Vector2(0, 1), new Vector2(120, 30), "00:59:59", PillFont(size));
        check.giftDialog = giftDialog;
        HotKey(btn, Key.G, "G");
    }

    /// <summary>
    /// No click message is wired here, unlike in Btn: the button and BtnFreeAd share one object.
    /// The button is returned so that the boost dialog can adjust its hot key.
    /// </summary>
    private static GameObject FreeButton(Transform spot, float size, BtnFreeType type = BtnFreeType.Random)
    {
        var img = Img("BtnFreeAd", spot, Mid, Vector2.Zero, new Vector2(size, size), "ui/free_btn_coin", raycast: true);
        var go = img.gameObject;
        go.AddComponent<Button>().targetGraphic = img;
        var free = go.AddComponent<BtnFreeAd>();
        free.adType = type;
        free.picBtnCoin = S("ui/free_btn_coin");
        free.picBtnDiamond = S("ui/free_btn_diamond");
        // The first child goes with the button while no video is loaded: the reward and the key cap.
        var shown = Node("Shown", go.transform, Mid, Vector2.Zero, Vector2.Zero);
        // Stretched over the whole button, so the pill and cap inside can use the same anchors as
        // if they were on the button itself.
        UIBuilder.Stretch(shown.GetComponent<RectTransform>()!);
        var reward = Pill("Reward", shown.transform, size);
        free.addCount = UiKit.Label("Count", reward.transform, Mid, new Vector2(0, 1), new Vector2(120, 30), "+5000", PillFont(size));
        // Done by hand instead of through HotKey, which would hang the cap on the button. Here the
        // cap must be under "Shown" to disappear along with the reward.
        go.AddComponent<BtnHotKey>().key = Key.F;
        var cap = Img("KeyCap", shown.transform, new Vector2(0f, 1f), new Vector2(4, -4), new Vector2(30, 26), "ui/key_cap");
        KeyCapText.Add(UiKit.Label("Text", cap.transform, Mid, new Vector2(0, 1), new Vector2(30, 26), "F", 16), "F", "", cap.gameObject);
        return go;
    }

    /// <summary>
    /// The hints only describe the controls, and each keyboard text has a pad twin. When a binding
    /// changes, change both; F and Y for free diamonds, for instance, are set in FreeButton and
    /// BuildItemBuyDialog.
    /// </summary>
    public const string StoreKeyHint = "\u2190 \u2192 pick a pack   \u2191 \u2193 coins / diamonds   Enter buy   Esc close";
    public const string StorePadHint = "D-pad pick a pack   LB RB coins / diamonds   A buy   B close";
    public const string CountKeyHint = "← → how many   Enter buy   F free diamonds   Esc close";
    public const string CountPadHint = "LB RB how many   A buy   Y free diamonds   B close";

    private static GameObject BuildItemBuyDialog()
    {
        var root = UiKit.Canvas(ItemBuyDialog.TEMPLATE_NAME, 45).gameObject;
        var dialog = root.AddComponent<ItemBuyDialog>();
        var panel = DialogPanel(root, new Vector2(660, 470), "BOOST", nameof(ItemBuyDialog.DialogHide));
        Img("Pic", panel, Mid, new Vector2(-190, 30), new Vector2(150, 150), "ui/shop_boost");
        UiKit.Label("About", panel, Mid, new Vector2(80, 96), new Vector2(360, 34), "A burst of speed in a run", 24);
        UiKit.Label("HeldLabel", panel, Mid, new Vector2(40, 44), new Vector2(200, 40), "You have", 28, TextAnchor.MiddleRight);
        // The held, count and cost labels are handed to ItemBuyDialog. Their texts here (0, 1 and
        // 10) are only starting values.
        dialog.dialogItemCountText = UiKit.Label("Held", panel, Mid, new Vector2(200, 44), new Vector2(100, 44), "0", 36, TextAnchor.MiddleLeft);

        Btn("Minus", panel, Mid, new Vector2(-10, -30), new Vector2(64, 64), "ui/shop_btn_minus", root, nameof(ItemBuyDialog.BtnItemBuyCountSub));
        var countBack = Img("CountBack", panel, Mid, new Vector2(90, -30), new Vector2(120, 64), "ui/shop_well", sliced: true);
        dialog.dialogItemBuyCountText = UiKit.Label("Count", countBack.transform, Mid, new Vector2(0, 2), new Vector2(110, 56), "1", 38);
        Btn("Plus", panel, Mid, new Vector2(190, -30), new Vector2(64, 64), "ui/shop_btn_plus", root, nameof(ItemBuyDialog.BtnItemBuyCountAdd));

        var buy = Btn("Buy", panel, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(250, 82), "ui/btn_green", root, nameof(ItemBuyDialog.BtnBuyItemClick), sliced: true);
        UiKit.Label("Label", buy.transform, Mid, new Vector2(-50, 4), new Vector2(100, 56), "BUY", 32);
        Img("Diamond", buy.transform, Mid, new Vector2(22, 4), new Vector2(40, 40), "ui/shop_icon_diamond");
        dialog.dialogItemBuyBtnCostText = UiKit.Label("Cost", buy.transform, Mid, new Vector2(78, 4), new Vector2(90, 56), "10", 32, TextAnchor.MiddleLeft);
        DefaultButton.Mark(buy);
        // Short of diamonds: a sponsored break pays a few.
        var free = FreeButton(Node("FreeSpot", panel, new Vector2(0f, 0f), new Vector2(80, 100), new Vector2(80, 80)).transform, 80f, BtnFreeType.Diamond);
        var freeKey = free.GetComponent<BtnHotKey>()!;
        // The garage's own free button is built with the F key too. Setting the dialog ties this
        // one to the boost dialog and tells the two apart.
        freeKey.dialog = root;
        // Y on the pad, as F on the keys.
        freeKey.pad = PadButton.Y;
        // FreeButton leaves the pad text empty, which suits a button with no pad key; this one has
        // Y, so its cap needs a text. Inactive children are searched as well, because the cap sits
        // in a hidden dialog or under a hidden "Shown".
        if (free.GetComponentInChildren<KeyCapText>(includeInactive: true) is { } freeCap) freeCap.padText = "Y";
        KeyCapText.Hint(UiKit.Label("Hint", panel, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(600, 26), CountKeyHint, 18),
            CountKeyHint, CountPadHint);
        // Placed hidden: it opens (joins the screens, is recorded) only when shown.
        return root;
    }

    /// <summary>
    /// Shows two numbers: the boosts held at the upper right and the price of one in the pill
    /// below. Both go through a single updater.
    /// </summary>
    private static void BoostButton(Transform spot, float size, GameObject itemDialog)
    {
        var btn = Btn("BoostBtn", spot, Mid, Vector2.Zero, new Vector2(size, size), "ui/boost_btn", itemDialog, nameof(ItemBuyDialog.DialogShow));
        var held = Img("HeldBack", btn.transform, new Vector2(1f, 1f), new Vector2(-4, -6), new Vector2(40, 34), "ui/shop_tab_on", sliced: true);
        var heldText = UiKit.Label("Held", held.transform, Mid, new Vector2(0, 1), new Vector2(38, 30), "0", 20);
        var cost = Pill("CostBack", btn.transform, size);
        Img("Diamond", cost.transform, Mid, new Vector2(-26, 1), new Vector2(24, 24), "ui/shop_icon_diamond");
        var costText = UiKit.Label("Cost", cost.transform, Mid, new Vector2(14, 1), new Vector2(60, 28), "10", PillFont(size), TextAnchor.MiddleLeft);
        // Sits on the held count's own text object and gets the price label through a field, so
        // moving it to another object would cut it off from that text.
        var updater = heldText.gameObject.AddComponent<itemCountTextUpdater>();
        updater.buyOneCostText = costText;
        HotKey(btn, Key.B, "B");
    }
}
