/*
 * Draws one stage's card, lock and price from its config, and turns a click into the column's
 * selection. Start calls UpdateBtn, which fetches the config first and then either hides the lock
 * or writes the price. A click reaches PointCall, which sets the static selectStageIndex and
 * passes the card's position to the panel.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One stage of the column: its card picture, and for a locked stage a lock with the price.</summary>
public sealed class BtnStageSelect : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// ConfigStage.picid indexes this array, so the order must match the stage table: picid 3 loads
    /// the cave picture.
    /// </summary>
    public static readonly string[] STAGE_PICS =
    {
        "menu/scene-0", "menu/scene-forest", "menu/scene-city", "menu/scene-cave", "menu/scene-beach",
        "menu/scene-night", "menu/scene-circus", "menu/scene-space", "menu/scene-snow",
    };

    public bool isCommingSoon;
    public int stageIndex = 1;
    public Image? stagePic;
    public GameObject? lockMask;
    public GameObject? lockPic;
    public Image? unlockCostTypeIcon;
    public Text? unlockCost;
    public Sprite? iconDiamond;
    [NonSerialized] public PanelStageBtns? panelStageBtns;
    [NonSerialized] public ConfigStage? config;

    public ConfigStage? Config => config;

    public void SetStageIndex(int stageId) => stageIndex = stageId;

    public int GetStageIndex() => stageIndex;

    protected internal override void Start() => UpdateBtn();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        PointCall();
    }

    public void PointCall()
    {
        PanelStageBtns.selectStageIndex = stageIndex - 1;
        var rt = GetComponent<RectTransform>();
        panelStageBtns?.UpdateStageNameAndPic(rt != null ? rt.anchoredPosition : Vector2.Zero);
    }

    public void UpdateBtn()
    {
        config = CM.GetConfig<ConfigStage>(stageIndex);
        // Without a config nothing changes, not even the lock of an owned stage.
        if (config == null) return;
        if (stagePic != null && config.picid >= 0 && config.picid < STAGE_PICS.Length)
        {
            stagePic.sprite = Resources.Load<Sprite>(STAGE_PICS[config.picid]);
            if (stagePic.sprite != null) U.ResizeImageBySprite(stagePic, 1f);
        }
        // Stage 1 reads entry 0; a stage past the end of the array counts as locked.
        if (stageIndex - 1 < GD.stageUnlockSign.Length && GD.stageUnlockSign[stageIndex - 1])
        {
            lockMask?.SetActive(false);
            lockPic?.SetActive(false);
            unlockCostTypeIcon?.gameObject.SetActive(false);
            unlockCost?.gameObject.SetActive(false);
            return;
        }
        int price = config.costCoin;
        // A diamond price above 0 replaces the coin price, the same choice GaragePayment.TryPay
        // makes when charging.
        if (config.costDiamond > 0)
        {
            if (unlockCostTypeIcon != null) unlockCostTypeIcon.sprite = iconDiamond;
            price = config.costDiamond;
        }
        if (unlockCost != null) unlockCost.text = price.ToString(CultureInfo.InvariantCulture);
    }
}
