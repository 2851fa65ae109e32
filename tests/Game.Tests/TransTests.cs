/*
 * Checks the fade between scenes and the buttons that start it. Small scenes with one root object
 * each are registered, and every test starts in TransFrom. A change puts up a canvas whose mask
 * darkens, loads the next scene at full black and clears again, so the tests step frames and read
 * the mask and the active scene along the way.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class TransTests : IDisposable
{
    private readonly ScriptedSdk _sdk = new();
    private readonly BridgeRig _rig;
    private HeadlessHost Host => _rig.host;

    public TransTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        SceneCatalog.Register("TransFrom", static () => new GameObject("from-root"));
        SceneCatalog.Register("TransTo", static () => new GameObject("to-root"));
        SceneCatalog.Register("Title", static () => new GameObject("title-root"));
        Host.Load("TransFrom");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives null when no fade is on screen. Tests keep the result, because the lookup finds
    /// nothing once the canvas is destroyed.
    /// </summary>
    private static Image? Mask() => U.FindOnlyInRootGameObjects("TransCanvas")?.transform.Find("Mask")?.gameObject.GetComponent<Image>();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // paused: the fade runs on unscaled time and the next scene starts unpaused
    public void FadeToBlackLoadsTheSceneAndFadesBack(float timeScale)
    {
        // With 0.05 s per frame, five steps are 0.25 s and give an alpha of 0.5; ten steps reach
        // full black and the load.
        Host.frameTime = 0.05f;
        Time.timeScale = timeScale;
        U.TransSceneTo("TransTo");
        Assert.Contains("hideBannerAdView", _sdk.Methods());
        Assert.Contains("hideIconAdView", _sdk.Methods());
        var canvas = U.FindOnlyInRootGameObjects("TransCanvas")!;
        Assert.Equal(U.TRANS_CANVAS_ORDER, canvas.GetComponent<Canvas>()!.sortingOrder);
        var mask = Mask()!;
        Assert.Equal(0f, mask.color.a);
        var rt = mask.rectTransform;
        // Anchors from zero to one without offsets stretch the mask over the whole canvas,
        // whatever its size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax));

        Host.Step(5);   // a quarter second in: half way to black, still in the old scene
        Assert.Equal(0.5f, mask.color.a, 3);
        Assert.Equal("TransFrom", SceneManager.GetActiveScene().name);
        Host.Step(5);
        Assert.Equal("TransTo", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(mask.IsAlive());   // the overlay outlives the load
        Assert.True(mask.GetComponent<TransCanvas>()!.isEndTrans);
        Host.Step(5);
        Assert.InRange(mask.color.a, 0.45f, 0.55f);
        // Five steps brought the mask back to about half, so six more are one frame beyond the
        // full half second, after which the canvas must be gone.
        Host.Step(6);
        Assert.True(canvas.IsDestroyed);
    }

    [Fact]
    public void MessageBoxStaysAboveTheFade()
    {
        // The fade goes first, so both canvases exist when their sorting orders are compared.
        U.TransSceneTo("TransTo");
        U.ShowMsg("over the fade");
        int fade = U.FindOnlyInRootGameObjects("TransCanvas")!.GetComponent<Canvas>()!.sortingOrder;
        int util = U.FindOrCreateCanvas().sortingOrder;
        Assert.True(util > fade);
    }

    [Fact]
    public void BackMenuClosesTheShopFirstThenGoesToTitle()
    {
        var btn = new GameObject("Back").AddComponent<BtnBackMenu>();
        Assert.Equal("Title", btn.sceneName);
        var shop = new GameObject("ShopCanvas");
        GD.shopDialog = shop;
        // With the shop open, the click is spent on closing it. The missing TransCanvas below
        // shows that no scene change began.
        btn.OnClick();
        Host.Step();
        Assert.True(shop.IsDestroyed);
        Assert.Null(GD.shopDialog);
        Assert.Null(U.FindOnlyInRootGameObjects("TransCanvas"));
        btn.OnClick();
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name == "Title", 100));
    }

    [Fact]
    public void TransButtonChangesToItsScene()
    {
        var btn = new GameObject("Go").AddComponent<BtnTransCall>();
        btn.sceneName = "TransTo";
        btn.isUnloadScene = false;
        btn.OnClick();
        var trans = Mask()!.GetComponent<TransCanvas>()!;
        // Read straight after the click, while the fade still exists, to show that the button
        // passes on both its scene name and its unload flag.
        Assert.Equal(("TransTo", false), (trans.nextSceneName, trans.isUnloadLastScene));
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name == "TransTo", 100));
    }
}
