using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The game's dialog look: a dimmed page, a cream panel with a blue title ribbon, chunky buttons with an icon and a label.</summary>
public static class DialogKit
{
    public const string Panel = "ui/dialog_panel", Header = "ui/dialog_header", White = "ui/white";
    public const string Green = "ui/btn_green", Blue = "ui/btn_blue", Orange = "ui/btn_orange", Purple = "ui/btn_purple", Grey = "ui/btn_grey";
    public static readonly Color TextDark = Color.Hex("#4A3A2A");

    public static void Configure()
    {
        var pivot = new Vector2(0.5f, 0.5f);
        SpriteImport.Configure(Panel, pivot, 100f, new System.Numerics.Vector4(36, 36, 36, 36));
        SpriteImport.Configure(Header, pivot, 100f, new System.Numerics.Vector4(28, 28, 28, 28));
        foreach (var b in new[] { Blue, Orange, Purple, Grey })
            SpriteImport.Configure(b, pivot, 100f, new System.Numerics.Vector4(28, 28, 28, 28));
    }

    /// <summary>
    /// The canvas of the dialog being built (<see cref="Dialogs"/>), named after its definition, whose first
    /// child is the page (dim backdrop and everything shown), which blocks touches to the screen under it.
    /// Its root is the definition's screen: opening it puts it on top of the input and in the report's screens.
    /// </summary>
    public static (GameObject root, Transform page) Dialog(int order, float dim = 0.55f)
    {
        var canvas = UiKit.Canvas(Dialogs.buildingName, order);
        Dialogs.Root(canvas.gameObject);
        var page = UiKit.Rect("Page", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, U.canvasResolution);
        UIBuilder.Stretch(page.GetComponent<RectTransform>()!);
        var backdrop = UiKit.Image("Dim", page.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, U.canvasResolution, White, raycast: true);
        UIBuilder.Stretch(backdrop.rectTransform);
        backdrop.color = new Color(0.06f, 0.07f, 0.12f, dim);
        return (canvas.gameObject, page.transform);
    }

    /// <summary>The cream panel with its title ribbon across the top edge.</summary>
    public static GameObject PanelBox(Transform parent, string name, Vector2 position, Vector2 size, string title)
    {
        var box = UiKit.Image(name, parent, new Vector2(0.5f, 0.5f), position, size, Panel);
        box.type = Image.Type.Sliced;
        var ribbon = UiKit.Image("Title", box.transform, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(MathF.Min(size.X - 80f, 440f), 78), Header);
        ribbon.type = Image.Type.Sliced;
        UiKit.Label("Text", ribbon.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(400, 60), title, 40);
        return box.gameObject;
    }

    /// <summary>Dark text on the panel.</summary>
    public static Text Caption(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = UiKit.Rect(name, parent, anchor, position, size);
        var t = UIBuilder.AddText(go, U.GetDefaultFontByOS(), text, fontSize, TextDark, align);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.FitBox(t);
        return t;
    }

    /// <summary>
    /// A button that sends <paramref name="message"/> to <paramref name="target"/> when clicked (null: the caller adds its own handler).
    /// The icon sits left of the label; with no label the icon is centred.
    /// </summary>
    public static GameObject Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite,
        string label, string? icon, GameObject? target, string? message, int fontSize = 34)
    {
        var img = UiKit.Image(name, parent, anchor, position, size, sprite, raycast: true);
        img.type = Image.Type.Sliced;
        var go = img.gameObject;
        go.AddComponent<Button>();
        if (target != null && message != null)
        {
            var call = go.AddComponent<BtnCall>();
            call.target = target;
            call.message = message;
        }
        float iconSize = MathF.Min(size.Y - 22f, 56f);
        bool hasLabel = label.Length > 0;
        if (icon != null)
        {
            float x = hasLabel ? -size.X * 0.5f + 18f + iconSize * 0.5f : 0f;
            UiKit.Image("Icon", go.transform, new Vector2(0.5f, 0.5f), new Vector2(x, 4f), new Vector2(iconSize, iconSize), icon);
        }
        if (hasLabel)
        {
            float left = icon != null ? iconSize + 18f : 0f;
            UiKit.Label("Label", go.transform, new Vector2(0.5f, 0.5f), new Vector2(left * 0.5f, 4f), new Vector2(size.X - left - 20f, size.Y - 16f), label, fontSize);
        }
        return go;
    }
}
