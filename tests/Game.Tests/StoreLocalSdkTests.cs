/*
 * Drives the store screen against a LocalSdk and compares the balances in memory with the store
 * file after a purchase, a cancelled card and a video pack. The constructor zeroes and saves coins
 * and diamonds, so the amounts the tests expect are absolute. Frames alternates one host step with
 * a wait for the SDK, so what one frame hands to the SDK's thread is finished before the next
 * frame looks. Tests open the store through OpenStoreWithVideo, then act by key or by BtnCall.
 */
using System.Text.Json;
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The store against the desktop SDK: its purchase card and sponsored break, its own thread, and the store file after each.</summary>
public sealed class StoreLocalSdkTests : IDisposable
{
    private readonly BridgeRig _rig;
    private LocalSdk _sdk = null!;

    public StoreLocalSdkTests()
    {
        // The factory also stores the SDK in _sdk, which is null until the rig runs it; Frames
        // below depends on that.
        _rig = new BridgeRig(() => _sdk = new LocalSdk(Application.persistentDataPath), freshGameData: true).Create();
        StoreContent.Register();
        GM.I();
        GD.coin.SetValue(0);
        GD.diamond.SetValue(0);
        GD.Save();
        Frames(1);
    }

    /// <summary>
    /// Templates is static, so the shop dialog's entry would outlast the rig if it were not removed
    /// here.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        Templates.Unregister(GD.shopDialogPath);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rig.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds up, so Seconds(2) is 120 frames.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// One frame down and one frame up, so that tapping the same key again is a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>
    /// Waits for the background save first, or the file could still hold the older balances.
    /// GetProperty throws on a missing entry, so an unsaved balance fails the test.
    /// </summary>
    private static (int coin, int diamond) Stored()
    {
        Prefs.WaitForBackgroundSave();
        using var doc = JsonDocument.Parse(File.ReadAllText(Prefs.filePath));
        var e = doc.RootElement.GetProperty("entries");
        return (e.GetProperty(GD.KCOIN).GetProperty("int").GetInt32(), e.GetProperty(GD.KDIAMOND).GetProperty("int").GetInt32());
    }

    private void AssertStoreFileAgrees() => Assert.Equal((GD.coin.IntValue(), GD.diamond.IntValue()), Stored());

    private ShopDialog OpenStoreWithVideo()
    {
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        Assert.True(APIU.IsVideoAdLoaded);
        CoinAddBtn.CoinShopShowCall();
        Frames(2);
        return GD.shopDialog!.GetComponent<ShopDialog>()!;
    }

    /// <summary>
    /// Inactive packs count too, and Single throws unless exactly one has the type.
    /// </summary>
    private static ShopBtn Pack(ShopDialog shop, ShopBtnType type) =>
        shop.GetComponentsInChildren<ShopBtn>(true).Single(p => p.btnType == type);

    [Fact]
    public void Buying_a_coin_pack_by_keys_confirms_and_grants_once()
    {
        var shop = OpenStoreWithVideo();
        Tap(Key.Right);
        Assert.Equal(ShopBtnType.Coin1, shop.selectedPack!.btnType);
        Tap(Key.Enter);
        var card = _sdk.GetState();
        Assert.Equal(LocalSdkOverlayKind.Purchase, card.overlay);
        Assert.Equal("buycoin_1", card.sku);

        // The store does not take keys under the card; Enter confirms the card.
        Tap(Key.Right);
        Assert.Equal(ShopBtnType.Coin1, shop.selectedPack!.btnType);
        Tap(Key.Enter);
        Frames(3);

        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.True(GD.isPayUser);
        AssertStoreFileAgrees();
        // Leaves 120 more frames for a repeated grant to show; it would read 100000.
        Seconds(2);
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.Contains(_rig.Lines(), l => l == "paySuccssCallBack:buycoin_1");
        Assert.Single(_rig.Lines(), l => l.StartsWith("paySuccssCallBack", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_the_card_grants_nothing()
    {
        var shop = OpenStoreWithVideo();
        Pack(shop, ShopBtnType.Coin4).BtnCall();
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.Purchase, _sdk.GetState().overlay);
        Tap(Key.Escape);   // the card's back key is its close
        Seconds(1);

        Assert.Equal(LocalSdkOverlayKind.None, _sdk.GetState().overlay);
        Assert.Equal(0, GD.coin.IntValue());
        Assert.False(GD.isPayUser);
        Assert.True(shop.IsAlive());   // the press went to the card, not the store under it
        AssertStoreFileAgrees();
    }

    [Fact]
    public void A_video_pack_pays_only_when_watched_to_the_end()
    {
        var shop = OpenStoreWithVideo();
        var pack = Pack(shop, ShopBtnType.CoinAd);
        pack.BtnCall();
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
        // Relies on VideoSeconds being longer than these two seconds, so that the close comes
        // before the end.
        Seconds(2);
        _sdk.CloseOverlay();
        Frames(3);
        Assert.Equal(0, GD.coin.IntValue());
        Assert.True(pack.IsAlive());
        AssertStoreFileAgrees();

        // The closed video is used up, so another has to load before the pack is pressed again.
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        pack.BtnCall();
        Frames(2);
        Seconds(LocalSdk.VideoSeconds + 0.5f);
        Frames(3);
        Assert.Equal(2000, GD.coin.IntValue());
        Assert.False(pack.IsAlive());
        AssertStoreFileAgrees();
        var analytics = File.ReadAllText(Path.Combine(Application.persistentDataPath, LocalSdk.AnalyticsFile));
        Assert.Contains("Shop_Coin", analytics);
    }
}
