using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>Two games on one data directory, a lock left by a killed game, and a home that is not absolute: the real executable.</summary>
public class CoreDataLockProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantrel-lock-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Store => Path.Combine(Data, "prefs.json");

    // A first game that a failed check left holding the directory would run for a million seconds.
    private readonly List<Process> _firsts = [];

    public void Dispose()
    {
        foreach (var p in _firsts) CoreGameProcess.EndIfRunning(p);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void WriteStore()
    {
        Directory.CreateDirectory(Data);
        var today = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Store, $$"""{ "version": 1, "entries": { "1": { "int": 4560 }, "8": { "string": "259,0,0,0,0,0,0,0,0" }, "10": { "string": "{{today}}" } } }""");
        _written = File.GetLastWriteTimeUtc(Store);
    }

    private DateTime? _written;

    // The first game writes the store once as it starts, off its frame: the checks below compare
    // against the store after that write, so a slow start cannot look like the second game's write.
    private bool StoreSettled(DateTime since) =>
        _written == null || File.GetLastWriteTimeUtc(Store) != _written || DateTime.UtcNow - since > TimeSpan.FromSeconds(10);

    /// <summary>A garage left open: runs until told to stop, holding the directory.</summary>
    private Process StartFirst()
    {
        var p = Process.Start(CoreGameProcess.StartInfo("--headless", "--scene", "Garage", "--data-dir", Data, "--sdk", "none", "--seconds", "1000000"))!;
        _firsts.Add(p);
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        var lockFile = Path.Combine(Data, "game.lock");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // The holder names itself in the lock file once it holds it; player.log is open by then.
            if (File.Exists(Path.Combine(Data, "player.log")) && ReadLock(lockFile) == p.Id.ToString(CultureInfo.InvariantCulture))
            {
                var held = DateTime.UtcNow;
                while (!StoreSettled(held)) Thread.Sleep(20);
                return p;
            }
            if (p.HasExited) Assert.Fail($"the first game exited early with {p.ExitCode}");
            Thread.Sleep(50);
        }
        p.Kill();
        throw new TimeoutException("the first game never took the lock");
    }

    private static string? ReadLock(string path)
    {
        // The held file cannot be opened through the runtime (it takes the lock itself): ask a shell tool.
        using var cat = Process.Start(new ProcessStartInfo("cat", path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text.Trim();
    }

    private static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the first game did not end");
    }

    private int CoinsOnDisk() => JsonDocument.Parse(File.ReadAllBytes(Store)).RootElement.GetProperty("entries").GetProperty("1").GetProperty("int").GetInt32();

    [UnixFact]
    public void ASecondGameOnTheSameDirectoryExitsOneWithTheMessageAndTheFirstKeepsEveryCoin()
    {
        WriteStore();
        File.WriteAllText(Path.Combine(_dir, "gas.txt"), "0.2 key Right down\n");
        using var first = StartFirst();
        var store = File.ReadAllBytes(Store);
        var log = File.ReadAllBytes(Path.Combine(Data, "player.log"));

        // The second would drive two runs and earn coins that the first then wrote over.
        var report = Path.Combine(_dir, "second.json");
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--scene", "Main", "--data-dir", Data, "--sdk", "none",
            "--script", Path.Combine(_dir, "gas.txt"), "--seconds", "30", "--report", report);
        Assert.Equal(1, code);
        Assert.Contains("already running on the data directory", stderr, StringComparison.Ordinal);
        Assert.Contains($"(process {first.Id.ToString(CultureInfo.InvariantCulture)})", stderr, StringComparison.Ordinal);
        Assert.Equal(store, File.ReadAllBytes(Store));
        // The first game's log goes on where it was; the second neither emptied it nor wrote into it.
        var logAfter = File.ReadAllBytes(Path.Combine(Data, "player.log"));
        Assert.True(logAfter.AsSpan().StartsWith(log), "the first game's log was replaced");
        Assert.DoesNotContain("already running", System.Text.Encoding.UTF8.GetString(logAfter), StringComparison.Ordinal);
        Assert.False(File.Exists(report), "the second game wrote nothing, not even its report");
        Assert.False(Directory.Exists(Path.Combine(Data, "replays")) && Directory.GetFiles(Path.Combine(Data, "replays")).Length > 0);

        Signal(first, "TERM");
        Assert.Equal(4560, CoinsOnDisk());
        Assert.Contains("\"259", File.ReadAllText(Store), StringComparison.Ordinal);
    }

    [UnixFact]
    public void ALockLeftByAKilledGameIsTakenOverAtTheNextStart()
    {
        WriteStore();
        var first = StartFirst();
        int killed = first.Id;
        Signal(first, "KILL");
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--data-dir", Data, "--sdk", "none", "--frames", "30");
        Assert.True(code == 0, stderr);
        Assert.Contains($"left by process {killed.ToString(CultureInfo.InvariantCulture)}, which is no longer running", File.ReadAllText(Path.Combine(Data, "player.log")), StringComparison.Ordinal);
        Assert.Equal(4560, CoinsOnDisk());
    }

    [UnixFact]
    public void AHomeThatIsNotAnAbsolutePathStopsTheStartAndMakesNothingUnderTheCurrentDirectory()
    {
        var psi = CoreGameProcess.StartInfo("--headless", "--frames", "5", "--sdk", "none");
        psi.WorkingDirectory = _dir;
        psi.Environment["HOME"] = "relative-home";
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("HOME ('relative-home') is not an absolute path", err.Result, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [WindowFact]
    public void TheSecondGameSaysSoInItsWindowToo()
    {
        WriteStore();
        using var first = StartFirst();
        File.WriteAllText(Path.Combine(_dir, "s.txt"), "2.5 screenshot busy.png\n3 key Enter down\n");
        using var screen = VirtualDisplay.Start(WindowTestHost.Xvfb()!);
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "VantrelRally")) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.Environment["DISPLAY"] = screen.display;
        foreach (var a in new[] { "--data-dir", Data, "--script", "s.txt" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the busy window did not close on Enter");
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {err.Result}");
        Assert.Contains("already running", err.Result, StringComparison.Ordinal);
        using var bmp = SKBitmap.Decode(Path.Combine(_dir, "busy.png"));
        Assert.NotNull(bmp);
        // The cream message panel fills the middle of the window.
        int cream = WindowTestHost.Count(bmp, 300, 200, 980, 440, c => c.Red > 240 && c.Green > 230 && c.Blue > 200 && c.Blue < 240);
        Assert.True(cream > 100_000, $"{cream} panel pixels");
        Signal(first, "TERM");
        Assert.Equal(4560, CoinsOnDisk());
    }
}
