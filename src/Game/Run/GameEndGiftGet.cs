using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The end-of-run gift's button: a rewarded video pays 5000 coins and closes the gift dialog.</summary>
public sealed class GameEndGiftGet : Behaviour, IPointerClickHandler
{
    public const int GIFT_COIN = 5000;

    public GameObject? gameEndGiftCanvas;
    [NonSerialized] private bool _watching;

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    public void OnClick()
    {
        if (_watching) return;
        _watching = true;
        GM.WatchAdBackCall(APIU.POS_WinDialog, WatchVideoDone, (PurchaseJournal.KindCoin, GIFT_COIN));
    }

    public void WatchVideoDone(bool ret)
    {
        _watching = false;
        if (!ret) return;
        Log.Info("GameEnd WatchAd");
        GD.coin.Add(GIFT_COIN);
        GD.Save();
        GameRecorder.RecordWatchAd_GameEnd();
        if (!gameEndGiftCanvas.IsAlive()) return;
        var catcher = gameEndGiftCanvas!.GetComponent<DialogBackKeyCallCatch>();
        if (catcher != null)
        {
            // Closed now: the opening delay that guards the back key does not apply to a paid gift.
            catcher.removeShowDelay = 0f;
            catcher.OnBackCallCatch();
        }
        else Destroy(gameEndGiftCanvas);
    }
}
