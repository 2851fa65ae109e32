using System.Globalization;
using System.Text.Json;
using VantrelRally.Engine;
using VantrelRally.Tests;

namespace VantrelRally.Engine.Tests;

/// <summary>Saves written off the frame: their order, their failures, and a hold that starts or ends while one is on its way.</summary>
public class CorePrefsBackgroundTests : StoreInTempDir
{

    /// <summary>The int under <paramref name="key"/> in the file as it is now; null when there is no file or no such entry.</summary>
    private int? OnDisk(string key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(StorePath); }
        catch (FileNotFoundException) { return null; }
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("entries").TryGetProperty(key, out var e) ? e.GetProperty("int").GetInt32() : null;
    }

    [Fact]
    public void ABurstOfSavesNeverPutsAnOlderStoreOverANewerOne()
    {
        // A big store makes each write long enough for the saves to overlap.
        Prefs.SetString("pad", new string('x', 256 * 1024));
        const int Count = 600;
        var seen = new List<int>();
        int regressions = 0;
        using var stop = new ManualResetEventSlim();
        var watcher = new Thread(() =>
        {
            int last = -1;
            while (!stop.IsSet)
            {
                // The file is replaced by a rename: a reader sees one whole store or the other.
                if (OnDisk("n") is not { } n) continue;
                if (n < last) Interlocked.Increment(ref regressions);
                if (n != last) lock (seen) seen.Add(n);
                last = n;
            }
        });
        watcher.Start();
        for (int i = 0; i < Count; i++)
        {
            Prefs.SetInt("n", i);
            // Mostly off the frame, now and then written at once (a settings change, the exit) among them.
            if (i % 7 == 3) Assert.True(Prefs.Save());
            else Prefs.SaveInBackground();
        }
        Prefs.WaitForBackgroundSave();
        Thread.Sleep(50);
        stop.Set();
        watcher.Join();
        Assert.Equal(Count - 1, OnDisk("n"));
        Assert.False(Prefs.isDirty);
        Assert.Equal(0, regressions);
        Assert.True(seen.Count > 10, $"the watcher saw only {seen.Count} stores");
    }

    [Fact]
    public void AFailingBackgroundSaveIsReportedOnceAndALaterOneWritesWhatStayedInMemory()
    {
        // A directory where the save's temporary file goes makes every save fail.
        var tmp = $"{StorePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        Directory.CreateDirectory(tmp);
        using var log = new LogCapture();
        for (int i = 1; i <= 5; i++)
        {
            Prefs.SetInt("coins", i);
            Prefs.SaveInBackground();
            Prefs.WaitForBackgroundSave();
        }
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.True(log.Any(LogType.Error, $"Prefs: cannot save {StorePath}:"));
        Assert.True(log.Any(LogType.Error, "the progress stays in memory and saving is retried"));
        Assert.NotNull(Prefs.lastSaveError);
        Assert.True(Prefs.isDirty);
        Assert.Null(OnDisk("coins"));
        Assert.Equal(5, Prefs.GetInt("coins"));

        Directory.Delete(tmp);
        Prefs.SaveInBackground();
        Prefs.WaitForBackgroundSave();
        Assert.Equal(5, OnDisk("coins"));
        Assert.Null(Prefs.lastSaveError);
        Assert.False(Prefs.isDirty);
        Assert.True(log.Any(LogType.Log, $"Prefs: saved {StorePath} again"));
        Assert.Equal(1, log.Count(LogType.Error));
    }

    [Fact]
    public void AHoldWaitsForTheSaveAskedBeforeItAndWritesNoneAskedDuringIt()
    {
        Prefs.SetInt("coins", 1);
        using (var busy = new BusyThreadPool())
        {
            Prefs.SaveInBackground();   // queued behind the busy workers
            busy.ReleaseAfter(150);
            Prefs.savesHeld = true;     // a replay borrows the store from here on
        }
        Assert.Equal(1, OnDisk("coins"));

        Prefs.SetInt("coins", 999);
        Prefs.SaveInBackground();
        Prefs.WaitForBackgroundSave();
        Assert.True(Prefs.Save());
        Assert.Equal(1, OnDisk("coins"));

        // What the replay did is dropped; the store on disk comes back.
        Prefs.savesHeld = false;
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("coins"));
    }

    [Fact]
    public void AReloadLetsTheSaveOnItsWayFinishInTheStoreItWasAskedOf()
    {
        Prefs.SetInt("coins", 42);
        var other = Path.Combine(_dir.path, "other");
        using (var busy = new BusyThreadPool())
        {
            Prefs.SaveInBackground();
            busy.ReleaseAfter(150);
            Application.persistentDataPath = other;   // reloads: the next access reads there
        }
        Assert.Equal(42, OnDisk("coins"));
        Assert.False(File.Exists(Path.Combine(other, Prefs.FileName)));
        Assert.False(Prefs.HasKey("coins"));
    }
}
