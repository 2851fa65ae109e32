/*
 * Draws one car's picture and price from its config, and turns a click into the garage's current
 * selection. Start calls UpdateBtn, which either hides the lock through Unlock or fills in the
 * price. A click only selects, through PointCall; paying is done by CarPanelBtnStart.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One car of the grid: its picture, and for a locked car a lock with the price.</summary>
public sealed class BtnCarSelect : Behaviour, IPointerClickHandler
{
    /// <summary>Size of the grid picture against the full car picture.</summary>
    public const float PIC_SCALE = 0.15f;

    public int carId;
    public Image? carPic;
    public GameObject? lockMask;
    public GameObject? lockPic;
    public Image? unlockCostTypeIcon;
    public Text? unlockCost;
    public Sprite? iconDiamond;
    [NonSerialized] public PanelCarBtns? panelCarBtns;
    public bool isCommingSoon;

    public int CarId => carId;

    protected internal override void Start() => UpdateBtn();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        PointCall();
    }

    public void PointCall()
    {
        // Car ids start at 1 and the selection at 0, so car 3 is stored as index 2.
        GD.selectedCarIndex = carId - 1;
        var rt = GetComponent<RectTransform>();
        panelCarBtns?.UpdateCarNameAndPic(rt != null ? rt.anchoredPosition : Vector2.Zero);
    }

    public void UpdateBtn()
    {
        if (carPic != null)
        {
            carPic.sprite = PanelCarBtns.GetLoadSpriteOfCar(carId);
            if (carPic.sprite != null) U.ResizeImageBySprite(carPic, PIC_SCALE);
        }
        // An id outside the array counts as locked instead of throwing, and goes on to the price.
        if (carId >= 1 && carId <= GD.carUnlockSign.Length && GD.carUnlockSign[carId - 1])
        {
            Unlock();
            return;
        }
        var car = CM.GetConfig<ConfigCar>(carId);
        if (car == null) return;
        int price = car.coinCost;
        // A diamond price wins: coinCost 500 with diamondCost 20 shows 20. A coin price keeps the
        // icon the scene set.
        if (car.diamondCost > 0)
        {
            if (unlockCostTypeIcon != null) unlockCostTypeIcon.sprite = iconDiamond;
            price = car.diamondCost;
        }
        if (unlockCost != null) unlockCost.text = price.ToString(CultureInfo.InvariantCulture);
    }

    public void Unlock()
    {
        lockMask?.SetActive(false);
        lockPic?.SetActive(false);
        unlockCostTypeIcon?.gameObject.SetActive(false);
        unlockCost?.gameObject.SetActive(false);
    }
}
