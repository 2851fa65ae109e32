using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "MsgFadeDemo": a backdrop, a title and a button that starts the scene fade and reports an error,
/// so a message box can be seen over a half-finished fade.
/// </summary>
public static class ServicesContent
{
    public const string MsgFadeDemo = "MsgFadeDemo";
    public const string DemoError = "Save data could not be read: starting fresh";
    public const string ButtonSprite = "ui/btn_green";

    public static void Register()
    {
        SpriteImport.Configure(ButtonSprite, new Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(28, 28, 28, 28));
        SceneCatalog.Register(MsgFadeDemo, BuildMsgFadeDemo);
    }

    private static void BuildMsgFadeDemo()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#9ED8F0");

        // The manager placed in a scene: it boots the game (and the error capture) on creation.
        new GameObject("GameManager").AddComponent<GM>();

        var canvasGo = new GameObject("DemoCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().sortingOrder = 0;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = U.canvasResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;
        var font = U.GetDefaultFontByOS();

        var back = UI("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        back.sprite = Resources.Load<Sprite>("ui/demo_backdrop");
        back.raycastTarget = false;

        Label(UI("Title", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100)), font, "Vantrel Rally", 72);

        var button = UI("StartButton", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(288, 120));
        var img = button.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(ButtonSprite);
        img.type = Image.Type.Sliced;
        button.AddComponent<Button>();
        button.AddComponent<BtnTransCall>().sceneName = MsgFadeDemo;
        button.AddComponent<DemoErrorOnClick>();
        Label(UI("Caption", button.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(260, 90)), font, "Drive!", 48);
    }

    private static GameObject UI(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    private static void Label(GameObject go, Font font, string text, int size)
    {
        var t = go.AddComponent<Text>();
        t.font = font;
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white;
        t.raycastTarget = false;
        var outline = go.AddComponent<Outline>();
        outline.effectColor = Color.Hex("#2B2B33");
        outline.effectDistance = new Vector2(3, -3);
    }
}
