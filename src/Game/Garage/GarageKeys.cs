using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The garage by keyboard: Tab and 1-5 switch tabs, the arrows move the pointed car in the grid or the
/// pointed stage in the column (scrolling it into view) and scroll the task column. Enter and Escape
/// are the default button's and the back key's. Keys act only while the garage is on top; the pad's
/// LB and RB also switch tabs (its d-pad and stick move the focus ring).
/// </summary>
public sealed class GarageKeys : Behaviour
{
    public const int COLUMNS = 3;

    public TabBtn[] tabs = Array.Empty<TabBtn>();
    public PanelCarBtns? carPanel;
    public ScrollRect? carScroll;
    public PanelStageBtns? stagePanel;
    public ScrollRect? stageScroll;
    public ScrollRect? taskScroll;
    public ScrollRect? raceScroll;
    /// <summary>The screen's own back-key entry; anything else on top of the stack is a dialog.</summary>
    public GameObject? screenRoot;

    [NonSerialized] private BtnStageSelect[]? _stageOrder;
    private const int CarTab = 0, StageTab = 2, TaskTab = 3, RaceTab = 4;

    private static readonly Key[] NumberKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

    protected internal override void Update()
    {
        if (!InputFocus.Accepts(gameObject)) return;
        int tab = Controls.TabStep() + (Input.GetPadButtonDown(PadButton.RB) ? 1 : 0) - (Input.GetPadButtonDown(PadButton.LB) ? 1 : 0);
        if (tab != 0) StepTab(tab);
        for (int i = 0; i < NumberKeys.Length && i < tabs.Length; i++)
            if (Input.GetKeyDown(NumberKeys[i])) TurnOn(i);

        var (dx, dy) = Controls.ArrowStep();
        if (dx == 0 && dy == 0) return;
        if (IsOn(CarTab)) MoveCar(dx, dy);
        else if (IsOn(StageTab)) MoveStage(dy);
        else if (IsOn(TaskTab) && taskScroll?.content is { } c) ScrollBy(taskScroll, c, dy * TaskBoxPanelHeightUpdater.BOX_PITCH);
        else if (IsOn(RaceTab) && raceScroll?.content is { } r) ScrollBy(raceScroll, r, dy * 48f);
    }

    private bool IsOn(int i) => i < tabs.Length && tabs[i].IsAlive() && tabs[i].IsOn();

    private static bool Usable(TabBtn t) => t.IsAlive() && t.isActiveAndEnabled;

    private void TurnOn(int i)
    {
        if (i < tabs.Length && Usable(tabs[i])) tabs[i].SetOn();
    }

    /// <summary>To the next tab that takes touches, passing over a locked one.</summary>
    private void StepTab(int dir)
    {
        int n = tabs.Length;
        if (n == 0) return;
        int on = 0;
        for (int i = 0; i < n; i++) if (IsOn(i)) { on = i; break; }
        for (int k = 1; k < n; k++)
        {
            int i = ((on + dir * k) % n + n) % n;
            if (Usable(tabs[i])) { tabs[i].SetOn(); return; }
        }
    }

    private void MoveCar(int dx, int dy)
    {
        var panel = carPanel;
        if (panel == null || panel.btns.Count == 0) return;
        int n = panel.btns.Count;
        int at = panel.GetCarIndexByCarId(GD.selectedCarIndex + 1);
        if (at < 0) at = 0;
        int to = at;
        // Sideways stays in the row; down from above a short last row lands on its last car.
        int col = at % COLUMNS + dx;
        if (dx != 0 && col >= 0 && col < COLUMNS && at + dx < n) to = at + dx;
        if (dy < 0 && to - COLUMNS >= 0) to -= COLUMNS;
        else if (dy > 0 && to / COLUMNS < (n - 1) / COLUMNS) to = Math.Min(to + COLUMNS, n - 1);
        if (to == at) return;
        panel.btns[to].PointCall();
        if (carScroll != null) FocusNav.ScrollIntoView(carScroll, panel.btns[to].GetComponent<RectTransform>());
    }

    private void MoveStage(int delta)
    {
        var panel = stagePanel;
        if (panel == null || panel.btns.Count == 0 || delta == 0) return;
        var order = StageOrder(panel);
        int at = 0;
        for (int i = 0; i < order.Length; i++)
            if (order[i].stageIndex - 1 == PanelStageBtns.selectStageIndex) { at = i; break; }
        int to = Math.Clamp(at + delta, 0, order.Length - 1);
        if (to == at) return;
        order[to].PointCall();
        if (stageScroll != null) FocusNav.ScrollIntoView(stageScroll, order[to].GetComponent<RectTransform>());
    }

    /// <summary>The stage buttons top to bottom, as the panel laid them out.</summary>
    private BtnStageSelect[] StageOrder(PanelStageBtns panel)
    {
        if (_stageOrder != null && _stageOrder.Length == panel.btns.Count) return _stageOrder;
        var order = panel.btns.ToArray();
        Array.Sort(order, static (a, b) => b.GetComponent<RectTransform>()!.anchoredPosition.Y.CompareTo(a.GetComponent<RectTransform>()!.anchoredPosition.Y));
        return _stageOrder = order;
    }

    private static void ScrollBy(ScrollRect scroll, RectTransform content, float dy) =>
        SetScroll(scroll, content, content.anchoredPosition.Y + dy);

    private static void SetScroll(ScrollRect scroll, RectTransform content, float y)
    {
        var view = (scroll.viewport ?? scroll.GetComponent<RectTransform>())!.rect.height;
        float max = MathF.Max(0f, content.rect.height - view);
        scroll.StopMovement();
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(y, 0f, max));
    }
}
