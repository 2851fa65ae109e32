using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>UI toolbox: canvases, message boxes, the error capture, the default font and the scene change.</summary>
public static class U
{
    public const string U_CANVAS_NAME = "~UtilCanvas";
    public static readonly Vector2 canvasResolution = new(1280f, 720f);
    public static readonly string[] FONT_NAMES = { "NoThisFont" };
    public static Font? _font;

    /// <summary>How long a message box stays, in unscaled seconds (it must also go away on a paused screen).</summary>
    public const float MSG_SHOW_TIME = 3f;

    /// <summary>The scene fade covers every screen and dialog but stays under the utility canvas, so messages stay readable over it.</summary>
    public const int TRANS_CANVAS_ORDER = 90;
    public const string MSG_PANEL_SPRITE = "ui/msg_panel";
    public const string MSG_FRAME_SPRITE = "ui/msg_frame";
    private static readonly Color TextOutline = Color.Hex("#2B2B33");

    static U()
    {
        // The box art is drawn nine-sliced, so any text length keeps round corners.
        var border = new System.Numerics.Vector4(24f, 24f, 24f, 24f);
        SpriteImport.Configure(MSG_PANEL_SPRITE, new Vector2(0.5f, 0.5f), 100f, border);
        SpriteImport.Configure(MSG_FRAME_SPRITE, new Vector2(0.5f, 0.5f), 100f, border);
    }

    // Each with the engine world it was logged in: a box waits for that world's frame loop, and is
    // dropped with the world (a test's, say) if it never came, instead of showing in the next one.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(int world, string text)> PendingMessages = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static bool _inLogShow;

    public static GameObject? FindOnlyInRootGameObjects(string name) => SceneManager.FindRoot(name);

    /// <summary>A screen overlay canvas over everything (order 100), scaled from 1280 × 720 in expand mode; it takes no touches.</summary>
    public static Canvas CreateCanvas(string canvasName) =>
        UIBuilder.Canvas(canvasName, 100, canvasResolution, raycaster: false);

    /// <summary>The utility canvas of the current scene, made on first use.</summary>
    public static Canvas FindOrCreateCanvas()
    {
        var go = FindOnlyInRootGameObjects(U_CANVAS_NAME);
        var canvas = go?.GetComponent<Canvas>();
        return canvas ?? CreateCanvas(U_CANVAS_NAME);
    }

    /// <summary>A short message in a box at the centre of the screen, gone after 3 seconds.</summary>
    public static void ShowMsg(string msg)
    {
        msg ??= "";
        var bg = new GameObject("MsgBoxBg");
        var bgRect = bg.AddComponent<RectTransform>();
        var bgImage = UIBuilder.AddImage(bg, Resources.Load<Sprite>(MSG_PANEL_SPRITE), Image.Type.Sliced, raycast: false);
        bgImage.color = new Color(0f, 0f, 0f, 0.6f);

        var labelGo = new GameObject("MsgLabel");
        var labelRect = labelGo.AddComponent<RectTransform>();
        var label = labelGo.AddComponent<Text>();
        // Logged errors are shown as they were logged; the game's own messages are keys.
        label.localize = Localization.IsKey(msg);
        label.font = GetDefaultFontByOS();
        label.text = msg;
        label.fontSize = 32;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        UIBuilder.AddOutline(labelGo, TextOutline, new Vector2(2f, -2f));

        var canvas = FindOrCreateCanvas();
        var size = new Vector2(label.preferredWidth + 40f, 50f);
        bgRect.sizeDelta = size;
        bg.transform.SetParent(canvas.transform, false);
        bgRect.anchoredPosition = Vector2.Zero;
        bg.transform.localScale = Vector3.One;

        // The rim: dark outline and light lip, over the tinted body.
        var frame = new GameObject("MsgBoxFrame");
        var frameRect = frame.AddComponent<RectTransform>();
        UIBuilder.AddImage(frame, Resources.Load<Sprite>(MSG_FRAME_SPRITE), Image.Type.Sliced, raycast: false);
        frame.transform.SetParent(bg.transform, false);
        UIBuilder.Stretch(frameRect);

        labelRect.sizeDelta = size;
        labelGo.transform.SetParent(canvas.transform, false);
        labelRect.anchoredPosition = Vector2.Zero;
        labelGo.transform.localScale = Vector3.One;

        var life = ValueTimeUtil.CreateExecuter(0f, 1f, MSG_SHOW_TIME, static (ve, _) =>
        {
            if (!ve.isEnd) return;
            Object.Destroy(ve.target);
            Object.Destroy(ve.userObject as GameObject);
        }, true, false, labelGo);
        ValueTimeUtil.AddValueTimeExecuter(bg, life);
    }

