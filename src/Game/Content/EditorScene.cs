/*
 * Builds the course editor's screen and its four dialogs as a UI tree, and wires the clicks to a
 * CourseEditor component. Register names the scene builder and the dialog builders once; they run
 * later, when the scene or a dialog is asked for. Build makes the camera, the pad with the
 * CourseEditor on it, and then the toolbar, palette and status bar, which store their labels and
 * buttons in the editor's fields so that it can update them. Nothing here holds the course's
 * state: clicks go to the editor's methods. The dialog builders share the local Dialog method,
 * which adds the EditorDialog that turns a back call into CloseOverlay.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The "Editor" scene: the course as the game draws it, a toolbar across the top, the palette down
/// the left, the status and the course's faults along the bottom; and its dialogs (help, name, open,
/// templates).
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// Anchors as fractions of the parent, with y going up. Positions are offsets from the anchor
    /// to the element's middle: the toolbar, 88 high at Top with y -44, covers the top 88 units.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f);
    /// <summary>
    /// Tint of the status bar, partly transparent so the course shows through; the toolbar uses the
    /// panel sprite instead.
    /// </summary>
    private static readonly Color Bar = new(0.12f, 0.13f, 0.2f, 0.82f);

    /// <summary>
    /// Must run before the editor scene or one of its dialogs is opened, because both are found by
    /// the names registered here.
    /// </summary>
    public static void Register()
    {
        SceneCatalog.Register(CourseEditor.SceneName, Build);
        Dialogs.Built<CourseEditor>(CourseEditor.HELP_DIALOG, BuildHelp);
        Dialogs.Built<CourseEditor>(CourseEditor.NEW_DIALOG, BuildTemplates);
        Dialogs.Built<CourseEditor>(CourseEditor.OPEN_DIALOG, BuildOpen);
        // A builder takes a single argument, so the editor and the mode travel together as a
        // tuple; whoever opens this dialog has to pass that same pair.
        Dialogs.Built<(CourseEditor editor, string mode)>(CourseEditor.NAME_DIALOG, static a => BuildName(a.editor, a.mode));
        foreach (var icon in new[] { "tool_land", "tool_revive", "tool_dead", "tool_finish", "btn_undo", "btn_redo", "btn_save", "btn_open", "btn_new", "btn_grid", "btn_theme", "btn_drive" })
            SpriteImport.Configure("editor/" + icon, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The order matters: the pad goes on the canvas first so the panels lie over it, and the
    /// editor must exist before the three Build calls that fill its fields.
    /// </summary>
    private static void Build()
    {
        GM.I();
        var cam = SceneKit.MainCamera(2f, 9f, SceneKit.DaySky);
        cam.transform.position = new Vector3(26f, 5f, -10f);

        var canvas = UiKit.Canvas("EditorCanvas", 5);
        var c = canvas.transform;
        // The pad under everything takes the pointer wherever no panel is: that is the course.
        var pad = UiKit.Image("CoursePad", c, Centre, Vector2.Zero, Vector2.Zero, DialogKit.White, raycast: true);
        // The pad is created with zero size and gets its real size only from this stretch over the
        // canvas.
        UIBuilder.Stretch(pad.rectTransform);
        // Alpha 0 keeps the pad unseen, while its raycast flag still lets it receive the pointer.
        pad.color = new Color(1f, 1f, 1f, 0f);
        // The editor's own entry: the arrows and Tab pan and pick tools here.
        Dialogs.SceneEntry(pad.gameObject, keysOwn: true);
        // The editor sits on the pad's own object, the one the pointer hits. The fields below are
        // still unset while AddComponent runs, so code that runs on adding the component can't
        // rely on them.
        var editor = pad.gameObject.AddComponent<CourseEditor>();
        editor.cam = cam;
        // The editor reaches the land, the background and the colour below through these members,
        // which belong to StageContent, RunBuilder and RunScene, so a change made there shows in
        // the editor too.
        editor.landBuilder = static (pieces, picid) => StageContent.BuildPieceLand(pieces, picid);
        editor.backgroundBuilder = RunBuilder.BuildBackground;
        editor.belowColour = RunScene.BelowLayers;

        BuildToolbar(c, editor);
        BuildPalette(c, editor);
        BuildStatus(c, editor);
    }

    /// <summary>
    /// A dialog button whose click runs a delegate. Target and message are passed as null, so
    /// DialogKit adds no BtnCall and onClick is the only handler set up. The key is only drawn on a
    /// cap, not listened for; null leaves the cap out.
    /// </summary>
    private static GameObject Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, string label, string? icon, Action onClick, string? key, int fontSize = 24)
    {
        var go = DialogKit.Button(parent, name, anchor, pos, size, sprite, label, icon, null, null, fontSize);
        go.GetComponent<Button>()!.onClick.AddListener(onClick);
        if (key != null) KeyCap(go.transform, key);
        return go;
    }

    /// <summary>
    /// Draws the cap at the button's lower right corner. Its middle lies half its width minus 4
    /// left of the corner, so the cap sticks out 4 units to the right whatever its width.
    /// </summary>
    private static void KeyCap(Transform button, string key)
    {
        // The width grows with the text: "T" gives 25, "Esc" gives 47.
        float w = 14f + key.Length * 11f;
        var cap = UiKit.Image("KeyCap", button, new Vector2(1f, 0f), new Vector2(-w * 0.5f + 4f, 4f), new Vector2(w, 24f), "ui/key_cap");
        UiKit.Label("Text", cap.transform, Centre, new Vector2(0f, 1f), new Vector2(w, 24f), key, 14);
    }

    /// <summary>A square picture button with its key cap under it.</summary>
    private static GameObject IconButton(Transform parent, string name, float x, string sprite, string icon, Action onClick, string key)
    {
        // The empty label makes DialogKit centre the icon and create no "Label" child.
        var go = DialogKit.Button(parent, name, Left, new Vector2(x, 6f), new Vector2(66f, 56f), sprite, "", icon, null, null);
        go.GetComponent<Button>()!.onClick.AddListener(onClick);
        // Narrower per letter than in KeyCap, because these caps sit side by side: "Ctrl+N" gives
        // 71, wider than the 66 unit button but within the toolbar's step of 82.
        float w = 14f + key.Length * 9.5f;
        var cap = UiKit.Image("KeyCap", go.transform, Bottom, new Vector2(0f, -10f), new Vector2(w, 22f), "ui/key_cap");
        var t = UiKit.Label("Text", cap.transform, Centre, new Vector2(0f, 1f), new Vector2(w, 22f), key, 13);
        return go;
    }

    /// <summary>
    /// Lays the buttons out by x from the bar's left edge and hands the editor its title and theme
    /// label. The middle group is placed by a running x, while Back, the name, the theme and Help
    /// have fixed places.
    /// </summary>
    private static void BuildToolbar(Transform c, CourseEditor editor)
    {
        var bar = UiKit.Image("Toolbar", c, Top, new Vector2(0f, -44f), new Vector2(1280f, 88f), DialogKit.Panel, raycast: true);
        bar.type = Image.Type.Sliced;
        var t = bar.transform;
        IconButton(t, "BtnBack", 48f, DialogKit.Orange, "ui/icon_home", editor.CmdBack, "Esc");
        var name = DialogKit.Caption(t, "CourseName", Left, new Vector2(240f, 16f), new Vector2(270f, 38f), "New course", 28);
        // The caption shows the course's name, which is the player's text and must not be
        // translated.
        name.localize = false;
        editor.title = name;
        var theme = DialogKit.Button(t, "BtnTheme", Left, new Vector2(226f, -20f), new Vector2(240f, 36f), DialogKit.Purple, "Countryside", "editor/btn_theme", null, null, 20);
        theme.GetComponent<Button>()!.onClick.AddListener(editor.CmdTheme);
        // Finds the child that DialogKit names "Label". If that name changes there, this quietly
        // becomes null and the editor has no theme label to update.
        editor.themeLabel = theme.transform.Find("Label")?.GetComponent<Text>();
        KeyCap(theme.transform, "T");

        // Middle of the next button. Tool captures this variable and moves it on by 82, so the
        // order of the calls is the order on screen: New at 430, Open at 512, Save at 594, leaving
        // 676.
        float x = 430f;
        void Tool(string n, string icon, Action a, string key, string sprite)
        {
            IconButton(t, n, x, sprite, icon, a, key);
            x += 82f;
        }
        Tool("BtnNew", "editor/btn_new", editor.CmdNew, "Ctrl+N", DialogKit.Blue);
        Tool("BtnOpen", "editor/btn_open", editor.CmdOpen, "Ctrl+O", DialogKit.Blue);
        Tool("BtnSave", "editor/btn_save", editor.CmdSave, "Ctrl+S", DialogKit.Blue);
        // Built by hand because it is wider and has a label beside its icon. Its middle is at 676
        // + 18 = 694, and the 122 added below puts Undo at 798.
        var saveAs = DialogKit.Button(t, "BtnSaveAs", Left, new Vector2(x + 18f, 6f), new Vector2(102f, 56f), DialogKit.Blue, "As...", "editor/btn_save", null, null, 18);
        saveAs.GetComponent<Button>()!.onClick.AddListener(editor.CmdSaveAs);
        var capAs = UiKit.Image("KeyCap", saveAs.transform, Bottom, new Vector2(0f, -10f), new Vector2(108f, 22f), "ui/key_cap");
        UiKit.Label("Text", capAs.transform, Centre, new Vector2(0f, 1f), new Vector2(108f, 22f), "Ctrl+Shift+S", 13);
        x += 122f;
        Tool("BtnUndo", "editor/btn_undo", editor.CmdUndo, "Ctrl+Z", DialogKit.Purple);
        Tool("BtnRedo", "editor/btn_redo", editor.CmdRedo, "Ctrl+Y", DialogKit.Purple);
        Tool("BtnGrid", "editor/btn_grid", editor.CmdGrid, "G", DialogKit.Purple);
        // After Grid x is 1044, so this button's middle is at 1120. A further Tool call above
        // would push it toward Help, which stays at 1236.
        var drive = DialogKit.Button(t, "BtnDrive", Left, new Vector2(x + 76f, 6f), new Vector2(176f, 60f), DialogKit.Green, "Test drive", "editor/btn_drive", null, null, 22);
        drive.GetComponent<Button>()!.onClick.AddListener(editor.CmdDrive);
        var capDrive = UiKit.Image("KeyCap", drive.transform, Bottom, new Vector2(0f, -10f), new Vector2(34f, 22f), "ui/key_cap");
        UiKit.Label("Text", capDrive.transform, Centre, new Vector2(0f, 1f), new Vector2(34f, 22f), "F5", 13);
        IconButton(t, "BtnHelp", 1236f, DialogKit.Orange, "ui/title_icon_help", editor.CmdHelp, "F1");
    }

    /// <summary>
    /// Makes one button for each entry of CourseEditor.Palette. toolButtons and toolNames run
    /// parallel to that array, and the same index goes to SelectTool, so the three must keep one
    /// order.
    /// </summary>
    private static void BuildPalette(Transform c, CourseEditor editor)
    {
        var panel = UiKit.Image("Palette", c, TopLeft, new Vector2(86f, -382f), new Vector2(168f, 584f), DialogKit.Panel, raycast: true);
        panel.type = Image.Type.Sliced;
        var p = panel.transform;
        var pal = CourseEditor.Palette;
        editor.toolButtons = new Image[pal.Length];
        editor.toolNames = new Text[pal.Length];
        // The two looks of a tool button, for the editor to swap. The buttons are created with the
        // blue one, so none looks picked until the editor changes it.
        editor.toolOn = Resources.Load<Sprite>(DialogKit.Green);
        editor.toolOff = Resources.Load<Sprite>(DialogKit.Blue);
        for (int i = 0; i < pal.Length; i++)
        {
            // A copy for the click handler: the loop variable is shared by the closures, and
            // without the copy a click on any tool would pass pal.Length.
            int index = i;
            var (_, key, label, icon) = pal[i];
            // Rows are 51.5 apart. Entry 10 has its middle at -549 and ends at -573, inside the
            // 584 high panel; an entry 11 would end at -624.5 and need a taller panel.
            var img = UiKit.Image("Tool" + label.Replace(" ", ""), p, Top, new Vector2(0f, -34f - i * 51.5f), new Vector2(152f, 48f), DialogKit.Blue, raycast: true);
            img.type = Image.Type.Sliced;
            img.gameObject.AddComponent<Button>().onClick.AddListener(() => editor.SelectTool(index));
            UiKit.Image("Icon", img.transform, Left, new Vector2(24f, 2f), new Vector2(34f, 34f), icon);
            var text = UiKit.Label("Label", img.transform, Left, new Vector2(96f, 3f), new Vector2(108f, 32f), label, 17);
            editor.toolButtons[i] = img;
            editor.toolNames[i] = text;
            // Digit keys are consecutive in Key, so the distance from Alpha0 is the digit: Alpha1
            // shows 1, Alpha0 shows 0. F is the one letter handled; another letter key in the
            // palette needs its own case.
            string cap = key == Key.F ? "F" : ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var capImg = UiKit.Image("KeyCap", img.transform, TopLeft, new Vector2(12f, -2f), new Vector2(22f, 20f), "ui/key_cap");
            var capText = UiKit.Label("Text", capImg.transform, Centre, new Vector2(0f, 1f), new Vector2(22f, 20f), cap, 13);

        }
    }

    /// <summary>
    /// Three text boxes share the bar without overlapping: status from 30 to 440, tool from 460 to
    /// 632, problems from 635 to 1275. Widening one means moving its neighbours.
    /// </summary>
    private static void BuildStatus(Transform c, CourseEditor editor)
    {
        var bar = UiKit.Image("StatusBar", c, Bottom, new Vector2(0f, 24f), new Vector2(1280f, 48f), DialogKit.White, raycast: true);
        bar.color = Bar;
        // The position, grid and zoom, a divider, then the tool: a longer line in another language shrinks in its own box.
        var status = UiKit.Label("Status", bar.transform, Left, new Vector2(235f, 0f), new Vector2(410f, 36f), "", 18, TextAnchor.MiddleLeft);
        status.localize = false;
        editor.status = status;
        UiKit.Image("Divider", bar.transform, Left, new Vector2(450f, 0f), new Vector2(2f, 28f), DialogKit.White).color = new Color(1f, 1f, 1f, 0.35f);
        var tool = UiKit.Label("Tool", bar.transform, Left, new Vector2(546f, 0f), new Vector2(172f, 36f), "", 18, TextAnchor.MiddleLeft);
        tool.color = Color.Hex("#FFE27A");
        editor.toolLabel = tool;
        var problems = UiKit.Label("Problems", bar.transform, Left, new Vector2(955f, 0f), new Vector2(640f, 36f), "", 18, TextAnchor.MiddleLeft);
        problems.localize = false;
        editor.problemsText = problems;

        // Its top edge, 112 - 24 = 88 below the screen's top, touches the toolbar's lower edge.
        var toastBox = UiKit.Image("Toast", c, Top, new Vector2(100f, -112f), new Vector2(760f, 48f), DialogKit.Header);
        toastBox.type = Image.Type.Sliced;
        var toast = UiKit.Label("Text", toastBox.transform, Centre, new Vector2(0f, 3f), new Vector2(730f, 40f), "", 20);
        toast.localize = false;
        editor.toast = toast;
        // Starts hidden. The editor holds the inner Text, not this box, so showing a message also
        // means activating the text's parent.
        toastBox.gameObject.SetActive(false);
    }

    // ---- dialogs ----

    /// <summary>Keys of the editor, as the help overlay lists them.</summary>
    public static readonly (string keys, string what)[] HelpKeys =
    {
        ("Click", "place what the palette's tool makes"),
        ("Drag", "move a point, a pick-up, an object, a zone"),
        ("Drag the ground", "pan the view (or Space + drag)"),
        ("Wheel, Q / E", "zoom out and in"),
        ("Arrows, W A S D", "pan the view"),
        ("1 - 0, F", "pick a tool; again or Tab for its next kind"),
        ("Shift + click, N", "start a new floor piece after a gap"),
        ("Backspace, X", "delete what is under the pointer"),
        ("Ctrl+Z, Ctrl+Y", "undo, redo"),
        ("G, Shift+G", "snap to the grid on or off, grid size"),
        ("T", "the next stage theme"),
        ("F5, F6", "test drive from the start, from the pointer"),
        ("P", "show the next fault that keeps it from driving"),
        ("Ctrl+S, Ctrl+Shift+S", "save, save as"),
        ("Ctrl+O, Ctrl+N", "open a course, a new one from a template"),
        ("F2", "rename the course"),
        ("F1, H", "this help"),
        ("Esc", "close a dialog, leave the editor"),
    };

    /// <summary>
    /// The shared frame of the four dialogs. Call it only from a registered builder, since
    /// DialogKit takes the canvas name from the dialog being built. Order 40 puts it above the
    /// editor's canvas at 5.
    /// </summary>
    private static (GameObject root, Transform box) Dialog(CourseEditor editor, Vector2 size, string title)
    {
        var (root, page) = DialogKit.Dialog(40);
        var box = DialogKit.PanelBox(page, "Panel", new Vector2(0f, -10f), size, title);
        root.AddComponent<EditorDialog>().editor = editor;
        return (root, box.transform);
    }

    private static GameObject BuildHelp(CourseEditor editor)
    {
        var (root, box) = Dialog(editor, new Vector2(1040f, 620f), "Editor keys");
        for (int i = 0; i < HelpKeys.Length; i++)
        {
            // Fills nine rows down, then the next column: entry 9 starts column 1 at x 250, y 210.
            // Two columns hold 18 entries; a 19th would land at x 750, outside the 1040 wide
            // panel.
            int col = i / 9, row = i % 9;
            float x = -250f + col * 500f, y = 210f - row * 50f;
            var cap = UiKit.Image("Key" + i, box, Centre, new Vector2(x - 135f, y), new Vector2(210f, 40f), "ui/key_cap");
            UiKit.Label("Text", cap.transform, Centre, new Vector2(0f, 1f), new Vector2(198f, 34f), HelpKeys[i].keys, 18);
            var what = DialogKit.Caption(box, "What" + i, Centre, new Vector2(x + 115f, y), new Vector2(280f, 48f), HelpKeys[i].what, 17, TextAnchor.MiddleLeft);
            // A longer line in another language takes a second line before it shrinks.
            what.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
        // Esc is only drawn here; the key's way to close is EditorDialog's back call, which ends
        // in the same CloseOverlay.
        Button(box, "BtnClose", Bottom, new Vector2(0f, 48f), new Vector2(220f, 64f), DialogKit.Green, "Got it", null, editor.CloseOverlay, "Esc", 28);
        return root;
    }

    private static GameObject BuildTemplates(CourseEditor editor)
    {
        var (root, box) = Dialog(editor, new Vector2(720f, 420f), "New course");
        DialogKit.Caption(box, "Hint", Centre, new Vector2(0f, 120f), new Vector2(640f, 40f), "Start from a template:", 24);
        for (int i = 0; i < EditorModel.TemplateNames.Length; i++)
        {
            int index = i;
            // Two per row, the first row green: template 3 lands at x 160, y -56. The cap shows i
            // + 1 and has to agree with the hot key set below.
            var b = Button(box, "Template" + i, Centre, new Vector2(-160f + (i % 2) * 320f, 40f - (i / 2) * 96f), new Vector2(290f, 78f),
                i < 2 ? DialogKit.Green : DialogKit.Purple, EditorModel.TemplateNames[i], null, () => editor.NewFromTemplate(index),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26);
            var hot = b.AddComponent<BtnHotKey>();
            // Counts up from the 1 key, so this holds for at most nine templates.
            hot.key = Key.Alpha1 + i;
            hot.dialog = root;
        }
        return root;
    }

    /// <summary>
    /// Serves two uses: mode "save" saves under the typed name, and any other value renames the
    /// course.
    /// </summary>
    private static GameObject BuildName(CourseEditor editor, string mode)
    {
        bool saving = mode == "save";
        var (root, box) = Dialog(editor, new Vector2(700f, 330f), saving ? "Save course as" : "Rename course");
        DialogKit.Caption(box, "Hint", Centre, new Vector2(0f, 80f), new Vector2(620f, 36f), "Type a name, then press Enter:", 22);
        var well = UiKit.Image("Field", box, Centre, new Vector2(0f, 18f), new Vector2(560f, 60f), "menu/pill");
        well.type = Image.Type.Sliced;
        var shown = UiKit.Label("Text", well.transform, Centre, new Vector2(0f, 2f), new Vector2(530f, 50f), "", 28);
        shown.localize = false;
        var field = root.AddComponent<NameField>();
        field.shown = shown;
        // Starts from the current name, so the editor must already have a course when this dialog
        // opens.
        field.Set(editor.model.course.name);
        // The dialog is closed first, so whatever saving or renaming then shows does not appear
        // under it.
        field.confirmed = name =>
        {
            editor.CloseOverlay();
            if (saving) editor.SaveAsNamed(name); else editor.Rename(name);
        };
        // Runs the same delegate as the field, with the text as it stands at the click. No key is
        // passed, because DefaultButton takes care of the cap.
        var ok = Button(box, "BtnOk", Bottom, new Vector2(0f, 48f), new Vector2(220f, 64f), DialogKit.Green, saving ? "Save" : "Rename", null,
            () => field.confirmed!(field.value.ToString()), null, 28);
        // Enter and the pad's A reach it through the input focus; its key cap says which.
        DefaultButton.Mark(ok);
        return root;
    }

    /// <summary>
    /// Reads the course list while building and shows the first eight in the order Courses.List
    /// gives. A file that could not be read has a null course: it gets a grey button, its file name
    /// as label and a note.
    /// </summary>
    private static GameObject BuildOpen(CourseEditor editor)
    {
        var (root, box) = Dialog(editor, new Vector2(820f, 560f), "Open a course");
        var list = Courses.List();
        if (list.Count == 0)
            DialogKit.Caption(box, "Empty", Centre, new Vector2(0f, 40f), new Vector2(700f, 40f), "No courses yet: save one, or drop a file into courses/", 22);
        for (int i = 0; i < list.Count && i < 8; i++)
        {
            // Declared inside the loop, so each click handler keeps its own entry.
            var entry = list[i];
            float y = 170f - i * 52f;
            string label = entry.course?.name ?? Path.GetFileName(entry.path);
            // A name the player gave: shown as it is, never looked up in the language tables.
            var b = Button(box, "Course" + i, Centre, new Vector2(-90f, y), new Vector2(560f, 46f), entry.course != null ? DialogKit.Blue : DialogKit.Grey,
                " ", null, () => editor.OpenFile(entry.path), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20);
            // The button was given a single space as label because DialogKit creates the "Label"
            // child only for a non-empty string; with an empty one this Find would return null.
            var shown = b.transform.Find("Label")!.GetComponent<Text>()!;
            shown.localize = false;
            shown.text = label;
            var hot = b.AddComponent<BtnHotKey>();
            // With at most eight rows this ends at the 8 key, in step with the cap's i + 1.
            hot.key = Key.Alpha1 + i;
            hot.dialog = root;
            var note = DialogKit.Caption(box, "Note" + i, Centre, new Vector2(290f, y), new Vector2(180f, 40f), "", 15);
            note.localize = false;
            // With localize off the label does not translate itself, so the error note is
            // translated here while the file name stays as it is.
            note.text = entry.course != null ? System.IO.Path.GetFileName(entry.path) : Localization.Translate("cannot be read");
        }
        Button(box, "BtnClose", Bottom, new Vector2(0f, 46f), new Vector2(220f, 60f), DialogKit.Orange, "Close", null, editor.CloseOverlay, "Esc", 26);
        return root;
    }
}

/// <summary>An editor dialog: Escape closes it, and the editor's keys wait while it is open.</summary>
public sealed class EditorDialog : Behaviour
{
    /// <summary>
    /// Set by EditorScene.Dialog just after the component is added; until then it is null and a
    /// back call does nothing.
    /// </summary>
    [NonSerialized] public CourseEditor? editor;

    public void OnBackCallCatch() => editor?.CloseOverlay();
}
