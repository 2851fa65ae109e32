/*
 * Covers the choice of language on two levels. The dialog tests open the settings over the title
 * inside the test process and pick a language by a direct call or by pad presses. The start test
 * launches the game as a separate process with chosen environment variables, stored preferences
 * and --lang, then reads the language back from the JSON report. The second class applies one
 * language after another and compares formatted distances, times and prices.
 */
using System.Diagnostics;
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>How the language is chosen: the system's at first, the language page's pick at once and kept, --lang for one start.</summary>
public class LanguageChoiceTests : ConfigTestSupport
{
    public override void Dispose()
    {
        // The current language is static and outlives the test, so it goes back to English here;
        // otherwise a later test in this process that compares English texts would fail.
        Languages.Apply(Localization.English);
        base.Dispose();
    }

    // The title with the settings open over it, as its S key opens them.
    private SettingsDialog OpenSettings()
    {
        // Content is registered before the title is loaded by name. Frames are stepped after the
        // load and again after the dialog opens, so callers get screens that have already run.
        GameContent.RegisterAll();
        host.Load(TitleScene.Name);
        host.Step(2);
        var settings = Dialogs.Open(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        host.Step(2);
        return settings;
    }

    [Fact]
    public void APickShowsAtOnceOnTheOpenScreenAndIsKept()
    {
        // The title's Text is fetched once and read before and after the pick, which shows that
        // the open screen is relabelled in place and not only when it is opened again.
        var settings = OpenSettings();
        var title = settings.transform.Find("Panel")!.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);
        var page = Dialogs.Open(LanguageDialog.SCREEN_NAME, settings)!.GetComponent<LanguageDialog>()!;
        host.Step(2);
        // Pick takes an index into Languages.ALL; looking it up by code keeps the test right when
        // the list is reordered.
        page.Pick(Array.FindIndex(Languages.ALL, a => a.code == "de"));
        host.Step(2);
        Assert.Equal("Einstellungen", title.text);
        Assert.Equal("Deutsch", settings.languageText!.text);
        Assert.Equal("Sprache", settings.transform.Find("Panel")!.Find("Language")!.GetComponent<Text>()!.text);
        Assert.Equal("de", Prefs.GetString(Languages.KLANGUAGE));
        Assert.False(page.gameObject.IsAlive() && page.isActiveAndEnabled);
        // The keys' names on the value buttons follow too.
        Assert.Equal(HowtoPlayCanvas.KeyName(KeyBindings.gas), settings.gasText!.text);
        Assert.Equal("Rechts", HowtoPlayCanvas.KeyName(Key.Right));
    }

    [Fact]
    public void OnTheLanguagePageThePadMovesThePagesOwnPointerAndAPicksIt()
    {
        var settings = OpenSettings();
        settings.OpenLanguagePage();
        host.Step(2);
        var page = SceneManager.FindRoot(LanguageDialog.SCREEN_NAME)!.GetComponent<LanguageDialog>()!;
        // The pointer's first place is read, not assumed: right adds 1 and down adds one row of
        // COLUMNS. From 0 with three columns it would end at 4. This needs a start that has a
        // neighbour to the right and a row below.
        int start = page.pointed;
        Pad(PadButton.DpadRight);
        Pad(PadButton.DpadDown);
        Assert.Equal(start + 1 + LanguageDialog.COLUMNS, page.pointed);
        // No ring stops on the page's hidden pick button: A picks what the pointer shows.
        Assert.Null(FocusNav.focused);
        // A must both apply the language and close the page, after which input belongs to the
        // settings dialog again.
        Pad(PadButton.A);
        Assert.Equal(Languages.ALL[start + 1 + LanguageDialog.COLUMNS].code, Localization.language);
        Assert.False(page.IsAlive());
        Assert.Same(settings.gameObject, InputFocus.topObject);
    }

    [Fact]
    public void WithThePadTheLanguageButtonsKeyCapGoesBackdropAndAllForThePadHasNoButtonForIt()
    {
        var settings = OpenSettings();
        var cap = settings.languageText!.transform.parent!.Find("KeyCap")!;
        // Seeing the cap drawn before the pad is connected gives the two later checks their
        // meaning: it was there and then went.
        Assert.True(cap.GetComponent<Image>()!.enabled);
        Input.SetPadConnected(true);
        Pad(PadButton.DpadUp);
        // Backdrop and letter are separate components, so hiding one would leave the other on
        // screen.
        Assert.False(cap.GetComponent<Image>()!.enabled);
        Assert.False(cap.Find("Text")!.GetComponent<Text>()!.enabled);
    }

