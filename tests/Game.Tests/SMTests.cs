/*
 * Exercises the sound manager SM on a headless host: how it comes into being, which effect source
 * a sound is given, and what the music and sound switches do to playing clips. Each test takes the
 * manager through SM.I() or a static play call, keeps the AudioSource handed back, and reads its
 * state directly, stepping the host where time has to pass. The switches live in static GD flags,
 * so a test sets the flag first and then calls SM.SetMusicOn or SM.SetSoundOn to apply it. The
 * last test alone leaves headless mode, because it needs songs that take real time to render.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The tests change static state (GD flags, registered scenes, Resources.root), so they share a
/// collection: xUnit runs the classes of one collection one after another, never in parallel.
/// </summary>
[Collection("engine")]
public sealed class SMTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public SMTests()
    {
        GD.isMusicOn = true;
        GD.isSoundOn = true;
    }

    /// <summary>
    /// Puts both switches back on even after a failed assertion, since several tests leave one off
    /// or fail while it is off.
    /// </summary>
    public void Dispose()
    {
        GD.isMusicOn = true;
        GD.isSoundOn = true;
        _host.Dispose();
    }

    /// <summary>
    /// Builds a mono sine at 8000 samples a second: 0.1 s gives 800 samples, and 0.2 radians a
    /// sample is a tone of about 255 Hz. The length decides how many frames a clip keeps its source
    /// busy, so tests pick it to outlast their steps or to be short.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f)
    {
        var d = new float[(int)(seconds * 8000)];
        for (int i = 0; i < d.Length; i++) d[i] = 0.3f * MathF.Sin(i * 0.2f);
        return AudioClip.Create(name, d, 1, 8000);
    }

    [Fact]
    public void ManagerIsCreatedOnceWithItsSourcesAndSurvivesSceneChanges()
    {
        SceneCatalog.Register("SmA", static () => { });
        SceneCatalog.Register("SmB", static () => { });
        _host.Load("SmA");
        var sm = SM.I();
        Assert.Equal("~SoundManager", sm.gameObject.name);
        Assert.Same(sm, SM.I());
        // Ten effect sources and the music source, which the next lines show is kept out of the
        // effect list.
        Assert.Equal(11, sm.gameObject.GetComponents<AudioSource>().Count());
        Assert.Equal(10, sm.sounds.Count);
        Assert.DoesNotContain(sm.music, sm.sounds);
        Assert.All(sm.sounds, s => Assert.False(s.loop));

        var m = SM.PlayMusic(Clip("track", 5f), true);
        _host.Step(10);
        SceneManager.LoadScene("SmB");
        _host.Step(2);
        Assert.True(sm.IsAlive());
        Assert.Same(sm, SM.I());
        Assert.True(m.isPlaying);                      // the track carries over the change
        // Ten steps before the change and two after make 12 frames, 0.2 s at 60 a second. A track
        // restarted by the scene change would stand near 0.03 s and fail.
        Assert.InRange(m.time, 0.15f, 0.25f);
    }

    [Fact]
    public void AnObjectPlacedUnderTheNameIsUsedWithoutSetUp()
    {
        var go = new GameObject("~SoundManager");
        var placed = go.AddComponent<SM>();
        placed.music = go.AddComponent<AudioSource>();
        placed.sounds.Add(go.AddComponent<AudioSource>());
        Assert.Same(placed, SM.I());
        Assert.Single(placed.sounds);                  // scene data decided: one effect source
        var clip = Clip("fx");
        Assert.NotNull(SM.PlaySound(clip));
        // The only source is still playing the first call's clip, so there is none to give and the
        // result is null.
        Assert.Null(SM.PlaySound(clip));
        SceneCatalog.Register("SmC", static () => { });
        SceneManager.LoadScene("SmC");
        _host.Step(2);
        Assert.True(placed.IsAlive());                 // kept across scene changes like a created one
        Assert.Same(placed, SM.I());
    }

    /// <summary>
    /// Two incomplete cases: the named object without an SM, and one whose SM has neither music nor
    /// effect sources. Both must end with a single, fully equipped SM on that same object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectWithTheNameButNoWorkingManagerIsCompleted(bool withBareManager)
    {
        var go = new GameObject("~SoundManager");
        var bare = withBareManager ? go.AddComponent<SM>() : null;
        var sm = SM.I();
        if (bare != null) Assert.Same(bare, sm);
        Assert.Single(go.GetComponents<SM>());
        Assert.Same(go, sm.gameObject);
        Assert.Equal(10, sm.sounds.Count);
        Assert.NotNull(sm.music);
    }

    [Fact]
    public void AnEleventhEffectIsDroppedAndChangesNothing()
    {
        var sm = SM.I();
        var clips = Enumerable.Range(0, 11).Select(i => Clip("fx" + i)).ToArray();
        for (int i = 0; i < 10; i++)
        {
            var s = SM.PlaySound(clips[i]);
            Assert.Same(sm.sounds[i], s);              // first idle source, in list order
        }
        // The clips last 60 frames, so after three steps all ten sources are still busy and their
        // times have moved off zero.
        _host.Step(3);
        // A snapshot by value: taking over a source would show as another clip or a time set back.
        // No step runs before the comparison, so even the times must match exactly.
        var before = sm.sounds.Select(s => (s.clip, s.time, s.volume, s.pitch)).ToList();
        Assert.Null(SM.PlaySound(clips[10]));
        Assert.Equal(before, sm.sounds.Select(s => (s.clip, s.time, s.volume, s.pitch)).ToList());

        // Once one finishes, its source is the one taken next.
        sm.sounds[4].Stop();
        Assert.Same(sm.sounds[4], SM.PlaySound(clips[10]));
    }

    [Fact]
    public void EffectsStartAtFullVolumeAndPitchAndKeepTheLoopFlag()
    {
        var first = SM.PlaySound(Clip("engine"))!;
        first.volume = 0.2f;
        first.pitch = 2.3f;
        first.Stop();
        var again = SM.PlaySound(Clip("coin", 0.1f))!;
        Assert.Same(first, again);
        Assert.Equal(1f, again.volume);
        Assert.Equal(1f, again.pitch);
        Assert.True(again.isPlaying);

        again.Stop();
        // With a clip, the loop flag would keep the source reserved even while stopped; without
        // one it counts as idle and can be handed out again.
        again.clip = null;
        again.loop = true;                             // a user left looping on, but no clip
        Assert.Same(again, SM.PlaySound(Clip("coin2", 0.1f)));
        Assert.True(again.loop);                       // left as the last user set it
    }

    [Fact]
    public void ASilentLoopWaitingForSoundKeepsItsSource()
    {
        GD.isSoundOn = false;
        var engine = SM.PlaySound(Clip("engine"))!;
        engine.loop = true;                            // what the car does with its engine hum
        var coin = SM.PlaySound(Clip("coin", 0.1f))!;
        // The hum is not playing, yet a source holding a looping clip counts as taken. Otherwise
        // the coin would overwrite it and the hum could not come back.
        Assert.NotSame(engine, coin);
        Assert.Equal("engine", engine.clip!.name);

        GD.isSoundOn = true;
        SM.SetSoundOn(true);
        Assert.True(engine.isPlaying);
        Assert.True(engine.loop);
        Assert.False(coin.isPlaying);

        // Released by its owner (loop cleared, stopped), the source is free again.
        engine.loop = false;
        engine.Stop();
        Assert.Same(engine, SM.PlaySound(Clip("fx", 0.1f)));
    }

    [Fact]
    public void TheCurrentTrackIsNotRestartedOnlyItsLoopChanges()
    {
        var track = Clip("track", 5f);
        var m = SM.PlayMusic(track, false);
        // Half a second of play, so a restart would show as a time back at zero.
        _host.Step(30);
        float t = m.time;
        Assert.Same(m, SM.PlayMusic(track, true));
        Assert.True(m.loop);
        Assert.Equal(t, m.time);
        Assert.True(m.isPlaying);

        var other = Clip("other", 5f);
        SM.PlayMusic(other, true);
        Assert.Same(other, m.clip);
        Assert.InRange(m.time, 0f, 0.001f);
    }

    [Fact]
    public void MusicSwitchRules()
    {
        var a = Clip("a", 5f);
        var b = Clip("b", 5f);
        var m = SM.PlayMusic(a, true);
        Assert.True(m.isPlaying);

        GD.isMusicOn = false;
        SM.SetMusicOn(false);
        Assert.False(m.isPlaying);
        SM.PlayMusic(b, true);                         // switches the track without starting it
        Assert.Same(b, m.clip);
        Assert.False(m.isPlaying);
        SM.PlayMusic(b, true);                         // same track again, still off: stays silent
        Assert.False(m.isPlaying);

        GD.isMusicOn = true;
        SM.SetMusicOn(true);
        Assert.True(m.isPlaying);
        Assert.Same(b, m.clip);

        // Switching on with no track at all plays nothing.
        SM.GetMusic().Stop();
        SM.GetMusic().clip = null;
        // The music flag is still on here, so the missing clip is the only thing keeping the
        // source silent.
        SM.SetMusicOn(true);
        Assert.False(m.isPlaying);
    }

    [Fact]
    public void SoundSwitchRules()
    {
        GD.isSoundOn = false;
        var hum = SM.PlaySound(Clip("hum"))!;
        Assert.False(hum.isPlaying);                   // silent, but it holds the clip
        Assert.Equal("hum", hum.clip!.name);
        hum.loop = true;
        var shot = SM.PlaySound(Clip("shot"))!;
        Assert.False(shot.isPlaying);
        Assert.Same(shot, SM.PlaySound(Clip("bang")));  // a silent one-shot's source is still idle
        Assert.Equal("bang", shot.clip!.name);

        GD.isSoundOn = true;
        SM.SetSoundOn(true);
        Assert.True(hum.isPlaying);                    // loops come back
        Assert.False(shot.isPlaying);                  // one-shots do not replay

        var fx = SM.PlaySound(Clip("fx"))!;
        Assert.True(fx.isPlaying);
        GD.isSoundOn = false;
        SM.SetSoundOn(false);
        Assert.All(SM.I().sounds, s => Assert.False(s.isPlaying));
        Assert.True(hum.loop);                         // stopped, still its owner's loop
    }

    [Fact]
    public void ClearAllSoundsLeavesEverySourceIdleAndClean()
    {
        // Fills all ten sources, half of them looping, with volume and pitch away from 1 so that
        // the reset can be seen.
        for (int i = 0; i < 10; i++)
        {
            var s = SM.PlaySound(Clip("fx" + i))!;
            s.loop = i % 2 == 0;
            s.volume = 0.3f;
            s.pitch = 1.7f;
        }
        SM.ClearAllSounds();
        Assert.All(SM.I().sounds, s =>
        {
            Assert.False(s.isPlaying);
            Assert.Null(s.clip);
            Assert.False(s.loop);
            Assert.Equal(1f, s.volume);
            Assert.Equal(1f, s.pitch);
        });
        Assert.True(SM.GetMusic() != null);
    }

    [Fact]
    public void AMissingPathPlaysNothingAndRaisesNoError()
    {
        // The counter is static, so the test compares against its value now rather than against
        // zero.
        int errors = Log.errorCount;
        var s = SM.PlaySound("Sound/no such sound");
        // Null is the answer when no source is free; a missing clip still returns a source, just a
        // silent one.
        Assert.NotNull(s);
        Assert.False(s!.isPlaying);
        var m = SM.PlayMusic("Sound/no such track", true);
        Assert.False(m.isPlaying);
        _host.Step(2);
        Assert.Equal(errors, Log.errorCount);
    }

    [Fact]
    public void ARealEffectEndsOnItsOwnAndFreesItsSource()
    {
        var s = SM.PlaySound(GD.SE_COIN)!;
        Assert.NotNull(s.clip);
        Assert.True(s.isPlaying);
        // The limit is the clip's length in frames; the two extra cover the fraction lost in the
        // cast and the frame that notices the end.
        Assert.True(_host.StepUntil(() => !s.isPlaying, (int)(s.clip!.length * 60) + 2));
        Assert.Same(s, SM.PlaySound(GD.SE_COIN));
    }

    /// <summary>
    /// The last test derives its other songs from this text with Replace, which changes nothing if
    /// the phrase is not found, so "C4 - E4" and "A*24" must stay spelled as they are there.
    /// </summary>
    private const string Tune = """
        tempo = 120
        beats = 4
        steps = 2
        order = A*24
        [instrument lead]
        wave = triangle
        release = 0.3
        [pattern A]
        lead: C4 - E4 . G4 - - -
        """;

    [Fact]
    public void MusicAskedForWhileItRendersPlaysOnceReadyAndTheLastAskWins()
    {
        SceneCatalog.Register("SmMusic", static () => { });
        _host.Load("SmMusic");
        var sm = SM.I();
        var dir = Directory.CreateTempSubdirectory("vantrel-sm-music-").FullName;
        // These three are global to the process; the finally block restores them so that later
        // tests do not run in window mode or on a deleted folder.
        string oldRoot = Resources.root;
        bool wasHeadless = Application.isHeadless;
        var wasOptions = HostOptions.current;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Songs"));
            File.WriteAllText(Path.Combine(dir, "Songs", "first.song"), Tune);
            File.WriteAllText(Path.Combine(dir, "Songs", "second.song"), Tune.Replace("C4 - E4", "D4 - F4"));
            File.WriteAllText(Path.Combine(dir, "Songs", "long.song"), Tune.Replace("A*24", "A*200"));
            Resources.root = dir;
            // A window: songs are heard, so they take their time to render.
            Application.isHeadless = false;
            HostOptions.current = new HostOptions { headless = false };
            // Empties the music source, so the null check below shows that neither request has
            // delivered a track yet.
            SM.PlayMusic((AudioClip?)null, false);

            SM.PlayMusicWhenReady("Songs/first", true);
            Assert.Equal("Songs/first", SM.musicDue);
            SM.PlayMusicWhenReady("Songs/second", true);   // asked later: the one heard
            Assert.Equal("Songs/second", SM.musicDue);
            Assert.Null(sm.music!.clip);                  // the frame did not wait for it

            var wait = System.Diagnostics.Stopwatch.StartNew();
            // Sleeping gives the render real time and stepping gives the game frames in which to
            // start the track. After 30 s the loop gives up and the next assertion fails instead
            // of hanging.
            while (SM.musicDue != null && wait.Elapsed.TotalSeconds < 30) { Thread.Sleep(5); _host.Step(1); }
            Assert.Null(SM.musicDue);
            Assert.Equal("Songs/second.song", sm.music.clip!.name);
            Assert.True(sm.music.loop);
            Assert.True(sm.music.isPlaying);

            // Loaded already, it plays at once; a track played directly cancels one still due.
            SM.PlayMusicWhenReady("Songs/second", false);
            Assert.Null(SM.musicDue);
            Assert.False(sm.music.loop);
            SM.PlayMusicWhenReady("Songs/long", true);
            Assert.Equal("Songs/long", SM.musicDue);
            SM.PlayMusic(Clip("direct"), true);
            Assert.Null(SM.musicDue);
            // Waits out the cancelled song's render before looking again: checked earlier, the
            // test would pass even if a late finish replaced the direct track.
            wait.Restart();
            while (AudioSystem.IsRendering("Songs/long") && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
            _host.Step(2);
            Assert.Equal("direct", sm.music.clip!.name);
        }
        finally
        {
            Application.isHeadless = wasHeadless;
            HostOptions.current = wasOptions;
            Resources.root = oldRoot;
            // A folder that cannot be deleted is left behind rather than failing the test or
            // hiding its real result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
