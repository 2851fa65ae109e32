/*
 * Puts the title screen together in code and wires its buttons to the components that act on them.
 * Register has to run before the scene is opened, since it hands Build to the scene catalog and
 * declares the how-to-play screen. Build then boots the saved data, sets up the backdrop and lays
 * out one canvas, whose TitleActions component takes the clicks on play and more games. The
 * how-to-play pages live on a second canvas, filled from the tables Pages and PictureCaps and left
 * inactive until shown. RoundButton serves both canvases, so a change to it shows on both.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The title scene "Title": the selected car idling on a short stretch of the first stage's land
/// under its sky, the logo, play, settings, how-to-play and more games, and the title music.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    public const string RoundSprite = "ui/title_btn_round";
    public const string PanelSprite = "ui/title_panel";
    /// <summary>
    /// Also the background of TextButton, so another picture here changes the how-to-play Next
    /// button along with PLAY.
    /// </summary>
    public const string PlaySprite = "ui/btn_green";

    /// <summary>The page titles, pictures and captions, in order. Keys are named as the player has them.</summary>
    public static readonly (string title, string picture, string caption)[] Pages =
    {
        ("Pedals", "ui/howto_pedals",
            "Hold {gas} or the green pedal to drive. {brake} or the red pedal brakes,\nand drives backward once the car has stopped."),
        ("Fuel", "ui/howto_fuel",
            "The run lasts as long as the fuel. Pick up the red cans on the way;\nthe arrow at the right shows how far the next one is."),
        ("Air time", "ui/howto_air",
            "In the air, {gas} tips the nose up and {brake} tips it down.\nLong jumps pay coins: the longer the flight, the more."),
        ("Flips", "ui/howto_flip",
            "A full turn in the air and a landing on the wheels pays 1000 coins.\nLand on your head and the run is over!"),
        ("Levels", "ui/howto_levels",
            "Every stage has distance targets. Pass one to win coins,\nand diamonds on every fifth. Beat your best distance!"),
        ("Revive", "ui/howto_revive",
            "Out of fuel or crashed? Watch a short video or pay diamonds\nto go on from where you stopped."),
        ("Garage", "ui/howto_garage",
            "Spend coins in the garage: upgrade the engine, tyres, suspension\nand tank, unlock new cars and new stages."),
        ("Boost", "ui/howto_boost",
            "Press {boost} or the boost button for a burst of speed.\nBoosts are bought with diamonds in the garage."),
    };

    /// <summary>
    /// Only declares things; no title object is made here. Build is passed on as a delegate and
    /// runs when the catalog builds the scene.
    /// </summary>
    public static void Register()
    {
        SettingsDialogBuilder.Register();
        // The arrows turn its pages.
        Dialogs.Placed(HowtoPlayCanvas.SCREEN_NAME, new Dialogs.Screen { keysOwn = true });
        // A 40-pixel border on all four sides. BuildHowToPlay draws this sprite Sliced at 1000 by
        // 640, where the corners keep their shape and only the parts between them stretch.
        var border = new System.Numerics.Vector4(40, 40, 40, 40);
        SpriteImport.Configure(PanelSprite, new Vector2(0.5f, 0.5f), 100f, border);
        SceneCatalog.Register(Name, Build);
    }

    /// <summary>The version shown small in a corner of the title.</summary>
    public static string VersionText()
    {
        // Cuts build metadata off at the first plus sign: "1.4.0+abc" gives "v1.4.0". Without a
        // plus, IndexOf returns -1 and the whole text stays; a plus at index 0 also keeps the
        // whole text, so the result is not a bare "v".
        var v = GameVersion.text;
        int plus = v.IndexOf('+');
        return "v" + (plus > 0 ? v[..plus] : v);
    }

    /// <summary>
    /// The order matters in places: the boot comes before the backdrop, the TitleActions component
    /// before the buttons that bind to it, and the how-to-play canvas before TitleKeys, which is
    /// handed a reference to it.
    /// </summary>
    private static void Build()
    {
        GM.I();   // boots once: log capture and the saved data
        QuickStart.ApplyOnce();
        // Comes after the boot, so the saved data is already loaded when the backdrop asks for the
        // selected car.
        TitleBackdrop.Build();

        // Sorting order 10 keeps this canvas beneath the how-to-play canvas, which uses 20.
        var canvas = UiKit.Canvas("TitleCanvas", 10);
        var root = canvas.transform;
        var actions = canvas.gameObject.AddComponent<TitleActions>();
        // The title's own entry on the back-key stack: Escape here asks before the game ends.
        Dialogs.SceneEntry(canvas.gameObject);

        BuildLogo(root);
        BuildPlay(root, actions);
        BuildMenuRow(root, actions);
        BuildSettingSlide(root);
        // Added in developer builds only; other builds get neither the button nor its component.
        if (BtnFrameRate.IsDeveloperBuild)
        {
            var fps = RoundButton("BtnFrameRate", root, new Vector2(0, 0), new Vector2(60, 60), 64, "ui/title_icon_fps");
            fps.AddComponent<BtnFrameRate>();
        }

        var version = UiKit.Label("Version", root, new Vector2(1, 0), new Vector2(-100, 18), new Vector2(150, 26), VersionText(), 18, TextAnchor.MiddleRight);
        version.color = new Color(1f, 1f, 1f, 0.85f);

        // Assigned after BuildMenuRow has already wired the help button. That works because the
        // button's lambda reads actions.howToPlay at the click, not when the listener is added.
        actions.howToPlay = Dialogs.Place(HowtoPlayCanvas.SCREEN_NAME, static () => BuildHowToPlay().gameObject).GetComponent<HowtoPlayCanvas>();
        // Unlike the help button, this copies the reference at once, so it has to follow the line
        // that sets actions.howToPlay.
        canvas.gameObject.AddComponent<TitleKeys>().pages = actions.howToPlay;
    }

    /// <summary>
    /// Both words are children of the logo picture, placed from its centre (38 above, 58 below), so
    /// they move with it when the logo is moved.
    /// </summary>
    private static void BuildLogo(Transform root)
    {
        var logo = UiKit.Image("Logo", root, new Vector2(0.5f, 1f), new Vector2(170, -150), new Vector2(620, 230), "ui/title_logo");
        var top = UiKit.Label("LogoTitle", logo.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(600, 130), "VANTREL", 92);
        top.color = Color.Hex("#FFE27A");
        UiKit.Label("LogoRally", logo.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(400, 60), "RALLY", 50);
    }

    private static void BuildPlay(Transform root, TitleActions actions)
    {
        // Takes raycasts because this image is the surface that is clicked. Its x of 170 is shared
        // with the logo and the middle button of the row below, which keeps the column aligned.
        var play = UiKit.Image("BtnPlay", root, new Vector2(0.5f, 0.5f), new Vector2(170, -40), new Vector2(340, 130), PlaySprite, raycast: true);
        play.type = Image.Type.Sliced;
        var button = play.gameObject.AddComponent<Button>();
        button.onClick.AddListener(actions.Play);
        play.gameObject.AddComponent<BtnSoundPlay>();
        UiKit.Label("Text", play.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(320, 100), "PLAY", 64);
        DefaultButton.Mark(play.gameObject);
    }

    /// <summary>
    /// Three buttons 150 apart, at x 20, 170 and 320, so the row is centred on the play button's
    /// 170. Moving one column means moving the other.
    /// </summary>
    private static void BuildMenuRow(Transform root, TitleActions actions)
    {
        var help = RoundButton("BtnHowToPlay", root, new Vector2(0.5f, 0.5f), new Vector2(20, -200), 92, "ui/title_icon_help");
        // A lambda rather than a method reference, because howToPlay is still null while the row
        // is built; the null check makes an early click do nothing.
        help.GetComponent<Button>()!.onClick.AddListener(() => actions.howToPlay?.ShowHowToPlay());
        Caption(help.transform, "How to play");
        KeyCap(help.transform, "H", "Y");

        var settings = RoundButton("BtnSettings", root, new Vector2(0.5f, 0.5f), new Vector2(170, -200), 92, "ui/title_icon_sliders");
        settings.GetComponent<Button>()!.onClick.AddListener(SettingsDialog.Open);
        Caption(settings.transform, "Settings");
        KeyCap(settings.transform, "S", "X");

        var more = RoundButton("BtnMoreGame", root, new Vector2(0.5f, 0.5f), new Vector2(320, -200), 92, "ui/title_icon_more");
        more.GetComponent<Button>()!.onClick.AddListener(actions.OpenMoreGame);
        Caption(more.transform, "More games");
    }

    private static void Caption(Transform button, string text)
        => UiKit.Label("Caption", button, new Vector2(0.5f, 0f), new Vector2(0, -18), new Vector2(160, 30), text, 22);

    /// <summary>A small key cap at a button's lower right, naming its key.</summary>
    public static void KeyCap(Transform button, string key, string padButton = "")
    {
        // Hung from the button's lower right corner and parented to it, so it follows the button.
        // The cap object is passed along with its label so that both can be hidden together.
        var cap = UiKit.Image("KeyCap", button, new Vector2(1f, 0f), new Vector2(-8f, 14f), new Vector2(34f, 28f), "ui/key_cap");
        // Its backdrop goes with the label where the pad has no button for it (the settings' L).
        KeyCapText.Add(UiKit.Label("Text", cap.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(34f, 28f), key, 18), key, padButton, cap.gameObject);
    }

    /// <summary>The gear at the top right; music and sound slide out below it.</summary>
    private static void BuildSettingSlide(Transform root)
    {
        // The three buttons share this corner and x -62, which puts them in one column: gear at y
        // -62, music at -150, sound at -238. At 84 across, the gear is larger than the 76 of the
        // other two and can hide them when they are tucked behind it.
        var anchor = new Vector2(1, 1);
        var music = RoundButton("BtnMusic", root, anchor, new Vector2(-62, -150), 76, "ui/title_icon_music");
        music.AddComponent<BtnMusic>().offSign = OffSign(music.transform);
        var sound = RoundButton("BtnSound", root, anchor, new Vector2(-62, -238), 76, "ui/title_icon_sound");
        sound.AddComponent<BtnSound>().offSign = OffSign(sound.transform);
        // Built last so it covers the tucked buttons and takes their clicks.
        var gear = RoundButton("BtnSetting", root, anchor, new Vector2(-62, -62), 84, "ui/title_icon_gear");
        // The slide component moves nothing it has not been given, so music and sound must both
        // exist before this point.
        var slide = gear.AddComponent<BtnSetting>();
        slide.btnMusic = music;
        slide.btnSound = sound;
    }

    /// <summary>
    /// Returned so the caller can hand it to the button's own component as its offSign.
    /// </summary>
    private static GameObject OffSign(Transform button) =>
        UiKit.Image("OffSign", button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), "ui/title_icon_off").gameObject;

    /// <summary>A round button with an icon; it clicks with the button sound.</summary>
    public static GameObject RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string icon)
    {
        // The click action is left to the caller, who adds a listener to the Button on the
        // returned object. The icon is scaled to 0.62 of the button, so a size of 92 gives an icon
        // of about 57.
        var bg = UiKit.Image(name, parent, anchor, position, new Vector2(size, size), RoundSprite, raycast: true);
        bg.gameObject.AddComponent<Button>();
        bg.gameObject.AddComponent<BtnSoundPlay>();
        UiKit.Image("Icon", bg.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(size * 0.62f, size * 0.62f), icon);
        return bg.gameObject;
    }

    /// <summary>A chunky green button with a white caption.</summary>
    public static GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Action onClick)
    {
        var img = UiKit.Image(name, parent, anchor, position, size, PlaySprite, raycast: true);
        img.type = Image.Type.Sliced;
        img.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        img.gameObject.AddComponent<BtnSoundPlay>();
        // BuildHowToPlay looks this child up by the name "Text" to reach the caption, so renaming
        // it breaks that lookup.
        UiKit.Label("Text", img.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), size, text, fontSize);
        return img.gameObject;
    }

    /// <summary>Where a picture draws blank key caps (its own pixels from the centre, y up) and whose keys they are.</summary>
    private static readonly (string picture, KeyAction action, string pad, Vector2 at)[] PictureCaps =
    {
        ("ui/howto_pedals", KeyAction.Brake, "LT", new Vector2(-135f, -106f)),
        ("ui/howto_pedals", KeyAction.Gas, "RT", new Vector2(135f, -106f)),
        ("ui/howto_boost", KeyAction.Boost, "X", new Vector2(200f, -106f)),
    };

    /// <summary>The keys written on a picture's caps as the player has them bound; null for a picture without caps.</summary>
    private static GameObject? PictureKeys(Transform pic, string picture)
    {
        // Stays null until a row matches. "ui/howto_pedals" matches two rows and gets one holder
        // with two labels; "ui/howto_fuel" matches none and returns null, so callers must accept
        // null.
        GameObject? keys = null;
        foreach (var (p, action, pad, at) in PictureCaps)
        {
            if (p != picture) continue;
            // Same 640 by 320 size and centre as GuidePic, which is why the table's offsets can be
            // the picture's own pixels. An offset of (-135, -106) lies left of centre and 54 above
            // the lower edge.
            keys ??= UiKit.Rect("Keys", pic, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 320));
            KeyCapText.Bind(UiKit.Label("Key" + action, keys.transform, new Vector2(0.5f, 0.5f), at, new Vector2(80f, 38f), "", 26), action, pad);
        }
        // Starts hidden because the holders of different pages sit on the same picture object and
        // would otherwise show over one another.
        keys?.SetActive(false);
        return keys;
    }

    public const string KeyHintLine = "\u2190 \u2192 turn   Esc closes";
    public const string PadHintLine = "LB RB turn   B closes";

    private static HowtoPlayCanvas BuildHowToPlay()
    {
        // Sorting order 20 puts it above the title canvas at 10.
        var canvas = UiKit.Canvas("HowToPlayCanvas", 20);
        var root = canvas.transform;
        // Made before the panel so it lies behind it, and takes raycasts so that clicks beside the
        // panel do not reach the title's buttons. The 1280 by 720 size is only a start, as the
        // next step stretches it.
        var shade = UiKit.Image("Shade", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), null, raycast: true);
        UIBuilder.Stretch(shade.rectTransform);
        shade.color = new Color(0.08f, 0.09f, 0.14f, 0.72f);

        var panel = UiKit.Image("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1000, 640), PanelSprite, raycast: true);
        panel.type = Image.Type.Sliced;
        var p = panel.transform;
        var title = UiKit.Label("PageTitle", p, new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(800, 64), "", 48);
        title.color = Color.Hex("#FFE27A");
        var pic = UiKit.Image("GuidePic", p, new Vector2(0.5f, 0.5f), new Vector2(0, 46), new Vector2(640, 320), null);
        var caption = UiKit.Label("Caption", p, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(900, 80), "", 27);
        caption.lineSpacing = 1.1f;
        var counter = UiKit.Label("PageText", p, new Vector2(0.5f, 0f), new Vector2(-300, 62), new Vector2(120, 40), "1/1", 30);

        // Added before the buttons, because their listeners are bound to methods of this very
        // instance.
        var pages = canvas.gameObject.AddComponent<HowtoPlayCanvas>();
        var next = TextButton("BtnContinue", p, new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(300, 92), "Next", 40, pages.NextOrClose);
        DefaultButton.Mark(next);

        var prev = RoundButton("BtnLastPage", p, new Vector2(0f, 0.5f), new Vector2(40, 46), 80, "ui/title_icon_left");
        prev.GetComponent<Button>()!.onClick.AddListener(pages.LastPage);
        var fwd = RoundButton("BtnNextPage", p, new Vector2(1f, 0.5f), new Vector2(-40, 46), 80, "ui/title_icon_right");
        fwd.GetComponent<Button>()!.onClick.AddListener(pages.NextPage);
        var close = RoundButton("BtnClose", p, new Vector2(1f, 1f), new Vector2(-14, -14), 72, "ui/title_icon_close");
        close.GetComponent<Button>()!.onClick.AddListener(pages.HideHowToPlay);
        // Begins with the keyboard wording; the Hint call is given both wordings for the same
        // label.
        var hint = UiKit.Label("KeyHint", p, new Vector2(0.5f, 0f), new Vector2(300, 62), new Vector2(300, 40), KeyHintLine, 22);
        hint.color = new Color(1f, 1f, 1f, 0.8f);
        KeyCapText.Hint(hint, KeyHintLine, PadHintLine);

        pages.guidePic = pic;
        pages.pageText = counter;
        pages.titleText = title;
        pages.captionText = caption;
        pages.continueText = next.transform.Find("Text")!.GetComponent<Text>();
        // Four arrays parallel to Pages, where one index means the same page in all of them. A new
        // row in Pages lengthens them by itself.
        pages.guidePics = new Sprite?[Pages.Length];
        pages.titles = new string[Pages.Length];
        pages.captions = new string[Pages.Length];
        pages.pageKeys = new GameObject?[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            // Null for a page whose picture has no caps. The match is on the exact picture path,
            // so a path changed in Pages must change in PictureCaps too or the keys vanish from
            // that page.
            pages.pageKeys[i] = PictureKeys(pic.transform, Pages[i].picture);
            pages.guidePics[i] = Resources.Load<Sprite>(Pages[i].picture);
            pages.titles[i] = Pages[i].title;
            // Copied with placeholders such as {gas} still in it; no key names are filled in here.
            pages.captions[i] = Pages[i].caption;
        }
        // Placed hidden, so it opens (and is recorded) only when shown; the arrows turn its pages.
        canvas.gameObject.SetActive(false);
        return pages;
    }
}
