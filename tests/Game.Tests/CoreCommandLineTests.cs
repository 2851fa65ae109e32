/*
 * Checks the command line at two levels. The parser tests use Program.Cli inside the test process
 * and look at its errors and the options it yields. The others start the game as a separate
 * process through CoreGameProcess and judge it by its exit code, console output, player.log and
 * JSON report. Each of those works in a fresh temporary directory, passed on as the data directory
 * and deleted in a finally block, so saved state carries over only between starts within one test.
 */
using System.Globalization;
using System.Text.Json;

namespace VantrelRally.Game.Tests;

public class CoreCommandLineTests
{
    /// <summary>
    /// Each expected text is only a part of some error message: a few rows pin the wording, others
    /// just require that the flag or the bad value is named. The seed 99999999999 is refused
    /// because it lies above 2147483647, the largest int. Rows that end in a bare flag cover a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number of frames")]
    [InlineData("--frames 0", "--frames: '0' is not")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--seconds -1", "--seconds: '-1' is not a number of seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds 1,5", "--seconds: '1,5'")]
    [InlineData("--car x", "--car: 'x' is not a car id")]
    [InlineData("--stage -2", "--stage")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--sdk cloud", "cloud")]
    [InlineData("--lang xx", "xx")]
    [InlineData("--lang zh", "zh")]
    [InlineData("--lang EN", "EN")]
    [InlineData("--quality medium", "medium")]
    [InlineData("--quality", "--quality")]
    [InlineData("--no-such-flag", "--no-such-flag")]
    [InlineData("--frames", "--frames")]
    [InlineData("--report", "--report")]
    public void BadFlagsAndValuesAreParseErrors(string args, string expected)
    {
        var cli = new Program.Cli();
        // Splitting at spaces turns "--frames abc" into two tokens and a lone "--frames" into one,
        // the way a shell would hand them over.
        var result = cli.root.Parse(args.Split(' '));
        Assert.NotEmpty(result.Errors);
        Assert.Contains(result.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void FlagsMapOntoHostOptionsWithInvariantNumbers()
    {
        var old = CultureInfo.CurrentCulture;
        // In this culture the dot separates groups of digits, so a culture-bound parse would read
        // "1.5" as 15 instead of one and a half. The finally block puts the old culture back so
        // that other tests don't inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");   // decimal comma locale
        try
        {
            var cli = new Program.Cli();
            // The seed -7 also checks that a value with a leading minus is taken as a number and
            // not as another flag.
            var p = cli.root.Parse(["--headless", "--scene", "Main", "--car", "3", "--stage", "2", "--seconds", "1.5", "--frames", "90",
                "--seed", "-7", "--data-dir", "/tmp/x", "--sdk", "none", "--fullscreen", "--verbose", "--screenshot", "s.png", "--report", "r.json", "--script", "in.txt"]);
            Assert.Empty(p.Errors);
            var o = cli.ToOptions(p);
            Assert.True(o.headless);
            Assert.Equal("Main", o.scene);
            Assert.True(o.sceneGiven);
            Assert.Equal(3, o.carId);
            Assert.Equal(2, o.stageId);
            Assert.Equal(1.5f, o.seconds);
            Assert.Equal(90, o.frames);
            Assert.Equal(-7, o.seed);
            Assert.Equal("/tmp/x", o.dataDir);
            Assert.Equal("none", o.sdk);
            Assert.True(o.fullscreen);
            Assert.True(o.verbose);
            Assert.Equal("s.png", o.screenshotPath);
            Assert.Equal("r.json", o.reportPath);
            Assert.Equal("in.txt", o.scriptPath);

            // An empty command line still yields a scene, so sceneGiven is what tells a default
            // from a scene the player named.
            var defaults = cli.ToOptions(cli.root.Parse([]));
            Assert.Equal("Title", defaults.scene);
            Assert.False(defaults.sceneGiven);
            Assert.Equal("desktop", defaults.sdk);
            Assert.Null(defaults.frames);
            Assert.False(defaults.headless);
            Assert.False(defaults.verbose);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void AHeadlessRunWritesTheReportPlayerLogAndExitsZero()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            var data = Path.Combine(dir, "data");
            var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--frames", "120", "--report", report, "--data-dir", data, "--seed", "5");
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt32());
            // Game time follows the frame count and not the wall clock: 120 frames at 60 per
            // second make 2.0 seconds, compared to three decimals.
            Assert.Equal(2.0, doc.RootElement.GetProperty("gameTime").GetDouble(), 3);
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
            Assert.True(File.Exists(Path.Combine(data, "player.log")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Refused before the run with exit code 2 and a message on stderr. <c>{dir}</c> in the arguments is a
    /// fresh folder; <paramref name="file"/>, when given, is written there first with <paramref name="content"/>.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", null, null, "--frames: 'abc' is not a whole number of frames")]
    [InlineData("--headless --script {dir}/script.txt", "script.txt", "0 key Right down\n1 key Right sideways\n", "script.txt:2: ")]
    [InlineData("--headless --script {dir}/script.txt", "script.txt", "# only a comment\n\n\n2 fly 3\n", "script.txt:4: unknown verb 'fly'")]
    [InlineData("--headless --frames 3 --report {dir}/file/out.json", "file", "not a directory", "error: --report |cannot write there")]
    [InlineData("--headless --frames 3 --screenshot {dir}/file/out.png", "file", "not a directory", "error: --screenshot |cannot write there")]
    [InlineData("--headless --frames 3 --scene NoSuchScene", null, null, "unknown scene 'NoSuchScene'")]
    [InlineData("--headless --frames 3 --quality Ultra", null, null, "Ultra|low|high")]
    [InlineData("--headless --frames 3 --timedemo", null, null, "--timedemo times a replay: give it one with --replay FILE")]
    public void TheGameRefusesABadStartWithExitTwoAndSaysWhy(string args, string? file, string? content, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            if (file != null) File.WriteAllText(Path.Combine(dir, file), content);
            // The data directory is added to each case, so even a start that wrongly succeeds
            // keeps its files inside the temporary folder.
            var argv = args.Replace("{dir}", dir, StringComparison.Ordinal).Split(' ').Concat(["--data-dir", Path.Combine(dir, "data")]).ToArray();
            var (code, _, stderr) = CoreGameProcess.Run(60_000, argv);
            Assert.True(code == 2, $"exit {code}:\n{stderr}");
            // The bar separates parts that must each appear somewhere in stderr, so
            // "Ultra|low|high" asks for the refused value and both names without fixing the
            // sentence around them.
            foreach (var part in expected.Split('|')) Assert.Contains(part, stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The console carries warnings and errors; info lines go to player.log, and with --verbose to the console too.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsInfoLinesOnlyWhenVerbose(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // The directory has to exist before the game starts, because the store is planted in
            // it first.
            Directory.CreateDirectory(data);
            // A saved play count below 0 is set right with a warning.
            File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"version\":1,\"entries\":{{\"{GD.KPLAY_COUNT}\":{{\"int\":-5}}}}}}");
            string[] args = ["--headless", "--scene", "Main", "--frames", "30", "--data-dir", data];
            var (code, stdout, stderr) = CoreGameProcess.Run(60_000, verbose ? [.. args, "--verbose"] : args);
            Assert.True(code == 0, stderr);
            // Both streams are joined, so the check holds whichever of them a line is printed to.
            var console = stderr + stdout;
            var log = File.ReadAllText(Path.Combine(data, "player.log"));
            const string info = "Load All Done!.";
            Assert.Contains(info, log);
            // This is an equality, so it fails both when the info line is missing with --verbose
            // and when it shows up without it.
            Assert.Equal(verbose, console.Contains(info, StringComparison.Ordinal));
            Assert.Contains($"[Warning] Saved value \"{GD.KPLAY_COUNT}\"", console);
            Assert.Contains($"[Warning] Saved value \"{GD.KPLAY_COUNT}\"", log);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ACarAndStagePickedOnTheCommandLineAreTheSelectionOfTheNextStart()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // Runs the game once and returns the run part of its report. All calls share one data
            // directory, which is how a choice made in one start can reach the next; the report
            // path is reused too, so it is read before the following start.
            JsonElement RunOf(params string[] extra)
            {
                var report = Path.Combine(dir, "r.json");
                var (code, _, stderr) = CoreGameProcess.Run(60_000, ["--headless", "--scene", "Main", "--frames", "10", "--data-dir", data, "--report", report, .. extra]);
                Assert.True(code == 0, stderr);
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                // The clone outlives the document, which is disposed on return; the bare element
                // would be unusable by then.
                return doc.RootElement.GetProperty("run").Clone();
            }
            var first = RunOf("--car", "3", "--stage", "2");
            Assert.Equal((3, 2), (first.GetProperty("carId").GetInt32(), first.GetProperty("stageId").GetInt32()));
            // With no flags given, car 3 and stage 2 can only come from what the first start
            // saved.
            var next = RunOf();
            Assert.Equal((3, 2), (next.GetProperty("carId").GetInt32(), next.GetProperty("stageId").GetInt32()));
            var other = RunOf("--stage", "4");   // one flag changes only its own choice
            Assert.Equal((3, 4), (other.GetProperty("carId").GetInt32(), other.GetProperty("stageId").GetInt32()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [UnixFact]
    public void SigtermEndsARunCleanlyWithTheReportWritten()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            var log = Path.Combine(dir, "data", "player.log");
            // No frame or time limit is passed, so the run is still going when the signal arrives.
            using var p = System.Diagnostics.Process.Start(CoreGameProcess.StartInfo("--headless", "--scene", "Main", "--report", report, "--data-dir", Path.Combine(dir, "data")))!;
            // Both pipes are drained in the background; a full pipe would block the game and look
            // like a hang.
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            // The car's engine starts in the run's first frames: from then on the loop runs and a signal ends it the normal way.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!LogHas(log, "EngineSound.Start") && DateTime.UtcNow < deadline && !p.HasExited) Thread.Sleep(20);
            // The wait above also ends at the deadline or when the game exits early, so the log is
            // checked once more before the signal is sent.
            Assert.True(LogHas(log, "EngineSound.Start"), "the run did not start");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the game did not stop on SIGTERM");
            // 143 is 128 plus 15, the number of SIGTERM, the usual exit code for a process ended
            // by that signal.
            Assert.Equal(143, p.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
            Assert.Equal("Main", doc.RootElement.GetProperty("scene").GetString());
            Assert.True(doc.RootElement.TryGetProperty("run", out _), "the report has no run figures");
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Tells whether the log holds the text yet. A file or folder that doesn't exist yet raises an
    /// IOException and counts as "not yet", so the caller can simply poll.
    /// </summary>
    private static bool LogHas(string path, string text)
    {
        try
        {
            // Sharing for reading and writing lets the log be opened while the game still has it
            // open for writing.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }
}
