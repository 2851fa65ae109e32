/*
 * Turns pointer events, keys and toolbar commands into edits on an EditorModel, and draws the
 * result. Start takes up the kept session or a template, then RebuildAll builds the land, the
 * background and the list of problems. During a drag the model changes at once while the built
 * land follows after a short pause; OnRenderObject draws handles straight from the model, so they
 * keep up with the pointer. Edits sit between BeginEdit and EndEdit, which makes them undo steps.
 * TestDrive leaves for the run scene with the model held in the static session, and the next Start
 * picks it up again.
 */
using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The course editor: lives on the full-screen pad under the editor's panels, so the pointer reaches
/// it only where no panel is. A click places what the palette's tool makes, a drag moves what it
/// grabs (or pans the view from empty ground), the wheel zooms; keys do all of it too. The course is
/// shown as the game draws it (its theme's sky and hills, the land art, the objects), with the
/// editor's handles, grid and zones drawn over it.
/// </summary>
public sealed class CourseEditor : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The test drive's way back loads the scene by this name.
    /// </summary>
    public const string SceneName = "Editor";

    /// <summary>The course under edit, kept while a test drive runs, so the editor comes back as it was left.</summary>
    public static EditorModel? session;
    /// <summary>
    /// Where the view stood when the last editor was destroyed. Start uses it only together with a
    /// kept session; the first values match FocusStart.
    /// </summary>
    private static Vector3 _sessionCamera = new(26f, 5f, -10f);
    private static float _sessionZoom = 9f;

    /// <summary>
    /// Null until Start has run, which is why OnRenderObject tests it.
    /// </summary>
    [NonSerialized] public EditorModel model = null!;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public Text? status, problemsText, toast, title, themeLabel, toolLabel;
    [NonSerialized] public Image[] toolButtons = Array.Empty<Image>();
    [NonSerialized] public Text[] toolNames = Array.Empty<Text>();
    [NonSerialized] public Sprite? toolOn, toolOff;
    /// <summary>The editor's dialogs, each built for the editor that opens it (the scene data registers them).</summary>
    public const string HELP_DIALOG = "EditorHelp", NEW_DIALOG = "EditorNew", OPEN_DIALOG = "EditorOpen", NAME_DIALOG = "EditorName";
    /// <summary>How the course's land, the theme's background and the colour under it are built (scene data: the run's own builders).</summary>
    [NonSerialized] public Func<List<StagePieceData>, int, GameObject>? landBuilder;
    [NonSerialized] public Func<Transform, int, GameObject?>? backgroundBuilder;
    [NonSerialized] public Func<int, Color>? belowColour;

    [NonSerialized] private GameObject? _land, _background;
    /// <summary>
    /// The picture id the current background was built for, so that RebuildAll can leave it alone
    /// while the theme stays the same.
    /// </summary>
    [NonSerialized] private int _backgroundPicId = -1;
    /// <summary>
    /// _drag is the handle held since the press; _hover is the one to ring, found afresh by Update
    /// while nothing is held.
    /// </summary>
    [NonSerialized] private EditorHandle _drag = EditorHandle.None, _hover = EditorHandle.None;
    /// <summary>
    /// _pressedEmpty means the press took hold of no handle, either on empty ground or with Space
    /// down. If _panning is still false at release, that press was a click and places something.
    /// </summary>
    [NonSerialized] private bool _pressedEmpty, _panning, _leaveArmed;
    [NonSerialized] private Vector2 _pointerWorld;
    [NonSerialized] private List<CourseProblem> _problems = new();
    [NonSerialized] private int _problemIndex;
    /// <summary>
    /// Both count down in unscaled seconds, because the editor stops the game clock.
    /// </summary>
    [NonSerialized] private float _toastLeft, _rebuildWait;
    [NonSerialized] private bool _rebuildDue;
    /// <summary>
    /// Shared by ShowStatus and UpdateStatus; each clears it before writing.
    /// </summary>
    [NonSerialized] private readonly StringBuilder _sb = new(128);
    /// <summary>The dialog over the editor (help, name, open, templates); the editor's keys wait while one is open.</summary>
    [NonSerialized] public GameObject? overlay;

    /// <summary>
    /// How near the pointer must be to grab a handle, in screen pixels; HitRadius turns it into
    /// world units.
    /// </summary>
    public const float HitPixels = 14f;
    /// <summary>
    /// Bounds of the camera's orthographic size, which is half the height of the view in world
    /// units, so the smaller number is the closer view.
    /// </summary>
    public const float MinZoom = 3f, MaxZoom = 80f;

    /// <summary>
    /// The order must match the EditorTool enum, because ShowTool indexes this table with the
    /// tool's number. The toolbar's buttons and names go by the same index.
    /// </summary>
    public static readonly (EditorTool tool, Key key, string label, string icon)[] Palette =
    {
        (EditorTool.Land, Key.Alpha1, "Land", "editor/tool_land"),
        (EditorTool.Coin, Key.Alpha2, "Coins", "game/bonus_coin50"),
        (EditorTool.Diamond, Key.Alpha3, "Diamond", "game/bonus_diamond"),
        (EditorTool.Fuel, Key.Alpha4, "Fuel", "game/bonus_oil"),
        (EditorTool.Pad, Key.Alpha5, "Pads", "game/spring_top"),
        (EditorTool.Bridge, Key.Alpha6, "Bridges", "game/bridge_leaf_400"),
        (EditorTool.Trap, Key.Alpha7, "Traps", "game/trap_log"),
        (EditorTool.Stone, Key.Alpha8, "Stone", "game/stone"),
        (EditorTool.Revive, Key.Alpha9, "Revive", "editor/tool_revive"),
        (EditorTool.DeadZone, Key.Alpha0, "Dead zone", "editor/tool_dead"),
        (EditorTool.Finish, Key.F, "Finish", "editor/tool_finish"),
    };

    /// <summary>The stages' names by picture id, as their cards show them.</summary>
    public static readonly string[] ThemeNames = { "Countryside", "Forest", "City", "Cave", "Beach", "Night", "Circus", "Space", "Snow" };

    /// <summary>
    /// An id outside the table gets the first name instead of failing.
    /// </summary>
    public static string ThemeName(int picid) => picid >= 0 && picid < ThemeNames.Length ? ThemeNames[picid] : ThemeNames[0];

    /// <summary>What each variant is called on the palette.</summary>
    public static string VariantLabel(string variant) => variant switch
    {
        "coin20" => "20 coins", "coin50" => "50 coins", "coin100" => "100 coins", "coin200" => "200 coins",
        "jump-pad" => "Jump pad", "leap-pad" => "Leap pad",
        "drawbridge" => "Drawbridge", "drawbridge-double" => "Drawbridge 2", "motorbridge" => "Motor bridge",
        "motorbridge-double" => "Motor bridge 2", "motorbridge-long" => "Long bridge",
        "planks wood" => "Wood planks", "planks rope" => "Rope planks", "planks iron" => "Iron planks",
        "trap1" => "Trap 1", "trap2" => "Trap 2", "trap3" => "Trap 3", "trap4" => "Trap 4", "trap5" => "Trap 5", "trap6" => "Trap 6",
        _ => variant,
    };

    protected internal override void Start()
    {
        // With the clock at zero, timers here must use unscaled time, and each way out to another
        // scene sets it back to 1.
        Time.timeScale = 0f;   // the course's objects stand still while it is edited
        CourseRun.Clear();
        if (session != null)
        {
            model = session;
            if (cam != null)
            {
                cam.transform.position = _sessionCamera;
                cam.orthographicSize = _sessionZoom;
            }
        }
        else
        {
            model = new EditorModel(EditorModel.FromTemplate(0));
            // Kept from the start, so that leaving the scene without CmdBack still brings this
            // model back.
            session = model;
        }
        RebuildAll();
        ShowTool();
    }

    protected internal override void OnDestroy()
    {
        if (cam != null)
        {
            // The view belongs to the scene's camera and goes with it, so it is copied to the
            // statics for the next Start.
            _sessionCamera = cam.transform.position;
            _sessionZoom = cam.orthographicSize;
        }
    }

    // ---- what is shown ----

    /// <summary>The land, objects and zones as the game builds them, and the theme's background.</summary>
    public void RebuildAll()
    {
        // A full rebuild also covers a redraw a drag had asked for, so Update need not repeat it.
        _rebuildDue = false;
        int picid = model.course.ThemePicId;
        // The background depends on the theme alone, so an edit to the land does not rebuild it.
        if (cam != null && (picid != _backgroundPicId || !_background.IsAlive()))
        {
            if (_background.IsAlive()) Object.DestroyImmediate(_background!);
            _background = backgroundBuilder?.Invoke(cam.transform, picid);
            _backgroundPicId = picid;
            if (belowColour != null) cam.backgroundColor = belowColour(picid);
        }
        if (_land.IsAlive()) Object.DestroyImmediate(_land!);
        // Without a builder an empty object stands in, so the lines below have something to name
        // and search.
        _land = landBuilder?.Invoke(model.course.pieces, picid) ?? new GameObject("EditorLand");
        _land.name = "EditorLand";
        // Pick-ups show only near the car in a run; here every one is in sight.
        foreach (var bonus in _land.GetComponentsInChildren<BonusItem>(true))
        {
            bonus.enabled = false;
            if (bonus.GetComponent<SpriteRenderer>() is { } sr) sr.enabled = true;
        }
        _problems = CourseCheck.Problems(model.course);
        // The list may have shrunk: with index 3 and two problems left, showing the old index
        // would run past the end, so it starts again at the first.
        if (_problemIndex >= _problems.Count) _problemIndex = 0;
        ShowStatus();
    }

    private void ShowTool()
    {
        for (int i = 0; i < toolButtons.Length && i < Palette.Length; i++)
        {
            bool on = Palette[i].tool == model.tool;
            toolButtons[i].sprite = on ? toolOn : toolOff;
            if (i < toolNames.Length)
            {
                // Tools with variants show the chosen one, such as "50 coins"; the rest have a
                // null variant name and show their palette label.
                var v = model.VariantName(Palette[i].tool);
                toolNames[i].text = v != null ? VariantLabel(v) : Palette[i].label;
            }
        }
        if (toolLabel != null)
        {
            var v = model.VariantName(model.tool);
            toolLabel.text = v != null ? VariantLabel(v) : Palette[(int)model.tool].label;
        }
    }

    private void ShowStatus()
    {
        if (title != null)
        {
            title.localize = false;
            title.text = model.course.name + (model.dirty ? " *" : "");
        }
        if (themeLabel != null)
        {
            // A theme without a config entry is shown under picture id 0.
            var config = CM.GetConfig<ConfigStage>(model.course.theme);
            themeLabel.text = ThemeName(config?.PicID ?? 0);
        }
        if (problemsText != null)
        {
            problemsText.localize = false;
            if (_problems.Count == 0) problemsText.text = Localization.Translate("Ready to drive");
            else
            {
                _sb.Clear();
                _sb.Append(Localization.Translate("Cannot drive yet:")).Append(' ').Append(_problems[_problemIndex].message);
                // With several problems the text ends in the place within the list and the key
                // that steps on: index 1 of 3 gives "(2/3, P)".
                if (_problems.Count > 1)
                    _sb.Append("  (").Append((_problemIndex + 1).ToString(CultureInfo.InvariantCulture)).Append('/')
                       .Append(_problems.Count.ToString(CultureInfo.InvariantCulture)).Append(", P)");
                problemsText.text = _sb.ToString();
            }
            problemsText.color = _problems.Count == 0 ? Color.Hex("#9BF08A") : Color.Hex("#FFB0A8");
        }
    }

    public void Toast(string message)
    {
        if (toast == null) return;
        toast.localize = false;
        toast.text = message;
        // The parent is switched on and off, not the text alone. A new message replaces the old
        // one and starts the three seconds over.
        toast.transform.parent!.gameObject.SetActive(true);
        _toastLeft = 3f;
    }

    // ---- pointer ----

    private Vector2 World(Vector2 screen)
    {
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Scaling by world units per pixel keeps the grab distance the same on screen at any zoom: at
    /// 0.05 units per pixel, 14 pixels are 0.7 units.
    /// </summary>
    private float HitRadius => cam != null ? HitPixels * cam.unitsPerPixel : 0.3f;

    public void OnPointerDown(PointerEventData e)
    {
        if (overlay.IsAlive()) return;
        var at = World(e.position);
        _pointerWorld = at;
        // Space skips the hit test, so a drag can pan even when it starts on a handle.
        _drag = Input.GetKey(Key.Space) ? EditorHandle.None : model.Hit(at, HitRadius);
        _pressedEmpty = _drag.isNone;
        _panning = Input.GetKey(Key.Space);
        // Stores the course as it was before the drag. Move calls BeginEdit too, but a stored
        // state is not overwritten, so the whole drag undoes in one step.
        if (!_drag.isNone) model.BeginEdit();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Once the pointer drags from empty ground the press is a pan, and OnPointerUp will not
        // place anything.
        if (_pressedEmpty) _panning = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (cam == null) return;
        _pointerWorld = World(e.position);
        if (_panning)
        {
            var p = cam.transform.position;
            float k = cam.unitsPerPixel;
            // The camera goes against the pointer by the same distance in world units, so the
            // ground stays under the pointer.
            cam.transform.position = new Vector3(p.X - e.delta.X * k, p.Y - e.delta.Y * k, p.Z);
            return;
        }
        if (_drag.isNone) return;
        // The returned handle must replace the old one: moving a pick-up, object, plank bridge or
        // revive point removes it and adds it again, perhaps to another floor piece, so its piece
        // and index can change.
        _drag = model.Move(_drag, model.Snap(_pointerWorld));
        // A big course redraws its land when the drag pauses, not on every move.
        _rebuildDue = true;
        // Each move starts the wait again, so the land is rebuilt once the pointer has rested for
        // 0.15 seconds.
        _rebuildWait = 0.15f;
    }

    /// <summary>
    /// The interface asks for this method; the drag is finished in OnPointerUp, which also ends a
    /// press that never moved.
    /// </summary>
    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        if (overlay.IsAlive()) return;
        _pointerWorld = World(e.position);
        if (!_drag.isNone)
        {
            // A handle pressed but not moved leaves the course text unchanged, and EndEdit then
            // adds no undo step.
            model.EndEdit();
            _drag = EditorHandle.None;
            RebuildAll();
        }
        else if (_pressedEmpty && !_panning)
        {
            bool newPiece = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            // Shift matters to the Land tool alone: it starts a new floor piece instead of adding
            // a point to the nearest one.
            var made = model.Place(model.Snap(_pointerWorld), newPiece);
            if (made.isNone) Toast(Localization.Translate("Nothing can go there"));
            RebuildAll();
        }
        _pressedEmpty = _panning = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (overlay.IsAlive() || cam == null) return;
        // Scrolling up shrinks the orthographic size and so moves closer; from 9, one step gives
        // about 7.8.
        Zoom(e.scrollDelta.Y > 0 ? 1f / 1.15f : 1.15f, e.position);
    }

    /// <summary>
    /// Keeps the world point under the given screen point in place by measuring it before and after
    /// the size change and shifting the camera by the difference. Going from size 10 to 8, a point
    /// 10 units right of the centre would read as 8, so the camera moves 2 to the right. At a zoom
    /// limit the two readings agree and the view stays still.
    /// </summary>
    private void Zoom(float factor, Vector2 around)
    {
        if (cam == null) return;
        var before = World(around);
        cam.orthographicSize = Math.Clamp(cam.orthographicSize * factor, MinZoom, MaxZoom);
        var after = World(around);
        var p = cam.transform.position;
        cam.transform.position = new Vector3(p.X + before.X - after.X, p.Y + before.Y - after.Y, p.Z);
    }

    // ---- keys ----

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_toastLeft > 0f)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0f && toast != null) toast.transform.parent!.gameObject.SetActive(false);
        }
        if (_rebuildDue)
        {
            _rebuildWait -= dt;
            if (_rebuildWait <= 0f && model.course.pieces.Count > 0) RebuildAll();
        }
        if (cam != null) _pointerWorld = World(Input.mousePosition);
        // While something is held it stays the highlighted handle, even if the pointer runs ahead
        // of where the handle may go.
        _hover = _drag.isNone ? model.Hit(_pointerWorld, HitRadius) : _drag;
        // The editor's keys wait while a dialog is over it.
        if (overlay.IsAlive() || !InputFocus.IsTop(this)) return;
        Keys(dt);
        UpdateStatus();
    }

    private static bool Down(Key k) => Input.GetKeyDown(k);

    private void Keys(float dt)
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (Down(Key.Z)) { if (shift) CmdRedo(); else CmdUndo(); }
            else if (Down(Key.Y)) CmdRedo();
            else if (Down(Key.S)) { if (shift) CmdSaveAs(); else CmdSave(); }
            else if (Down(Key.O)) CmdOpen();
            else if (Down(Key.N)) CmdNew();
            // Returning here keeps Ctrl chords apart from the plain keys below: Ctrl+N opens the
            // new-course dialog without also starting a floor piece, and Ctrl+S saves without
            // scrolling down.
            return;
        }
        for (int i = 0; i < Palette.Length; i++)
            if (Down(Palette[i].key)) { SelectTool(i); return; }
        if (Down(Key.Tab)) { model.NextVariant(); ShowTool(); }
        if (Down(Key.F1) || Down(Key.H)) CmdHelp();
        if (Down(Key.F5)) CmdDrive();
        if (Down(Key.F6)) DriveFromPointer();
        if (Down(Key.F2)) CmdRename();
        if (Down(Key.T)) CmdTheme();
        if (Down(Key.G)) { if (shift) CmdGridSize(); else CmdGrid(); }
        if (Down(Key.P)) NextProblem();
        // Starts a floor piece at the pointer and leaves Land selected, so the next clicks add
        // points to the land.
        if (Down(Key.N)) { model.tool = EditorTool.Land; model.Place(model.Snap(_pointerWorld), newPiece: true); ShowTool(); RebuildAll(); }
        if (Down(Key.Backspace) || Down(Key.X)) DeleteUnderPointer();
        if (Down(Key.Q)) Zoom(1.25f, Input.mousePosition);
        if (Down(Key.E)) Zoom(1f / 1.25f, Input.mousePosition);
        if (cam != null)
        {
            // Speed follows the zoom, so the view crosses the screen at the same pace near or far:
            // at size 9 it is 14.4 units a second, and three times that with Shift.
            float speed = cam.orthographicSize * 1.6f * dt * (shift ? 3f : 1f);
            // Opposite keys cancel out to zero.
            float dx = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
            float dy = (Input.GetKey(Key.Up) || Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.Down) || Input.GetKey(Key.S) ? 1 : 0);
            if (dx != 0 || dy != 0)
            {
                var p = cam.transform.position;
                cam.transform.position = new Vector3(p.X + dx * speed, p.Y + dy * speed, p.Z);
            }
        }
    }

    private void UpdateStatus()
    {
        if (status == null || cam == null) return;
        _sb.Clear();
        _sb.Append("x ").AppendInvariant(_pointerWorld.X, "0.0").Append("   y ").AppendInvariant(_pointerWorld.Y, "0.0");
        _sb.Append("     ").Append(Localization.Translate(model.snap ? "Grid" : "Grid off")).Append(' ').AppendInvariant(model.grid, "0.#").Append(" m");
        // Size 10 counts as 100%; a smaller size is closer, so 5 reads as 200%.
        _sb.Append("     ").Append(Localization.Translate("Zoom")).Append(' ').AppendInvariant(10f / cam.orthographicSize * 100f, "0").Append('%');
        status.localize = false;
        status.SetText(_sb);
    }

    public void SelectTool(int paletteIndex)
    {
        var t = Palette[paletteIndex].tool;
        // Choosing the tool already in hand steps its variant: pressing 2 again turns 20 coins
        // into 50. This must come before the tool is set, or a first choice would step too.
        if (model.tool == t) model.NextVariant();
        model.tool = t;
        ShowTool();
    }

    private void DeleteUnderPointer()
    {
        var h = model.Hit(_pointerWorld, HitRadius);
        if (h.isNone) return;
        model.Delete(h);
        RebuildAll();
    }

    private void NextProblem()
    {
        if (_problems.Count == 0) return;
        // Steps on first, then shows, and wraps from the last problem to the first.
        _problemIndex = (_problemIndex + 1) % _problems.Count;
        Focus(_problems[_problemIndex].at);
        ShowStatus();
    }

    /// <summary>Puts a point of the course in the middle of the view.</summary>
    public void Focus(Vector2 at)
    {
        if (cam == null) return;
        // The camera's depth is kept; only its place over the course changes.
        cam.transform.position = new Vector3(at.X, at.Y, cam.transform.position.Z);
    }

    // ---- commands (toolbar buttons and keys) ----

    public void CmdUndo() { if (model.Undo()) RebuildAll(); else Toast(Localization.Translate("Nothing to undo")); }
    public void CmdRedo() { if (model.Redo()) RebuildAll(); else Toast(Localization.Translate("Nothing to redo")); }

    /// <summary>
    /// Nothing is rebuilt, because snapping affects later edits and leaves the present course as it
    /// is.
    /// </summary>
    public void CmdGrid()
    {
        model.snap = !model.snap;
        Toast(Localization.Translate(model.snap ? "Snapping to the grid" : "Snapping off"));
    }

    public void CmdGridSize()
    {
        model.NextGrid();
        model.snap = true;
    }

    public void CmdTheme()
    {
        model.BeginEdit();
        // The number of stages in the config pool, or the built-in count without one; at least 1,
        // since it divides below.
        int count = Math.Max(1, CM.I().pool.TryGetValue(typeof(ConfigStage), out var map) ? map.Count : Course.StageCount);
        // Themes count from 1, so with 9 of them 8 goes to 9 and 9 goes back to 1.
        model.course.theme = model.course.theme % count + 1;
        model.EndEdit();
        RebuildAll();
    }

    public void CmdHelp() => Show(Dialogs.Open(HELP_DIALOG, this));
    public void CmdNew() => Show(Dialogs.Open(NEW_DIALOG, this));
    public void CmdOpen() => Show(Dialogs.Open(OPEN_DIALOG, this));
    /// <summary>
    /// The dialog gets the editor and a word for the purpose; CmdSaveAs opens the same dialog with
    /// another word.
    /// </summary>
    public void CmdRename() => Show(Dialogs.Open(NAME_DIALOG, (this, "rename")));

    public void CmdSaveAs() => Show(Dialogs.Open(NAME_DIALOG, (this, "save")));

    public void CmdSave()
    {
        // A new course has no file yet, so saving first asks for a name.
        if (model.fileName == null) { CmdSaveAs(); return; }
        SaveTo(model.fileName);
    }

    private void Show(GameObject? dialog)
    {
        // A dialog that did not open leaves the current one in place.
        if (dialog == null) return;
        if (overlay.IsAlive()) Object.Destroy(overlay!);
        overlay = dialog;
    }

    public void CloseOverlay()
    {
        if (!overlay.IsAlive()) return;
        // Off the input at once, not at the end of the frame: the key that closed it must not act here too.
        overlay!.SetActive(false);
        Object.Destroy(overlay);
        overlay = null;
    }

    /// <summary>Writes the course into the courses folder under <paramref name="fileName"/>; says so, and what still keeps it from being driven.</summary>
    public bool SaveTo(string fileName)
    {
        try
        {
            Courses.Save(model.course, fileName);
        }
        catch (Exception e) when (e is CourseException or IOException or UnauthorizedAccessException)
        {
            Toast(Localization.Format("Could not save: {0}", e.Message));
            Log.Warning("Editor: cannot save " + fileName + ": " + e.Message);
            return false;
        }
        // Set after the write has succeeded, so a failed save keeps the old file name and the
        // unsaved mark.
        model.fileName = fileName;
        model.dirty = false;
        // Problems do not stop a save; the message uses the list from the last RebuildAll.
        Toast(_problems.Count == 0
            ? Localization.Format("Saved as {0}", fileName)
            : Localization.Format("Saved as {0}; not drivable yet", fileName));
        ShowStatus();
        return true;
    }

    /// <summary>Names the course and saves it under a file made from the name (a new file unless it already was that file).</summary>
    public void SaveAsNamed(string name)
    {
        name = name.Trim();
        if (name.Length == 0) { Toast(Localization.Translate("A course needs a name")); return; }
        // A long name is cut to fit here, while Rename turns it down.
        if (name.Length > Course.MaxNameLength) name = name[..Course.MaxNameLength];
        model.BeginEdit();
        model.course.name = name;
        model.EndEdit();
        var file = Courses.FileNameFor(name);
        var stem = file[..^Course.Extension.Length];
        // Looks for a free file name, counting from 2: if the plain name is taken, it tries "-2",
        // then "-3". It stops at the file the course already has, so saving again under the same
        // name overwrites that file instead of making another copy.
        for (int n = 2; file != model.fileName && File.Exists(Courses.PathFor(file)); n++)
            file = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Course.Extension;
        SaveTo(file);
    }

    /// <summary>
    /// Changes the name inside the course and leaves its file name alone. An empty or too long name
    /// is ignored, and the land needs no rebuild.
    /// </summary>
    public void Rename(string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > Course.MaxNameLength) return;
        model.BeginEdit();
        model.course.name = name;
        model.EndEdit();
        ShowStatus();
    }

    public void OpenFile(string path)
    {
        var entry = Courses.Read(path);
        // An unreadable file leaves the present course untouched and the dialog open for another
        // choice.
        if (entry.course == null)
        {
            Toast(entry.error ?? Localization.Translate("That is not a course file"));
            return;
        }
        model.Replace(entry.course, Path.GetFileName(path));
        CloseOverlay();
        FocusStart();
        RebuildAll();
        Toast(Localization.Format("Opened {0}", Path.GetFileName(path)));
    }

    public void NewFromTemplate(int index)
    {
        Course c;
        try { c = EditorModel.FromTemplate(index); }
        catch (CourseException e) { Toast(e.Message); return; }
        // No file name goes with a template, so the first save will ask for one.
        model.Replace(c, null);
        CloseOverlay();
        FocusStart();
        RebuildAll();
    }

    private void FocusStart()
    {
        if (cam == null) return;
        cam.transform.position = new Vector3(26f, 5f, cam.transform.position.Z);
        cam.orthographicSize = 9f;
    }

    public void CmdDrive() => TestDrive(null);

    private void DriveFromPointer()
    {
        var floor = model.FloorAt(_pointerWorld.X);
        // The start needs a floor height, so a pointer over a gap is refused; its own height does
        // not matter.
        if (floor == null) { Toast(Localization.Translate("There is no floor under the pointer to start on")); return; }
        TestDrive(new Vector2(_pointerWorld.X, floor.Value));
    }

    /// <summary>Drives the course as it stands, from the start or from a point on it; the run comes back here.</summary>
    public void TestDrive(Vector2? from)
    {
        // Brings the problem list up to date before it decides whether the course can be driven.
        RebuildAll();
        if (_problems.Count > 0)
        {
            _problemIndex = 0;
            Focus(_problems[0].at);
            ShowStatus();
            Toast(Localization.Format("Cannot drive yet: {0}", _problems[0].message));
            return;
        }
        session = model;
        // The run gets a course parsed from the text, a separate object from the one under edit.
        CourseRun.Select(Course.Parse(model.course.ToText(), "editor"), null);
        CourseRun.testDrive = true;
        CourseRun.startAt = from;
        Time.timeScale = 1f;
        RunScreens.Go(RunScreens.RUN);
    }

    /// <summary>Escape: closes the open dialog, else leaves the editor (twice when there are unsaved edits).</summary>
    public void OnBackCallCatch()
    {
        if (overlay.IsAlive()) { CloseOverlay(); return; }
        // The first Escape with unsaved edits warns and arms; the next one leaves.
        if (model.dirty && !_leaveArmed)
        {
            _leaveArmed = true;
            Toast(Localization.Translate("Unsaved changes: Escape again leaves without saving, Ctrl+S saves"));
            return;
        }
        CmdBack();
    }

    public void CmdBack()
    {
        // Dropping the session makes the next editor start from a template, unlike a test drive,
        // which keeps it.
        session = null;
        Time.timeScale = 1f;
        RunScreens.Go(SceneCatalog.Contains(RunScreens.GARAGE) ? RunScreens.GARAGE : RunScreens.TITLE);
    }

    // ---- drawing over the course ----

    private static readonly Color GridMinor = new(1f, 1f, 1f, 0.16f), GridMajor = new(1f, 1f, 1f, 0.34f);
    private static readonly Color Ink = Color.Hex("#2B2B33"), Handle = Color.white, Hot = Color.Hex("#FFE27A");
    private static readonly Color DeadFill = new(0.89f, 0.27f, 0.24f, 0.28f), DeadEdge = Color.Hex("#E2453C");
    private static readonly Color WinFill = new(0.3f, 0.85f, 0.45f, 0.25f), WinEdge = Color.Hex("#3FBF5F");
    private static readonly Color StartLine = new(0.3f, 0.85f, 0.45f, 0.9f), Problem = Color.Hex("#FF5A4E");

    protected internal override void OnRenderObject()
    {
        if (cam == null || model == null) return;
        // World units per pixel: sizes multiplied by k stay the same on screen at any zoom.
        float k = cam.unitsPerPixel;
        // The orthographic size is half the height, and the width follows the screen's shape; the
        // floor of 1 avoids dividing by zero.
        float h = cam.orthographicSize, w = h * Screen.width / Math.Max(1, Screen.height);
        var c = cam.transform.position;
        float x0 = c.X - w, x1 = c.X + w, y0 = c.Y - h, y1 = c.Y + h;
        GL.SetTexture(null);
        // The helpers below add four vertices per shape to this one batch, so they may be called
        // only before GL.End. Later shapes cover earlier ones, which is why the grid comes first.
        GL.Begin(GL.QUADS);
        DrawGrid(x0, x1, y0, y1, k);
        Rect(-0.5f * 3f * k, y0, 0.5f * 3f * k, y1, StartLine);   // the start line, x = 0
        var pieces = model.course.pieces;
        for (int pi = 0; pi < pieces.Count; pi++)
        {
            var p = pieces[pi];
            var o = p.position;
            foreach (var (min, max, win) in p.zones)
            {
                var a = o + min;
                var b = o + max;
                Rect(a.X, a.Y, b.X, b.Y, win ? WinFill : DeadFill);
                Frame(a, b, 3f * k, win ? WinEdge : DeadEdge);
                // Marks the upper right corner, the one Hit offers for resizing a zone.
                Square(b, 5f * k, Handle, Ink, k);
            }
            for (int i = 1; i < p.points.Count; i++)
            {
                var a = o + p.points[i - 1];
                var b = o + p.points[i];
                // Skips segments wholly outside the view; this relies on points running from left
                // to right.
                if (b.X < x0 || a.X > x1) continue;
                Line(a, b, 5f * k, Ink);
                // A thinner line over the dark one leaves a dark rim, so the land's edge shows on
                // light and dark ground alike.
                Line(a, b, 2.5f * k, p.isUpSide ? Color.Hex("#C9B8FF") : Handle);
            }
            // Points are drawn where they are far enough apart to click; close in, every one.
            float step = 6f * k;
            // So low that the first point in view passes the spacing test.
            float lastX = float.MinValue;
            for (int i = 0; i < p.points.Count; i++)
            {
                var q = o + p.points[i];
                // The distance is taken from the last point drawn, not the last one looked at: at
                // 0.1 units per pixel the step is 0.6, so points 0.5 apart are drawn every second
                // one.
                if (q.X < x0 || q.X > x1 || q.X - lastX < step) continue;
                lastX = q.X;
                Square(q, 4f * k, Handle, Ink, k);
            }
            foreach (var r in p.revivePoints) Flag(o + r, k);
        }
        if (!_hover.isNone)
        {
            var at = model.PositionOf(_hover);
            Ring(at, 11f * k, 3f * k, Hot);
        }
        // The problem named in the status text gets the larger ring.
        for (int i = 0; i < _problems.Count; i++)
            Ring(_problems[i].at, (i == _problemIndex ? 16f : 11f) * k, 4f * k, Problem);
        // Shows the snapped spot where a click would act, and is hidden while dragging, panning or
        // in a dialog.
        if (_drag.isNone && !_panning && overlay == null)
            Ring(model.Snap(_pointerWorld), 5f * k, 2f * k, new Color(1f, 1f, 1f, 0.7f));
        GL.End();
    }

    private void DrawGrid(float x0, float x1, float y0, float y1, float k)
    {
        // Widens the spacing by fives until lines are at least 8 pixels apart: a grid of 1 at 0.2
        // units per pixel is 5 pixels, so it becomes 5 units, or 25 pixels. The grid must be above
        // zero for the loop to end.
        float g = model.grid;
        // Lines closer than 8 pixels merge into a wash: step up to every fifth or tenth.
        while (g / k < 8f) g *= 5f;
        float t = 1f * k;
        // Starts at the multiple of the spacing at or left of the edge, so lines stay fixed to the
        // world as the view moves: from -3.2 with spacing 1 it begins at -4.
        for (float x = MathF.Floor(x0 / g) * g; x <= x1; x += g)
            Rect(x - t, y0, x + t, y1, IsMajor(x) ? GridMajor : GridMinor);
        for (float y = MathF.Floor(y0 / g) * g; y <= y1; y += g)
            Rect(x0, y - t, x1, y + t, IsMajor(y) ? GridMajor : GridMinor);
    }

    /// <summary>
    /// Tells whether v is a multiple of 10. The tolerance takes up the rounding that builds up as
    /// the grid loops keep adding the spacing.
    /// </summary>
    private static bool IsMajor(float v) => MathF.Abs(v / 10f - MathF.Round(v / 10f)) < 0.001f;

    private static void Rect(float ax, float ay, float bx, float by, Color color)
    {
        GL.Color(color);
        GL.Vertex3(ax, ay, 0); GL.Vertex3(bx, ay, 0); GL.Vertex3(bx, by, 0); GL.Vertex3(ax, by, 0);
    }

    private static void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        // Two equal points have no direction, and the division below would fail to give one.
        if (len <= 0f) return;
        // Half the width, at right angles to the line: from (0,0) to (10,0) with width 2 this is
        // (0,1), and the quad spans y from -1 to 1.
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        GL.Color(color);
        GL.Vertex3(a.X - n.X, a.Y - n.Y, 0); GL.Vertex3(b.X - n.X, b.Y - n.Y, 0);
        GL.Vertex3(b.X + n.X, b.Y + n.Y, 0); GL.Vertex3(a.X + n.X, a.Y + n.Y, 0);
    }

    private static void Frame(Vector2 a, Vector2 b, float width, Color color)
    {
        Line(new Vector2(a.X, a.Y), new Vector2(b.X, a.Y), width, color);
        Line(new Vector2(b.X, a.Y), new Vector2(b.X, b.Y), width, color);
        Line(new Vector2(b.X, b.Y), new Vector2(a.X, b.Y), width, color);
        Line(new Vector2(a.X, b.Y), new Vector2(a.X, a.Y), width, color);
    }

    private static void Square(Vector2 at, float half, Color fill, Color edge, float k)
    {
        // The edge square is 2 pixels larger on each side and drawn first, so the fill leaves it
        // as a border.
        float e = half + 2f * k;
        Rect(at.X - e, at.Y - e, at.X + e, at.Y + e, edge);
        Rect(at.X - half, at.Y - half, at.X + half, at.Y + half, fill);
    }

    private static void Ring(Vector2 at, float radius, float width, Color color)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            // Twenty straight pieces of 18 degrees each; the last one ends at a full turn and
            // closes the ring.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = at + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = at + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
            Line(p0, p1, width, color);
        }
    }

    /// <summary>A revive point: a green pennant on a pole standing on the point.</summary>
    private static void Flag(Vector2 at, float k)
    {
        // Sizes are in pixels, so the flag stays readable from afar; poleW is half the pole's
        // width.
        float pole = 44f * k, poleW = 3f * k;
        Rect(at.X - poleW - 1.5f * k, at.Y, at.X + poleW + 1.5f * k, at.Y + pole + 1.5f * k, Ink);
        Rect(at.X - poleW, at.Y, at.X + poleW, at.Y + pole, Color.Hex("#C9CDD6"));
        var top = new Vector2(at.X + poleW, at.Y + pole);
        float fw = 26f * k, fh = 16f * k;
        GL.Color(Ink);
        // The tip is given twice because the batch takes quads: two equal corners make a triangle.
        // The dark one is slightly larger and lies under the green one as its outline.
        GL.Vertex3(top.X - k, top.Y + 2f * k, 0); GL.Vertex3(top.X + fw + 3f * k, top.Y - fh * 0.5f, 0);
        GL.Vertex3(top.X + fw + 3f * k, top.Y - fh * 0.5f, 0); GL.Vertex3(top.X - k, top.Y - fh - 2f * k, 0);
        GL.Color(Color.Hex("#4CC26B"));
        GL.Vertex3(top.X, top.Y, 0); GL.Vertex3(top.X + fw, top.Y - fh * 0.5f, 0);
        GL.Vertex3(top.X + fw, top.Y - fh * 0.5f, 0); GL.Vertex3(top.X, top.Y - fh, 0);
    }
}
