using System.Globalization;
using System.Text.Json;

namespace VantrelRally.Game.Tests;

public class CoreCommandLineTests
{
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
    [InlineData("--no-such-flag", "--no-such-flag")]
    [InlineData("--frames", "--frames")]
    [InlineData("--report", "--report")]
    public void BadFlagsAndValuesAreParseErrors(string args, string expected)
    {
        var cli = new Program.Cli();
        var result = cli.root.Parse(args.Split(' '));
        Assert.NotEmpty(result.Errors);
        Assert.Contains(result.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void FlagsMapOntoHostOptionsWithInvariantNumbers()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");   // decimal comma locale
        try
        {
            var cli = new Program.Cli();
            var p = cli.root.Parse(["--headless", "--scene", "Main", "--car", "3", "--stage", "2", "--seconds", "1.5", "--frames", "90",
                "--seed", "-7", "--data-dir", "/tmp/x", "--sdk", "none", "--fullscreen", "--screenshot", "s.png", "--report", "r.json", "--script", "in.txt"]);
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
            Assert.Equal("s.png", o.screenshotPath);
            Assert.Equal("r.json", o.reportPath);
            Assert.Equal("in.txt", o.scriptPath);

            var defaults = cli.ToOptions(cli.root.Parse([]));
            Assert.Equal("Title", defaults.scene);
            Assert.False(defaults.sceneGiven);
            Assert.Equal("local", defaults.sdk);
            Assert.Null(defaults.frames);
            Assert.False(defaults.headless);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void TheGameExitsWithTwoAndAMessageOnABadValue()
    {
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--frames", "abc");
        Assert.Equal(2, code);
        Assert.Contains("--frames: 'abc' is not a whole number of frames", stderr);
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
            Assert.Equal(2.0, doc.RootElement.GetProperty("gameTime").GetDouble(), 3);
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
            Assert.True(File.Exists(Path.Combine(data, "player.log")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("0 key Right down\n1 key Right sideways\n", "script.txt:2: ")]
    [InlineData("# only a comment\n\n\n2 fly 3\n", "script.txt:4: unknown verb 'fly'")]
    public void ABadScriptLineStopsTheGameWithItsLineNumber(string script, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var path = Path.Combine(dir, "script.txt");
            File.WriteAllText(path, script);
            var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--script", path, "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(2, code);
            Assert.Contains(expected, stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("--report")]
    [InlineData("--screenshot")]
    public void AnUnwritableOutputPathIsRefusedBeforeTheRun(string flag)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var blocker = Path.Combine(dir, "file");
            File.WriteAllText(blocker, "not a directory");
            var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--frames", "3", flag, Path.Combine(blocker, "out.json"), "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains($"error: {flag} ", stderr);
            Assert.Contains("cannot write there", stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void SigtermEndsARunCleanlyWithTheReportWritten()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            var log = Path.Combine(dir, "data", "player.log");
            using var p = System.Diagnostics.Process.Start(CoreGameProcess.StartInfo("--headless", "--report", report, "--data-dir", Path.Combine(dir, "data")))!;
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            // Wait until it has started (the log is open), then ask it to stop, loading or running.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(log) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Thread.Sleep(1500);
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the game did not stop on SIGTERM");
            Assert.Equal(143, p.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() >= 0);
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AnUnknownNamedSceneIsAnError()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-cli-").FullName;
        try
        {
            var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--frames", "3", "--scene", "NoSuchScene", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("unknown scene 'NoSuchScene'", stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
