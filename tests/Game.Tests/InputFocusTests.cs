using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The garage under the desktop SDK's sponsored break: the break, not the garage, has the keys and the pointer.</summary>
public sealed class InputFocusSdkTests : LocalSdkRig, IDisposable
{
    private readonly Action? _realMain = SceneCatalog.Get("Main");

    public InputFocusSdkTests()
    {
        StoreContent.Register();
        GarageScene.Register();
        SceneCatalog.Register("Main", static () => new GameObject("RunStandIn"));
        TabBtn.groups.Clear();
        GM.I();
        GD.coin.SetValue(6000);   // car 2's price
        GD.Save();
        _rig.host.Load(GarageScene.Name);
        Frames(2);
    }

    public void Dispose()
    {
        if (_realMain != null) SceneCatalog.Register("Main", _realMain);
        _rig.Dispose();
        Templates.Unregister(GD.shopDialogPath);
        GD.shopDialog = null;
        TabBtn.groups.Clear();
    }

    private void StartTheBreak()
    {
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        Assert.True(APIU.IsVideoAdLoaded);
        Frames(2);
        Tap(Key.Right);   // points at car 2, which Enter would buy
        Assert.Equal(1, GD.selectedCarIndex);
        Tap(Key.F);
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
    }

    [Fact]
    public void EnterUnderASponsoredBreakBuysNothingInTheGarage()
    {
        StartTheBreak();
        Assert.Null(DefaultButton.top);   // the card has no default button, and the garage's is covered
        Tap(Key.Enter);
        Input.SetPadButton(PadButton.A, true);
        Frames(1);
        Input.SetPadButton(PadButton.A, false);
        Frames(1);
        Assert.False(GD.carUnlockSign[1]);
        Assert.Equal(6000, GD.coin.IntValue());
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
    }


    private void Pad(PadButton b)
    {
        Input.SetPadButton(b, true);
        Frames(1);
        Input.SetPadButton(b, false);
        Frames(1);
    }

    [Fact]
    public void InTheStoreThePadsRingAndTheKeysPickTheSamePack()
    {
        CoinAddBtn.CoinShopShowCall();
        Frames(3);
        var shop = GD.shopDialog!.GetComponent<ShopDialog>()!;
        var first = shop.selectedPack!;
        Pad(PadButton.DpadDown);   // the ring shows on the picked pack's buy button
        Assert.Same(first.buyBtn, FocusNav.focused);
        Pad(PadButton.DpadRight);
        Assert.NotSame(first, shop.selectedPack);
        Assert.Same(shop.selectedPack!.buyBtn, FocusNav.focused);
        var ringed = shop.selectedPack;
        Tap(Key.Right);            // the keys move the pick on and take the ring away
        Assert.Null(FocusNav.focused);
        Assert.NotSame(ringed, shop.selectedPack);
        Assert.Same(shop.selectedPack!.buyBtn, DefaultButton.top?.gameObject);
    }
}

/// <summary>The desktop SDK's cards and icon belong to a screen: the title's house ad takes the keys, the icon goes with its screen.</summary>
public sealed class AdCardFocusTests : LocalSdkRig, IDisposable
{
    private readonly Action? _realGarage = SceneCatalog.Get("Garage");

    public AdCardFocusTests()
    {
        TitleScene.Register();
        SceneCatalog.Register("Garage", static () => new GameObject("GarageStandIn"));
        TitleActions.ResetState();
        GM.I();
        GD.stageRecords[0] = 120f;   // a returning player: the title shows the house ad once
        GD.isFirstGaming = false;
        Frames(1);
    }

    public void Dispose()
    {
        if (_realGarage != null) SceneCatalog.Register("Garage", _realGarage);
        TitleActions.ResetState();
        _rig.Dispose();
    }

    // The SDK answers on its own thread and the game hears it on a later frame: a few frames at most.
    private bool Until(Func<bool> done)
    {
        for (int i = 0; i < 10; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    private void LoadTitleWithItsCard()
    {
        SceneManager.LoadScene(TitleScene.Name);
        for (int i = 0; i < 120 && _sdk.GetState().overlay != LocalSdkOverlayKind.HouseAd; i++) Frames(1);
        Assert.Equal(LocalSdkOverlayKind.HouseAd, _sdk.GetState().overlay);
        Frames(2);   // drawn: a press in the frame it comes up is spent
    }

    [Fact]
    public void EnterUnderTheTitlesHouseAdLeavesForNoGarage()
    {
        LoadTitleWithItsCard();
        Tap(Key.Enter);
        Tap(Key.Enter);
        Frames(60);
        Assert.Equal(TitleScene.Name, SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("Garage", ScreenHistory.names);
        // Closed, the card hands the keys back: Enter plays.
        Tap(Key.Escape);
        Frames(2);
        Tap(Key.Enter);
        Assert.True(_rig.host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 200));
    }

    [Fact]
    public void TheIconShowsOnlyWhileItsScreenIsOnTopAndGoesWithIt()
    {
        LoadTitleWithItsCard();
        Assert.False(_sdk.GetState().iconShown);   // the icon follows the card
        Tap(Key.Escape);
        Assert.True(Until(() => _sdk.GetState().iconShown));

        SettingsDialog.Open();                     // the settings' dim layer covers the title
        Assert.True(Until(() => !_sdk.GetState().iconShown));
        Tap(Key.Escape);
        Assert.True(Until(() => _sdk.GetState().iconShown));

        // A dialog's own icon goes with the dialog, whatever comes next.
        var dialog = UiKit.Canvas("Results", 20).gameObject;
        dialog.AddComponent<UiScreen>().screenName = "Results";
        Frames(1);
        AdIcon.ShowInLeft(dialog.transform, APIU.POS_LoseDialog, 50, 0);
        Assert.True(Until(() => _sdk.GetState().iconShown));
        Object.Destroy(dialog);
        Assert.True(Until(() => !_sdk.GetState().iconShown));

        AdIcon.ShowInLeft(null, APIU.POS_Home, 50, 70);   // the title's own again, until the title goes
        Assert.True(Until(() => _sdk.GetState().iconShown));
        SceneManager.LoadScene("Garage");
        Assert.True(Until(() => !_sdk.GetState().iconShown));
    }
}

/// <summary>A bridge rig on the desktop SDK, stepped a frame at a time with the SDK's own thread waited for.</summary>
public abstract class LocalSdkRig
{
    private protected readonly BridgeRig _rig;
    private protected LocalSdk _sdk = null!;

    // Runs after the derived class's field initialisers, so they still see the scenes as they were.
    protected LocalSdkRig() => _rig = new BridgeRig(() => _sdk = new LocalSdk(Application.persistentDataPath), freshGameData: true).Create();

    private protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rig.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    private protected void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }
}
