/*
 * Checks how Resources finds, refuses and caches what is asked for by path. The constructor builds
 * a resource root inside a temporary directory and leaves files above it, so that a path which
 * escaped the root would find something to load. Resources.root and the cache are shared by the
 * process: both are set up before a test and put back after it. Requests go by path without
 * extension, and the type asked for decides whether a registered template or a file answers.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class CoreResourceTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the root.
    /// </summary>
    private readonly string _oldRoot = Resources.root;

    public CoreResourceTests()
    {
        Directory.CreateDirectory(_dir.File("config"));
        File.WriteAllText(_dir.File("config/table.txt"), "a\tb\n1\t2\n");
        // The target of the escaping paths: from the root, "../outside" plus the .txt extension
        // leads exactly here.
        File.WriteAllText(_dir.File("outside.txt"), "root level");
        Resources.root = _dir.File("res-root-is-below");
        Directory.CreateDirectory(Resources.root);
        Directory.CreateDirectory(Path.Combine(Resources.root, "config"));
        File.Copy(_dir.File("config/table.txt"), Path.Combine(Resources.root, "config/table.txt"));
        // The cache may hold assets loaded under the former root, and config/table would then be
        // answered from there.
        Resources.UnloadAll();
    }

    public void Dispose()
    {
        // The root is restored and the cache emptied before the directory goes, so nothing that
        // runs later sees a deleted root or this test's assets.
        Resources.root = _oldRoot;
        Resources.UnloadAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Besides escapes and absolute paths, this refuses empty, blank and untidy ones.
    /// "config//table" and "config/table/" stay under the root, yet only the plain spelling
    /// "config/table" is accepted.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("config/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("config\\..\\..\\outside")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("config//table")]
    [InlineData("config/table/")]
    public void PathsThatLeaveTheResourceRootAreRefused(string path)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.False(Resources.IsSafePath(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.True(log.Any(LogType.Error, "refused"));
    }

    /// <summary>
    /// A plain open would wait on the FIFO for a writer, and reading /dev/zero would never finish,
    /// so the loader must look at the kind of file first.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link to /dev/zero", "a character device")]
    public async Task AnInstalledTableThatIsNotARegularFileIsRefusedAtOnce(string what, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        var table = Path.Combine(Resources.root, "config", "odd.txt");
        if (what == "fifo")
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", [table])!;
            p.WaitForExit();
        }
        else File.CreateSymbolicLink(table, "/dev/zero");
        using var log = new LogCapture();
        // The load runs on another thread and races a delay of five seconds. If it hangs, the
        // delay wins and the test fails instead of hanging with it.
        var load = Task.Run(() => Resources.Load<TextAsset>("config/odd"));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(5000)));
        Assert.Null(await load);
        Assert.True(log.Any(LogType.Error, "config/odd.txt") && log.Any(LogType.Error, reason));
    }

    [Fact]
    public void FilesLoadByPathWithoutExtensionAndAreCached()
    {
        using var host = new HeadlessHost();
        var a = Resources.Load<TextAsset>("config/table")!;
        Assert.Equal("a\tb\n1\t2\n", a.text);
        Assert.Same(a, Resources.Load<TextAsset>("config/table"));
        Assert.True(Resources.IsSafePath("config/table"));
    }

    [Fact]
    public void AMissingResourceReturnsNullAndWarnsOnce()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The missing path is asked for twice, and the second request returns null without a
        // second warning.
        Assert.Null(Resources.Load<TextAsset>("config/nothing"));
        Assert.Null(Resources.Load<TextAsset>("config/nothing"));
        Assert.Equal(1, log.Count(LogType.Warning));
        Assert.True(log.Any(LogType.Warning, "config/nothing"));
    }

    [Fact]
    public void TemplatesComeBeforeFilesAndAreBuiltOnce()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        // The template takes the same path as an existing file, which sets the two sources against
        // each other. The counter shows that the second load returns the object already built.
        Templates.Register("config/table", () => { builds++; return new GameObject("tpl"); });
        var go = Resources.Load<GameObject>("config/table");
        Assert.Equal("tpl", go!.name);
        Assert.Same(go, Resources.Load<GameObject>("config/table"));
        Assert.Equal(1, builds);
        Assert.NotNull(Resources.Load<TextAsset>("config/table"));   // a text request still finds the file
        Templates.ClearAll();
    }
}
