using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The revive offer after a run ends: a free revive by video on the run's first offer when one is
/// loaded, otherwise diamonds at a rising price, with a 5 s countdown that declines on its own.
/// </summary>
public sealed class ReviveDialog : Behaviour
{
    public const string NAME = "ReviveDialog";
    public const float COUNTDOWN = 5f;

    /// <summary>Diamond revives bought since the run's first offer.</summary>
    public static int reviveDiamondCount;
    /// <summary>The open offer (a replay makes the recorded choice on it).</summary>
    public static ReviveDialog? current { get; private set; }

    public static readonly int[] COST = { 10, 20, 50, 100, 200 };

    public Text? number;
    public Image? bar;
    public GameObject? gameOverDialog;
    public GameObject? shopDialog;
    public GameObject? btnAd;
    public GameObject? btnDiamond;
    /// <summary>The view size the camera goes back to with the revived car.</summary>
    public float reviveViewSize = 3f;
    [NonSerialized] public float dt = COUNTDOWN;
    [NonSerialized] public int num = 5;
    [NonSerialized] public GameObject? shop;
    [NonSerialized] public bool isWatching;
    [NonSerialized] private bool _closed;
    [NonSerialized] private bool _videoFailed;
    [NonSerialized] private bool _byReplay;

    public static int GetCurrentReviveCost() => COST[Math.Min(reviveDiamondCount, COST.Length - 1)];

    /// <summary>A real offer; a won run's passes straight on to the results.</summary>
    public static bool IsOffered() => !GD.isGameWinEnd;

    protected internal override void Start()
    {
        if (GD.isGameWinEnd)
        {
            // A won run offers no revive.
            _closed = true;
            Destroy(gameObject);
            OpenDialog(gameOverDialog);
            return;
        }
        current = this;
        bool first = GD.showReviveCount <= 0;
        if (first) reviveDiamondCount = 0;
        Log.Info("Show ..ReviveCount:" + GD.showReviveCount.ToString(CultureInfo.InvariantCulture));
        if (first && APIU.IsVideoAdLoaded)
        {
            if (btnAd != null) btnAd.SetActive(true);
            if (btnDiamond != null) btnDiamond.SetActive(false);
        }
        else if (btnDiamond != null)
        {
            var price = btnDiamond.GetComponentInChildren<Text>(true);
            if (price != null) price.text = GetCurrentReviveCost().ToString(CultureInfo.InvariantCulture);
        }
        GD.showReviveCount += 1;
    }

    /// <summary>True while the countdown waits: a store is open over the dialog, a video plays or one has failed.</summary>
    public bool IsCountdownHeld => isWatching || _videoFailed || shop.IsAlive() || GD.shopDialog.IsAlive();

    /// <summary>A watched run: the recorded choice, in the frame it was made; the player's clicks are not asked.</summary>
    public void Choose(ReplayChoice choice)
    {
        _byReplay = true;
        try
        {
            switch (choice)
            {
                case ReplayChoice.ReviveVideo: if (!_closed) Revive(); break;
                case ReplayChoice.ReviveDiamonds: BtnDiamondClick(); break;
                default: BtnCloseClick(); break;
            }
        }
        finally { _byReplay = false; }
    }

    private bool Watching => !RunInput.PlayerChooses(_byReplay);

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected internal override void Update()
    {
        if (_closed || IsCountdownHeld || Watching) return;
        dt = MathF.Max(dt - Time.deltaTime, 0f);
        if (bar != null) bar.fillAmount = dt / COUNTDOWN;
        int n = (int)MathF.Ceiling(dt);
        if (n != num)
        {
            num = n;
            if (number != null) number.text = n.ToString(CultureInfo.InvariantCulture);
        }
        if (dt <= 0f) BtnCloseClick();
    }

