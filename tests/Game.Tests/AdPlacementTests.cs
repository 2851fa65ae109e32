/*
 * Checks that banners, icon ads, ad loading and the rating button reach the ad SDK at the right
 * moments. The constructor builds a BridgeRig around a ScriptedSdk that records calls, and the
 * tests then add components to GameObjects and step the host. Components act in their first frame
 * and destroyed ones in the frame after Destroy, so checks follow a step. Banner holders share the
 * static count BannerShowWithGameObject.stack, which is reset before and after each test.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public sealed class AdPlacementTests : IDisposable
{
    private readonly ScriptedSdk _sdk = new();
    private readonly BridgeRig _rig;

    public AdPlacementTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        BannerShowWithGameObject.stack = 0;
        _rig.host.Step();
        // Drops the calls made while the rig started, so a test sees only those it causes itself.
        _sdk.calls.Clear();
    }

    public void Dispose()
    {
        _rig.Dispose();
        BannerShowWithGameObject.stack = 0;
    }

    /// <summary>
    /// Keeps the banner, icon and load calls in the order they were made, so unrelated SDK calls
    /// cannot disturb the comparisons.
    /// </summary>
    private string[] AdCalls() => _sdk.Methods().Where(m => m.Contains("Banner") || m.Contains("Icon") || m == "loadAd").ToArray();

    private GameObject Holder(string name, BannerPos pos)
    {
        var go = new GameObject(name);
        // posType is set before the next step, in time for the holder's first frame, when it shows
        // the banner.
        go.AddComponent<BannerShowWithGameObject>().posType = pos;
        return go;
    }

    /// <summary>
    /// Destroy takes effect during the step, so the holder's clean-up has run when this returns.
    /// </summary>
    private void Drop(GameObject go)
    {
        Object.Destroy(go);
        _rig.host.Step();
    }

    [Fact]
    public void Nested_holders_show_one_banner_and_the_last_one_out_hides_it()
    {
        var menu = Holder("Menu", BannerPos.Menu);
        _rig.host.Step();
        Assert.Equal(1, BannerShowWithGameObject.stack);
        var dialog = Holder("Dialog", BannerPos.Pause);
        _rig.host.Step();
        Assert.Equal(2, BannerShowWithGameObject.stack);
        // Shown once, at the position of the holder that showed it.
        Assert.Equal(new[] { "showBannerAdView" }, AdCalls());
        Assert.Equal(new object?[] { "Home" }, _sdk.Last("showBannerAdView").args);

        Drop(dialog);
        Assert.Equal(1, BannerShowWithGameObject.stack);
        Assert.Equal(new[] { "showBannerAdView" }, AdCalls());

        Drop(menu);
        Assert.Equal(0, BannerShowWithGameObject.stack);
        Assert.Equal(new[] { "showBannerAdView", "hideBannerAdView" }, AdCalls());
        var lines = _rig.Lines();
        Assert.Single(lines, "ShowBanner");
        Assert.Single(lines, "HideBanner");
    }

    [Fact]
    public void A_paying_player_gets_no_banner_and_each_holder_still_lowers_the_count()
    {
        // Set before the holders' first frame, which is when they would show a banner.
        GD.isPayUser = true;
        var a = Holder("A", BannerPos.Menu);
        var b = Holder("B", BannerPos.WinLose);
        _rig.host.Step(2);
        Assert.Equal(0, BannerShowWithGameObject.stack);
        Assert.Empty(AdCalls());

        Drop(a);
        Assert.Equal(-1, BannerShowWithGameObject.stack);
        Drop(b);
        Assert.Equal(-2, BannerShowWithGameObject.stack);
        Assert.Equal(new[] { "hideBannerAdView", "hideBannerAdView" }, AdCalls());
        Assert.DoesNotContain("ShowBanner", _rig.Lines());
    }

    [Fact]
    public void Icon_holder_shows_at_its_placement_and_hides_when_destroyed()
    {
        var go = new GameObject("Lose");
        go.AddComponent<IconAdShowWithObject>().posType = IconPos.WinLose;
        Assert.Empty(AdCalls());   // waits for its first frame
        _rig.host.Step();
        Assert.Equal(new object?[] { "LoseDialog", 50, 0 }, _sdk.Last("showIconAdViewInLeft").args);
        Drop(go);
        Assert.Equal(new[] { "showIconAdViewInLeft", "hideIconAdView" }, AdCalls());
        var lines = _rig.Lines();
        Assert.True(Array.IndexOf(lines, "ShowIcon") < Array.IndexOf(lines, "HideIcon"));
    }

    [Theory]
    [InlineData(0, "Home")]
    [InlineData(1, "PauseDialog")]
    [InlineData(2, "LoseDialog")]
    [InlineData(7, "LoseDialog")]
    public void Placement_kinds_map_to_position_names(int kind, string expected)
    {
        var go = new GameObject("Kinds");
        var banner = go.AddComponent<BannerShowWithGameObject>();
        // Both components map the same number to the same name. A kind of 7 gets the same name as
        // 2, and GetPos answers at once, without a frame.
        var icon = go.AddComponent<IconAdShowWithObject>();
        banner.posType = (BannerPos)kind;
        icon.posType = (IconPos)kind;
        Assert.Equal(expected, banner.GetPos());
        Assert.Equal(expected, icon.GetPos());
    }

    [Fact]
    public void Ad_loader_asks_for_ads_before_its_first_frame()
    {
        new GameObject("Loader").AddComponent<AdLoaderCall>();
        Assert.Empty(AdCalls());
        _rig.host.Step(3);
        // Three frames give a single call, so loading is asked for once and not per frame.
        Assert.Equal(new[] { "loadAd" }, AdCalls());
    }

    /// <summary>
    /// Notes, at the moment the back call arrives, whether the SDK has already been asked to open
    /// the rating page. That turns the order of the two into a value the test can compare. The sdk
    /// field must be set before the call comes.
    /// </summary>
    private sealed class BackCatcher : Behaviour
    {
        public readonly List<string> seen = new();
        public ScriptedSdk? sdk;
        public void OnBackCallCatch() => seen.Add(sdk!.Methods().Contains("openRate") ? "after-openRate" : "before-openRate");
    }

    [Fact]
    public void Rate_button_saves_the_rating_opens_the_page_and_closes_its_dialog_like_the_back_key()
    {
        var dialog = new GameObject("RateDialog");
        var catcher = dialog.AddComponent<BackCatcher>();
        catcher.sdk = _sdk;
        var canvas = UiKit.Canvas("RateCanvas", 0);
        var btn = UiKit.Image("RateBtn", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), null, raycast: true).gameObject;
        var rate = btn.AddComponent<RateOpen>();
        rate.rateCanvas = dialog;
        _rig.host.Step();
        Assert.False(GD.isRated);

        // A touch on the button, as the player gives it.
        Input.SetPointer(new Vector2(640, 360), true);
        _rig.host.Step();
        Input.SetPointer(new Vector2(640, 360), false);
        _rig.host.Step();

        Assert.True(GD.isRated);
        // Reads the preferences afresh, so the rating must have been stored and not just set in
        // memory.
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt(GD.KRATE_CLOSE));
        Assert.Equal(new[] { "openRate" }, _sdk.Methods().Where(m => m == "openRate"));
        Assert.Equal(new[] { "after-openRate" }, catcher.seen);
    }
}
