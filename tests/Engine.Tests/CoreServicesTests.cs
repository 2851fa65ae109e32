/*
 * Checks the engine's seeded random numbers, default data directory, data directory lock, clock
 * and log through their static entry points. These services keep state for the whole process, so a
 * test that sets an environment variable, fixes the clock or subscribes to the log undoes it in a
 * finally block. Tests that depend on a particular run of random numbers seed the generator first.
 * Tests that touch the disk work in a temporary directory of their own.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class CoreServicesTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        Random.InitState(42);
        // ToArray makes the draws happen here. Left lazy, the query would only draw when the
        // assertions read it, after the last seed was set.
        var a = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        var b = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(43);
        // A generator that ignored its seed would also pass the equality check, so a second seed
        // has to give a different run of fifty.
        var c = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    public void IntRangesExcludeTheUpperEndAndReachEveryOtherValue(int min, int max)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        // With at most six possible values, 2000 draws leave practically no chance of missing one,
        // and the fixed seed gives the same outcome on each run.
        for (int i = 0; i < 2000; i++) seen.Add(Random.Range(min, max));
        // Enumerable.Range takes a start and a count: for -3 and 3 that is six values, -3 to 2.
        // Comparing sets catches a drawn upper end as well as a value never reached.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    /// <summary>
    /// Equal bounds and reversed bounds both count as empty: (5, 2) gives 5, with no exception and
    /// no swapping of the ends.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void AnEmptyIntRangeGivesItsMinimum(int min, int max) => Assert.Equal(min, Random.Range(min, max));

    [Fact]
    public void FloatRangesStayInsideBothEnds()
    {
        Random.InitState(9);
        // Each extreme starts at the opposite end of the float range, so the first draw replaces
        // both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = Random.Range(-2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            float u = Random.value;
            Assert.InRange(u, 0f, 1f);
        }
        // The draws must also come near the ends. A band of 0.01 is 1/500 of the width of 5, so
        // about ten of the 5000 draws should land in it.
        Assert.InRange(lo, -2f, -1.99f);
        Assert.InRange(hi, 2.99f, 3f);
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/vantrel-rally")]
    [InlineData("relative/xdg", null)]   // not absolute: ignored, as the XDG rules say
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheDataDirectoryFollowsXdgDataHome(string? xdg, string? expected)
    {
        // Null when the variable was not set; handing null back in the finally block removes it
        // again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation stands for the fallback under the user's home directory.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "vantrel-rally"), Application.DefaultDataPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Theory]
    [InlineData("/home/driver", "/home/driver/.local/share/vantrel-rally")]
    [InlineData("relative/home", null)]
    [InlineData("./home", null)]
    public void AHomeThatIsNotAnAbsolutePathIsRefusedRatherThanUsedUnderTheCurrentDirectory(string home, string? expected)
    {
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        // An absolute XDG_DATA_HOME would decide the path before HOME is looked at, so it has to
        // be out of the way.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        Environment.SetEnvironmentVariable("HOME", home);
        try
        {
            if (expected != null) Assert.Equal(expected, Application.DefaultDataPath());
            else
            {
                var e = Assert.Throws<InvalidOperationException>(Application.DefaultDataPath);
                // The message must quote the refused value and name the option that sets the
                // directory directly.
                Assert.Contains($"HOME ('{home}') is not an absolute path", e.Message, StringComparison.Ordinal);
                Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    [Fact]
    public void OneLockPerDataDirectoryNamingItsHolderAndEmptiedOnRelease()
    {
        using var dir = new TempDir();
        var first = DataDirectoryLock.TryAcquire(dir.path, out var none);
        Assert.NotNull(first);
        Assert.Null(none);
        // The lock is not re-entrant: a second attempt from the same process gets null too, and
        // the holder reported is this process's own id.
        Assert.Null(DataDirectoryLock.TryAcquire(dir.path, out var holder));
        Assert.Equal(Environment.ProcessId, holder);
        // Released by hand, because the checks below look at the file after the release.
        first!.Dispose();
        var lockFile = Path.Combine(dir.path, DataDirectoryLock.FileName);
        // Length throws for a missing file, so this also shows that the release empties the lock
        // file and leaves it in place.
        Assert.Equal(0, new FileInfo(lockFile).Length);
        using var again = DataDirectoryLock.TryAcquire(dir.path, out _);
        Assert.NotNull(again);
        // An emptied file names no earlier holder, which is how a clean release differs from a
        // killed game.
        Assert.Null(again!.tookOverFrom);
    }

    [Fact]
    public void ALockLeftByAKilledGameIsTakenOver()
    {
        using var dir = new TempDir();
        // The file of a game that was killed: its process id, and no lock held on it.
        File.WriteAllText(Path.Combine(dir.path, DataDirectoryLock.FileName), "2147483600\n");
        // Declared after the directory, so it is disposed first and the lock is gone before the
        // directory is deleted.
        using var held = DataDirectoryLock.TryAcquire(dir.path, out _);
        Assert.NotNull(held);
        Assert.Equal(2147483600, held!.tookOverFrom);
    }

    [Fact]
    public void TheClockCanBeFixedAndReleased()
    {
        var t = new DateTime(2026, 3, 1, 23, 59, 0, DateTimeKind.Local);
        Clock.SetFixed(t);
        try
        {
            Assert.Equal(t.Ticks, Clock.NowTicks);
            Assert.Equal(t, Clock.Now);
        }
        finally { Clock.UseSystem(); }
        // Back on system time, the ticks follow local time; a minute either way allows for a slow
        // run.
        Assert.InRange(Clock.NowTicks, DateTime.Now.AddMinutes(-1).Ticks, DateTime.Now.AddMinutes(1).Ticks);
    }

    [Fact]
    public void LogReachesSubscribersCountsAndThePlayerLog()
    {
        using var dir = new TempDir();
        var got = new List<(string, LogType)>();
        void On(string m, string _, LogType t) => got.Add((m, t));
        // The counters run on for the whole process, so only the difference made by this test can
        // be checked.
        int errors = Log.errorCount, warnings = Log.warningCount;
        Log.OpenFile(dir.path);
        Log.MessageReceived += On;
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
            Log.Exception(new InvalidOperationException("thrown"));
        }
        finally
        {
            Log.MessageReceived -= On;
            // The file is closed before it is read back and before its directory is removed.
            Log.CloseFile();
        }
        Assert.Equal([("hello", LogType.Log), ("careful", LogType.Warning), ("broken", LogType.Error),
            ("InvalidOperationException: thrown", LogType.Exception)], got);
        // Two more, because an exception counts as an error as well.
        Assert.Equal(errors + 2, Log.errorCount);
        Assert.Equal(warnings + 1, Log.warningCount);
        var lines = File.ReadAllLines(dir.File("player.log"));
        // In the file a plain message stands bare, while the other types are put in brackets
        // before the text.
        Assert.Equal(["hello", "[Warning] careful", "[Error] broken", "[Exception] InvalidOperationException: thrown"], lines);
    }
}