    public void BtnWatchClick()
    {
        if (_closed || isWatching || Watching) return;
        isWatching = true;
        Log.Info("调用视频观看重生-->");
        GM.WatchAdBackCall(APIU.POS_LoseDialog, WatchVideoDone);
    }

    public void WatchVideoDone(bool ret)
    {
        if (!ret)
        {
            Log.Info("视频观看已回调！不过返回结果为 false！不进行重生调用");
            // Failed or closed early: the Free button works again, and the countdown stays stopped
            // so the player is not hurried into the results.
            isWatching = false;
            _videoFailed = true;
            return;
        }
        // Declined while the video played: the results are already up, the run stays over.
        if (_closed || !this.IsAlive()) return;
        Log.Info("视频观看已回调！返回结果为 true! 重生调用！");
        RunInput.Chose(ReplayChoice.ReviveVideo);
        Revive();
        GameRecorder.RecordWatchAd_Revive();
    }

    public void BtnDiamondClick()
    {
        if (_closed || isWatching || Watching) return;
        int cost = GetCurrentReviveCost();
        if (GD.diamond.IntValue() < cost)
        {
            OpenShop();
            return;
        }
        RunInput.Chose(ReplayChoice.ReviveDiamonds);
        reviveDiamondCount += 1;
        GD.diamond.Sub(cost);
        GD.Save();
        Revive();
    }

    /// <summary>The store on its diamond page, over this dialog; the countdown waits until it closes.</summary>
    private void OpenShop()
    {
        if (shop.IsAlive()) return;
        var template = shopDialog ?? GD.GetOrCreateShopDialog();
        if (template == null) return;
        shop = Dialogs.Open(template);
        // The store's own back button closes it through this field instead of leaving the run.
        if (!GD.shopDialog.IsAlive()) GD.shopDialog = shop;
        var box = shop.transform.Find("bgBox");
        if (box != null)
        {
            SetActive(box, "BtnBack", true);
            SetActive(box, "coinPanel", false);
            SetActive(box, "diamondPanel", true);
            SetActive(box, "ropeLeft", false);
            SetActive(box, "ropeRight", false);
        }
        var canvas = shop.GetComponent<Canvas>();
        var own = GetComponent<Canvas>();
        // Right above this dialog, whatever order the store was made with.
        if (canvas != null) canvas.sortingOrder = (own?.sortingOrder ?? 0) + 1;
    }

    private static void SetActive(Transform parent, string name, bool active)
    {
        var t = parent.Find(name);
        if (t != null) t.gameObject.SetActive(active);
    }

    private void Revive()
    {
        _closed = true;
        GD.isGameOver = false;
        GD.oil = GD.oilMax;
        GD.mainCameraViewSizeAnimationTimeDelay = 1f;
        GD.mainCameraViewSize = reviveViewSize;
        var follow = MainCameraPlayerFollow.current;
        if (follow != null) follow.RevivePlayer();
        else Log.Warning("ReviveDialog: no run camera to revive the car");
        Destroy(gameObject);
    }

    /// <summary>Declines the revive: the results follow, after an interstitial on every third run of the day.</summary>
    public void BtnCloseClick()
    {
        if (_closed || Watching) return;
        RunInput.Chose(ReplayChoice.Decline);
        _closed = true;
        Destroy(gameObject);
        var results = gameOverDialog;
        if (IsInterstitialDue() && APIU.IsFullAdLoaded && !APIU.IsPayUser)
            APIU.ShowFullAd(APIU.POS_Game, () => OpenDialog(results));
        else OpenDialog(results);
    }

    /// <summary>Counted before this run's results add one: the 4th, 7th, 10th... run of the day.</summary>
    public static bool IsInterstitialDue() => GD.playCount >= 3 && GD.playCount % 3 == 0;

    public void OnBackCallCatch() => BtnCloseClick();

    private static void OpenDialog(GameObject? template)
    {
        if (template != null) Dialogs.Open(template);
        else Log.Warning("ReviveDialog has no results dialog");
    }
}
