/*
 * Start builds the grid from the car table, then points one button through PointCall.
 * UpdateCarNameAndPic brings the name, picture, selection frame, main button and refit tab in line
 * with GD.selectedCarIndex, and UnlockCarByCarID applies an unlock to the saved flags and the
 * visible controls. Car ids count from 1, while GD.selectedCarIndex, carInUse and GD.carUnlockSign
 * count from 0, so car 5 is index 4. A third numbering, the grid position, indexes carList and
 * btns, which must stay in the same order.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The car panel: a three-column grid of the listed cars, the pointed car's name and picture, and the
/// main button that starts a run with an owned car or buys a locked one.
/// </summary>
public sealed class PanelCarBtns : Behaviour
{
    public const string CAR_NAME_PATH = "menu/car-name-";
    public const string CAR_PIC_PATH = "menu/che-";

    public GameObject? carBtn;
    public GameObject? carBtnSelecter;
    public Image? carNamePic;
    public Image? carPic;
    public Image? carShadow;
    public Image? btnStart;
    public Sprite? btnCommingSoon;
    public Sprite? btnBuySprite;
    public Sprite? btnStartSprite;
    public TabBtn? tabRefit;
    public PartLevelBoxShow? partLevelBox;
    public GameObject? refitLockSign;
    [NonSerialized] public List<BtnCarSelect> btns = new();
    [NonSerialized] public List<ConfigCar> carList = new();
    public static PanelCarBtns? instance;
    /// <summary>
    /// Grid position last drawn, neither a car id nor a saved index; -1 until a listed car has been
    /// drawn.
    /// </summary>
    [NonSerialized] public int lastCarIndex = -1;

    public static Sprite? GetLoadSpriteOfCarName(int carId) => Resources.Load<Sprite>(CAR_NAME_PATH + carId.ToString(CultureInfo.InvariantCulture));

    public static Sprite? GetLoadSpriteOfCar(int carId) => Resources.Load<Sprite>(CAR_PIC_PATH + carId.ToString(CultureInfo.InvariantCulture));

    protected internal override void Start()
    {
        instance = this;
        GM.unlockCarOnScreen = UnlockCarByCarID;
        var rt = GetComponent<RectTransform>()!;
        // Read before the resize below, because the starting height defines three visible rows and
        // would otherwise include the grown content.
        float w = rt.rect.width, h = rt.rect.height;

        int count = CM.GetConfigMap<ConfigCar>().Count;
        Log.Info("CarCount:" + count.ToString(CultureInfo.InvariantCulture));
        // Ids are expected to run from 1 to the row count: a gap is skipped, but an id above the
        // count is never reached. A showId of 0 or less keeps a car out of the grid.
        for (int id = 1; id <= count; id++)
        {
            var car = CM.GetConfig<ConfigCar>(id);
            if (car != null && car.showId > 0) carList.Add(car);
        }

        int n = carList.Count;
        float rowH = h / 3f;
        // Rounds up to whole rows: 7 cars give 2 + 1 = 3 rows.
        int rows = n / 3 + (n % 3 != 0 ? 1 : 0);
        rt.sizeDelta = new Vector2(w, rowH * rows);
        // Must come before the buttons are made, since they take their positions from this order.
        // The sort is not stable, so cars sharing a showId have no guaranteed order.
        carList.Sort(static (a, b) => a.showId.CompareTo(b.showId));

        // The car in use: the saved choice when it is owned; a locked one was only being looked at, so
        // then the owned car last pointed at in this process, else the first owned one. (A saved car
        // that is not listed points the first button, as before.)
        int chosen = OwnedOr(GD.selectedCarIndex, OwnedOr(carInUse, -1));
        int start = 0, firstOwned = -1;
        bool listed = false;
        for (int i = 0; i < n; i++)
        {
            var go = Instantiate(carBtn!);
            var btn = go.GetComponent<BtnCarSelect>()!;
            btn.carId = carList[i].id;
            btn.UpdateBtn();
            var brt = go.GetComponent<RectTransform>()!;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1f);
            go.transform.SetParent(transform, false);
            int q = -i / 3;
            // Offsets from the parent's top centre. For i = 4, q is -1 and the column is 1, so the
            // button sits at x = 0 and y = -1.5 rows, the middle of the second row.
            brt.anchoredPosition = new Vector2(w / 3f * (i % 3 - 1), rowH * 0.5f + rowH * (q - 1));
            go.transform.localScale = Vector3.One;
            btn.panelCarBtns = this;
            btns.Add(btn);
            if (carList[i].id == GD.selectedCarIndex + 1) { start = i; listed = true; }
            if (firstOwned < 0 && GD.carUnlockSign[carList[i].id - 1]) firstOwned = i;
        }
        // Reached with chosen still -1 only when neither the saved car nor carInUse is owned; the
        // first owned car in display order then stands in.
        if (chosen < 0 && firstOwned >= 0) chosen = carList[firstOwned].id - 1;
        // Moves the start only off a listed but locked car. The listed test also keeps the index
        // lookup in range, as it proves the saved index belongs to a car in the grid.
        if (chosen >= 0 && listed && !GD.carUnlockSign[GD.selectedCarIndex])
            for (int i = 0; i < n; i++)
                if (carList[i].id == chosen + 1) start = i;
        if (n > 0) btns[start].PointCall();
        ScrollTo(start / 3, rows, rowH);
        carBtnSelecter?.transform.SetSiblingIndex(n + 1);
    }

    /// <summary>The owned car last pointed at in this process: what a locked car's browsing falls back to.</summary>
    public static int carInUse = -1;

    /// <summary>
    /// carInUse is static and outlives the panel, so it is cleared with the game state; otherwise a
    /// choice from the old state could carry over.
    /// </summary>
    static PanelCarBtns() => GD.stateReset += static () => carInUse = -1;

    private static int OwnedOr(int index, int otherwise) =>
        index >= 0 && index < GD.carUnlockSign.Length && GD.carUnlockSign[index] ? index : otherwise;

    /// <summary>Scrolls the grid so the row of the chosen car shows (the grid opened at the top).</summary>
    private void ScrollTo(int row, int rows, float rowH)
    {
        var scroll = GetComponentInParent<ScrollRect>();
        if (scroll == null || rows <= 1) return;
        float view = scroll.viewport != null ? scroll.viewport.rect.height : rowH * 3f;
        float hidden = rowH * rows - view;
        if (hidden <= 0f) return;
        // The row's middle at the middle of the view, within the content's ends.
        float top = Math.Clamp(rowH * (row + 0.5f) - view * 0.5f, 0f, hidden);
        // Normalized position 1 is the top and 0 the bottom. With rows of 100, 5 rows and a view
        // of 300, hidden is 200; row 2 gives top = 250 - 150 = 100, so the position is 0.5.
        scroll.verticalNormalizedPosition = 1f - top / hidden;
    }

    protected internal override void OnDestroy()
    {
        // Clears only its own registrations, so a panel that has already taken over keeps its own.
        if (instance == this) instance = null;
        if (GM.unlockCarOnScreen?.Target == this) GM.unlockCarOnScreen = null;
    }

    /// <summary>
    /// Expects a 1-based id within the unlock table. An unlisted car is still unlocked and recorded
    /// but has no button to update. Nothing is saved here; CarPanelBtnStart saves after calling it.
    /// </summary>
    public void UnlockCarByCarID(int carId)
    {
        int idx = GetCarIndexByCarId(carId);
        GD.carUnlockSign[carId - 1] = true;
        if (GD.selectedCarIndex == carId - 1) carInUse = carId - 1;
        if (idx >= 0) btns[idx].Unlock();
        // Set directly because UpdateCarNameAndPic returns early while the same car stays pointed,
        // so it would not redraw these controls after a purchase.
        if (btnStart != null) btnStart.sprite = btnStartSprite;
        if (tabRefit != null) tabRefit.enabled = true;
        refitLockSign?.SetActive(false);
        GameRecorder.RecordCarUnlock(carId);
    }

    /// <summary>
    /// Grid position of a car, valid for both carList and btns, or -1 when the car is not listed;
    /// callers must check before indexing.
    /// </summary>
    public int GetCarIndexByCarId(int carId)
    {
        for (int i = 0; i < carList.Count; i++)
            if (carList[i].id == carId) return i;
        return -1;
    }

    public int GetCarIdByCarIndex(int index) => carList[index].id;

    public void UpdateCarNameAndPic(Vector2 pos)
    {
        // Runs before the early return so the choice is recorded even when nothing is redrawn.
        // Pointing at a locked car leaves the previous owned one in place.
        carInUse = OwnedOr(GD.selectedCarIndex, carInUse);
        int idx = GetCarIndexByCarId(GD.selectedCarIndex + 1);
        if (idx == lastCarIndex) return;
        lastCarIndex = idx;
        partLevelBox?.ShowLevel();

        int carId = GD.selectedCarIndex + 1;
        if (carNamePic != null)
        {
            carNamePic.sprite = GetLoadSpriteOfCarName(carId);
            if (carNamePic.sprite != null) U.ResizeImageBySprite(carNamePic, 1f);
        }
        if (carPic != null)
        {
            carPic.sprite = GetLoadSpriteOfCar(carId);
            if (carPic.sprite != null) U.ResizeImageBySprite(carPic, 1f);
            PlayFirstState(carPic.gameObject);
        }
        if (carShadow != null) PlayFirstState(carShadow.gameObject);

        if (carBtnSelecter?.GetComponent<RectTransform>() is { } sel) sel.anchoredPosition = pos;

        var button = btnStart?.GetComponent<Button>();
        var starter = btnStart?.GetComponent<CarPanelBtnStart>();
        // A car not yet available can be neither started nor bought, so the button and its click
        // handler are both switched off, and the return skips the owned-or-buy choice below.
        if (idx >= 0 && btns[idx].isCommingSoon)
        {
            if (btnStart != null) btnStart.sprite = btnCommingSoon;
            if (button != null) button.enabled = false;
            if (starter != null) starter.enabled = false;
            if (tabRefit != null) tabRefit.enabled = false;
            refitLockSign?.SetActive(true);
            return;
        }
        // Undoes the switch-off left by an unavailable car pointed at earlier.
        if (button != null && !button.enabled)
        {
            button.enabled = true;
            if (starter != null) starter.enabled = true;
        }
        bool owned = GD.selectedCarIndex >= 0 && GD.selectedCarIndex < GD.carUnlockSign.Length && GD.carUnlockSign[GD.selectedCarIndex];
        if (btnStart != null) btnStart.sprite = owned ? btnStartSprite : btnBuySprite;
        if (tabRefit != null) tabRefit.enabled = owned;
        refitLockSign?.SetActive(!owned);
    }

    /// <summary>Asks the object's animation for its first state; a state already playing keeps its time.</summary>
    internal static void PlayFirstState(GameObject go)
    {
        var anim = go.GetComponent<AnimationPlayer>();
        if (anim == null || anim.states.Count == 0) return;
        var first = anim.states[0].name;
        if (anim.isPlaying && anim.currentState == first) return;
        anim.Play(first);
    }
}
