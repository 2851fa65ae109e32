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
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.backgroundColor = Color.Hex("#9AD7F0");

        var canvasGo = new GameObject("ShowcaseCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var font = Font.CreateDynamicFontFromOSFont(new[] { "DejaVu Sans" }, 32);

        var hills = new GameObject("Hills");
        var hillsRt = hills.AddComponent<RectTransform>();
        hills.transform.SetParent(canvasGo.transform, false);
        hillsRt.anchorMin = Vector2.Zero;
        hillsRt.anchorMax = Vector2.One;
        hillsRt.sizeDelta = Vector2.Zero;
        var img = hills.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>("platform/sdk_scene");
        img.raycastTarget = false;

        var help = new GameObject("Help");
        var rt = help.AddComponent<RectTransform>();
        help.transform.SetParent(canvasGo.transform, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -24);
        rt.sizeDelta = new Vector2(1200, 120);
        var t = help.AddComponent<Text>();
        t.font = font;
        t.fontSize = 26;
        t.alignment = TextAnchor.UpperCenter;
        t.color = Color.white;
        t.raycastTarget = false;
        t.text = "1 video   2 interstitial   3 house ad   4 purchase   5 rate   6 more games\n7 banner   8 icon   9 exit   0 analytics event";
        var o = help.AddComponent<Outline>();
        o.effectColor = Color.Hex("#2B2B33");
        o.effectDistance = new Vector2(2, -2);

        var driver = canvasGo.AddComponent<LocalSdkShowcase>();
        driver.status = t;
    }
}
