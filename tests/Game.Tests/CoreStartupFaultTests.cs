/*
 * Starts the built game as a child process under a faulty environment and judges it by exit code
 * and standard error. Code 2 means a refused data directory, store or id, 1 a missing display, and
 * 143 an end by SIGTERM. xUnit makes a new instance for each case, so each has its own temporary
 * directory, which Dispose deletes. Tests that must edit the start info, such as its user or its
 * environment, build it with CoreGameProcess.StartInfo and pass it to RunToEnd; the others call
 * CoreGameProcess.Run.
 */
using System.Diagnostics;
using System.Globalization;

namespace VantrelRally.Game.Tests;

/// <summary>Start-up checks of the real executable: the data directory, the store file, the display, the selection.</summary>
public class CoreStartupFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantrel-start-").FullName;

    public void Dispose()
    {
        Chmod(_dir, "-R", "u+rwx");
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Waits for chmod to finish, so the new mode is in force before the caller's next step. On
    /// Windows it does nothing.
    /// </summary>
    private static void Chmod(params string[] args)
    {
        if (OperatingSystem.IsWindows()) return;
        using var p = Process.Start("chmod", args)!;
        p.WaitForExit();
    }

    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Runs the game as an unprivileged user when the tests run as root (root reads and writes everything).</summary>
    private static (int code, string stderr) RunUnprivileged(params string[] args)
    {
        var psi = CoreGameProcess.StartInfo(args);
        if (IsRoot)
        {
            // The game's own path becomes the first argument after setpriv's options, so it must
            // be read before FileName is replaced, and the old arguments copied before the list is
            // cleared. Dropping the groups as well keeps root's group rights from opening the
            // directory.
            var inner = new List<string> { "--reuid=65534", "--regid=65534", "--clear-groups", psi.FileName };
            inner.AddRange(psi.ArgumentList);
            psi.FileName = "setpriv";
            psi.ArgumentList.Clear();
            foreach (var a in inner) psi.ArgumentList.Add(a);
        }
        return RunToEnd(psi);
    }

    /// <summary>
    /// Both pipes are drained from the start: a child that fills an unread pipe blocks on its next
    /// write and would never exit. Standard output is read only for that reason and then dropped.
    /// </summary>
    private static (int code, string stderr) RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData("read-only directory", "permission denied")]
    [InlineData("unlistable directory", "permission denied")]
    [InlineData("unreadable store", "permission denied")]
    public void ADataDirectoryThatCannotBeReadOrWrittenStopsTheGameAndMovesNothing(string what, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "prefs.json");
        const string content = """{ "version": 1, "entries": { "1": { "int": 777 } } }""";
        File.WriteAllText(store, content);
        // The temporary directory is created for its owner alone, so without this the unprivileged
        // game could not even reach the data directory inside it.
        Chmod("755", _dir);
        // 555 allows listing but no writing, and 333 allows writing and opening by name but no
        // listing. In the last case the directory is open to everyone, so the game could rename
        // the store even though it cannot read it.
        switch (what)
        {
            case "read-only directory": Chmod("555", data); break;
            case "unlistable directory": Chmod("333", data); break;
            case "unreadable store": Chmod("777", data); Chmod("000", store); break;
        }

        var (code, stderr) = RunUnprivileged("--headless", "--frames", "5", "--data-dir", data);

        Assert.Equal(2, code);
        Assert.Contains(data, stderr);
        Assert.Contains(reason, stderr);
        // Access must come back before the test itself can read the store and list the directory.
        Chmod("-R", "u+rwx", data);
        Assert.Equal(content, File.ReadAllText(store));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("directory", "a directory")]
    public void AStoreThatIsASpecialFileIsRefusedAtOnce(string what, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        var store = Path.Combine(_dir, "prefs.json");
        // Opening a FIFO for reading waits for a writer, and /dev/zero never ends, so a game that
        // simply read the store would hang on either.
        switch (what)
        {
            case "fifo": using (var p = Process.Start("mkfifo", [store])!) p.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(store, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(store); break;
        }
        var watch = Stopwatch.StartNew();
        var (code, _, stderr) = CoreGameProcess.Run(30_000, "--headless", "--frames", "5", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains(store, stderr);
        Assert.Contains(reason, stderr);
        // Run gives up only after 30 seconds, so this is the tighter bound on a refusal that comes
        // late.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "cannot connect to the X display ':97'")]
    public void WithoutADisplayTheWindowedGameSaysHowToRunAndExitsOne(string? display, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = CoreGameProcess.StartInfo("--frames", "5", "--data-dir", _dir);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Null removes the variable, while ":97" names a display on which the test expects no
        // server to listen.
        if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        var (code, stderr) = RunToEnd(psi);
        // The one message and code of a window start without a display on every platform (CI checks Windows' under Wine).
        Assert.Equal(VantrelRally.Engine.WindowHost.NoDisplayExitCode, code);
        // The literal pins the constant: changing NoDisplayExitCode would still pass the check
        // before this one, but not this.
        Assert.Equal(1, code);
        Assert.Equal(VantrelRally.Engine.WindowHost.NoDisplayMessage(why), stderr.Trim());
        Assert.Contains("--headless", stderr);
        Assert.Contains("xvfb-run", stderr);
    }

    /// <summary>
    /// The values sit just outside each table: 0 and 14 around cars 1 to 13, 0 and 10 around stages
    /// 1 to 9.
    /// </summary>
    [Theory]
    [InlineData("--car", "0", "no car with that id (ids: 1-13)")]
    [InlineData("--car", "14", "no car with that id")]
    [InlineData("--stage", "0", "no stage with that id (ids: 1-9)")]
    [InlineData("--stage", "10", "no stage with that id")]
    public void ACarOrStageIdNotInTheTablesIsAUsageError(string flag, string value, string expected)
    {
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--frames", "5", flag, value, "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains($"error: {flag} {value}: {expected}", stderr);
    }

    [UnixFact]
    public void SigtermDuringStartUpEndsTheProcess()
    {
        // No --frames is given, so the game has no end of its own and only the signal can stop it.
        using var p = Process.Start(CoreGameProcess.StartInfo("--headless", "--data-dir", _dir))!;
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        try
        {
            Thread.Sleep(300);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "the game did not stop on SIGTERM");
            // 143 is 128 + 15, the number of SIGTERM.
            Assert.Equal(143, p.ExitCode);
        }
        finally { CoreGameProcess.EndIfRunning(p); }
    }
}
