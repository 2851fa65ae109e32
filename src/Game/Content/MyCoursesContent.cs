/*
 * Builds the dialog that lists courses to play or edit. Build reads the rows once, sizes the
 * scrolling content from their count and has RowCard lay out one card per row, then adds the New
 * and Close buttons below the list. Hot draws the key caps and, where a key is given, binds it to
 * the button. Clicks go to MyCoursesDialog, which opens the editor, starts a course or closes the
 * dialog.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The "My courses" dialog of the garage's Stages tab: a scrolling list of course cards and the editor's way in.</summary>
public static class MyCoursesContent
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    /// <summary>
    /// Distance from one card to the next; the content height and the card positions both use it,
    /// so they stay in step.
    /// </summary>
    public const float RowHeight = 86f;

    /// <summary>Built anew at each open: the list is the courses on disk then.</summary>
    public static void Register() => Dialogs.Built(MyCoursesDialog.NAME, Build);

    private static GameObject Build()
    {
        var (root, page) = DialogKit.Dialog(30);
        var dialog = root.AddComponent<MyCoursesDialog>();
        var box = DialogKit.PanelBox(page, "Panel", new Vector2(0f, -14f), new Vector2(980f, 630f), "My courses").transform;

        var rows = MyCoursesDialog.Rows();
        var view = UiKit.Image("List", box, Centre, new Vector2(0f, 24f), new Vector2(920f, 430f), DialogKit.White, raycast: true);
        view.color = new Color(0.29f, 0.23f, 0.16f, 0.08f);
        view.gameObject.AddComponent<RectMask2D>();
        // The content is at least as tall as the 430 view: four rows need 354 and get 430, while
        // five need 440 and can scroll.
        var content = UIBuilder.Node("Content", view.transform, Top, Top, Top, Vector2.Zero, new Vector2(900f, MathF.Max(430f, rows.Count * RowHeight + 10f))).transform;
        var scroll = view.gameObject.AddComponent<ScrollView>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 60f;

        if (rows.Count == 0)
            DialogKit.Caption(view.transform, "Empty", Centre, Vector2.Zero, new Vector2(860f, 80f),
                "No courses yet. Make one in the editor, or drop a .course file into the courses folder.", 24);
        for (int i = 0; i < rows.Count; i++) RowCard(content, root, rows[i], i);

        var newBtn = DialogKit.Button(box, "BtnNew", Bottom, new Vector2(-170f, 58f), new Vector2(300f, 76f), DialogKit.Green, "New course", "editor/btn_new", null, null, 28);
        // Null stands for no existing row, so the editor opens without one; a card's Edit button
        // passes its row.
        newBtn.GetComponent<Button>()!.onClick.AddListener(() => MyCoursesDialog.Edit(null));
        Hot(newBtn, Key.N, root, "N");
        var close = DialogKit.Button(box, "BtnClose", Bottom, new Vector2(170f, 58f), new Vector2(240f, 76f), DialogKit.Orange, "Close", null, null, null, 28);
        close.GetComponent<Button>()!.onClick.AddListener(dialog.Close);
        Hot(close, Key.None, root, "Esc");
        return root;
    }

    /// <summary>
    /// Key.None draws the cap alone and binds nothing, as for Close with "Esc".
    /// </summary>
    private static void Hot(GameObject button, Key key, GameObject dialog, string cap)
    {
        if (key != Key.None)
        {
            var hot = button.AddComponent<BtnHotKey>();
            hot.key = key;
            hot.dialog = dialog;
        }
        // The cap widens with its text: "N" gives 25, "Esc" gives 47.
        float w = 14f + cap.Length * 11f;
        var img = UiKit.Image("KeyCap", button.transform, new Vector2(1f, 0f), new Vector2(-w * 0.5f + 4f, 4f), new Vector2(w, 24f), "ui/key_cap");
        UiKit.Label("Text", img.transform, Centre, new Vector2(0f, 1f), new Vector2(w, 24f), cap, 14);
    }

    private static void RowCard(Transform content, GameObject dialog, MyCoursesDialog.Row row, int i)
    {
        // Row 0 sits at y -51 and row 1 at -137; cards are 78 tall, which leaves a gap of 8.
        var card = UiKit.Image("Course" + i, content, Top, new Vector2(0f, -8f - RowHeight * 0.5f - i * RowHeight), new Vector2(890f, RowHeight - 8f), DialogKit.Panel);
        card.type = Image.Type.Sliced;
        card.color = row.course != null ? Color.white : new Color(0.85f, 0.82f, 0.8f, 1f);
        var c = card.transform;
        // With no course, or no config for its theme, the picture falls back to menu/map-0.
        var picid = row.course != null ? CM.GetConfig<ConfigStage>(row.course.theme)?.PicID ?? 0 : 0;
        UiKit.Image("Theme", c, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(110f, 62f), "menu/map-" + picid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var name = DialogKit.Caption(c, "Name", new Vector2(0f, 0.5f), new Vector2(330f, 14f), new Vector2(380f, 36f), "", 26, TextAnchor.MiddleLeft);
        // A course name is shown as it is, so localization is off before the text is set.
        name.localize = false;
        name.text = row.name;
        var detail = DialogKit.Caption(c, "Detail", new Vector2(0f, 0.5f), new Vector2(350f, -18f), new Vector2(420f, 28f), "", 17, TextAnchor.MiddleLeft);
        detail.localize = false;
        // A fault takes the place of the best time and state.
        detail.text = row.fault != null ? row.fault : row.best + "   " + row.state;
        if (row.fault != null) detail.color = Color.Hex("#B8322A");
        if (row.course != null && row.fault == null && row.state.Length > 0 && CourseRun.BestTime(row.course.Key()) > 0f)
            UiKit.Image("Done", c, new Vector2(0f, 0.5f), new Vector2(120f, 20f), new Vector2(34f, 34f), "ui/icon_star");

        // A faulty course can still be edited as long as the row has a course; Play also needs it
        // to be free of faults.
        if (row.course != null)
        {
            var edit = DialogKit.Button(c, "BtnEdit", new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(150f, 60f), DialogKit.Purple, "Edit", null, null, null, 24);
            edit.GetComponent<Button>()!.onClick.AddListener(() => MyCoursesDialog.Edit(row));
        }
        var play = DialogKit.Button(c, "BtnPlay", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(150f, 60f),
            row.course != null && row.fault == null ? DialogKit.Green : DialogKit.Grey, "Play", "ui/icon_play", null, null, 24);
        var button = play.GetComponent<Button>()!;
        button.interactable = row.course != null && row.fault == null;
        button.onClick.AddListener(() => MyCoursesDialog.Play(row));
        // Only the first nine rows get a digit key: i = 0 gives Alpha1 with cap "1", i = 8 gives
        // cap "9".
        if (i < 9) Hot(play, Key.Alpha1 + i, dialog, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
