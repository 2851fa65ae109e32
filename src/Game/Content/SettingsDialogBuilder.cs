/*
 * Registers two dialog builders and lays out the screens they return. Each builder gets a canvas
 * and a sliced panel from ShadedPage, adds its dialog component to the canvas object, then hangs
 * rows or buttons on the panel. Handlers are bound to that component instance, and the texts, bars
 * and images that change later are stored in its fields. The language page also receives the
 * settings dialog, which may be null, and hooks that dialog's Refresh to its picked callback.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The settings dialog's layout, a panel of rows over a dimmed screen, and its language page. Both are
/// built anew at each open: their buttons call the dialog they were built with.
/// </summary>
public static class SettingsDialogBuilder
{
    public static void Register()
    {
        Dialogs.Built(SettingsDialog.SCREEN_NAME, static () => Build().gameObject);
        // The arrows, the d-pad and the stick move the page's own pointer (a focus ring would stop on its hidden pick button).
        Dialogs.Built<SettingsDialog?>(LanguageDialog.SCREEN_NAME, static s => BuildLanguagePage(s).gameObject, new Dialogs.Screen { keysOwn = true, noFocus = true });
    }

    /// <summary>
    /// Rows run from the top of the panel by stepping y, while the pad line, hint and bottom
    /// buttons are anchored to its bottom edge. The value captions and bars are left unset here and
    /// handed to the dialog through its fields.
    /// </summary>
    private static SettingsDialog Build()
    {
        var (canvas, p) = ShadedPage(SettingsDialog.SCREEN_NAME, 40, 0.72f, new Vector2(820, 700));
        // The component has to exist before the rows, since their click handlers are delegates
        // bound to this instance.
        var dialog = canvas.gameObject.AddComponent<SettingsDialog>();

        UiKit.Label("Title", p, new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(600, 60), "Settings", 46).color = Color.Hex("#FFE27A");

        // Nine rows and the pad line fit above the two buttons without touching.
        const float Row = 50;
        // Nine rows starting at -108 and 50 apart put the last one, Graphics, at -508. The pad
        // line, 150 above the bottom of the 700-high panel, is at -550, so a tenth row at -558
        // would run into it.
        float y = -108;
        RowLabel(p, "Language", y);
        dialog.languageText = ValueButton(p, "BtnLanguage", y, dialog.OpenLanguagePage);
        // ValueButton returns the caption inside the button, so its parent is the button that
        // carries the key cap.
        TitleScene.KeyCap(dialog.languageText.transform.parent!, "L");
        y -= Row;
        (dialog.musicBar, dialog.musicValue) = VolumeRow(p, "Music", y, dialog.MusicDown, dialog.MusicUp);
        y -= Row;
        (dialog.soundBar, dialog.soundValue) = VolumeRow(p, "Sound", y, dialog.SoundDown, dialog.SoundUp);
        y -= Row;
        RowLabel(p, "Full screen", y);
        dialog.fullScreenText = ValueButton(p, "BtnFullScreen", y, dialog.ToggleFullScreen);
        y -= Row;
        RowLabel(p, "Gas key", y);
        // BeginRebind needs to know which action is being changed, hence a lambda here where the
        // other rows pass the method itself.
        dialog.gasText = ValueButton(p, "BtnKeyGas", y, () => dialog.BeginRebind(KeyAction.Gas));
        PadBinding(p, y, "Pad RT");
        y -= Row;
        RowLabel(p, "Brake key", y);
        dialog.brakeText = ValueButton(p, "BtnKeyBrake", y, () => dialog.BeginRebind(KeyAction.Brake));
        PadBinding(p, y, "Pad LT");
        y -= Row;
        RowLabel(p, "Boost key", y);
        dialog.boostText = ValueButton(p, "BtnKeyBoost", y, () => dialog.BeginRebind(KeyAction.Boost));
        PadBinding(p, y, "Pad X");
        y -= Row;
        RowLabel(p, "Ghost car", y);
        dialog.ghostText = ValueButton(p, "BtnGhost", y, dialog.ToggleGhost);
        y -= Row;
        RowLabel(p, "Graphics", y);
        dialog.qualityText = ValueButton(p, "BtnQuality", y, dialog.ToggleQuality);

        var pad = UiKit.Label("PadKeys", p, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(740, 28), "Pad: A press, B back, Start pause, d-pad or stick move", 21);
        pad.color = Color.Hex("#CFE3FF");
        dialog.hintText = UiKit.Label("Hint", p, new Vector2(0.5f, 0f), new Vector2(0, 117), new Vector2(700, 34), "", 24);
        dialog.hintText.color = new Color(1f, 1f, 1f, 0.85f);

        TitleScene.TextButton("BtnResetKeys", p, new Vector2(0.5f, 0f), new Vector2(-150, 60), new Vector2(250, 80), "Reset keys", 30, dialog.ResetKeys);
        var done = TitleScene.TextButton("BtnDone", p, new Vector2(0.5f, 0f), new Vector2(150, 60), new Vector2(250, 80), "Done", 36, dialog.Close);
        DefaultButton.Mark(done);
        return dialog;
    }

    // The pad's fixed binding beside a remappable key.
    private static void PadBinding(Transform p, float y, string text)
        => UiKit.Label("Pad" + text, p, new Vector2(0.5f, 1f), new Vector2(330, y), new Vector2(120, 40), text, 22).color = Color.Hex("#CFE3FF");

    /// <summary>A page's canvas (its dialog root) with a dark shade over the screen and the title's panel in the middle.</summary>
    private static (Canvas canvas, Transform panel) ShadedPage(string name, int order, float shadeAlpha, Vector2 panelSize)
    {
        // The order decides stacking: the settings use 40 and the language page 45, so the page is
        // drawn over them.
        var canvas = UiKit.Canvas(name, order);
        Dialogs.Root(canvas.gameObject);
        var root = canvas.transform;
        // The shade is created before the panel so the panel lies on top of it. The 1280 by 720
        // size is only a start, as Stretch then fits it to the root. With no sprite, it is a plain
        // tint.
        var shade = UiKit.Image("Shade", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), null, raycast: true);
        UIBuilder.Stretch(shade.rectTransform);
        // Shades add up when the language page covers the settings: 0.28 × 0.40 leaves about 11%
        // of the scene behind both visible.
        shade.color = new Color(0.08f, 0.09f, 0.14f, shadeAlpha);
        var panel = UiKit.Image("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, TitleScene.PanelSprite, raycast: true);
        // Slicing keeps the corners of one sprite undistorted at both panel sizes, 820 by 700 and
        // 900 by 500.
        panel.type = Image.Type.Sliced;
        return (canvas, panel.transform);
    }

    /// <summary>The language page over the settings: every language under its own name, three to a row.</summary>
    private static LanguageDialog BuildLanguagePage(SettingsDialog? settings)
    {
        // A screen of its own: on top of the settings from the frame it opens.
        var (canvas, p) = ShadedPage(LanguageDialog.SCREEN_NAME, 45, 0.6f, new Vector2(900, 500));
        var page = canvas.gameObject.AddComponent<LanguageDialog>();
        // The same sprite path is used for each button below, so a new look has to be changed in
        // both places.
        page.normalSprite = Resources.Load<Sprite>("ui/btn_blue");
        page.currentSprite = Resources.Load<Sprite>(TitleScene.PlaySprite);
        UiKit.Label("Title", p, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 60), "Language", 46).color = Color.Hex("#FFE27A");
        var all = Languages.ALL;
        // Runs parallel to Languages.ALL: slot i holds the button of language i, and Pick receives
        // that same index.
        page.buttons = new Image[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            // The copy in index is needed because the click lambda would otherwise share i, which
            // equals all.Length once the loop ends. With three columns, i = 4 gives column 1, row
            // 1, placed at (0, -236). Four rows fit; a fifth would be at -524, outside the
            // 500-high panel.
            int col = i % LanguageDialog.COLUMNS, row = i / LanguageDialog.COLUMNS, index = i;
            var img = UiKit.Image("Btn_" + all[i].code, p, new Vector2(0.5f, 1f), new Vector2(-280 + col * 280, -140 - row * 96), new Vector2(260, 80), "ui/btn_blue", raycast: true);
            img.type = Image.Type.Sliced;
            img.gameObject.AddComponent<Button>().onClick.AddListener(() => page.Pick(index));
            img.gameObject.AddComponent<BtnSoundPlay>();
            // Each language under its own name, in every language.
            var name = UiKit.Label("Text", img.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(240, 64), "", 30);
            // Localizing is switched off while the text is still empty, so the name set next is
            // shown as it stands.
            name.localize = false;
            name.text = all[i].name;
            page.buttons[i] = img;
        }
        // A one-unit button without an image, there to give the default action a target: pressing
        // it picks the language under the page's pointer.
        var pick = UiKit.Rect("BtnPick", p, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1, 1));
        pick.AddComponent<Button>().onClick.AddListener(page.PickPointed);
        DefaultButton.Mark(pick, showKeyCap: false);
        // Opened without a settings dialog, the page leaves picked unassigned here.
        if (settings != null) page.picked = settings.Refresh;
        return page;
    }

    private static void RowLabel(Transform p, string text, float y)
        => UiKit.Label(text, p, new Vector2(0.5f, 1f), new Vector2(-220, y), new Vector2(300, 46), text, 32, TextAnchor.MiddleLeft);

    /// <summary>
    /// Spreads minus, frame, plus and value from x = 10 to 352 and returns the bar and value text,
    /// whose level the caller's dialog has to set.
    /// </summary>
    private static (Image bar, Text value) VolumeRow(Transform p, string name, float y, Action down, Action up)
    {
        RowLabel(p, name, y);
        var minus = TitleScene.RoundButton("Btn" + name + "Down", p, new Vector2(0.5f, 1f), new Vector2(10, y), 48, "ui/title_icon_minus");
        minus.GetComponent<Button>()!.onClick.AddListener(down);
        var frame = UiKit.Image(name + "Frame", p, new Vector2(0.5f, 1f), new Vector2(140, y), new Vector2(180, 34), "ui/run_fuel_frame");
        // Anchored to the frame's left edge, x = 90 is half of the frame's 180, so the 166-wide
        // bar is centred with 7 units free on each side.
        var bar = UiKit.Image(name + "Bar", frame.transform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(166, 22), "ui/title_volume_fill");
        // A filled image shows only the fillAmount share of itself: 0.5 would reveal the left 83
        // of 166 units, with no resizing.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillOrigin = (int)Image.OriginHorizontal.Left;
        var plus = TitleScene.RoundButton("Btn" + name + "Up", p, new Vector2(0.5f, 1f), new Vector2(270, y), 48, "ui/title_icon_plus");
        plus.GetComponent<Button>()!.onClick.AddListener(up);
        var value = UiKit.Label(name + "Value", p, new Vector2(0.5f, 1f), new Vector2(352, y), new Vector2(84, 40), "", 26, TextAnchor.MiddleLeft);
        return (bar, value);
    }

    /// <summary>
    /// Creates the button with an empty caption and returns that caption, not the button, so the
    /// dialog can write the current value into it.
    /// </summary>
    private static Text ValueButton(Transform p, string name, float y, Action onClick)
    {
        var b = TitleScene.TextButton(name, p, new Vector2(0.5f, 1f), new Vector2(140, y), new Vector2(220, 46), "", 28, onClick);
        // Relies on TextButton naming its caption child "Text"; under another name Find would
        // return nothing and this line would throw.
        return b.transform.Find("Text")!.GetComponent<Text>()!;
    }
}
