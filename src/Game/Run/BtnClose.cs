using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The pause dialog's resume button, which also wires the dialog: the clock stops while it shows,
/// the music and sound switches start in the saved state and save what the player switches.
/// </summary>
public sealed class BtnClose : Behaviour, IPointerClickHandler
{
    public GameObject? pauseDialog;
    public BtnOnOff? btnMusic;
    public BtnOnOff? btnSound;
    [NonSerialized] private bool _closed;

    protected internal override void Start()
    {
        Time.timeScale = 0f;
        if (btnMusic != null)
        {
            if (!GD.isMusicOn) btnMusic.SetOnOff(false);
            btnMusic.onCall = BtnMusicOnCall;
            btnMusic.offCall = BtnMusicOffCall;
        }
        if (btnSound != null)
        {
            if (!GD.isSoundOn) btnSound.SetOnOff(false);
            btnSound.onCall = BtnSoundOnCall;
            btnSound.offCall = BtnSoundOffCall;
        }
        // The back key resumes, as this button does (a template cannot carry the callback).
        var catcher = pauseDialog != null ? pauseDialog.GetComponent<DialogBackKeyCallCatch>() : null;
        if (catcher != null) catcher.backKeyCallBack = OnClick;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    public void OnClick()
    {
        if (_closed) return;
        _closed = true;
        Time.timeScale = 1f;
        if (pauseDialog != null)
        {
            GM.RemoveFormBackKeyCallObjects(pauseDialog);
            Destroy(pauseDialog);
        }
    }

    public const string ASK_GARAGE = "Leave this run for the garage? The distance so far is lost.";
    public const string ASK_RESTART = "Start this run again from the beginning?";

    /// <summary>Leaves the paused run for the garage (the fade restores the clock), once the player says so.</summary>
    public void BtnGarageClick()
    {
        if (_closed || ConfirmDialog.current.IsAlive()) return;
        ConfirmDialog.Open(ASK_GARAGE, null, "Leave", () => Leave(RunScreens.GARAGE));
    }

    /// <summary>The same car on the same stage from the start, once the player says so.</summary>
    public void BtnRestartClick()
    {
        if (_closed || ConfirmDialog.current.IsAlive()) return;
        ConfirmDialog.Open(ASK_RESTART, null, "Restart", () => Leave(RunScreens.RUN));
    }

    private void Leave(string scene)
    {
        if (_closed) return;
        if (RunScreens.Go(scene)) _closed = true;
    }

    public void BtnMusicOnCall() => SetMusic(true);
    public void BtnMusicOffCall() => SetMusic(false);
    public void BtnSoundOnCall() => SetSound(true);
    public void BtnSoundOffCall() => SetSound(false);

    private static void SetMusic(bool on)
    {
        GD.isMusicOn = on;
        GD.CacheSave();
        SM.SetMusicOn(on);
    }

    private static void SetSound(bool on)
    {
        GD.isSoundOn = on;
        GD.CacheSave();
        SM.SetSoundOn(on);
    }
}
