using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// What greets the player on the title: the how-to-play pages on the very first start; otherwise
/// the in-house interstitial once per process (only for a player who has driven before), then the
/// icon ad. Also the title's play and more-games buttons.
/// </summary>
public sealed class TitleActions : Behaviour
{
    public const string PLAY_SCENE = "Garage";

    public HowtoPlayCanvas? howToPlay;

    /// <summary>The start-up interstitial has been handled in this process.</summary>
    public static bool isShowTitleAD;

    [NonSerialized] private bool _leaving;

    protected internal override void Start()
    {
        // Here, not while the scene is built: the sound manager's sources wake with the scene.
        SM.PlayMusicWhenReady(GD.BGM_TITLE, true);
        // A run left with a pedal held must not leave the parked car smoking.
        GD.isMovingFront = GD.isMovingBack = false;
        if (GD.isFirstGaming)
        {
            GD.isFirstGaming = false;
            // The start-up card is still this process's to show: a new player coming back from the
            // first run meets it once.
            if (howToPlay != null) howToPlay.ShowHowToPlay();
            else ShowIcon();
            return;
        }
        if (!isShowTitleAD)
        {
            isShowTitleAD = true;
            if (APIU.IsHaveHouseFullAd && GD.stageRecords[0] > 0f)
            {
                APIU.ShowHouseFullAd(APIU.POS_Home, () =>
                {
                    // The player may have left the title while the ad was up.
                    if (this.IsAlive()) ShowIcon();
                });
                return;
            }
        }
        ShowIcon();
    }

    private void ShowIcon() => AdIcon.ShowInLeft(this, APIU.POS_Home, 50, 70);

    public void OpenMoreGame() => APIU.OpenMoreGame();

    public const string ASK_QUIT = "Quit Vantrel Rally? Your progress is saved.";

    /// <summary>Escape on the title: the game ends once the player says so.</summary>
    public void OnBackCallCatch()
    {
        if (_leaving || ConfirmDialog.current.IsAlive()) return;
        ConfirmDialog.Open(ASK_QUIT, null, "Quit", static () => GM.I().GameExit());
    }

    /// <summary>To the garage (straight into a run while there is no garage); a second press during the fade does nothing.</summary>
    public void Play()
    {
        if (_leaving) return;
        _leaving = true;
        U.TransSceneTo(SceneCatalog.Contains(PLAY_SCENE) ? PLAY_SCENE : RunScreens.RUN);
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetState() => isShowTitleAD = false;
}
