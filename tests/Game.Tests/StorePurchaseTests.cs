/*
 * Runs purchases through GM against a ScriptedSdk and checks the balances, the payer and gift
 * flags, the events sent and the errors logged. Some tests call PayBack or BuySuccessOf directly
 * and see the grant at once. Others ask through BuyProduct and answer from the SDK's thread, and
 * then the grant waits for the host to step. Saved checks the same amounts in the store file.
 */
using System.Text.Json;
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Purchases through the game manager: what each product grants, once per confirmed answer, and what the store file then holds.</summary>
public sealed class StorePurchaseTests : IDisposable
{
    private readonly BridgeRig _rig;
    private readonly ScriptedSdk _sdk = new();

    public StorePurchaseTests()
    {
        // The factory hands out the field's own instance, so the tests script and inspect the very
        // SDK the bridge talks to.
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// GetProperty throws when the key or its int is absent, so a value that was never written
    /// fails the test instead of passing as zero.
    /// </summary>
    private static int Saved(string key)
    {
        // Read from the file itself: what a restart would find, once the save on its way is written.
        Prefs.WaitForBackgroundSave();
        using var doc = JsonDocument.Parse(File.ReadAllText(Prefs.filePath));
        return doc.RootElement.GetProperty("entries").GetProperty(key).GetProperty("int").GetInt32();
    }

    /// <summary>
    /// Keeps log order, so comparing the whole array checks the order of the errors and that there
    /// are no others.
    /// </summary>
    private string[] Errors() => _rig.log.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();

    [Theory]
    [InlineData("buycoin_1", 50000, 0, "buyCoin1")]
    [InlineData("buycoin_3", 325000, 0, "buyCoin3")]
    [InlineData("buycoin_5", 750000, 0, "buyCoin5")]
    [InlineData("buydiamond_1", 0, 100, "buyDiamond1")]
    [InlineData("buydiamond_3", 0, 650, "buyDiamond3")]
    [InlineData("buydiamond_5", 0, 1500, "buyDiamond5")]
    public void A_confirmed_pack_grants_its_amount_marks_a_payer_reports_and_saves(string sku, int coins, int diamonds, string evt)
    {
        // Starting above zero tells adding from overwriting: buycoin_1 takes the coins from 7 to
        // 50007 and leaves the diamonds at 3.
        GD.coin.SetValue(7);
        GD.diamond.SetValue(3);

        GM.PayBack(sku);

        Assert.Equal(7 + coins, GD.coin.IntValue());
        Assert.Equal(3 + diamonds, GD.diamond.IntValue());
        Assert.True(GD.isPayUser);
        Assert.Equal(new[] { evt }, _sdk.Events());
        // The test asks for no save itself, so a clean store after this wait shows that PayBack
        // did.
        Prefs.WaitForBackgroundSave();
        Assert.False(Prefs.isDirty);
        Assert.Equal(7 + coins, Saved(GD.KCOIN));
        Assert.Equal(3 + diamonds, Saved(GD.KDIAMOND));
        Assert.Equal(1, Saved(GD.KPAY_USER));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Ids match exactly: an unlisted number misses, and so does a listed id in capitals.
    /// </summary>
    [Theory]
    [InlineData("buycoin_9")]
    [InlineData("BUYCOIN_1")]
    [InlineData("")]
    public void An_unknown_id_grants_nothing_and_says_so(string sku)
    {
        GD.coin.SetValue(10);
        GM.PayBack(sku);
        Assert.Equal(10, GD.coin.IntValue());
        Assert.Equal(0, GD.diamond.IntValue());
        Assert.False(GD.isPayUser);
        Assert.Empty(_sdk.Events());
        Assert.Equal(new[] { "Pay back faild! No this item." }, Errors());
    }

    [Fact]
    public void A_missing_id_is_reported_twice_and_grants_nothing()
    {
        GM.PayBack(null);
        // A null id does not stop at its own error; it goes on to the lookup, which misses and
        // logs the second one.
        Assert.Equal(new[] { "Pay back call is Null", "Pay back faild! No this item." }, Errors());
        Assert.Equal(0, GD.coin.IntValue());
        Assert.False(GD.isPayUser);
    }

    [Fact]
    public void An_index_past_the_table_is_reported_and_only_saves()
    {
        GD.coin.SetValue(5);
        // The table's length is the first index past its last product.
        GM.BuySuccessOf(GM.ITEM_COUNTS.Length);
        Assert.Equal(new[] { "购买结果越界！" }, Errors());
        Assert.Equal(5, GD.coin.IntValue());
        Assert.False(GD.isPayUser);
        // Only memory was set to 5 by the test, so finding it in the file shows that the save runs
        // even when nothing is granted.
        Assert.Equal(5, Saved(GD.KCOIN));
    }

    // Stage 3 and car 13 owned or not: what is owned already is paid in coins.
    [Theory]
    [InlineData(false, false, 50000)]
    [InlineData(true, false, 70000)]
    [InlineData(false, true, 70000)]
    [InlineData(true, true, 90000)]
    public void The_gift_unlocks_what_is_locked_and_pays_the_rest_in_coins(bool stageOwned, bool carOwned, int coins)
    {
        // The arrays count from zero, so stage 3 is index 2 and car 13 is index 12. The base is
        // 50000 coins, and each one already owned adds 20000: owning both gives 90000, or 90001
        // with the starting coin.
        GD.stageUnlockSign[2] = stageOwned;
        GD.carUnlockSign[12] = carOwned;
        GD.coin.SetValue(1);
        GD.itemCount.SetValue(2);

        GM.PayBack("gift_1");

        Assert.True(GD.stageUnlockSign[2]);
        Assert.True(GD.carUnlockSign[12]);
        Assert.Equal(1 + coins, GD.coin.IntValue());
        Assert.Equal(200, GD.diamond.IntValue());
        // The gift adds five items to the two set above, whatever was owned.
        Assert.Equal(7, GD.itemCount.IntValue());
        Assert.True(GD.isPayUser);
        Assert.True(GD.isBuyGift);
        Assert.Equal(new[] { "buyGift1" }, _sdk.Events());
        Assert.Equal(1, Saved(GD.KBUY_GIFT));
        Assert.Equal(1 + coins, Saved(GD.KCOIN));
    }

    [Theory]
    [InlineData(false, false, 50000, "buyStage3,buyCar13,buyGift1")]
    [InlineData(true, false, 70000, "buyCar13,buyGift1")]
    [InlineData(false, true, 70000, "buyStage3,buyGift1")]
    [InlineData(true, true, 90000, "buyGift1")]
    public void In_the_garage_the_gift_unlocks_through_its_live_panels(bool stageOwned, bool carOwned, int coins, string events)
    {
        GameContent.RegisterAll();
        GD.stageUnlockSign[2] = stageOwned;
        GD.carUnlockSign[12] = carOwned;
        _rig.host.Load("Garage");
        _rig.host.Step(3);
        _rig.host.Tap(Key.Alpha3);   // the stage panel starts when its tab is first shown
        _rig.host.Step(2);
        // Both panels have to be alive, or the gift would unlock directly and the panels' events
        // would be missing below.
        Assert.True(PanelStageBtns.instance.IsAlive() && PanelCarBtns.instance.IsAlive());
        // Taken after the garage has loaded, so events and coins from loading do not count towards
        // the gift.
        int before = _sdk.Events().Length;
        int coinsBefore = GD.coin.IntValue();

        GM.BuySuccessOf(GM.GIFT_INDEX);

        Assert.Equal(coinsBefore + coins, GD.coin.IntValue());

        // The panels report their unlocks; a direct unlock would not.
        Assert.Equal(events, string.Join(",", _sdk.Events().Skip(before)));
        Assert.True(GD.stageUnlockSign[2] && GD.carUnlockSign[12]);
    }

    [Fact]
    public void The_gift_closes_its_open_dialog_and_hides_its_buy_button()
    {
        var dialogGo = new GameObject("GiftDialog");
        var dialog = dialogGo.AddComponent<GiftDialog>();
        var buy = new GameObject("Buy");
        buy.transform.SetParent(dialogGo.transform, false);
        dialog.giftBuyBtn = buy;
        dialog.ShowGiftDialog();
        _rig.host.Step();
        Assert.True(dialogGo.activeSelf);

        // PayBack gets only the id, so the grant has to find the open dialog by itself.
        GM.PayBack("gift_1");

        // activeSelf is the button's own flag, so hiding the parent dialog alone would not pass
        // this.
        Assert.False(buy.activeSelf);
        Assert.False(dialogGo.activeSelf);
    }

    [Fact]
    public void BuyProduct_asks_the_sdk_for_the_product_and_its_answer_grants_once()
    {
        GM.BuyProduct(7);
        Assert.Equal(new object?[] { "buydiamond_3" }, _sdk.Last("buyItem").args);

        _sdk.AnswerFromSdkThread(p => p.paySuccssCallBack("buydiamond_3"));
        Assert.Equal(0, GD.diamond.IntValue());   // granted on the frame loop, not the SDK's thread
        // Runs more frames than the grant needs, so a second grant would show up in the balance
        // and the events.
        _rig.host.Step(5);

        Assert.Equal(650, GD.diamond.IntValue());
        Assert.Equal(650, Saved(GD.KDIAMOND));
        Assert.Equal(new[] { "buyDiamond3" }, _sdk.Events());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(11)]   // one past the gift, the last product
    public void BuyProduct_outside_the_product_list_asks_the_sdk_nothing_and_says_so(int index)
    {
        GM.BuyProduct(index);
        _rig.host.Step(3);
        Assert.DoesNotContain(_sdk.calls, c => c.method == "buyItem");
        Assert.Contains("BuyProduct: no product " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Errors());
        Assert.Equal(0, GD.coin.IntValue());
        Assert.Equal(0, GD.diamond.IntValue());
    }

    [Fact]
    public void Two_confirmed_answers_between_polls_are_two_grants_and_a_repeated_poll_adds_none()
    {
        GM.BuyProduct(0);
        // One request gets two answers, and each is granted by the id it carries: the diamonds
        // arrive though only product 0 was asked for.
        _sdk.AnswerFromSdkThread(p => { p.paySuccssCallBack("buycoin_1"); p.paySuccssCallBack("buydiamond_1"); });
        _rig.host.Step();
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.Equal(100, GD.diamond.IntValue());

        // The purchase callback stays stored; without a new answer nothing more is granted.
        _rig.host.Step(10);
        // Asking again without an answer must grant nothing, even with the earlier callback still
        // stored.
        GM.BuyProduct(0);
        _rig.host.Step(3);
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.Equal(new[] { "buyCoin1", "buyDiamond1" }, _sdk.Events());
    }

    [Fact]
    public void An_answer_that_arrives_after_the_store_closed_is_still_granted_once_and_saved()
    {
        var store = new GameObject("ShopCanvas");
        GD.shopDialog = store;
        GM.BuyProduct(2);
        Object.Destroy(store);
        GD.shopDialog = null;
        // A frame passes with the store gone before the answer comes, so the grant cannot depend
        // on the dialog.
        _rig.host.Step();

        _sdk.AnswerFromSdkThread(p => p.paySuccssCallBack("buycoin_3"));
        _rig.host.Step(3);

        Assert.Equal(325000, GD.coin.IntValue());
        Assert.Equal(325000, Saved(GD.KCOIN));
        Assert.Single(_sdk.Events());
    }

    [Fact]
    public void The_product_table_matches_the_store_listing()
    {
        Assert.Equal(11, GM.ITEM_KEYS.Length);
        Assert.Equal(GM.ITEM_KEYS.Length, GM.ITEM_COUNTS.Length);
        // Compares order as well as content, because products are addressed by index: a swapped
        // pair would sell one product and grant another.
        Assert.Equal(new VantrelGame().SKUS, GM.ITEM_KEYS);
        // The store's paid packs show what a purchase of their product grants.
        for (int i = 0; i < 10; i++) Assert.Equal(GM.ITEM_COUNTS[i], ShopBtn.ITEM_COUNT[i + 2]);
    }
}
