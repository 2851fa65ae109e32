using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Platform wiring: the bridge comes with whichever scene loads first, so every scene can be the
/// first one (--scene) and there is still exactly one bridge per process.
/// </summary>
public static class PlatformContent
{
    public const string ShowcaseScene = "SdkShowcase";

    private static bool _hooked;

    public static void Register()
    {
        SceneCatalog.Register(ShowcaseScene, BuildShowcase);
        if (_hooked) return;
        _hooked = true;
        SceneManager.sceneLoaded += static _ =>
        {
            if (!VantrelGame.instance.IsAlive()) VantrelGame.CreateBridgeObject();
        };
    }

    private static void BuildShowcase()
    {
        var cam = SceneKit.MainCamera(0, 3.6f, SceneKit.DaySky);

        // No raycaster: the showcase is driven by keys.
        var canvasGo = UIBuilder.Canvas("ShowcaseCanvas", 0, U.canvasResolution, raycaster: false).gameObject;
        var font = U.GetDefaultFontByOS();

        var hills = UIBuilder.Node("Hills", canvasGo.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(hills, Resources.Load<Sprite>("platform/sdk_scene"), Image.Type.Simple, raycast: false);

        var help = UIBuilder.Node("Help", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1200, 120));
        var t = UIBuilder.AddText(help, font,
            "1 video   2 interstitial   3 house ad   4 purchase   5 rate   6 more games\n7 banner   8 icon   9 exit   0 analytics event",
            26, Color.white, TextAnchor.UpperCenter, localize: false);
        UIBuilder.AddOutline(help, UiKit.Outline, new Vector2(2, -2));

        var driver = canvasGo.AddComponent<LocalSdkShowcase>();
        driver.status = t;
    }
}
