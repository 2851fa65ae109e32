using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The desktop settings: music and sound volume in ten steps, full screen, the keys of gas,
/// brake and boost, the ghost car and the graphics quality. A key button waits for the next key pressed; the back key cancels the wait,
/// or closes the dialog. Every change is saved at once.
/// </summary>
public sealed class SettingsDialog : Behaviour
{
    public const string SCREEN_NAME = "SettingsDialog";

    public Image? musicBar;
    public Image? soundBar;
    public Text? musicValue;
    public Text? soundValue;
    public Text? fullScreenText;
    public Text? ghostText;
    public Text? qualityText;
    public Text? gasText;
    public Text? brakeText;
    public Text? boostText;
    public Text? hintText;
    public Text? languageText;

    /// <summary>The action waiting for its new key, if any.</summary>
    [NonSerialized] public KeyAction? waitingFor;
    [NonSerialized] private bool _fullShown;
    [NonSerialized] private LanguageDialog? _languagePage;

    /// <summary>Opens the language page from the keyboard.</summary>
    public const Key LANGUAGE_KEY = Key.L;

    /// <summary>Builds and shows the dialog over the current screen (the title's content registers it).</summary>
    public static void Open() => Dialogs.Open(SCREEN_NAME);

    protected internal override void Start() => Refresh();

    public void MusicDown() { GameSettings.SetMusicStep(GameSettings.musicStep - 1); Refresh(); }
    public void MusicUp() { GameSettings.SetMusicStep(GameSettings.musicStep + 1); Refresh(); }
    public void SoundDown() { GameSettings.SetSoundStep(GameSettings.soundStep - 1); Refresh(); }
    public void SoundUp() { GameSettings.SetSoundStep(GameSettings.soundStep + 1); Refresh(); }

    public void ToggleFullScreen()
    {
        GameSettings.SetFullScreen(!Screen.fullScreen);
        Refresh();
    }

    public void ToggleGhost()
    {
        GameSettings.SetGhost(!GameSettings.ghostOn);
        Refresh();
    }

    public void ToggleQuality()
    {
        GameSettings.SetQuality(GameSettings.quality == GraphicsQuality.Low ? GraphicsQuality.High : GraphicsQuality.Low);
        Refresh();
    }

    public void BeginRebind(KeyAction action)
    {
        waitingFor = action;
        Refresh();
    }

    /// <summary>The language page over this dialog; a pick rewrites this dialog's lines.</summary>
    public void OpenLanguagePage()
    {
        if (!_languagePage.IsAlive()) _languagePage = Dialogs.Open(LanguageDialog.SCREEN_NAME, this)?.GetComponent<LanguageDialog>();
    }

    public void ResetKeys()
    {
        waitingFor = null;
        KeyBindings.ResetToDefaults();
        Refresh();
    }

    public void Close()
    {
        if (!gameObject.IsAlive()) return;
        Destroy(gameObject);
    }

    /// <summary>The back key: cancels a key wait first, then closes.</summary>
    public void OnBackCallCatch()
    {
        if (waitingFor != null)
        {
            waitingFor = null;
            Refresh();
            return;
        }
        Close();
    }

    protected internal override void Update()
    {
        // F11 flips full screen behind the dialog's back.
        if (_fullShown != Screen.fullScreen) Refresh();
        if (waitingFor == null && InputFocus.KeyDown(this, LANGUAGE_KEY)) OpenLanguagePage();
        if (waitingFor is not { } action) return;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!InputFocus.KeyDown(this, k) || !KeyBindings.IsBindable(k)) continue;
            KeyBindings.Set(action, k);
            waitingFor = null;
            Refresh();
            return;
        }
    }

    public void Refresh()
    {
        _fullShown = Screen.fullScreen;
        if (musicBar != null) musicBar.fillAmount = GameSettings.musicVolume;
        if (soundBar != null) soundBar.fillAmount = GameSettings.soundVolume;
        if (musicValue != null) musicValue.text = Percent(GameSettings.musicStep);
        if (soundValue != null) soundValue.text = Percent(GameSettings.soundStep);
        languageText?.SetText(Languages.NameOf(Localization.language));
        if (fullScreenText != null) fullScreenText.text = Screen.fullScreen ? "On" : "Off";
        if (ghostText != null) ghostText.text = GameSettings.ghostOn ? "On" : "Off";
        if (qualityText != null) qualityText.text = GameSettings.quality == GraphicsQuality.Low ? "Low" : "High";
        if (gasText != null) gasText.SetText(KeyLabel(KeyAction.Gas));
        if (brakeText != null) brakeText.SetText(KeyLabel(KeyAction.Brake));
        if (boostText != null) boostText.SetText(KeyLabel(KeyAction.Boost));
        if (hintText != null)
            hintText.text = waitingFor != null ? "Press the new key (Esc cancels)" : "F11 also switches full screen";
    }

    private string KeyLabel(KeyAction a) => waitingFor == a ? "..." : HowtoPlayCanvas.KeyName(KeyBindings.Get(a));

    private static string Percent(int step) => (step * 100 / GameSettings.VOLUME_STEPS).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
