/*
 * Drives the store dialog, the boost item dialog, the free reward button and the daily gift
 * through a headless game whose SDK is scripted, then checks balances, screen objects, SDK calls
 * and reported events. Helpers build one piece of interface and step the host. A test then clicks,
 * taps a key or answers for the SDK, and steps again before it looks at the result. The rig, the
 * SDK script and the game's static state (GD, Prefs, Clock) are shared by a test and its helpers.
 * Whatever a widget reads as it starts, such as balances, the stored gift start or the clock, is
 * therefore set before the widget is built.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The store dialog and the garage's store pieces, on a scripted SDK.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly BridgeRig _rig;
    private readonly ScriptedSdk _sdk = new();
    /// <summary>
    /// A property and not a field, because the rig is only assigned in the constructor; the
    /// constructor itself uses it right after that assignment.
    /// </summary>
    private HeadlessHost Host => _rig.host;

    public StoreTests()
    {
        // The lambda hands the rig the same SDK object that the tests later script and inspect.
        // With a second instance, the answers set here would not reach the game and its calls
        // would not show up in the assertions.
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        StoreContent.Register();
        GM.I();
        Host.Step();
    }

    /// <summary>
    /// Puts back what outlives a single test: some tests fix or replace the static clock, and the
    /// dialog template is registered under a static path. Left in place, a fixed time would decide
    /// the gift window of whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        Clock.UseSystem();
        _rig.Dispose();
        Templates.Unregister(GD.shopDialogPath);
    }

    /// <summary>
    /// Changes the scripted answer and nothing on screen. Widgets pick it up when they next ask, so
    /// a test that flips it with a widget already built steps the host before checking.
    /// </summary>
    private bool VideoLoaded { set => _sdk.queryAnswers["isVideoAdLoaded"] = value; }

    /// <summary>
    /// Goes through the same static openers as the add buttons, then reads the dialog from
    /// GD.shopDialog after two frames. The null-forgiving operators make a store that failed to
    /// open end the test here, not in a later assertion.
    /// </summary>
    private ShopDialog OpenStore(bool coinPage = true)
    {
        if (coinPage) CoinAddBtn.CoinShopShowCall();
        else CoinAddBtn.DiamondShopShowCall();
        Host.Step(2);
        return GD.shopDialog!.GetComponent<ShopDialog>()!;
    }

    /// <summary>
    /// Searches inactive objects too, so a pack on the page that is turned away is still found. A
    /// pack that was removed from the store leads to the exception, so tests about missing packs
    /// list the types themselves.
    /// </summary>
    private static ShopBtn Pack(ShopDialog shop, ShopBtnType type)
    {
        foreach (var p in shop.GetComponentsInChildren<ShopBtn>(true))
            if (p.btnType == type) return p;
        throw new InvalidOperationException("no pack " + type);
    }

    /// <summary>
    /// A missing image, sprite or name gives null, so a comparison with an expected name fails with
    /// a readable message and does not throw. The folder prefix is cut so that the data rows can
    /// hold bare picture names.
    /// </summary>
    private static string? SpriteName(Image? img) => img?.sprite?.name?.Replace("ui/", "", StringComparison.Ordinal);

    // Type, amount text, picture, icon, off sign (none = hidden), price text (none = hidden).
    [Theory]
    [InlineData(ShopBtnType.CoinAd, "x2000", "shop_watch_coin", "shop_icon_coin", null, null)]
    [InlineData(ShopBtnType.DiamondAd, "x5", "shop_watch_diamond", "shop_icon_diamond", null, null)]
    [InlineData(ShopBtnType.Coin1, "x50000", "shop_coin1", "shop_icon_coin", null, "$ 0.99")]
    [InlineData(ShopBtnType.Coin2, "x165000", "shop_coin2", "shop_icon_coin", null, "$ 2.99")]
    [InlineData(ShopBtnType.Coin3, "x325000", "shop_coin3", "shop_icon_coin", "shop_off30", "$ 4.99")]
    [InlineData(ShopBtnType.Coin4, "x500000", "shop_coin4", "shop_icon_coin", null, "$ 6.99")]
    [InlineData(ShopBtnType.Coin5, "x750000", "shop_coin5", "shop_icon_coin", "shop_off50", "$ 9.99")]
    [InlineData(ShopBtnType.Diamond1, "x100", "shop_diamond1", "shop_icon_diamond", null, "$ 0.99")]
    [InlineData(ShopBtnType.Diamond3, "x650", "shop_diamond3", "shop_icon_diamond", "shop_off30", "$ 4.99")]
    [InlineData(ShopBtnType.Diamond5, "x1500", "shop_diamond5", "shop_icon_diamond", "shop_off50", "$ 9.99")]
    public void Each_pack_sets_up_its_amount_pictures_off_sign_and_price(ShopBtnType type, string amount, string pic, string icon, string? off, string? price)
    {
        // Has to come before the opening: without a loaded video the two video packs are taken out
        // of the store, and their rows would find no pack to check.
        VideoLoaded = true;
        // The page is chosen from the type: CoinAd and the range Coin1 to Coin5 open the coin
        // page, the rest the diamond page. The range relies on the coin packs standing together in
        // the enum.
        var shop = OpenStore(type is ShopBtnType.CoinAd or (>= ShopBtnType.Coin1 and <= ShopBtnType.Coin5));
        var pack = Pack(shop, type);

        Assert.Equal(amount, pack.itemCount!.text);
        Assert.Equal(pic, SpriteName(pack.itemPic));
        Assert.Equal(icon, SpriteName(pack.itemIcon));
        Assert.Equal(off != null, pack.offSign!.gameObject.activeSelf);
        if (off != null) Assert.Equal(off, SpriteName(pack.offSign));
        Assert.Equal(price != null, pack.itemPrice!.gameObject.activeSelf);
        if (price != null) Assert.Equal(price, pack.itemPrice.text);
        bool video = type is ShopBtnType.CoinAd or ShopBtnType.DiamondAd;
        Assert.Equal(video ? "shop_btn_watch" : "btn_green", SpriteName(pack.buyBtn!.GetComponent<Image>()));
    }

    [Fact]
    public void Amount_and_icon_are_laid_out_by_their_widths()
    {
        var shop = OpenStore();
        var pack = Pack(shop, ShopBtnType.Coin2);
        float t = pack.itemCount!.preferredWidth, c = pack.itemIcon!.preferredWidth;
        // Rules out empty measurements first; with both widths at zero, the position checks below
        // would also hold for a pack that was not laid out.
        Assert.True(t > 50f && c > 10f);
        // The icon is drawn at half its preferred width, so the row is t + c/2 wide and starts
        // half of that left of the centre. With t = 100 and c = 40 the icon goes to -60 and the
        // amount to -60 + 20 = -40.
        float iconX = -0.5f * (t + 0.5f * c);
        Assert.Equal(iconX, pack.itemIcon.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(iconX + 0.5f * c, pack.itemCount.rectTransform.anchoredPosition.X, 3);
    }

    [Fact]
    public void Without_a_loaded_video_both_video_packs_are_gone_for_that_opening()
    {
        VideoLoaded = false;
        var shop = OpenStore();
        Host.Step();
        var types = shop.GetComponentsInChildren<ShopBtn>(true).Select(p => p.btnType).ToArray();
        Assert.DoesNotContain(ShopBtnType.CoinAd, types);
        Assert.DoesNotContain(ShopBtnType.DiamondAd, types);
        // Twelve packs in a full store, less the two video packs. A video that loads while the
        // store is open must leave this count alone, which is why the answer is switched and more
        // frames run before counting again.
        Assert.Equal(10, types.Length);

        VideoLoaded = true;
        Host.Step(3);
        Assert.Equal(10, shop.GetComponentsInChildren<ShopBtn>(true).Length);

        // The next opening brings them back.
        shop.Close();
        Host.Step();
        Assert.Null(GD.shopDialog);
        shop = OpenStore();
        Assert.Equal(12, shop.GetComponentsInChildren<ShopBtn>(true).Length);
    }

    [Theory]
    [InlineData(ShopBtnType.CoinAd, true, 2000, 0, "watchAd|Shop_Coin")]
    [InlineData(ShopBtnType.DiamondAd, true, 0, 5, "watchAd|Shop_Diamond")]
    [InlineData(ShopBtnType.CoinAd, false, 0, 0, null)]
    public void A_video_pack_pays_once_when_watched_and_leaves_the_store(ShopBtnType type, bool watched, int coins, int diamonds, string? evt)
    {
        VideoLoaded = true;
        var shop = OpenStore(type == ShopBtnType.CoinAd);
        var pack = Pack(shop, type);
        pack.BtnCall();
        Assert.Equal(new object?[] { "GiftClick" }, _sdk.Last("showVideoAd").args);

        // The player's result arrives through the SDK side and not as a return value of the click,
        // so frames are run before the balances are read. An unwatched video must pay nothing,
        // report nothing and keep its pack.
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(watched));
        Host.Step(3);

        Assert.Equal(coins, GD.coin.IntValue());
        Assert.Equal(diamonds, GD.diamond.IntValue());
        Assert.Equal(watched, !pack.IsAlive());
        // FirstOrDefault gives null when no such event was sent, so the row with a null event
        // checks the absence of a report with the same line.
        Assert.Equal(evt, _sdk.Events().FirstOrDefault(e => e.StartsWith("watchAd", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ShopBtnType.Coin1, "buycoin_1")]
    [InlineData(ShopBtnType.Coin5, "buycoin_5")]
    [InlineData(ShopBtnType.Diamond1, "buydiamond_1")]
    [InlineData(ShopBtnType.Diamond4, "buydiamond_4")]
    public void A_paid_pack_starts_the_purchase_of_its_product(ShopBtnType type, string sku)
    {
        var shop = OpenStore(type < ShopBtnType.Diamond1);
        // Clicks the green button through its BtnSendMessage instead of calling the pack directly,
        // so the wiring from button to pack is tested along with the product name.
        Pack(shop, type).buyBtn!.GetComponent<BtnSendMessage>()!.OnPointerClick(new PointerEventData());
        Assert.Equal(new object?[] { sku }, _sdk.Last("buyItem").args);
    }

    [Fact]
    public void Keys_pick_a_pack_switch_pages_buy_with_Enter_and_close_with_Escape()
    {
        VideoLoaded = true;
        var shop = OpenStore();
        Assert.Equal(ShopBtnType.CoinAd, shop.selectedPack!.btnType);
        // The pick starts on the leading video pack, so two steps go CoinAd, Coin1, Coin2. Enter
        // must then buy the picked pack, not the first one.
        Host.Tap(Key.Right);
        Host.Tap(Key.Right);
        Assert.Equal(ShopBtnType.Coin2, shop.selectedPack!.btnType);
        Host.Tap(Key.Enter);
        Assert.Equal(new object?[] { "buycoin_2" }, _sdk.Last("buyItem").args);

        Host.Tap(Key.Down);
        Assert.False(shop.isCoinPage);
        Assert.Equal(ShopBtnType.DiamondAd, shop.selectedPack!.btnType);
        // Five presses would reach the last diamond pack from the video pack. The three extra ones
        // show that the pick stops at the end; wrapping around would leave it on another pack.
        for (int i = 0; i < 8; i++) Host.Tap(Key.Right);
        Assert.Equal(ShopBtnType.Diamond5, shop.selectedPack!.btnType);
        // The picked pack is scrolled into the view.
        var view = shop.diamondScroll!.viewport!.rect.width;
        var card = shop.selectedPack.GetComponent<RectTransform>()!;
        // Takes the card's centre, shifts it by the scrolled content and adds half a card to get
        // its right edge in the view, with half a unit of slack. In a view 900 wide, a card 200
        // wide centred at 1000 needs the content at -200 or further left.
        Assert.True(card.anchoredPosition.X + shop.diamondScroll.content!.anchoredPosition.X + StoreContent.CARD_W * 0.5f <= view + 0.5f);

        Host.Tap(Key.Escape);
        Host.Step();
        Assert.False(shop.IsAlive());
        Assert.Null(GD.shopDialog);
    }

    [Fact]
    public void The_opener_reuses_an_open_store_and_only_turns_its_page()
    {
        var shop = OpenStore();
        Assert.True(shop.isCoinPage);
        var opened = shop.gameObject;
        CoinAddBtn.DiamondShopShowCall();
        Host.Step();
        Assert.Same(opened, GD.shopDialog);
        Assert.False(shop.isCoinPage);
        Assert.Equal("ShopCanvas", ScreenHistory.names.Last());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_held_scroll_arrow_slides_the_open_page_its_way(bool coinPage, bool moveLeft)
    {
        var shop = OpenStore(coinPage);
        var arrow = shop.GetComponentsInChildren<ShopPageBtn>(true).Single(a => a.isMoveLeft == moveLeft);
        var scroll = coinPage ? shop.coinScroll! : shop.diamondScroll!;
        var other = coinPage ? shop.diamondScroll! : shop.coinScroll!;
        var otherStart = other.content!.anchoredPosition;
        // Switched off beforehand so that finding it on after the press proves the arrow turned it
        // on. Without inertia, the velocity the arrow sets would not carry the content along.
        scroll.inertia = false;
        float x0 = scroll.content!.transform.position.X;

        arrow.OnPointerDown(new PointerEventData());
        Assert.True(arrow.isDown);
        Host.Step();
        Assert.True(scroll.inertia);
        // Set to 1000 this frame, then eased by the scroll view's own step.
        Assert.True(moveLeft ? scroll.velocity.X < -400f : scroll.velocity.X > 400f, "velocity " + scroll.velocity.X);
        arrow.OnPointerUp(new PointerEventData());
        Host.Step(20);

        float moved = scroll.content.transform.position.X - x0;
        // A left arrow gives negative velocity and must really shift the row. The other page's
        // position is compared too, since both scroll views live in the same dialog and the arrow
        // has to pick the open one.
        if (moveLeft) Assert.True(moved < -1f, "moved " + moved);
        else Assert.True(moved >= 0f, "moved " + moved);   // already at the left end, the row cannot go further right
        Assert.Equal(otherStart, other.content!.anchoredPosition);
    }

    [Fact]
    public void The_developer_buttons_are_only_in_the_store_with_the_developer_flag()
    {
        var shop = OpenStore();
        Assert.Empty(shop.GetComponentsInChildren<DEBUGCoinBtn>(true));
        // The component is put on a bare object because the store opened here has none. Its two
        // calls then pay 10000 coins and 1000 diamonds without any store around them.
        var debug = new GameObject("Dev").AddComponent<DEBUGCoinBtn>();
        debug.BtnCall();
        debug.BtnDiamondCall();
        Assert.Equal((10000, 1000), (GD.coin.IntValue(), GD.diamond.IntValue()));
        Prefs.WaitForBackgroundSave();   // written off the frame
        Assert.False(Prefs.isDirty);
    }

    // ---- boost items ---------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(0, 1, 10)]
    [InlineData(0, 3, 70)]
    [InlineData(1, 1, 20)]
    [InlineData(6, 0, 640)]
    [InlineData(6, 1, 640)]
    [InlineData(6, 2, 1280)]
    [InlineData(5, 2, 960)]
    [InlineData(9, 2, 1280)]
    public void Boost_items_cost_more_the_more_are_held(int held, int count, int cost)
    {
        GD.itemCount.SetValue(held);
        // One item costs 10 doubled once per item held, up to 640, and a purchase adds up the
        // prices as the held number grows. From 0 held, three cost 10 + 20 + 40 = 70; from 5 held,
        // two cost 320 + 640 = 960; from 9 held, two cost 640 each. A count of 0 is priced as one.
        Assert.Equal(cost, ItemBuyDialog.CalcCost(count));
    }

    /// <summary>
    /// Builds the garage widgets on a single canvas and opens the boost dialog, which is found as a
    /// scene root of its own and must start hidden. The garage's other widgets stay in the scene,
    /// including a second free reward button, so callers search below the dialog when they mean its
    /// own.
    /// </summary>
    private ItemBuyDialog ItemDialog()
    {
        var canvas = UiKit.Canvas("Garage", 0);
        StoreContent.AddGarageWidgets(canvas.transform, canvas.transform, canvas.transform);
        Host.Step();
        var dialog = SceneManager.FindRoot(ItemBuyDialog.TEMPLATE_NAME)!.GetComponent<ItemBuyDialog>()!;
        Assert.False(dialog.gameObject.activeSelf);
        dialog.DialogShow();
        Host.Step();
        return dialog;
    }

    private void Pad(PadButton b) => Host.TapPad(b);

    [Theory]
    [InlineData(false, StoreContent.StoreKeyHint, StoreContent.StorePadHint)]
    [InlineData(true, StoreContent.CountKeyHint, StoreContent.CountPadHint)]
    public void The_hint_line_names_the_pads_buttons_while_the_pad_was_used_last(bool countCard, string keys, string pad)
    {
        var root = countCard ? ItemDialog().gameObject : OpenStore().gameObject;
        var hint = root.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Hint");
        Assert.Equal(keys, hint.text);
        Pad(PadButton.DpadUp);
        Assert.Equal(pad, hint.text);
        // A key press hands the hint back to the keyboard wording, so the line must follow the
        // last device used in both directions and not just switch once.
        Host.Tap(Key.Space);
        Host.Step();
        Assert.Equal(keys, hint.text);
    }

    [Fact]
    public void On_the_boost_dialog_the_bumpers_change_the_number_and_Y_plays_the_free_diamonds()
    {
        VideoLoaded = true;
        var dialog = ItemDialog();
        Pad(PadButton.RB);
        Pad(PadButton.RB);
        // The number starts at 1, so two presses of the right bumper give 3.
        Assert.Equal(3, dialog.buyCount);
        Pad(PadButton.LB);
        Assert.Equal(2, dialog.buyCount);
        var free = dialog.GetComponentInChildren<BtnFreeAd>(true)!;
        Assert.Equal("Y", free.GetComponentInChildren<KeyCapText>(true)!.GetComponent<Text>()!.text);
        Pad(PadButton.Y);
        Assert.Single(_sdk.calls, c => c.method == "showVideoAd");
        VideoLoaded = false;
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(true));
        Host.Step(2);
        Assert.Equal(10, GD.diamond.IntValue());
    }

    [Fact]
    public void Buying_boost_items_at_exactly_the_price_leaves_no_diamonds()
    {
        GD.itemCount.SetValue(0);
        // Exactly 10 + 20 + 40, the price of three from none held. It tests the border where the
        // balance equals the price, which must count as enough.
        GD.diamond.SetValue(70);
        var dialog = ItemDialog();
        dialog.BtnItemBuyCountAdd();
        dialog.BtnItemBuyCountAdd();
        Assert.Equal("70", dialog.dialogItemBuyBtnCostText!.text);

        dialog.BtnBuyItemClick();

        Assert.Equal(0, GD.diamond.IntValue());
        Assert.Equal(3, GD.itemCount.IntValue());
        Assert.Equal("3", dialog.dialogItemCountText!.text);
        Assert.Equal("560", dialog.dialogItemBuyBtnCostText.text);   // three more on top of three: 80 + 160 + 320
        Prefs.WaitForBackgroundSave();   // written off the frame
        Assert.False(Prefs.isDirty);
        // Has to follow the wait above: pumped earlier, the event could still be held back because
        // its key was not yet written. The list is compared whole, so an extra or reordered event
        // fails as well.
        GameRecorder.Pump();   // the first-time event goes once its key is on disk
        Assert.Equal(new[] { "itemBuyTimes", "itemBuyCount|3", "people_ItemBuy" }, _sdk.Events());
        Assert.True(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void One_diamond_short_pays_nothing_and_opens_the_diamond_page()
    {
        // One less than the price of the first item, 10. The refusal must leave both balances as
        // they were, hide this dialog and lead to the diamond page.
        GD.diamond.SetValue(9);
        GD.itemCount.SetValue(0);
        var dialog = ItemDialog();
        dialog.BtnBuyItemClick();
        Host.Step(2);

        Assert.Equal(9, GD.diamond.IntValue());
        Assert.Equal(0, GD.itemCount.IntValue());
        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(GD.shopDialog!.GetComponent<ShopDialog>()!.isCoinPage);
    }

    [Fact]
    public void The_dialog_counts_down_to_one_and_keys_change_the_number()
    {
        var dialog = ItemDialog();
        // The number is already 1, its lower end, so this press must change nothing; a purchase of
        // zero items cannot be picked.
        dialog.BtnItemBuyCountSub();
        Assert.Equal(1, dialog.buyCount);
        Host.Tap(Key.Right);
        Host.Tap(Key.Right);
        Assert.Equal(3, dialog.buyCount);
        Assert.Equal("3", dialog.dialogItemBuyCountText!.text);
        Host.Tap(Key.Left);
        Assert.Equal(2, dialog.buyCount);
        Host.Tap(Key.Escape);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void The_boost_dialogs_free_diamonds_play_by_key_only_while_it_is_on_top_and_report_as_the_dialogs()
    {
        VideoLoaded = true;
        var dialog = ItemDialog();
        var frees = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<BtnFreeAd>(true)).ToArray();
        Assert.Equal(2, frees.Length);   // the garage's random one and the dialog's diamonds
        // Told apart by its parent, since the garage's button is the same component. The Diamond
        // type shows that the dialog's button is not one that draws its reward at random.
        var mine = frees.Single(f => f.GetComponentInParent<ItemBuyDialog>() != null);
        Assert.Equal(BtnFreeType.Diamond, mine.adType);

        Host.Tap(Key.F);
        Assert.Single(_sdk.calls, c => c.method == "showVideoAd");   // one video, not the garage's as well
        VideoLoaded = false;
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(true));
        Host.Step(2);
        Assert.Equal(10, GD.diamond.IntValue());
        Assert.Contains("watchAd|ItemBuyDialog", _sdk.Events());

        dialog.DialogHide();
        // The free button hides while no video is loaded, so the video is made available again and
        // a frame is run before the key is pressed. The count of two below includes the dialog's
        // earlier video.
        VideoLoaded = true;
        Host.Step();
        Host.Tap(Key.F);   // now the garage's own free reward has the key
        Assert.Equal(2, _sdk.calls.Count(c => c.method == "showVideoAd"));
    }

    [Fact]
    public void The_held_count_and_next_price_follow_the_balance()
    {
        var updaterText = new GameObject("Held", typeof(RectTransform)).AddComponent<Text>();
        var cost = new GameObject("Cost", typeof(RectTransform)).AddComponent<Text>();
        var updater = updaterText.gameObject.AddComponent<itemCountTextUpdater>();
        updater.buyOneCostText = cost;
        // Set straight on the balance, without any dialog, so the text can only change because the
        // updater looks at the balance itself. Two held make the next one 10 * 4 = 40; seven held
        // stay at the cap of 640.
        GD.itemCount.SetValue(2);
        Host.Step();
        Assert.Equal("2", updaterText.text);
        Assert.Equal("40", cost.text);
        GD.itemCount.SetValue(7);
        Host.Step();
        Assert.Equal("7", updaterText.text);
        Assert.Equal("640", cost.text);
    }

    // ---- free reward -----------------------------------------------------------------------

    [Theory]
    [InlineData(0f, BtnFreeType.Coin)]
    [InlineData(0.5f, BtnFreeType.Coin)]
    [InlineData(0.5000001f, BtnFreeType.Diamond)]
    [InlineData(1f, BtnFreeType.Diamond)]
    public void A_random_free_reward_offers_coins_up_to_one_half(float draw, BtnFreeType type)
    {
        // One half itself still belongs to coins; the row just above it is the first to give
        // diamonds. Passing the draw in makes the border testable without seeding the generator.
        Assert.Equal(type, BtnFreeAd.TypeForDraw(draw));
    }

    /// <summary>
    /// Builds a lone free button with an image and a child text for the amount. The type and the
    /// text are assigned between AddComponent and the first step, so they are in place when the
    /// button's first frame runs.
    /// </summary>
    private BtnFreeAd FreeButton(BtnFreeType type)
    {
        var go = new GameObject("Free", typeof(RectTransform));
        go.AddComponent<Image>();
        var child = new GameObject("Reward", typeof(RectTransform));
        child.transform.SetParent(go.transform, false);
        var t = child.AddComponent<Text>();
        var free = go.AddComponent<BtnFreeAd>();
        free.adType = type;
        free.addCount = t;
        Host.Step();
        return free;
    }

    [Theory]
    [InlineData(BtnFreeType.Coin, false, "ItemBuyDialog", 5000, 0, "Get Coin x5000")]
    [InlineData(BtnFreeType.Diamond, false, "ItemBuyDialog", 0, 10, "Get Diamond x10")]
    [InlineData(BtnFreeType.Coin, true, "MainMenu_Coin", 5000, 0, "Get Coin x5000")]
    [InlineData(BtnFreeType.Diamond, true, "MainMenu_Diamond", 0, 10, "Get Diamond x10")]
    public void A_watched_free_reward_pays_shows_saves_and_reports_by_its_kind(BtnFreeType type, bool random, string label, int coins, int diamonds, string msg)
    {
        VideoLoaded = true;
        var free = FreeButton(type);
        // Set after the first step, so the given type is kept instead of being drawn. The flag
        // then changes just the reported label, from ItemBuyDialog to MainMenu_Coin or
        // MainMenu_Diamond, while the reward stays the same.
        free.isRandomType = random;
        Assert.Equal(type == BtnFreeType.Coin ? "+5000" : "+10", free.addCount!.text);

        free.AdBtnClick();
        Assert.Equal(new object?[] { "Home" }, _sdk.Last("showVideoAd").args);
        VideoLoaded = false;   // the video is used up until the next one loads
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(true));
        Host.Step(2);

        Assert.Equal(coins, GD.coin.IntValue());
        Assert.Equal(diamonds, GD.diamond.IntValue());
        Prefs.WaitForBackgroundSave();   // written off the frame
        Assert.False(Prefs.isDirty);
        Assert.Contains("watchAd|" + label, _sdk.Events());
        // The message is not part of the button, so the texts of the whole scene are searched,
        // hidden ones included.
        Assert.Contains(SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Text>(true)), x => x.text == msg);
        Assert.False(free.img!.enabled);
    }

    [Fact]
    public void The_free_reward_hides_without_a_video_and_a_random_one_draws_again_when_it_returns()
    {
        VideoLoaded = false;
        var free = FreeButton(BtnFreeType.Random);
        Assert.True(free.isRandomType);
        Assert.False(free.img!.enabled);
        // Hiding means a disabled image and an inactive child. The button shows itself again later
        // in this test, once a video is there.
        Assert.False(free.transform.GetChild(0).gameObject.activeSelf);

        VideoLoaded = true;
        // The same seed is set before the frame and again before the expected draw, so both take
        // the first value of one sequence. This holds as long as nothing else in that frame draws
        // a random number before the button does.
        Engine.Random.InitState(3);
        Host.Step();
        Assert.True(free.img.enabled);
        Assert.True(free.transform.GetChild(0).gameObject.activeSelf);
        Engine.Random.InitState(3);
        var expected = BtnFreeAd.TypeForDraw(Engine.Random.value);
        Assert.Equal(expected, free.adType);

        free.AdBtnClick();
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(false));
        Host.Step(2);
        Assert.Equal(0, GD.coin.IntValue() + GD.diamond.IntValue());
    }

    // ---- the daily gift --------------------------------------------------------------------

    private static readonly DateTime Day = new(2026, 3, 14, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Builds the garage widgets and returns the gift button with its dialog, which is a scene root
    /// of its own. The clock and the stored start must be set before the call, because the first
    /// frame here already decides the window.
    /// </summary>
    private (GiftBtnShowCheck check, GameObject dialog) GiftButton()
    {
        var canvas = UiKit.Canvas("Garage", 0);
        StoreContent.AddGarageWidgets(canvas.transform, canvas.transform, canvas.transform);
        Host.Step();
        var dialog = SceneManager.FindRoot(GiftDialog.TEMPLATE_NAME)!;
        return (canvas.GetComponentInChildren<GiftBtnShowCheck>(true)!, dialog);
    }

    // Stored start (minutes from midnight of the day, null = missing, "x" = not a number), now, expected window start.
    [Theory]
    [InlineData("-30", 10, 10)]      // started 23:30 the day before: a fresh window at 00:10, ending 01:10
    [InlineData("5", 30, 5)]         // started today: the same window
    [InlineData(null, 30, 30)]
    [InlineData("x", 30, 30)]
    public void The_gift_window_opens_on_the_first_visit_of_each_day(string? storedMinutes, int nowMinutes, int startMinutes)
    {
        if (storedMinutes == "x") Prefs.SetString(GiftBtnShowCheck.KEY_GIFTSHOW_DAYTIME, "soon");
        else if (storedMinutes != null)
            Prefs.SetString(GiftBtnShowCheck.KEY_GIFTSHOW_DAYTIME, Day.AddMinutes(int.Parse(storedMinutes)).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Clock.SetFixed(Day.AddMinutes(nowMinutes));

        var (check, _) = GiftButton();

        Assert.Equal(Day.AddMinutes(startMinutes).Ticks, check.giftTimeStart);
        Assert.Equal(Day.AddMinutes(startMinutes + 60).Ticks, check.endTime);
        // The start must also be written back, or the next visit on the same day would open a new
        // hour instead of continuing this one.
        Assert.Equal(check.giftTimeStart, GiftBtnShowCheck.StoredStart());
        Assert.True(check.IsAlive() && check.gameObject.activeSelf);
    }

    [Fact]
    public void The_gift_is_gone_once_its_hour_is_over()
    {
        Prefs.SetString(GiftBtnShowCheck.KEY_GIFTSHOW_DAYTIME, Day.AddMinutes(5).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // 00:05 plus 60 minutes, exactly the end. A garage opened at that moment already counts
        // the offer as over, while a button that is already on screen stays for one more second.
        Clock.SetFixed(Day.AddMinutes(65));
        var (check, dialog) = GiftButton();
        Host.Step();
        Assert.False(check.IsAlive());
        Assert.False(dialog.IsAlive());
    }

    // The window ran 00:05-01:05 and was seen over; then the clock is set back into it, or before it.
    [Theory]
    [InlineData(30)]
    [InlineData(1)]
    public void A_clock_set_back_does_not_bring_an_expired_gift_back(int backToMinutes)
    {
        Prefs.SetString(GiftBtnShowCheck.KEY_GIFTSHOW_DAYTIME, Day.AddMinutes(5).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Clock.SetFixed(Day.AddMinutes(65));
        var (first, _) = GiftButton();
        Host.Step();
        Assert.False(first.IsAlive());

        // A start at 00:05 seen at 00:30 is a valid window on a first visit, so the stored start
        // alone would bring the gift back. The visit above has to run first, because the refusal
        // here depends on its having seen the end.
        Clock.SetFixed(Day.AddMinutes(backToMinutes));
        var (check, dialog) = GiftButton();
        Host.Step();
        Assert.False(check.IsAlive(), "the expired offer is back");
        Assert.False(dialog.IsAlive());
    }

    [Fact]
    public void A_clock_set_back_while_the_garage_is_open_takes_the_offer_away()
    {
        long now = Day.AddMinutes(30).Ticks;
        // The clock reads the captured variable, so assigning to now moves the game's time without
        // setting the clock again. With no stored start, the window opens at 00:30 and ends at
        // 01:30.
        Clock.Set(() => now);
        var (check, dialog) = GiftButton();
        Host.Step();
        Assert.True(check.gameObject.activeSelf);
        now = Day.AddMinutes(-600).Ticks;   // ten hours back: the timer would read 11:29:59
        Host.Step();
        Assert.False(check.gameObject.activeSelf);
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void The_timer_counts_down_and_the_button_leaves_a_second_after_the_end()
    {
        long now = Day.AddMinutes(1).Ticks;
        Clock.Set(() => now);
        var (check, dialog) = GiftButton();
        // Ticks are 100 nanoseconds, ten million to a second. The text drops fractions, so half a
        // second left reads 00:00:00. The button survives 0.9999999 seconds past the end and goes
        // at a full second.
        now = check.endTime - TimeSpan.FromSeconds(30 * 60 + 5).Ticks;
        Host.Step();
        Assert.Equal("00:30:05", check.giftTime!.text);
        now = check.endTime - 5_000_000;   // half a second before the end
        Host.Step();
        Assert.Equal("00:00:00", check.giftTime.text);
        now = check.endTime + 9_999_999;
        Host.Step();
        Assert.True(check.gameObject.activeSelf);
        now = check.endTime + 10_000_000;
        Host.Step();
        Assert.False(check.gameObject.activeSelf);
        Assert.False(dialog.activeSelf);
    }

    [Theory]
    [InlineData(30 * 60 + 5, "00:30:05")]
    [InlineData(59 * 60 + 59, "00:59:59")]
    [InlineData(60 * 60, "01:00:00")]   // the middle field is minutes past the hour
    [InlineData(10 * 3600 + 59 * 60 + 58, "10:59:58")]   // read "10:659:58" when it was whole minutes
    [InlineData(0, "00:00:00")]
    public void Timer_text(int seconds, string text)
    {
        // The long suffix matters: 39598 seconds make 395,980,000,000 ticks, far beyond an int.
        // Split up, that is 10 hours with 3598 seconds over, which are 59 minutes and 58 seconds.
        Assert.Equal(text, GiftBtnShowCheck.TimeText(seconds * 10_000_000L));
    }

    [Fact]
    public void A_bought_gift_takes_the_button_and_offer_away_and_never_shows_again()
    {
        Clock.SetFixed(Day.AddMinutes(1));
        var (check, dialog) = GiftButton();
        check.GetComponent<BtnSendMessage>()!.OnPointerClick(new PointerEventData());
        Host.Step();
        Assert.True(dialog.activeSelf);
        Assert.Equal("GiftDialog", ScreenHistory.names.Last());

        Host.Tap(Key.Enter);
        Assert.Equal(new object?[] { "gift_1" }, _sdk.Last("buyItem").args);
        // The purchase counts when the SDK confirms it, not when Enter is pressed. The
        // confirmation sets GD.isBuyGift, which the second visit below relies on to drop both the
        // button and the dialog.
        _sdk.AnswerFromSdkThread(p => p.paySuccssCallBack("gift_1"));
        Host.Step(2);
        Assert.True(GD.isBuyGift);
        Assert.False(dialog.activeSelf);
        Assert.False(check.gameObject.activeSelf);

        // The next garage visit builds neither.
        Object.Destroy(dialog);
        // The button sits under the canvas and the dialog is a separate root, so both are
        // destroyed by hand, and a frame is run for it to take effect. Otherwise the lookup by
        // name in the second visit could return the old dialog.
        Object.Destroy(check.transform.root.gameObject);
        Host.Step();
        var (again, againDialog) = GiftButton();
        Host.Step();
        Assert.False(again.IsAlive());
        Assert.False(againDialog.IsAlive());
    }
}
