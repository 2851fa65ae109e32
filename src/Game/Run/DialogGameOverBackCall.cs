using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The results dialog: first the rating prompt or the end-of-run gift when they are due, then the
/// results panel, whose buttons leave the run. Opening it counts the run in the day's play count.
/// </summary>
public sealed class DialogGameOverBackCall : Behaviour
{
    public const string NAME = "GameOverDialog";

    public GameObject? gameEndGiftDialog;
    public GameObject? rateDialog;
    /// <summary>Shown only after a win.</summary>
    public GameObject? finishTitle;
    [NonSerialized] public GameObject? dialogRate;
    [NonSerialized] public GameObject? dialogEndGift;
    /// <summary>The results panel (the dialog's first child).</summary>
    [NonSerialized] public GameObject? child;
    [NonSerialized] public bool isShowdRate;
    [NonSerialized] private bool _leaving;
    /// <summary>The run as booked when the dialog opened: whether it set a new record, and the record after it.</summary>
    [NonSerialized] public bool isNewRecord;
    [NonSerialized] public float record;
    [NonSerialized] private bool _booked;

    /// <summary>
    /// Books the finished run once, when the dialog opens: a rating prompt or gift offer may keep the
    /// record line hidden for a while, and a player who quits there must not lose the record.
    /// </summary>
    public void BookRun()
    {
        if (_booked) return;
        _booked = true;
        isNewRecord = RecordTextUpdate.SaveRunRecord(out record);
        // A watched run books nothing: the store is only lent to it.
        if (DailyChallenge.active is { } pick && !RunRecording.isPlaying)
            dailyBooking = DailyStore.Book(pick, GD.runingLength, DailyChallenge.Today);
    }

    /// <summary>What the daily challenge made of this run; null for any other run.</summary>
    [NonSerialized] public DailyBooking? dailyBooking;

    /// <summary>Every fifth run of the day, three times a day at most, until the player has rated.</summary>
    public static bool IsRatePromptDue() =>
        !GD.isRated && GD.playCount > 0 && GD.playCount % 5 == 0 && GD.rateUpShowTimes <= 2;

    protected internal override void Start()
    {
        // The run's figures as it ended, before the results book it.
        RunRecording.current?.FinishRecording();
        BookRun();
        child = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        if (IsRatePromptDue() && rateDialog != null)
        {
            GD.rateUpShowTimes += 1;
            dialogRate = Dialogs.Open(rateDialog);
            child?.SetActive(false);
            isShowdRate = true;
        }
        else CheckShowGameEndGift();
        if (child != null && child.activeSelf) ShowIconAd();
        GD.playCount += 1;
        GD.CacheSave();
        if (!GD.isGameWinEnd && finishTitle != null) finishTitle.SetActive(false);
    }

    /// <summary>After a passed level, with a video loaded: the gift offer comes before the results.</summary>
    public void CheckShowGameEndGift()
    {
        if (!GD.isPassedLevel || !APIU.IsVideoAdLoaded || gameEndGiftDialog == null) return;
        GD.isPassedLevel = false;
        dialogEndGift = Dialogs.Open(gameEndGiftDialog);
        child?.SetActive(false);
    }

    private void ShowIconAd() => AdIcon.ShowInLeft(this, APIU.POS_LoseDialog, 50, 0);

    protected internal override void Update()
    {
        if (child == null || child.activeSelf) return;
        if (isShowdRate)
        {
            // The gift waits for the rating prompt to close; the results wait for both.
            if (dialogRate.IsAlive()) return;
            isShowdRate = false;
            CheckShowGameEndGift();
            return;
        }
        if (dialogEndGift.IsAlive()) return;
        child.SetActive(true);
        ShowIconAd();
    }

    /// <summary>Arms the same race again before a retry (a ghost race, the daily challenge); the race setup sets it.</summary>
    public static Action? beforeRetry;

    public void BtnRetryClick()
    {
        if (_leaving) return;
        beforeRetry?.Invoke();
        Leave(RunScreens.RUN);
    }
    public void BtnGarageClick() => Leave(RunScreens.GARAGE);
    public void BtnHomeClick() => Leave(RunScreens.TITLE);

    /// <summary>Plays the run just ended back; a run whose replay could not be written or read says so and stays.</summary>
    public void BtnWatchReplayClick()
    {
        if (_leaving) return;
        if (RunRecording.current is not { } recording || !recording.WatchLast())
        {
            U.ShowMsg("This run has no replay to watch");
            return;
        }
        _leaving = true;
    }

    /// <summary>The back key on the results goes to the garage, as the garage button does.</summary>
    public void OnBackCallCatch()
    {
        if (child != null && child.activeSelf) BtnGarageClick();
    }

    private void Leave(string scene)
    {
        if (_leaving) return;
        if (RunScreens.Go(scene)) _leaving = true;
    }
}
