using System.Text.Json;
using VantrelRally.Engine;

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

    [Fact]
    public void TheEndOfTheProcessWritesTheLastStateAskedOrNot()
    {
        const string Scene = "StoreExitProbe";
        const int Frames = 12;
        SceneCatalog.Register(Scene, () =>
        {
            new GameObject("probe").AddComponent<LastFrames>().frames = Frames;
        });
        var data = Path.Combine(dataDir.FullName, "game");
        var options = HostOptions.current;
        bool defer = SpriteImport.deferDrawings;
        int code;
        try
        {
            code = Program.Run(new HostOptions
            {
                headless = true, scene = Scene, sceneGiven = true, frames = Frames, dataDir = data, sdk = "none",
            });
        }
        finally
        {
            // The entry point sets these for its process; later tests expect their own.
            HostOptions.current = options;
            SpriteImport.deferDrawings = defer;
            Resources.UnloadAll();
        }
        Assert.Equal(0, code);
        var file = Path.Combine(data, Prefs.FileName);
        Assert.Equal(Frames - 1, OnDisk(file, "asked"));
        Assert.Equal(Frames, OnDisk(file, "unasked"));
        Assert.Empty(Directory.GetFiles(data, Prefs.FileName + ".*.tmp"));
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
