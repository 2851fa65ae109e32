using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "MsgFadeDemo": a backdrop, a title and a button that starts the scene fade and reports an error,
/// so a message box can be seen over a half-finished fade.
/// </summary>
public static class ServicesContent
{
    public const string MsgFadeDemo = "MsgFadeDemo";
    public const string DemoError = DemoErrorOnClick.Message;
    public const string ButtonSprite = "ui/btn_green";

    public static void Register()
    {
        SpriteImport.Configure(ButtonSprite, new Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(28, 28, 28, 28));
        SceneCatalog.Register(MsgFadeDemo, BuildMsgFadeDemo);
    }

    private static void BuildMsgFadeDemo()
    {
        var cam = SceneKit.MainCamera(0, 5f, SceneKit.DaySky);

        // The manager placed in a scene: it boots the game (and the error capture) on creation.
        new GameObject("GameManager").AddComponent<GM>();

        var root = UiKit.Canvas("DemoCanvas", 0).transform;
        var font = U.GetDefaultFontByOS();

        UIBuilder.AddImage(UI("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Resources.Load<Sprite>("ui/demo_backdrop"), Image.Type.Simple, raycast: false);

        Label(UI("Title", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100)), font, "Vantrel Rally", 72);

        var button = UI("StartButton", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(288, 120));
        UIBuilder.AddImage(button, Resources.Load<Sprite>(ButtonSprite), Image.Type.Sliced, raycast: true);
        button.AddComponent<Button>();
        button.AddComponent<BtnTransCall>().sceneName = MsgFadeDemo;
        button.AddComponent<DemoErrorOnClick>();
        Label(UI("Caption", button.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(260, 90)), font, "Drive!", 48);
    }

    private static GameObject UI(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        UIBuilder.Node(name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);

    // A heavier rim than the kit's labels, for the big title and caption.
    private static void Label(GameObject go, Font font, string text, int size)
    {
        UIBuilder.AddText(go, font, text, size, Color.white, TextAnchor.MiddleCenter, localize: false);
        UIBuilder.AddOutline(go, UiKit.Outline, new Vector2(3, -3));
    }
}
