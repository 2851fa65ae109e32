/*
 * Puts the Prefs store and the Log into trouble and checks that values survive and that a lasting
 * fault is not logged over and over. Tests of loading put the file, or whatever stands in its
 * place, at StorePath before touching Prefs, because the first access is what loads it. Where
 * messages matter, a LogCapture is opened before that access so that the load's own errors are
 * counted. LogFaultTests does the same for the log file and for message subscribers, and undoes
 * its changes to process-wide state such as Console.Error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>The store under bad entries, special files, failing disks and killed saves.</summary>
public class CorePrefsFaultTests : StoreInTempDir
{


    /// <summary>
    /// Each value spoils the entry in its own way: 99999999999 is past the int range, 1e999 past
    /// the float range, 5 is no object at all and {} names no type. None of them may cost the three
    /// good entries around it.
    /// </summary>
    [Theory]
    [InlineData("""{ "int": 99999999999 }""")]
    [InlineData("""{ "int": 12.5 }""")]
    [InlineData("""{ "int": "seven" }""")]
    [InlineData("""{ "int": null }""")]
    [InlineData("""{ "float": "bits:zz" }""")]
    [InlineData("""{ "float": 1e999 }""")]
    [InlineData("""{ "string": 3 }""")]
    [InlineData("""5""")]
    [InlineData("""{}""")]
    public void OneBadEntryTakesItsDefaultAndEveryOtherEntryIsKept(string bad)
    {
        // In a $$ raw string only the doubled braces are filled in, so the single ones stay as
        // JSON.
        var content = $$"""{ "version": 1, "entries": { "1": { "int": 4200 }, "bad": {{bad}}, "s": { "string": "kept" }, "f": { "float": 2.5 } } }""";
        File.WriteAllText(StorePath, content, new UTF8Encoding(false));
        using var log = new LogCapture();

        Assert.Equal(4200, Prefs.GetInt("1"));
        Assert.Equal("kept", Prefs.GetString("s"));
        Assert.Equal(2.5f, Prefs.GetFloat("f"));
        Assert.False(Prefs.HasKey("bad"));
        // Four reads have gone by, yet there is one error: the file is judged once, at the load,
        // not at each access.
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.True(log.Any(LogType.Error, "\"bad\""), "the message names the key");

        // The file as it was stays beside the store; the store itself is still there.
        var aside = Assert.Single(Asides());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(File.Exists(StorePath));

        // The save writes the store without the bad entry. That is why the reload finds three keys
        // and puts no second copy aside.
        Assert.True(Prefs.SaveIfDirty());
        Prefs.Reload();
        Assert.Equal(["1", "f", "s"], Prefs.Keys().Order(StringComparer.Ordinal));
        Assert.Single(Asides());
    }

    /// <summary>
    /// The reason must turn up both in the refusal of the store and in the directory check, so the
    /// two have to agree on what they accept.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("directory", "a directory")]
    [InlineData("too big", "larger than 16 MB")]
    public void AStoreThatIsNotASmallRegularFileIsRefusedAndLeftAlone(string what, string reason)
    {
        // The pattern covers both names, so on Windows these two cases end here: there is no
        // mkfifo and no /dev/zero to link to.
        if (OperatingSystem.IsWindows() && what is "fifo" or "link to /dev/zero") return;
        switch (what)
        {
            case "fifo": using (var p = Process.Start("mkfifo", [StorePath])) p.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(StorePath); break;
            case "too big":
                // SetLength gives the file its size without writing the content, one byte over the
                // limit, which is the smallest size that must be refused.
                using (var fs = File.Create(StorePath)) fs.SetLength(Prefs.MaxFileBytes + 1);
                break;
        }
        using var log = new LogCapture();
        // Opening a FIFO for reading waits for a writer, and /dev/zero never ends. The kind of
        // file therefore has to be found out before any content is read.
        var watch = Stopwatch.StartNew();

        Assert.Contains(reason, Prefs.refusal);
        Assert.Contains(reason, Prefs.CheckDirectory(_dir.path));
        Assert.Equal(0, Prefs.GetInt("1"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "a special file must not block or be read to the end");
        Assert.Equal(1, log.Count(LogType.Error));

        // Nothing is moved, nothing saved over it.
        Prefs.SetInt("1", 5);
        // A refused store stays refused after SetInt: the new value lives in memory only, and
        // saving returns false instead of replacing what is there.
        Assert.False(Prefs.Save());
        Assert.False(Prefs.Save());
        Assert.Equal(1 + 1, log.Count(LogType.Error));   // the refused save is said once
        Assert.Empty(Asides());
        // For the link, LinkTarget also counts as presence, since it describes the link itself and
        // not the device behind it.
        Assert.True(what == "directory" ? Directory.Exists(StorePath) : File.Exists(StorePath) || new FileInfo(StorePath).LinkTarget != null);
        if (what == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(StorePath).LinkTarget);
    }

    [Fact]
    public void AFailingSaveIsReportedOnceUntilItWorksAgain()
    {
        // A directory where the save's temporary file goes makes every save fail.
        var tmp = $"{StorePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        // The name holds this process's id and must match the one the save builds. With any other
        // name the saves below would succeed and the loop would fail.
        Directory.CreateDirectory(tmp);
        using var log = new LogCapture();
        Prefs.SetInt("1", 1);
        // Five failures in a row give one error, while lastSaveError keeps the failure readable
        // for as long as it lasts.
        for (int i = 0; i < 5; i++) Assert.False(Prefs.Save());
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.NotNull(Prefs.lastSaveError);

        Directory.Delete(tmp);
        // A success clears lastSaveError and also re-arms the report, so the next failure brings
        // the error count from 1 to 2.
        Assert.True(Prefs.Save());
        Assert.Null(Prefs.lastSaveError);
        Directory.CreateDirectory(tmp);
        Prefs.SetInt("1", 2);
        Assert.False(Prefs.Save());
        Assert.Equal(2, log.Count(LogType.Error));   // a new failure after a success is news again
        Directory.Delete(tmp);
    }

    /// <summary>
    /// Two things decide whether a temporary file goes: its process id and its age. A dead
    /// process's file goes even when it is fresh, and an hour-old one goes whatever its id. A fresh
    /// file of a live process stays on Linux, and a file not named after the store is not touched.
    /// </summary>
    [Fact]
    public void StaleTemporaryFilesOfKilledSavesAreSweptAtTheCheck()
    {
        var dead = Path.Combine(_dir.path, Prefs.FileName + ".2147483600.tmp");      // no such process
        var liveFresh = Path.Combine(_dir.path, Prefs.FileName + ".1.tmp");          // pid 1 is alive, saving now
        var liveOld = Path.Combine(_dir.path, Prefs.FileName + ".2.tmp");
        var other = Path.Combine(_dir.path, "notes.9.tmp");
        foreach (var f in new[] { dead, liveFresh, liveOld, other }) File.WriteAllText(f, "{");
        File.SetLastWriteTimeUtc(liveOld, DateTime.UtcNow.AddHours(-1));
        // The fresh time rules out age as the reason, so this file can only be removed because
        // process 2147483600 does not exist.
        File.SetLastWriteTimeUtc(dead, DateTime.UtcNow);

        // Null means that the directory can be used; the sweep happens as a side effect of asking.
        Assert.Null(Prefs.CheckDirectory(_dir.path));

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(liveOld));
        Assert.Equal(OperatingSystem.IsLinux(), File.Exists(liveFresh));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// The first case gives a file as the directory, the second a directory that would have to be
    /// created beneath a file. Both must yield a reason, and the file in the way must keep its
    /// content.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("under a file")]
    public void ADataDirectoryThatCannotHoldTheStoreIsNamedWithTheReason(string what)
    {
        var blocker = Path.Combine(_dir.path, "blocker");
        File.WriteAllText(blocker, "x");
        var dir = what == "file" ? blocker : Path.Combine(blocker, "sub");
        Assert.NotNull(Prefs.CheckDirectory(dir));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void ABackgroundSaveWritesTheValuesOfTheMomentItWasAskedFor()
    {
        Prefs.SetInt("1", 9);
        // Key "2" exists before the measurement starts, so the SetInt measured below replaces a
        // value and does not add a key.
        Prefs.SetInt("2", 0);
        Prefs.SaveInBackground();   // the first one sets up the worker queue
        Prefs.WaitForBackgroundSave();
        Prefs.SetInt("1", 10);
        // The counter covers the calling thread only: the request and the SetInt after it must be
        // free of garbage, while the worker's allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Prefs.SaveInBackground();
        Prefs.SetInt("2", 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Prefs.WaitForBackgroundSave();
        Assert.Equal(0, allocated);
        // The change to "2" came after the previous request, so another save is needed before the
        // store can be clean and the reload can give (10, 1).
        Prefs.SaveInBackground();
        Prefs.WaitForBackgroundSave();
        Assert.False(Prefs.isDirty);
        Prefs.Reload();
        Assert.Equal((10, 1), (Prefs.GetInt("1"), Prefs.GetInt("2")));
    }
}

public class LogFaultTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        // The log file is closed before its directory is deleted, also when a test failed halfway,
        // because Log is shared by the whole process.
        Log.CloseFile();
        _dir.Dispose();
    }

    [Fact]
    public void AFullDiskUnderPlayerLogIsReportedOnceAndNeverThrows()
    {
        if (!File.Exists("/dev/full")) return;
        // Each write to /dev/full fails with "no space left", which gives a full disk without
        // filling one. Systems without that device skip the test.
        File.CreateSymbolicLink(Path.Combine(_dir.path, "player.log"), "/dev/full");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Log.OpenFile(_dir.path);
            for (int i = 0; i < 50; i++) Log.Warning("line " + i.ToString(CultureInfo.InvariantCulture));
            Log.CloseFile();
        }
        finally { Console.SetError(old); }
        // Fifty warnings meet the failing file, but exactly one line on standard error may tell of
        // it.
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("player.log cannot be written", StringComparison.Ordinal));
        Assert.Equal("/dev/full", new FileInfo(Path.Combine(_dir.path, "player.log")).LinkTarget);
    }

    [Fact]
    public void AFailingSubscriberDoesNotStopTheCallerNorTheOthers()
    {
        int seen = 0;
        Action<string, string, LogType> bad = (_, _, _) => throw new InvalidOperationException("boom");
        Action<string, string, LogType> good = (_, _, _) => seen++;
        // The throwing subscriber goes first on purpose: the second one sees the message only if
        // delivery continues past the exception.
        Log.MessageReceived += bad;
        Log.MessageReceived += good;
        try { Log.Error("still fine"); }
        finally { Log.MessageReceived -= bad; Log.MessageReceived -= good; }
        Assert.Equal(1, seen);
    }
}