    private void Pad(PadButton b) => host.TapPad(b);

    /// <summary>
    /// Runs the game headless for five frames on the given data directory and returns the language
    /// it reports. Calls with the same directory share its stored preferences; a null lang leaves
    /// the flag out.
    /// </summary>
    private static (string language, JsonElement root) Start(string data, string? lang, Dictionary<string, string?>? env = null)
    {
        // The report lies beside the data directory, not in it: for data directory x/a it is
        // x/a-r.json.
        var report = Path.Combine(data, "..", Path.GetFileName(data) + "-r.json");
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", data, "--report", report };
        if (lang != null) { args.Add("--lang"); args.Add(lang); }
        var psi = CoreGameProcess.StartInfo(args.ToArray());
        // The tester's own locale is removed first and the case's variables are set afterwards; in
        // the other order the removal would wipe out the case's values.
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" }) psi.Environment.Remove(v);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs. A full pipe would block the game, and the
        // wait below would time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, err.Result);
        // The document is not disposed, because the returned root still reads from it.
        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        return (root.GetProperty("language").GetString()!, root);
    }

    [Fact]
    public void TheFirstStartSpeaksTheSystemsLanguageTheStoredChoiceWinsAndTheFlagIsForOneStart()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-lang-");
        try
        {
            string a = Path.Combine(dir.FullName, "a"), b = Path.Combine(dir.FullName, "b"), c = Path.Combine(dir.FullName, "c");
            Assert.Equal("fr", Start(a, null, new() { ["LANG"] = "fr_FR.UTF-8" }).language);
            Assert.Equal("ru", Start(b, null, new() { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "ru_RU.UTF-8" }).language);
            // Dutch is not a language of the game, so it falls back to English. This start also
            // creates directory c, which the write of prefs.json below needs.
            Assert.Equal("en", Start(c, null, new() { ["LANG"] = "nl_NL.UTF-8" }).language);

            // A kept choice outranks the system's; --lang outranks both for that start and keeps nothing.
            File.WriteAllText(Path.Combine(c, "prefs.json"), "{\"version\":1,\"entries\":{\"" + Languages.KLANGUAGE + "\":{\"string\":\"ko\"}}}");
            Assert.Equal("ko", Start(c, null, new() { ["LANG"] = "fr_FR.UTF-8" }).language);
            Assert.Equal("tr", Start(c, "tr").language);
            // With no locale variable set, ko can only come from prefs.json, so the start with
            // --lang tr did not overwrite it.
            Assert.Equal("ko", Start(c, null).language);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>Numbers, times and prices as each language writes them; the code stays culture-invariant elsewhere.</summary>
public class LanguageNumberTests : ConfigTestSupport
{
    public override void Dispose()
    {
        // Undoes the theory's last Apply for the tests that follow.
        Languages.Apply(Localization.English);
        base.Dispose();
    }

    [Theory]
    // language, distance, finish time, price of the first coin pack
    [InlineData("en", "12.5m", "1:23.46", "$ 0.99")]
    [InlineData("de", "12,5 m", "1:23,46", "0,99 $")]
    [InlineData("fr", "12,5 m", "1:23,46", "0,99 $")]
    [InlineData("pt-BR", "12,5 m", "1:23,46", "US$ 0,99")]
    [InlineData("ja", "12.5m", "1:23.46", "$ 0.99")]
    [InlineData("ru", "12,5 м", "1:23,46", "0,99 $")]
    public void DistancesTimesAndPricesFollowTheLanguage(string code, string metres, string time, string price)
    {
        GameContent.RegisterAll();
        // A refused code must fail here, or the comparisons below would run in whatever language
        // was set before.
        Assert.True(Languages.Apply(code));
        // The inputs have more digits than are shown, so rounding is tested too: 12.46 becomes
        // 12.5, and 83.456 s is 1 min 23.456 s, shown as 1:23.46.
        Assert.Equal(metres, Languages.Metres(12.46f));
        Assert.Equal(time, CourseRun.FormatTime(83.456f));
        Assert.Equal(price, ShopBtn.PriceText(ShopBtnType.Coin1));
    }
}
