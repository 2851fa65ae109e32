/*
 * Builds the stage buttons once, then redraws a shared picture, record and buy button for
 * whichever stage selectStageIndex names. Start fills btns in stage id order, lays the same
 * buttons out by showId and calls PointCall on the saved stage's button. UpdateStageNameAndPic
 * does the redraw and writes GD.selectedStageIndex when that stage is owned. StageBuyBtnCall hands
 * a callback to GaragePayment, and the callback goes through UnlockStage, which sets the flag
 * before redrawing.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The stage column: one button per stage in display order. Pointing at an owned stage makes it the
/// stage of the next run and shows its best distance; a locked one offers its buy button.
/// </summary>
public sealed class PanelStageBtns : Behaviour
{
    public const string STAGE_NAME_PATH = "menu/scene-name-";
    public const string STAGE_MAP_PATH = "menu/map-";
    public const float TOP_PAD = 25f;
    public const float GAP = 10f;

    public GameObject? stageBtn;
    public GameObject? stageBtnSelecter;
    public GameObject? stageCurrentPointer;
    public Image? stageNamePic;
    public Image? stagePic;
    public GameObject? stageRecordMask;
    public Text? stageRecord;
    public GameObject? stageBuyBtn;
    public Sprite? btnCommingSoon;
    public Sprite? btnBuy;
    /// <summary>
    /// Zero-based, while config ids start at 1. It may name a locked stage, so it can differ from
    /// GD.selectedStageIndex.
    /// </summary>
    public static int selectStageIndex;
    /// <summary>
    /// Kept in id order, so btns[k] is the stage with id k + 1 wherever it stands on screen.
    /// Sorting this list would break every index lookup.
    /// </summary>
    [NonSerialized] public List<BtnStageSelect> btns = new();
    public static PanelStageBtns? instance;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    protected internal override void Start()
    {
        instance = this;
        GM.unlockStageOnScreen = UnlockStage;
        int count = CM.GetConfigMap<ConfigStage>().Count;
        selectStageIndex = GD.selectedStageIndex;

        var display = new List<BtnStageSelect>(count);
        for (int id = 1; id <= count; id++)
        {
            var b = Instantiate(stageBtn!).GetComponent<BtnStageSelect>()!;
            btns.Add(b);
            b.SetStageIndex(id);
            b.UpdateBtn();
            display.Add(b);
        }
        // Only the display list is sorted; a button without a config counts as showId 0.
        display.Sort(static (a, b) => (a.config?.showId ?? 0).CompareTo(b.config?.showId ?? 0));

        float y = TOP_PAD;
        foreach (var b in display)
        {
            b.transform.SetParent(transform, false);
            var brt = b.GetComponent<RectTransform>()!;
            float h = brt.rect.height;
            // With two buttons 100 high, y runs 25, 135, 245: they land at -75 and -185, and the
            // column becomes 245 high, the last gap included.
            brt.anchoredPosition = new Vector2(0f, -0.5f * h - y);
            b.transform.localScale = Vector3.One;
            b.panelStageBtns = this;
            y += h + GAP;
        }
        // Waits until the loop has given every button its position and its link to this panel.
        if (GD.selectedStageIndex >= 0 && GD.selectedStageIndex < btns.Count) btns[GD.selectedStageIndex].PointCall();

        var rt = GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, y);
        stageBtnSelecter?.transform.SetSiblingIndex(count + 1);
        stageCurrentPointer?.transform.SetSiblingIndex(count + 1);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The handler is cleared only if it is this panel's own, so one set by a newer panel
        // survives.
        if (GM.unlockStageOnScreen?.Target == this) GM.unlockStageOnScreen = null;
    }

    /// <summary>
    /// Draws the stage in selectStageIndex, which must be set beforehand; pos only places the
    /// markers.
    /// </summary>
    public void UpdateStageNameAndPic(Vector2 pos)
    {
        int k = selectStageIndex;
        if (k < 0 || k >= btns.Count) return;
        var config = btns[k].config ?? CM.GetConfig<ConfigStage>(k + 1);
        int picid = config?.picid ?? 0;
        string pic = picid.ToString(CultureInfo.InvariantCulture);
        if (stageNamePic != null)
        {
            stageNamePic.sprite = Resources.Load<Sprite>(STAGE_NAME_PATH + pic);
            if (stageNamePic.sprite != null) U.ResizeImageBySprite(stageNamePic, 1f);
        }
        if (stagePic != null)
        {
            stagePic.sprite = Resources.Load<Sprite>(STAGE_MAP_PATH + pic);
            if (stagePic.sprite != null) U.ResizeImageBySprite(stagePic, 1f);
        }
        MoveTo(stageBtnSelecter, pos);

        var button = stageBuyBtn?.GetComponent<Button>();
        var image = stageBuyBtn?.GetComponent<Image>();
        // Returns before GD.selectedStageIndex is written, so the next run keeps its earlier stage
        // although the picture has changed.
        if (btns[k].isCommingSoon)
        {
            stageRecordMask?.SetActive(false);
            stageRecord?.gameObject.SetActive(false);
            if (button != null) button.enabled = false;
            if (image != null) image.sprite = btnCommingSoon;
            return;
        }
        if (button != null && !button.enabled)
        {
            button.enabled = true;
            if (image != null) image.sprite = btnBuy;
        }
        // A stage beyond the end of the unlock array counts as locked.
        if (k < GD.stageUnlockSign.Length && GD.stageUnlockSign[k])
        {
            GD.selectedStageIndex = k;
            MoveTo(stageCurrentPointer, pos);
            stageRecordMask?.SetActive(true);
            if (stageRecord != null)
            {
                stageRecord.gameObject.SetActive(true);
                // A stage with no record entry shows 0.0m.
                float best = k < GD.stageRecords.Length ? GD.stageRecords[k] : 0f;
                stageRecord.SetFormat("BestRecord: {0:f1}m", best);
            }
            if (button != null) button.enabled = false;
            if (image != null) image.color = Grey;
        }
        else
        {
            stageRecordMask?.SetActive(false);
            stageRecord?.gameObject.SetActive(false);
            if (button != null) button.enabled = true;
            if (image != null) image.color = Color.white;
        }
    }

    private static void MoveTo(GameObject? go, Vector2 pos)
    {
        if (go?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = pos;
    }

    public void StageBuyBtnCall()
    {
        int k = selectStageIndex;
        if (k < 0 || k >= GD.stageUnlockSign.Length || GD.stageUnlockSign[k]) return;
        var config = CM.GetConfig<ConfigStage>(k + 1);
        if (config == null) return;
        // The callback keeps k, so the stage that was priced is unlocked even if the selection has
        // moved on. Saving comes last so that the new flag is included.
        GaragePayment.AskAndPay(true, config.costCoin, config.costDiamond, () =>
        {
            UnlockStage(k);
            GD.Save();
        });
    }

    /// <summary>
    /// The index must lie within GD.stageUnlockSign. Saving is left to the caller.
    /// </summary>
    public void UnlockStage(int stageIndex)
    {
        GD.stageUnlockSign[stageIndex] = true;
        // With no button for the stage, only the flag is set.
        if (stageIndex >= btns.Count) return;
        btns[stageIndex].UpdateBtn();
        var rt = btns[stageIndex].GetComponent<RectTransform>();
        UpdateStageNameAndPic(rt != null ? rt.anchoredPosition : Vector2.Zero);
        GameRecorder.RecordStageUnlock(stageIndex + 1);
    }
}
