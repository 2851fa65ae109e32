using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The car panel's main button: starts a run with an owned car, or buys the pointed one.</summary>
public sealed class CarPanelBtnStart : Behaviour, IPointerClickHandler
{
    public const string RUN_SCENE = "Main";
    private const string TRANS_CANVAS = "TransCanvas";

    public PanelCarBtns? carPanel;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        if (GetComponent<Button>() is { } b && (!b.enabled || !b.IsInteractable())) return;
        StartOrBuy();
    }

    public void StartOrBuy()
    {
        int i = GD.selectedCarIndex;
        if (i < 0 || i >= GD.carUnlockSign.Length) return;
        if (GD.carUnlockSign[i])
        {
            // A second press while the screen fades out must not queue a second run.
            if (SceneManager.FindRoot(TRANS_CANVAS) != null) return;
            GD.Save();
            U.TransSceneTo(RUN_SCENE);
            return;
        }
        var car = CM.GetConfig<ConfigCar>(i + 1);
        if (car == null) return;
        var panel = carPanel;
        GaragePayment.AskAndPay(false, car.coinCost, car.diamondCost, () =>
        {
            panel?.UnlockCarByCarID(i + 1);
            GD.Save();
        });
    }
}
