/*
 * Checks how the report writer, the script loader and the output path check treat links, devices,
 * FIFOs, directories and an enormous script line. xUnit builds a new instance for each test, so
 * each one gets its own temporary directory, removed by Dispose. The report tests keep a headless
 * host alive around Report.Write and then inspect what is left at the path. Tests that need links,
 * FIFOs or device nodes return early, and so pass, on systems that do not offer them.
 */
using System.Diagnostics;
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>The report and the script facing special files and junk.</summary>
public class HostOutputFaultTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static HostSession Session() => new(new HostOptions { scene = "" });

    [Fact]
    public void AReportThroughALinkToADeviceLeavesTheLinkAndTheDevice()
    {
        if (OperatingSystem.IsWindows()) return;
        var link = Path.Combine(_dir.path, "r.json");
        File.CreateSymbolicLink(link, "/dev/null");
        using var host = new HeadlessHost();
        Report.Write(link, Session());
        // Moving a finished temporary file over the path would turn the link into an ordinary
        // file, and LinkTarget would then be null.
        Assert.Equal("/dev/null", new FileInfo(link).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir.path, "*.tmp"));
    }

    [Fact]
    public void ADeviceNodeIsWrittenInPlaceNotReplaced()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;   // mknod needs root
        var node = Path.Combine(_dir.path, "null");
        // Character device 1, 3 is the Linux null device, so the node swallows whatever is written
        // to it.
        using (var p = Process.Start("mknod", [node, "c", "1", "3"])!) p.WaitForExit();
        using var host = new HeadlessHost();
        Report.Write(node, Session());
        // A node replaced by a regular file would no longer be reported as Other.
        Assert.Equal(FileKind.Other, FileCheck.KindOf(node).kind);
    }

    private static void MkFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        // Waiting for the command ensures the pipe exists before the caller opens it.
        p.WaitForExit();
    }

    [Fact]
    public async Task AReportToAFifoThatNobodyReadsFailsAtOnceInsteadOfHanging()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir.path, "r.fifo");
        MkFifo(fifo);
        using var host = new HeadlessHost();
        // Opening a FIFO for writing normally blocks until a reader comes. On a pool thread, such
        // a hang fails the test after five seconds instead of stopping the run.
        var write = Task.Run(() => Report.Write(fifo, Session()));
        // WhenAny returns whichever task ended first, so getting the write back proves it beat the
        // delay. Awaiting it on the next line brings out its exception.
        Assert.Same(write, await Task.WhenAny(write, Task.Delay(5000)));
        var e = await Assert.ThrowsAsync<IOException>(() => write);
        Assert.Contains("nobody is reading", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AReportToAFifoWithAReaderIsWrittenToIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir.path, "r.fifo");
        MkFifo(fifo);
        // This read blocks until a writer opens the pipe and ends when the writer closes it, so it
        // needs a thread of its own.
        var read = Task.Run(() => File.ReadAllText(fifo));
        using var host = new HeadlessHost();
        // The reader opens the pipe in its own time: the report is written once it is there.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Until the reader has opened its end, the write fails with "nobody is reading" and is
            // tried again every 20 ms. Any other error, or this one after the ten seconds, fails
            // the test.
            try { Report.Write(fifo, Session()); break; }
            catch (IOException e) when (e.Message.Contains("nobody is reading", StringComparison.Ordinal) && DateTime.UtcNow < deadline) { Thread.Sleep(20); }
        }
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(10_000)));
        Assert.Contains("\"frames\"", await read, StringComparison.Ordinal);
        Assert.Equal(FileKind.Other, FileCheck.KindOf(fifo).kind);
    }

    [Fact]
    public void AReportThroughALinkToAFileWritesTheFileAndKeepsTheLink()
    {
        if (OperatingSystem.IsWindows()) return;
        var target = Path.Combine(_dir.path, "real.json");
        File.WriteAllText(target, "old");
        var link = Path.Combine(_dir.path, "r.json");
        File.CreateSymbolicLink(link, target);
        using var host = new HeadlessHost();
        Report.Write(link, Session());
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        // Read through the target's own path: the old text is gone and JSON has taken its place,
        // so the write went through the link.
        Assert.StartsWith("{", File.ReadAllText(target));
    }

    [Fact]
    public void AMegabyteScriptLineIsQuotedCut()
    {
        // 1 << 20 is 1,048,576, the length the message has to state.
        var junk = new string('x', 1 << 20);
        var e = Assert.Throws<ScriptException>(() => Script.Parse("0 key Right down\n" + junk + "\n"));
        Assert.True(e.Message.Length < 400, $"message of {e.Message.Length} characters");
        Assert.Contains("script:2:", e.Message);
        Assert.Contains("1048576 characters", e.Message);
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("directory", "a directory")]
    public void AScriptThatIsASpecialFileIsAScriptError(string what, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir.path, "s.txt");
        switch (what)
        {
            case "fifo": using (var p = Process.Start("mkfifo", [path])!) p.WaitForExit(); break;
            // Reading /dev/zero never ends, so the loader has to look at what the link leads to
            // and refuse it before reading.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(path); break;
        }
        // A FIFO without a writer would block when opened, so this case too depends on the kind
        // being checked first.
        var e = Assert.Throws<ScriptException>(() => Script.Load(path));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("missing-dir/shot.png", "does not exist")]
    [InlineData("", "is a directory")]
    public void WhyAnOutputCannotBeWrittenIsNamed(string relative, string expected)
    {
        Assert.Contains(expected, FileCheck.WhyNotWritable(Path.Combine(_dir.path, relative)));
        // Null means the path can be written; the file itself need not exist yet.
        Assert.Null(FileCheck.WhyNotWritable(Path.Combine(_dir.path, "ok.png")));
    }
}
