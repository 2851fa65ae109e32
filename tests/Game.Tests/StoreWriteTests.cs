using System.Text.Json;
using VantrelRally.Engine;
using VantrelRally.Tests;

namespace VantrelRally.Game.Tests;

/// <summary>The game's saves go to disk off the frame, and what is in memory at the end of the process is on disk.</summary>
public class StoreWriteTests : ConfigTestSupport
{
    private static int? OnDisk(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("entries").TryGetProperty(key, out var e) ? e.GetProperty("int").GetInt32() : null;
    }

    /// <summary>In its next-to-last frame asks for a save off the frame; in its last, changes a value and asks nothing.</summary>
    private sealed class LastFrames : Behaviour
    {
        public int frames;
        private int _frame;

        protected internal override void Update()
        {
            _frame++;
            if (_frame == frames - 1)
            {
                Prefs.SetInt("asked", _frame);
                Prefs.SaveInBackground();
            }
            else if (_frame == frames)
            {
                // Only the exit can write this one: no save is on its way any more.
                Prefs.WaitForBackgroundSave();
                Prefs.SetInt("unasked", _frame);
            }
        }
    }

    /// <summary>
    /// Runs the game's entry point headless on <paramref name="scene"/> for a number of frames, each store
    /// write failing with what <paramref name="writeFault"/> gives; the exit code.
    /// </summary>
    private static int RunToTheEnd(string scene, int frames, string data, string? report = null, Func<string, Exception?>? writeFault = null)
    {
        var options = HostOptions.current;
        bool defer = SpriteImport.deferDrawings;
        Prefs.writeFault = writeFault;
        try
        {
            return Program.Run(new HostOptions
            {
                headless = true, scene = scene, sceneGiven = true, frames = frames, dataDir = data, sdk = "none", reportPath = report,
            });
        }
        finally
        {
            // The entry point sets these for its process; later tests expect their own.
            Prefs.writeFault = null;
            HostOptions.current = options;
            SpriteImport.deferDrawings = defer;
            Resources.UnloadAll();
        }
    }

    // A scene that asks for nothing and just lives out its last frames.
    private static void RegisterLastFrames(string scene, int frames) =>
        SceneCatalog.Register(scene, () => new GameObject("probe").AddComponent<LastFrames>().frames = frames);

    [Fact]
    public void TheEndOfTheProcessWritesTheLastStateAskedOrNot()
    {
        const string Scene = "StoreExitProbe";
        const int Frames = 12;
        RegisterLastFrames(Scene, Frames);
        var data = Path.Combine(dataDir.FullName, "game");
        int code = RunToTheEnd(Scene, Frames, data);
        Assert.Equal(0, code);
        var file = Path.Combine(data, Prefs.FileName);
        Assert.Equal(Frames - 1, OnDisk(file, "asked"));
        Assert.Equal(Frames, OnDisk(file, "unasked"));
        Assert.Empty(Directory.GetFiles(data, Prefs.FileName + ".*.tmp"));
    }

    /// <summary>Picks up coins, diamonds and a boost in the frame before the last, well inside the autosave's delay.</summary>
    private sealed class LatePickUp : Behaviour
    {
        public int frames;
        public static (int coins, int diamonds, int items) balances;
        private int _frame;

        protected internal override void Update()
        {
            if (++_frame != frames - 1) return;
            GD.coin.Add(340);
            GD.diamond.Add(7);
            GD.itemCount.Add(1);
            balances = (GD.coin.IntValue(), GD.diamond.IntValue(), GD.itemCount.IntValue());
        }
    }

    [Fact]
    public void ARunsLastPickUpsReachTheDiskWhenTheProcessEndsBeforeItsAutosave()
    {
        const string Scene = "RunExitProbe";
        const int Frames = 12;   // 0.2 s: the autosave has not copied the balances yet
        SceneCatalog.Register(Scene, () =>
        {
            GD.Load();
            var run = new GameObject("run");
            run.AddComponent<RunAutoSave>();
            run.AddComponent<LatePickUp>().frames = Frames;
        });
        var data = Path.Combine(dataDir.FullName, "game");
        Assert.Equal(0, RunToTheEnd(Scene, Frames, data));
        var (coins, diamonds, items) = LatePickUp.balances;
        Assert.True(coins >= 340 && diamonds >= 7 && items >= 1);
        var file = Path.Combine(data, Prefs.FileName);
        Assert.Equal((coins, diamonds, items), (OnDisk(file, GD.KCOIN), OnDisk(file, GD.KDIAMOND), OnDisk(file, GD.KITEM_COUNT)));
    }

    [Fact]
    public void AFullDiskAtTheEndIsAnErrorTheReportCountsAndTheExitCodeShows()
    {
        const string Scene = "FullDiskExitProbe";
        const int Frames = 12;
        RegisterLastFrames(Scene, Frames);
        var data = Path.Combine(dataDir.FullName, "game");
        var report = Path.Combine(dataDir.FullName, "r.json");
        int errorsBefore = Log.errorCount;
        int code = RunToTheEnd(Scene, Frames, data, report, _ => new IOException("No space left on device"));
        Assert.Equal(1, code);
        Assert.Contains(logged, l => l.type == LogType.Error && l.message.StartsWith("progress could not be saved", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // Every error of the run is in the report, the last failed save too.
        Assert.Equal(Log.errorCount, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.True(Log.errorCount > errorsBefore);
    }

    [Fact]
    public void TheLastSaveOfARunComesBeforeItsReplaySoTheReplayCannotTakeTheStoresSpace()
    {
        var data = Path.Combine(dataDir.FullName, "game");
        var replays = Path.Combine(data, "replays");
        bool replayBeforeAStoreWrite = false;
        int storeWrites = 0;
        int code = RunToTheEnd("Main", 120, data, writeFault: _ =>
        {
            storeWrites++;
            if (Directory.Exists(replays) && Directory.GetFiles(replays).Length > 0) replayBeforeAStoreWrite = true;
            return new IOException("No space left on device");
        });
        Assert.Equal(1, code);
        Assert.True(storeWrites > 0);
        Assert.NotEmpty(Directory.GetFiles(replays));
        Assert.False(replayBeforeAStoreWrite, "the replay was written before the store's last save");
    }

    [Fact]
    public void ALevelPassedOrARunEndedDoesNotWriteTheStoreInItsFrame()
    {
        Prefs.SetInt("before", 1);
        Assert.True(Prefs.Save());
        var written = File.GetLastWriteTimeUtc(Prefs.filePath);
        var bytes = File.ReadAllBytes(Prefs.filePath);
        using (var busy = new BusyThreadPool())
        {
            GD.coin.Add(250);
            GD.Save();   // what the level pass, the crash, the empty tank and the results call
            // The frame goes on with the file as it was: the write waits for a worker.
            Assert.Equal(bytes, File.ReadAllBytes(Prefs.filePath));
            Assert.True(Prefs.isDirty);
        }
        Prefs.WaitForBackgroundSave();
        Assert.False(Prefs.isDirty);
        Assert.Equal(250, OnDisk(Prefs.filePath, GD.KCOIN));
        Assert.True(File.GetLastWriteTimeUtc(Prefs.filePath) >= written);
    }

    [Fact]
    public void LeavingTheGameWritesBeforeItReturns()
    {
        GM.I();
        GD.coin.Add(77);
        using (new BusyThreadPool())
        {
            GM.I().GameExit();
            Assert.Equal(77, OnDisk(Prefs.filePath, GD.KCOIN));   // not waiting for a worker
        }
        Assert.True(Application.quitRequested);
    }
}
