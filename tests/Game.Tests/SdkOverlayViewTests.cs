/*
 * Drives the local SDK's overlay through the game's own ad and purchase calls, then checks the
 * drawn objects and the answers the callbacks collect. The constructor builds a rig and an SDK
 * over a temporary data folder, and xUnit repeats that for each test case, so no purchase or open
 * card carries over. Tests advance the game through Frames, so they step a few frames after a
 * request before looking at the screen. Click rests on it too: it finds a button under Root,
 * presses at its centre and lets go.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The local SDK's cards on screen: real pointer clicks on the drawn buttons reach the game's callbacks.</summary>
public sealed class SdkOverlayViewTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vr-sdkview-");
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly BridgeRig _rig;
    private LocalSdk _sdk = null!;

    public SdkOverlayViewTests()
    {
        // Set before the rig is created, so that what the game saves during the test lands in the
        // temporary folder.
        Application.persistentDataPath = _dir.FullName;
        // The factory also fills _sdk, which Frames and Root both read, so neither can be used
        // until the rig has called it.
        _rig = new BridgeRig(() => _sdk = new LocalSdk(_dir.FullName)).Create();
        Frames(1);
    }

    public void Dispose()
    {
        // The rig goes first, while the data path still points at the temporary folder. The path
        // is static, so it must be put back for later tests. A folder that cannot be deleted
        // because of an IOException is left behind rather than failing the test.
        _rig.Dispose();
        Application.persistentDataPath = _savedDataPath;
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private GameObject Root => ((LocalSdkOverlayView)_sdk.presenter!).root!;

    /// <summary>
    /// Waits after each step until the SDK is idle, so the next frame sees its finished work and
    /// results do not hang on timing. A wait that returns false fails the test at once.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rig.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    private static Vector2 Centre(GameObject go)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle: (600, 200) and
        // (800, 260) give (700, 230).
        var c = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    private void Click(string path)
    {
        var target = Root.transform.Find(path);
        Assert.NotNull(target);
        Assert.True(target!.gameObject.activeInHierarchy, path + " is not shown");
        var p = Centre(target.gameObject);
        // Press and release need a frame between them, or the input would never be seen as held
        // down. The three frames after the release let the click's answer travel back and the card
        // update.
        Input.SetPointer(p, true);
        Frames(1);
        Input.SetPointer(p, false);
        Frames(3);
    }

    [Fact]
    public void Sponsored_break_closed_with_its_button_answers_false_and_the_card_goes()
    {
        Frames(130);   // the first video loads a couple of seconds after start
        var got = new List<bool>();
        APIU.ShowVideoAd(APIU.POS_LoseDialog, got.Add);
        Frames(2);
        var modal = Root.transform.Find("Modal")!.gameObject;
        Assert.True(modal.activeSelf);
        Assert.Equal("SPONSORED BREAK", Root.transform.Find("Modal/Panel/Ribbon/Title")!.GetComponent<Text>()!.text);
        // The fill's width is the progress. It is measured twice, 90 frames apart, and must gain
        // more than 100 units, so a bar that is merely drawn does not pass.
        float fill0 = Root.transform.Find("Modal/Panel/Bar/Fill")!.GetComponent<RectTransform>()!.sizeDelta.X;
        Frames(90);
        float fill1 = Root.transform.Find("Modal/Panel/Bar/Fill")!.GetComponent<RectTransform>()!.sizeDelta.X;
        Assert.True(fill1 > fill0 + 100f, $"progress bar did not grow: {fill0} -> {fill1}");

        Click("Modal/Panel/Close");

        // Compares the whole list, so a missing answer fails and so does a second one.
        Assert.Equal(new[] { false }, got);
        Assert.False(modal.activeSelf);
    }

    [Theory]
    [InlineData("Modal/Panel/Buttons/Confirm", true)]
    [InlineData("Modal/Panel/Buttons/Cancel", false)]
    public void Purchase_card_names_product_and_price_and_its_buttons_answer(string button, bool bought)
    {
        var got = new List<string>();
        APIU.BuyItem("buydiamond_2", got.Add);
        Frames(2);
        Assert.Equal("325 Diamonds", Root.transform.Find("Modal/Panel/Well/Product")!.GetComponent<Text>()!.text);
        Assert.Equal("$2.99", Root.transform.Find("Modal/Panel/Well/Price")!.GetComponent<Text>()!.text);
        Assert.Contains("no money is charged", Root.transform.Find("Modal/Panel/Body")!.GetComponent<Text>()!.text);

        Click(button);

        // Confirm answers once with the product id and marks the player as paying. Cancel makes no
        // call at all, so the list stays empty.
        Assert.Equal(bought ? new[] { "buydiamond_2" } : Array.Empty<string>(), got);
        Assert.Equal(bought, APIU.IsPayUser);
        Assert.False(Root.transform.Find("Modal")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_card_swallows_touches_meant_for_the_game_underneath()
    {
        var canvasGo = UiKit.Canvas("GameCanvas", 0).gameObject;
        // Centred and 1280 x 720 in size, the button fills the screen, so the point clicked below
        // would hit it if the card let the touch through.
        var btnGo = UiKit.Image("GameButton", canvasGo.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), null, raycast: true).gameObject;
        int clicks = 0;
        btnGo.AddComponent<Button>().onClick.AddListener(() => clicks++);

        APIU.BuyItem("gift_1", _ => { });
        Frames(2);
        var p = new Vector2(100, 100);   // on the dim backdrop, off the card
        Input.SetPointer(p, true);
        Frames(1);
        Input.SetPointer(p, false);
        Frames(2);
        Assert.Equal(0, clicks);
        // The purchase is still open, so a touch on the backdrop does not count as a cancel
        // either.
        Assert.Equal(LocalSdkOverlayKind.Purchase, _sdk.GetState().overlay);
    }

    [Theory]
    [InlineData("left", 50, 70)]
    [InlineData("right", 20, 10)]
    [InlineData("bottom", 0, 30)]
    public void Icon_sits_where_asked_and_banner_strip_follows_show_and_hide(string edge, int a, int b)
    {
        // Offsets run inwards from the named edge, and y is measured upwards. Left with 50, 70
        // puts the top-left corner at (50, 650); right with 20, 10 puts the top-right corner at
        // (1260, 710). Bottom ignores a and centres the icon at x 640, with its lower edge at b.
        switch (edge)
        {
            case "left": APIU.ShowIconAdViewInLeft(APIU.POS_Home, a, b); break;
            case "right": APIU.ShowIconAdViewInRight(APIU.POS_Home, a, b); break;
            default: APIU.ShowIconAdViewInBottom(APIU.POS_Home, b); break;
        }
        APIU.ShowBannerAdView(APIU.POS_Home);
        Frames(2);
        var icon = Root.transform.Find("Icon")!.gameObject;
        var banner = Root.transform.Find("Banner")!.gameObject;
        Assert.True(icon.activeSelf);
        Assert.True(banner.activeSelf);
        var c = new Vector3[4];
        icon.GetComponent<RectTransform>()!.GetWorldCorners(c);
        switch (edge)
        {
            case "left": Assert.Equal((a, 720f - b), (c[1].X, c[1].Y)); break;         // top-left corner
            case "right": Assert.Equal((1280f - a, 720f - b), (c[2].X, c[2].Y)); break; // top-right corner
            default: Assert.Equal((640f, (float)b), ((c[0].X + c[3].X) * 0.5f, c[0].Y)); break;
        }
        // Ads never take a touch meant for the game.
        Assert.All(icon.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget));
        Assert.All(banner.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget));

        APIU.HideIconAdView();
        APIU.HideBannerAdView();
        Frames(2);
        Assert.False(icon.activeSelf);
        Assert.False(banner.activeSelf);
    }

    [Fact]
    public void Overlay_survives_a_scene_change_and_sits_above_every_game_canvas()
    {
        SceneCatalog.Register("SdkViewNext", static () => new GameObject("Next"));
        SceneManager.LoadScene("SdkViewNext");
        Frames(2);
        Assert.True(Root.IsAlive());
        Assert.True(Root.GetComponent<Canvas>()!.sortingOrder >= 30000);
    }

    [Fact]
    public void The_back_key_closes_the_card_first_and_a_video_closed_that_way_pays_nothing()
    {
        GM.I();
        Frames(130);
        var got = new List<bool>();
        GM.WatchAdBackCall(APIU.POS_WinDialog, got.Add);
        Frames(2);
        var modal = Root.transform.Find("Modal")!.gameObject;
        // The open card has to be the latest back-key target, otherwise Escape would go to
        // something beneath it.
        Assert.Same(modal, GM.GetLastBackKeyCallGO());

        Input.SetKey(Key.Escape, true);
        Frames(1);
        Input.SetKey(Key.Escape, false);
        Frames(3);

        Assert.Equal(new[] { false }, got);
        Assert.False(modal.activeSelf);
        // A closed card left in this list could swallow the next press of the back key.
        Assert.DoesNotContain(modal, GM.GetBackKeyCallObjects());
    }
}
