using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The title by keyboard, beside Enter (play) and Escape (quit): H opens the how-to-play pages and
/// S the settings; on the pages the arrows turn the page. Keys wait while a dialog is over the title.
/// </summary>
public sealed class TitleKeys : Behaviour
{
    public const Key HOW_TO_PLAY = Key.H;
    public const Key SETTINGS = Key.S;

    public HowtoPlayCanvas? pages;

    protected internal override void Update()
    {
        var top = GM.GetLastBackKeyCallGO();
        if (pages != null && top == pages.gameObject)
        {
            if (Input.GetKeyDown(Key.Right)) pages.NextPage();
            else if (Input.GetKeyDown(Key.Left)) pages.LastPage();
            return;
        }
        if (top != null) return;
        if (Input.GetKeyDown(HOW_TO_PLAY)) pages?.ShowHowToPlay();
        else if (Input.GetKeyDown(SETTINGS)) SettingsDialog.Open();
    }
}