    /// <summary>
    /// The default font, made once from the font files shipped with the game, so every machine draws the same;
    /// only a character none of them has goes to the system's fallback.
    /// </summary>
    public static Font GetDefaultFontByOS() => _font ??= Font.CreateFromFiles(Languages.FontFiles(), FONT_NAMES, 32);

    public static Font? _boldFont;
    /// <summary>The bold face of the default font, for the words on button and plate art.</summary>
    public static Font GetBoldFont() => _boldFont ??= Font.CreateFromFiles(Languages.FontFiles(bold: true), FONT_NAMES, 32);

    public static void TransSceneTo(string nextSceneName) => TransSceneTo(nextSceneName, true);

    /// <summary>Fades to black, loads <paramref name="nextSceneName"/> and fades back; runs on unscaled time.</summary>
    public static void TransSceneTo(string nextSceneName, bool isUnloadScene)
    {
        GM.platform?.HideAds();
        var canvas = CreateCanvas("TransCanvas");
        canvas.sortingOrder = TRANS_CANVAS_ORDER;
        var mask = new GameObject("Mask");
        var rect = mask.AddComponent<RectTransform>();
        var image = mask.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0f);
        mask.transform.SetParent(canvas.transform, false);
        UIBuilder.Stretch(rect);
        // Until the next scene loads, the fade is on top: a second press on the screen going away does nothing.
        Dialogs.Blocker(mask);
        var trans = mask.AddComponent<TransCanvas>();
        trans.panel = image;
        trans.nextSceneName = nextSceneName;
        trans.canvasRemoveGO = canvas.gameObject;
        trans.isUnloadLastScene = isUnloadScene;
    }

    public static void ResizeImageBySprite(Image img) => ResizeImageBySprite(img, 1f);

    /// <summary>Sizes the image's rect to its picture, times <paramref name="scale"/>.</summary>
    public static void ResizeImageBySprite(Image img, float scale)
    {
        ArgumentNullException.ThrowIfNull(img);
        var sprite = img.sprite;
        if (sprite == null)
        {
            Log.Warning("ResizeImageBySprite: image '" + img.name + "' has no sprite; size kept");
            return;
        }
        img.rectTransform.sizeDelta = new Vector2(sprite.rect.width * scale, sprite.rect.height * scale);
    }

    /// <summary>Every error logged from now on is also shown as a message box; safe to call again.</summary>
    public static void CatchExceptionMsgAndShow()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log.MessageReceived -= LogMsgShow;
        Log.MessageReceived += LogMsgShow;
    }

    public static void LogMsgShow(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error) return;
        // Errors from other threads (the SDK's) wait for the frame loop: scene objects are main-thread only.
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            PendingMessages.Enqueue((EngineLoop.world, condition));
            return;
        }
        // A failure while showing must not log its way back in here.
        if (_inLogShow) return;
        _inLogShow = true;
        try
        {
            ShowPendingMessages();
            ShowMsg(condition);
        }
        finally { _inLogShow = false; }
    }

    /// <summary>Shows the errors that other threads logged since the last frame (called from the frame loop).</summary>
    public static void ShowPendingMessages()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId) return;
        while (PendingMessages.TryDequeue(out var msg))
            if (msg.world == EngineLoop.world) ShowMsg(msg.text);
    }

    /// <summary>Splits at any of the characters of <paramref name="sign"/> and parses each piece as a decimal integer.</summary>
    public static int[] StrSplitIntArray(string str, string sign)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(sign);
        var parts = str.Split(sign.ToCharArray());
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
                throw new FormatException("StrSplitIntArray: '" + parts[i] + "' (piece " + i.ToString(CultureInfo.InvariantCulture) + " of \"" + str + "\") is not an integer");
        }
        return result;
    }
}
