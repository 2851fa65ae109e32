using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A garage button that opens an information pop-up about the selected car or about upgrades.</summary>
public sealed class IntroduceShow : Behaviour, IPointerClickHandler
{
    public const string REFIT_TEXT = "LevelUP.More Powerful.";
    public const string WINDOW_NAME = "IntroduceWindow";

    public GameObject? introduceWindow;
    public Text? introduceText;
    public IntroType type;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        Show();
    }

    public void Show()
    {
        if (introduceWindow == null || introduceWindow.activeSelf) return;
        Dialogs.Show(introduceWindow);
        if (introduceText == null) return;
        // The refit note is the description's own literal; the car's card comes from the tables.
        introduceText.localize = type != IntroType.Refit;
        introduceText.text = type == IntroType.Refit
            ? REFIT_TEXT
            : CM.GetConfig<ConfigCar>(GD.selectedCarIndex + 1)?.description ?? "";
    }
}
