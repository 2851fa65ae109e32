using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run screen's pause button: stops the clock and opens the pause dialog (after an interstitial when one is loaded).</summary>
public sealed class BtnPauseInGame : Behaviour, IPointerClickHandler
{
    public GameObject? dialogPause;

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    public void OnClick()
    {
        // Pause is a driving input: once the run is over, the revive offer and the results come on their own.
        if (!InputFocus.isRunLive) return;
        Time.timeScale = 0f;
        var template = dialogPause;
        if (APIU.IsFullAdLoaded && !APIU.IsPayUser) APIU.ShowFullAd(APIU.POS_Game, () => Open(template));
        else Open(template);
    }

    private static void Open(GameObject? template)
    {
        // The interstitial may close after the run ended under it: the clock and the outcome go on.
        if (GD.isGameOver) { Time.timeScale = 1f; return; }
        if (template != null) Dialogs.Open(template);
        else Log.Warning("BtnPauseInGame has no pause dialog");
    }
}
