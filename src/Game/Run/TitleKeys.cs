using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The title by keyboard, beside Enter (play) and Escape (quit): H opens the how-to-play pages and
/// S the settings; on the pages the arrows (LB and RB on the pad) turn the page. Each key acts only for the screen on top.
/// </summary>
public sealed class TitleKeys : Behaviour
{
    public const Key HOW_TO_PLAY = Key.H;
    public const Key SETTINGS = Key.S;
    public const PadButton PAD_HOW_TO_PLAY = PadButton.Y;
    public const PadButton PAD_SETTINGS = PadButton.X;

    public HowtoPlayCanvas? pages;

    protected internal override void Update()
    {
        if (pages != null && pages.gameObject.activeInHierarchy)
        {
            if (InputFocus.KeyDown(pages, Key.Right) || InputFocus.PadDown(pages, PadButton.RB)) pages.NextPage();
            else if (InputFocus.KeyDown(pages, Key.Left) || InputFocus.PadDown(pages, PadButton.LB)) pages.LastPage();
            return;
        }
        if (InputFocus.KeyDown(this, HOW_TO_PLAY) || InputFocus.PadDown(this, PAD_HOW_TO_PLAY)) pages?.ShowHowToPlay();
        else if (InputFocus.KeyDown(this, SETTINGS) || InputFocus.PadDown(this, PAD_SETTINGS)) SettingsDialog.Open();
    }
}
