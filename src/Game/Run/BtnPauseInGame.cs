using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run screen's pause button: stops the clock and opens the pause dialog (after an interstitial when one is loaded).</summary>
public sealed class BtnPauseInGame : Behaviour, IPointerClickHandler
{
    public GameObject? dialogPause;

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    public void OnClick()
    {
        Time.timeScale = 0f;
        var template = dialogPause;
        if (APIU.IsFullAdLoaded && !APIU.IsPayUser) APIU.ShowFullAd(APIU.POS_Game, () => Open(template));
        else Open(template);
    }

    private static void Open(GameObject? template)
    {
        if (template != null) Instantiate(template);
        else Log.Warning("BtnPauseInGame has no pause dialog");
    }
}
