/*
 * Plays timed key scripts on the game executable, once per language, and judges each run by what
 * the game writes about itself. Walk does the work for both theories: it writes the script to a
 * temporary directory, starts the game headless with a data directory of its own, then checks the
 * JSON report for the language, the screens seen, and the counts of overflowing texts, warnings
 * and errors. The scripts and the lists of expected screens belong together, since a screen counts
 * only if the keys reach it in time.
 */
using System.Text.Json;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Every screen in every language, played by keys on the real executable: the title, the how-to-play
/// pages, the settings, the garage's four tabs, the store, the boost items, the gift, a run with its
/// HUD, the pause, the revive offer and the results. Nothing may overflow its box and nothing may be
/// missing from a table (a warning names each such text).
/// </summary>
public class LanguageWalkTests
{
    /// <summary>
    /// Each line is a time in seconds, then the input; a tap is a press and a release 0.05 s later.
    /// The gaps give each screen time to open, so a key moved earlier may reach the screen before
    /// it. There is no quit line: after 29.55 s the run goes on without input until --seconds ends
    /// it, which leaves time for the screens that follow the drive.
    /// </summary>
    internal const string ScreensWalk = """
        0.5 key H down
        0.55 key H up
        1.0 key Right down
        1.05 key Right up
        1.3 key Right down
        1.35 key Right up
        1.6 key Right down
        1.65 key Right up
        1.9 key Right down
        1.95 key Right up
        2.2 key Right down
        2.25 key Right up
        2.4 key Right down
        2.45 key Right up
        2.6 key Right down
        2.65 key Right up
        2.8 key Escape down
        2.85 key Escape up
        3.0 key S down
        3.05 key S up
        3.3 key L down
        3.35 key L up
        3.6 key Escape down
        3.65 key Escape up
        3.9 key Escape down
        3.95 key Escape up
        4.2 key Enter down
        4.25 key Enter up
        6.0 key Alpha2 down
        6.05 key Alpha2 up
        6.5 key Alpha3 down
        6.55 key Alpha3 up
        7.0 key Alpha4 down
        7.05 key Alpha4 up
        7.25 key Alpha5 down
        7.3 key Alpha5 up
        7.5 key Alpha1 down
        7.55 key Alpha1 up
        8.0 key S down
        8.05 key S up
        8.5 key Down down
        8.55 key Down up
        8.8 key Right down
        8.85 key Right up
        9.0 key Escape down
        9.05 key Escape up
        9.5 key B down
        9.55 key B up
        10.0 key Escape down
        10.05 key Escape up
        10.5 key G down
        10.55 key G up
        11.0 key Escape down
        11.05 key Escape up
        11.5 key F down
        11.55 key F up
        19.0 key Enter down
        19.05 key Enter up
        21.5 key Right down
        28.0 key Right up
        28.5 key Escape down
        28.55 key Escape up
        29.5 key Escape down
        29.55 key Escape up
        """;

    /// <summary>
    /// The names must match those in the report's screens list. Their order here does not matter,
    /// and further screens in the report do no harm.
    /// </summary>
    internal static readonly string[] Screens =
        { "Title", "HowToPlay", "SettingsDialog", "LanguageDialog", "Garage", "ShopCanvas", "ItemBuyDialog", "GiftDialog", "Main", "PauseDialog", "ReviveDialog", "GameOverDialog" };

    /// <summary>
    /// One case per listed language, so a failure names the language it belongs to.
    /// </summary>
    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var (c, _) in Languages.ALL) d.Add(c);
        return d;
    }

    // The course editor with its help, a test drive and back; the garage's races tab and My courses.
    private const string EditorWalk = """
        1 key F1 down
        1.05 key F1 up
        2 key Escape down
        2.05 key Escape up
        2.5 key Alpha2 down
        2.55 key Alpha2 up
        3 key F5 down
        3.05 key F5 up
        5 key F5 down
        5.05 key F5 up
        8 quit
        """;

    /// <summary>
    /// Starts in the garage, not at the title, and ends itself with quit well before the 12 seconds
    /// Walk is given.
    /// </summary>
    private const string RacesWalk = """
        1 key Alpha5 down
        1.05 key Alpha5 up
        2 key Alpha3 down
        2.05 key Alpha3 up
        2.5 key C down
        2.55 key C up
        3.5 quit
        """;

    [Theory]
    [MemberData(nameof(Codes))]
    public void TheEditorAndTheRacesFitAndAreTranslated(string code)
    {
        // Two separate game runs per language, each opened directly in its scene by --scene. If
        // the editor run fails, the garage run is not started.
        foreach (var (scene, script, screens) in new[] { ("Editor", EditorWalk, new[] { "Editor", "EditorHelp", "Main" }), ("Garage", RacesWalk, new[] { "Garage", "MyCoursesDialog" }) })
            Walk(code, script, "12", screens, "--scene", scene);
    }

    /// <summary>
    /// The seed is fixed so the timed keys meet the same random choices in each run; with another
    /// seed the drive could end differently and miss a screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryScreenFitsAndIsTranslated(string code) => Walk(code, ScreensWalk, "110", Screens, "--seed", "2");

    /// <summary>
    /// Runs one script in one language and fails on the first check that does not hold. The extra
    /// arguments go at the end of the command line; the data directory is new for each call, so no
    /// stored language or progress carries over.
    /// </summary>
    private static void Walk(string code, string walk, string seconds, string[] screens, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-walk-");
        try
        {
            var script = Path.Combine(dir.FullName, "walk.txt");
            File.WriteAllText(script, walk);
            var report = Path.Combine(dir.FullName, "r.json");
            var (exit, _, stderr) = CoreGameProcess.Run(120_000, ["--headless", "--lang", code, "--script", script, "--seconds", seconds,
                "--data-dir", Path.Combine(dir.FullName, "data"), "--report", report, .. extra]);
            // Comes before the report is read, since a game that stopped early may have left none;
            // its error output then serves as the message.
            Assert.True(exit == 0, stderr);
            using var r = JsonDocument.Parse(File.ReadAllText(report));
            var root = r.RootElement;
            Assert.Equal(code, root.GetProperty("language").GetString());
            // Collected as a set, so a screen visited several times counts once and the order of
            // visits is free.
            var seen = root.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToHashSet();
            Assert.All(screens, s => Assert.Contains(s, seen));
            var log = File.ReadAllText(Path.Combine(dir.FullName, "data", "player.log"));
            // The log lines only explain a failure by naming the texts; the count in the report
            // decides. If the log's wording changed, the test would still fail, but with an empty
            // message.
            var overflows = string.Join("\n", log.Split('\n').Where(l => l.Contains("text overflows its box", StringComparison.Ordinal)));
            Assert.True(root.GetProperty("textOverflows").GetInt32() == 0, overflows);
            // A text missing from a table shows up as a warning, so zero is required; a warning of
            // another kind fails the walk as well.
            Assert.True(root.GetProperty("warnings").GetInt32() == 0, stderr);
            Assert.Equal(0, root.GetProperty("errors").GetInt32());
        }
        finally { dir.Delete(true); }
    }
}
