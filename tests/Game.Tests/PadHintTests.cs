/*
 * Drives the title's how-to-play pages and a run's controls banner with simulated pad and keyboard
 * input, and reads the label text after each press. Each test loads its scene, finds the label by
 * object name and keeps that reference while the input device changes. The language test also
 * switches the static language choice and has to put it back.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The hint lines that name keys: while the pad was used last they name the pad's buttons instead, and
/// the buttons they name do their job there; a key brings the keyboard line back.
/// </summary>
public class PadHintTests : ConfigTestSupport
{
    /// <summary>The label named <paramref name="name"/>, or the one under the piece of that name.</summary>
    private static Text Named(string name)
    {
        // Searches inactive children too, so a label can be found before its canvas is shown. The
        // first match in root order wins.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Text>(true))
                if (t.gameObject.name == name || t.transform.parent?.gameObject.name == name) return t;
        // Fail throws, so the return below only satisfies the compiler.
        Assert.Fail("no " + name);
        return null!;
    }

    private void Pad(PadButton b) => host.TapPad(b);

    [Fact]
    public void TheHowToPlayHintNamesTheBumpersWhichTurnThePagesAndBClosesThem()
    {
        GameContent.RegisterAll();
        GM.I();
        GD.isFirstGaming = false;
        host.Load(TitleScene.Name);
        host.Step(2);
        var hint = Named("KeyHint");
        var pages = hint.GetComponentInParent<HowtoPlayCanvas>()!;
        pages.ShowHowToPlay();
        host.Step(2);
        Assert.Equal(TitleScene.KeyHintLine, hint.text);

        Pad(PadButton.RB);
        Assert.Equal(1, pages.pageIndex);
        Assert.Equal(TitleScene.PadHintLine, hint.text);
        Pad(PadButton.LB);
        Assert.Equal(0, pages.pageIndex);

        // The key turns the same page the bumper did and also brings the keyboard text back, so
        // both effects are checked from one press.
        host.Tap(Key.Right);
        host.Step();
        Assert.Equal(1, pages.pageIndex);
        Assert.Equal(TitleScene.KeyHintLine, hint.text);

        Pad(PadButton.B);
        host.Step(2);
        Assert.False(pages.gameObject.activeSelf);
    }

    [Fact]
    public void ThePadsHintLineIsInThePlayersLanguage()
    {
        GameContent.RegisterAll();
        GM.I();
        GD.isFirstGaming = false;
        host.Load(TitleScene.Name);
        host.Step(2);
        Languages.Choose("de", useStore: false);
        try
        {
            var hint = Named("KeyHint");
            hint.GetComponentInParent<HowtoPlayCanvas>()!.ShowHowToPlay();
            host.Step(2);
            // The pad line appears only once a pad button was the last input, so a press is needed
            // before the German text can be read.
            Pad(PadButton.RB);
            Assert.Equal("LB RB blättern   B schließt", hint.text);
        }
        finally { Languages.Choose(Localization.English, useStore: false); }
    }

    [Fact]
    public void TheRunsControlsBannerNamesTheTriggersAndStartWhileThePadWasUsedLast()
    {
        LoadRun(0, 1, 7);
        var banner = Named("ControlsBanner");
        // The expected text goes through the same key substitution as the banner, since the raw
        // line is not what is shown.
        var keys = HowtoPlayCanvas.WithKeys(RunHud.ControlsLine);
        Assert.Equal(keys, banner.text);
        Pad(PadButton.Y);
        Assert.Equal(RunHud.PadControlsLine, banner.text);
        host.Tap(Key.Up);
        host.Step();
        Assert.Equal(keys, banner.text);
    }
}
