/*
 * Checks sound from recipe text to loaded clip: Synth renders effects and songs, SongRecipe and
 * SynthNotes parse them, WavFile reads and writes samples, and AudioSystem queues renders that
 * Resources.Load later collects. The early tests call the renderer and parsers directly and
 * compare lengths, notes, samples or error texts. The later ones start a HeadlessHost first, put
 * recipes in a ResourceFolder, and compare a loaded clip with a direct render of the same text.
 * Those share process-wide state (Synth's queue, the log's error count, the host options), so they
 * compare counts with a value taken beforehand and put back what they change.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class AudioSynthTests
{
    /// <summary>
    /// Its envelope adds up to 0.01 + 0.05 + 0.05 + 0.1 = 0.21 s, the length several tests expect.
    /// The text has no line break at its end, so anything appended must begin with one.
    /// </summary>
    private const string Blip = """
        # a short rising blip with some grit
        wave = square
        duty = 0.3
        pitch = 440
        pitch_end = 880
        attack = 0.01
        decay = 0.05
        sustain = 0.5
        hold = 0.05
        release = 0.1
        noise = 0.2
        volume = 0.5
        """;

    /// <summary>
    /// Neither the pitch nor the tremolo fits the loop evenly as written: 61.7 × 0.5 is 30.85
    /// cycles and 23 × 0.5 is 11.5. That makes the seam test a real one, as a plain cut would not
    /// meet itself.
    /// </summary>
    private const string Hum = """
        loop = true
        wave = saw
        pitch = 61.7
        duration = 0.5
        lowpass = 800
        tremolo_rate = 23
        tremolo_depth = 0.5
        noise = 0.1
        volume = 0.4
        [layer]
        wave = noise
        lowpass = 400
        duration = 0.5
        volume = 0.2
        """;

    /// <summary>
    /// At 120 bpm a beat is 0.5 s and a step 0.25 s, so a bar has 8 steps and lasts 2 s, and A B B
    /// lasts 6 s. Tests swap the texts "order = A B*2" and "C4 - E4" with Replace, which changes
    /// nothing if they no longer match, so edit both places together.
    /// </summary>
    private const string Tune = """
        tempo = 120
        beats = 4
        steps = 2
        order = A B*2
        [instrument lead]
        wave = triangle
        release = 0.6
        volume = 0.4
        echo = 0.3
        [instrument hat]
        wave = noise
        highpass = 6000
        decay = 0.03
        sustain = 0
        release = 0.02
        fixed = true
        [pattern A]
        lead: C4 - E4 . G4 - - -
        hat:  x . x .
        [pattern B]
        lead: . . A4 - F#4 . . C5   # a sharp is not a comment
        """;

    /// <summary>
    /// The jump a player makes when it wraps from the last sample to the first.
    /// </summary>
    private static float Seam(float[] d) => MathF.Abs(d[^1] - d[0]);

    /// <summary>The 99.9th percentile of |x[i+1] − x[i]|: how far neighbouring samples normally move.</summary>
    private static float TypicalStep(float[] d)
    {
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // Taking a high percentile rather than the maximum keeps a few extreme jumps from
        // loosening the seam limit. Needs at least two samples, or there is no step to pick.
        return steps[(int)(steps.Length * 0.999)];
    }

    [Theory]
    [InlineData(Blip, false)]
    [InlineData(Hum, false)]
    [InlineData(Tune, true)]
    public void RenderingIsDeterministic(string recipe, bool song)
    {
        // All three recipes contain noise and set no seed, so equal samples show that the noise
        // repeats from one render to the next.
        var a = song ? Synth.RenderSong(recipe, "x") : Synth.RenderSfx(recipe, "x");
        var b = song ? Synth.RenderSong(recipe, "x") : Synth.RenderSfx(recipe, "x");
        Assert.Equal(a.data, b.data);
        // Without this, two silent clips would pass as equal.
        Assert.True(a.Peak() > 0.05f, "renders something audible");
    }

    [Fact]
    public void SharpsAreNotesAndHashAfterSpaceIsAComment()
    {
        // C#5 is four semitones above A4: 440 × 2^(4/12) ≈ 554.365 Hz. The second recipe gives
        // that number directly, so the two agree only if the sharp is kept and the comment
        // dropped.
        var a = Synth.RenderSfx("wave = sine\npitch = C#5   # a comment\nduration = 0.1", "x");
        var b = Synth.RenderSfx("wave = sine\npitch = 554.365\nduration = 0.1", "x");
        Assert.Equal(a.data.Length, b.data.Length);
        for (int i = 0; i < a.data.Length; i += 97) Assert.Equal(a.data[i], b.data[i], 3);
        var s = SongRecipe.Parse(Tune, "t");
        Assert.Contains(s.Events(), e => e.midi == 66);   // F#4
    }

    [Fact]
    public void NoiseFollowsTheSeed()
    {
        var a = Synth.RenderSfx(Blip + "\nseed = 1", "x");
        var b = Synth.RenderSfx(Blip + "\nseed = 2", "x");
        Assert.NotEqual(a.data, b.data);
        // The seed changes the samples but not the length.
        Assert.Equal(a.samples, b.samples);
    }

    [Fact]
    public void EffectLengthFollowsItsEnvelopeAndLayers()
    {
        var one = Synth.RenderSfx(Blip, "x");
        Assert.Equal(0.21f, one.length, 3);                 // attack + decay + hold + release
        // The layer runs from 0.3 to 0.3 + 0.2 = 0.5 s, well past the 0.21 s of the first sound.
        var two = Synth.RenderSfx(Blip + "\n[layer]\nwave = sine\npitch = C5\ndelay = 0.3\nduration = 0.2", "x");
        Assert.Equal(0.5f, two.length, 3);                  // the delayed layer ends last
        Assert.False(one.loopHint);
    }

    [Fact]
    public void LoopingEffectMeetsItselfAtTheSeam()
    {
        var clip = Synth.RenderSfx(Hum, "hum");
        Assert.True(clip.loopHint);
        // A loop lasts just its duration, with no release tail added.
        Assert.Equal(0.5f, clip.length, 3);
        var d = clip.data;
        Assert.True(Seam(d) <= TypicalStep(d), $"seam {Seam(d)} vs typical step {TypicalStep(d)}");
    }

    [Fact]
    public void SongIsExactlyItsBarsAndLoopsSeamlessly()
    {
        // The final C5 has a 0.6 s release and an echo, yet neither may lengthen the clip, or the
        // loop would drift off the beat.
        var clip = Synth.RenderSong(Tune, "tune");
        // Three bars of four beats at 120 bpm.
        Assert.Equal(3 * 4 * 0.5f, clip.length, 3);
        var d = clip.data;
        Assert.True(Seam(d) <= TypicalStep(d), $"seam {Seam(d)} vs typical step {TypicalStep(d)}");
        // The last C5's release and the echo ring on into the opening rest... of the next time round.
        Assert.True(MathF.Abs(d[10]) + MathF.Abs(d[200]) + MathF.Abs(d[400]) > 1e-4f);
    }

    [Fact]
    public void ShortTracksRepeatAndTransposeSkipsFixedInstruments()
    {
        // One bar of A, an octave up: the lead's C4 E4 G4 (60, 64, 67) become 72, 76, 79. Ties and
        // rests make no events of their own.
        var s = SongRecipe.Parse(Tune.Replace("order = A B*2", "order = A+12"), "t");
        var ev = s.Events();
        Assert.Equal(new[] { 72, 76, 79 }, ev.Where(e => e.instrument == "lead").Select(e => e.midi));
        var hats = ev.Where(e => e.instrument == "hat").ToList();
        Assert.Equal(4, hats.Count);                      // 4 steps repeated over 8
        Assert.All(hats, h => Assert.Equal(60, h.midi));  // fixed: not transposed
        // The hat strikes on steps 0, 2, 4 and 6, each step 0.25 s. Rounding hides floating-point
        // error in the times.
        Assert.Equal(new[] { 0.0, 0.5, 1.0, 1.5 }, hats.Select(h => Math.Round(h.time, 6)));
        // The gate is 2 × 0.25 × 0.9 = 0.45 s. The first hat also starts at 0, so this relies on
        // the lead's event being listed first.
        Assert.Equal(0.5f * 0.9f, ev[0].gate, 4);         // C4 held two steps, legato 0.9
    }

    [Theory]
    [InlineData("wave = organ", "line 1", "unknown wave")]
    [InlineData("wave = sine\nvolume = loud", "line 2", "not a number")]
    [InlineData("pitch = 440\nduty = 1.5", "line 2", "outside")]
    [InlineData("wave = sine\nfoo = 1", "line 2", "unknown key")]
    [InlineData("wave sine", "line 1", "key = value")]
    [InlineData("loop = true\nwave = sine\npitch = 100\npitch_end = 200\nduration = 1", "", "cannot glide")]
    [InlineData("loop = true\nwave = sine", "", "needs a duration")]
    [InlineData("# nothing", "", "makes no sound")]
    [InlineData("[voice]\nwave = sine", "line 1", "unknown section")]
    public void BadEffectRecipesSayWhatAndWhere(string recipe, string where, string what) =>
        AssertRejected(() => Synth.RenderSfx(recipe, "bad.sfx"), "bad.sfx", where, what);

    /// <summary>
    /// Where a fault is reported depends on its kind: a bad order entry at the order line, an
    /// unreadable step at its own line, but a wrong bar length, an unknown instrument or a leading
    /// tie at the pattern's heading.
    /// </summary>
    [Theory]
    [InlineData("tempo = 100\n[instrument a]\n[pattern P]\na: C4 . . .", "", "no 'order")]
    [InlineData("order = P\n[instrument a]\n[pattern P]\na: C4 . .", "line 3", "not whole bars")]
    [InlineData("order = Q\n[instrument a]\n[pattern P]\na: C4 . . . . . . . . . . . . . . .", "line 1", "no pattern")]
    [InlineData("order = P\n[instrument a]\n[pattern P]\nb: C4 . . . . . . . . . . . . . . .", "line 3", "no instrument")]
    [InlineData("order = P\n[instrument a]\n[pattern P]\na: C4 . H9 .", "line 4", "is not a step")]
    [InlineData("order = P\n[instrument a]\n[pattern P]\na: - . . . . . . . . . . . . . . .", "line 3", "starts with a tie")]
    [InlineData("order = P\n[instrument a]\nwave = sine\nwave2 = x", "line 4", "unknown instrument key")]
    [InlineData("order = P\n[instrument a]\n[instrument a]", "line 3", "defined twice")]
    [InlineData("order = P+99\n[instrument a]\n[pattern P]\na: C4 . . . . . . . . . . . . . . .", "line 1", "bad transpose")]
    public void BadSongRecipesSayWhatAndWhere(string recipe, string where, string what) =>
        AssertRejected(() => Synth.RenderSong(recipe, "bad.song"), "bad.song", where, what);

    private static void AssertRejected(Action render, string name, string where, string what)
    {
        // Throws accepts exactly FormatException, not a derived type, so a parser that lets
        // another exception escape fails here.
        var e = Assert.Throws<FormatException>(render);
        Assert.Contains(name, e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone within the octave: F#3 is 48 + 6 = 54 and
    /// Bb2 is 36 + 10 = 46. C-1 and G9 are the two ends of the MIDI range, 0 and 127.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void NoteNames(string note, int midi) => Assert.Equal(midi, SynthNotes.Parse(note));

    /// <summary>
    /// H is no note letter here, C and C# lack an octave, and A10 (141) and G#9 (128) lie above
    /// 127. The parser answers null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("A10")]
    [InlineData("G#9")]
    public void NotNoteNames(string note) => Assert.Null(SynthNotes.Parse(note));

    [Fact]
    public void WavRoundTripKeepsTheSamples()
    {
        var src = Synth.RenderSfx(Blip, "x");
        var back = WavFile.Read(WavFile.Write(src), "x.wav");
        Assert.Equal(src.samples, back.samples);
        Assert.Equal(src.frequency, back.frequency);
        // The tolerance is one step of a 16-bit sample plus a little for float rounding.
        for (int i = 0; i < src.samples; i += 37) Assert.Equal(src.data[i], back.data[i], 1f / 32767f + 1e-6f);
    }

    /// <summary>
    /// Builds the file by hand rather than with WavFile.Write, so the reader is tested apart from
    /// the writer and on encodings given by number.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, byte[] data, int rate = 8000)
    {
        var o = new List<byte>();
        void U32(uint v) => o.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => o.AddRange(BitConverter.GetBytes(v));
        o.AddRange("RIFF"u8.ToArray()); U32((uint)(36 + data.Length)); o.AddRange("WAVE"u8.ToArray());
        // The chunk declares 3 bytes but takes up 4. A reader that skips just the declared size
        // would look for the next chunk one byte early and miss "fmt ".
        o.AddRange("LIST"u8.ToArray()); U32(3); o.AddRange(new byte[] { 1, 2, 3, 0 });   // odd chunk, padded
        o.AddRange("fmt "u8.ToArray()); U32(16); U16((ushort)format); U16((ushort)channels); U32((uint)rate);
        U32((uint)(rate * channels * bits / 8)); U16((ushort)(channels * bits / 8)); U16((ushort)bits);
        o.AddRange("data"u8.ToArray()); U32((uint)data.Length); o.AddRange(data);
        return o.ToArray();
    }

    /// <summary>
    /// Samples are scaled by half their range: in 8 bits, which are unsigned around 128, (192 -
    /// 128) / 128 = 0.5, and in 16 bits 0x4000 / 32768 = 0.5. These values are exact in a float, so
    /// no tolerance is needed. The two-channel row is a single frame, left then right.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, new byte[] { 128, 192, 64 }, new[] { 0f, 0.5f, -0.5f })]
    [InlineData(1, 16, 1, new byte[] { 0, 0x40, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 24, 1, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 32, 2, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, 1, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBE }, new[] { 0.5f, -0.25f })]
    public void WavEncodingsDecode(int format, int bits, int channels, byte[] data, float[] expected)
    {
        var clip = WavFile.Read(Wav(format, bits, channels, data), "t.wav");
        Assert.Equal(channels, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(expected, clip.data);
    }

    [Theory]
    [InlineData(2, 16, 1, "unsupported encoding")]
    [InlineData(1, 12, 1, "unsupported encoding")]
    [InlineData(1, 16, 6, "channels")]
    public void UnsupportedWavFormatsAreRefused(int format, int bits, int channels, string what)
    {
        // Twelve bytes make one whole frame even for six 16-bit channels, so the data length gives
        // no other reason to refuse.
        var e = Assert.Throws<FormatException>(() => WavFile.Read(Wav(format, bits, channels, new byte[12]), "u.wav"));
        Assert.Contains("u.wav", e.Message);
        Assert.Contains(what, e.Message);
    }

    /// <summary>
    /// The first input is too short for a header; the second is a header with no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a RIFF")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 4, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "no fmt")]
    public void BrokenWavFilesAreRefused(byte[] bytes, string what)
    {
        var e = Assert.Throws<FormatException>(() => WavFile.Read(bytes, "b.wav"));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void ASongStillRenderingInTheBackgroundSaysSoUntilItIsReady()
    {
        using var host = new HeadlessHost();
        // Long enough (64 passes of the tune) that the worker cannot be done the moment it is queued.
        var longTune = Tune.Replace("order = A B*2", "order = A*64 B*64");
        using var folder = new ResourceFolder(("Slow/long.song", longTune));
        Assert.False(AudioSystem.IsRendering("Slow/long"));     // not queued: a load renders it at once
        // The result is the number of recipes queued, here the folder's single song.
        Assert.Equal(1, AudioSystem.PreloadInBackground("Slow"));
        Assert.True(AudioSystem.IsRendering("Slow/long"));
        Assert.False(AudioSystem.IsRendering("Slow/other"));
        Assert.False(AudioSystem.IsRendering("../Slow/long"));
        // Polls with a 30 s limit, so a stuck worker fails the next assertion instead of hanging
        // the run.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (AudioSystem.IsRendering("Slow/long") && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Assert.False(AudioSystem.IsRendering("Slow/long"));
        var clip = Resources.Load<AudioClip>("Slow/long")!;
        Assert.Equal(Synth.RenderSong(longTune, "Slow/long.song").data, clip.data);
    }

    [Fact]
    public void ARecipeAskedForInTheBackgroundIsRenderedOnceAndNeverAgainOnceLoaded()
    {
        using var host = new HeadlessHost();
        var longTune = Tune.Replace("order = A B*2", "order = A*32 B*32");
        using var folder = new ResourceFolder(("Asked/long.song", longTune), ("Asked/other.song", Tune));
        // The queue belongs to the whole process and may still hold clips from other tests, so the
        // counts below are relative to this one.
        int before = Synth.pendingCount;
        AudioSystem.RenderInBackground("Asked/long");
        AudioSystem.RenderInBackground("Asked/long");           // asked twice: one render
        AudioSystem.RenderInBackground("Asked/missing");
        AudioSystem.RenderInBackground("../Asked/long");
        // Four requests add one entry: the repeat, the missing name and the path leading out of
        // the folder add none.
        Assert.Equal(before + 1, Synth.pendingCount);
        Assert.False(AudioSystem.IsRendering("Asked/other"));   // only what was asked for
        var clip = Resources.Load<AudioClip>("Asked/long")!;
        Assert.Equal(Synth.RenderSong(longTune, "Asked/long.song").data, clip.data);
        // Loading the clip takes its entry out of the queue.
        Assert.Equal(before, Synth.pendingCount);
        // Loaded, it is not rendered (and held) a second time.
        Resources.Load<AudioClip>("Asked/other");
        AudioSystem.RenderInBackground("Asked/other");
        Assert.Equal(before, Synth.pendingCount);
        Assert.False(AudioSystem.IsRendering("Asked/other"));
    }

    [Fact]
    public void AHeldRendererStartsNothingUntilReleasedAndALoadStillGetsItsClip()
    {
        using var host = new HeadlessHost();
        using var folder = new ResourceFolder(("Held/a.song", Tune), ("Held/b.song", Tune.Replace("C4 - E4", "D4 - F4")));
        // Must be paired with the Release in the finally block; a hold left on would stall the
        // background renders of later tests.
        Synth.Hold();
        try
        {
            AudioSystem.RenderInBackground("Held/a");
            AudioSystem.RenderInBackground("Held/b");
            Thread.Sleep(300);   // a song of this length renders in a few milliseconds when the worker may
            Assert.True(AudioSystem.IsRendering("Held/a"));
            Assert.False(Synth.isIdle);
            // A load does not wait for the worker: it renders the song itself.
            Assert.Equal(Synth.RenderSong(Tune, "Held/a.song").data, Resources.Load<AudioClip>("Held/a")!.data);
            // Loading one song leaves the other waiting in the queue.
            Assert.True(AudioSystem.IsRendering("Held/b"));
        }
        finally { Synth.Release(); }
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (AudioSystem.IsRendering("Held/b") && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Assert.False(AudioSystem.IsRendering("Held/b"));
        // Held/b has been rendered but not loaded, so being idle means no work is left, not that
        // each clip has been collected.
        Assert.True(Synth.isIdle);
    }

    [Fact]
    public void BackgroundRenderingHandsTheSameClipToTheLoader()
    {
        using var host = new HeadlessHost();
        using var folder = new ResourceFolder(("Music/tune.song", Tune), ("Music/bad.song", "tempo = fast"));
        int before = Synth.pendingCount;
        // The broken song counts too, since queueing does not report a recipe's faults.
        Assert.Equal(2, AudioSystem.PreloadInBackground("Music"));
        // An entry stays counted until its clip is loaded, even if the worker has already
        // finished, so this holds however fast the worker is.
        Assert.Equal(before + 2, Synth.pendingCount);
        Assert.Equal(0, AudioSystem.PreloadInBackground("../Music"));
        var clip = Resources.Load<AudioClip>("Music/tune")!;
        Assert.Equal(before + 1, Synth.pendingCount);
        Assert.Equal(Synth.RenderSong(Tune, "Music/tune.song").data, clip.data);
        int errors = Log.errorCount;
        Assert.Null(Resources.Load<AudioClip>("Music/bad"));      // a worker's failure is reported at load
        Assert.Equal(errors + 1, Log.errorCount);
        Assert.Equal(before, Synth.pendingCount);
    }

    [Fact]
    public void ResourcesLoadRecipesAndReportBrokenOnes()
    {
        using var host = new HeadlessHost();
        using var folder = new ResourceFolder(("Sound/blip.sfx", Blip), ("Sound/tune.song", Tune), ("Sound/broken.sfx", "wave = organ"));
        folder.Write("Sound/w.wav", WavFile.Write(Synth.RenderSfx(Blip, "w")));
        Assert.Equal(0.21f, Resources.Load<AudioClip>("Sound/blip")!.length, 3);
        Assert.Equal(6f, Resources.Load<AudioClip>("Sound/tune")!.length, 3);
        Assert.Equal(0.21f, Resources.Load<AudioClip>("Sound/w")!.length, 3);
        // A second load returns the same object, not an equal copy.
        Assert.Same(Resources.Load<AudioClip>("Sound/blip"), Resources.Load<AudioClip>("Sound/blip"));
        // A broken recipe gives null and a single logged error; no exception reaches the caller.
        int errors = Log.errorCount;
        Assert.Null(Resources.Load<AudioClip>("Sound/broken"));
        Assert.Equal(errors + 1, Log.errorCount);
        Assert.True(File.Exists(folder.File("Sound/broken.sfx")));   // nothing lost
    }

    [Fact]
    public void AHeadlessRunLoadsASongSilentWithTheLengthOfItsRender()
    {
        using var host = new HeadlessHost();
        // The options are static, so the finally block restores them; otherwise later tests would
        // load silent songs.
        var oldOptions = HostOptions.current;
        HostOptions.current = new HostOptions { headless = true };
        try
        {
            using var folder = new ResourceFolder(("Music/tune.song", Tune), ("Music/bad.song", "tempo = fast"));
            // Rendering directly still gives real sound under the headless option; the silence
            // comes from loading.
            var heard = Synth.RenderSong(Tune, "Music/tune.song");
            var clip = Resources.Load<AudioClip>("Music/tune")!;
            Assert.Equal((heard.samples, heard.channels, heard.frequency, heard.loopHint), (clip.samples, clip.channels, clip.frequency, clip.loopHint));
            // Shows that the song is not silent by itself, so the zeros below mean something.
            Assert.Contains(heard.data, v => v != 0f);
            Assert.All(clip.data, v => Assert.Equal(0f, v));
            int errors = Log.errorCount;
            Assert.Null(Resources.Load<AudioClip>("Music/bad"));   // the recipe is still read and checked
            Assert.Equal(errors + 1, Log.errorCount);
        }
        finally { HostOptions.current = oldOptions; }
    }
}
