using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Starts a run: resets the per-run data, plays the stage music and opens the pause dialog on the back key.</summary>
public sealed class GameStartInit : Behaviour
{
    /// <summary>Stage music by the stage's picture id.</summary>
    public static readonly string[] BGMs =
    {
        "Sound/Forest Frolic Loop",
        "Sound/Forest Frolic Loop",
        "Sound/Nomadic Sunset",
        "Sound/Experimental Test Subject",
        "Sound/Inspiration",
        "Sound/Advertising",
        "Sound/Rush",
        "Sound/Forest Frolic Loop",
        "Sound/Nomadic Sunset",
    };

    public GameObject? pauseDialog;

    protected internal override void Awake()
    {
        GD.runingLength = 0f;
        GD.isGameOver = false;
        GD.isGameWinEnd = false;
        GD.coinInGame = 0;
        RunCoins.Reset();
        GD.oilMax = 100f;
        GD.oil = 100f;
        GD.warningShowDelay = 0f;
        GD.showReviveCount = 0;
        // A level passed in an earlier run, when no gift video was ready, must not earn this run the gift.
        GD.isPassedLevel = false;
        Time.timeScale = 1f;
    }

    protected internal override void Start()
    {
        Dialogs.SceneEntry(gameObject, noFocus: true);
        var stage = GD.StageConfig;
        if (stage == null)
            Log.Error("No stage config for stage " + (GD.selectedStageIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ": the run starts without music");
        else if (stage.picid < 0 || stage.picid >= BGMs.Length)
            Log.Error("No stage music for picture id " + stage.picid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else
            SM.PlayMusicWhenReady(BGMs[stage.picid], true);   // the first frames do not wait for it
        GameRecorder.RecordStagePlay(GD.selectedStageIndex + 1);
        APIU.HideBannerAdView();
        AdIcon.Hide();
    }


    public void OnBackCallCatch()
    {
        // Only a live run pauses: once it is over, the revive offer and the results follow on their own.
        if (!InputFocus.isRunLive) return;
        if (CourseRun.testDriveBack is { } back) { back(); return; }
        // Stays on the stack: the pause dialog puts itself above it.
        if (pauseDialog != null) Dialogs.Open(pauseDialog);
        else Log.Warning("GameStartInit has no pause dialog");
    }
}
