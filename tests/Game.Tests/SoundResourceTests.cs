/*
 * Loads the shipped sounds through the resource loader and measures their samples: level, length,
 * and the jump between neighbouring samples, which is what a click looks like in the data.
 * TypicalStep gives the yardstick that a loop's seam and the engine's mixed output are held
 * against. The engine tests play the clip through the offline mixer, collect one channel into a
 * single long array and look for the worst jump in it. When OutDir yields a folder, the tests also
 * write what they measured as WAV files, after their checks have passed.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Every shipped sound renders cleanly. Set VR_SOUND_DIR to a folder to also get each one as a WAV
/// (songs and loops twice over, so the seam can be heard and measured) for listening and sox.
/// </summary>
[Collection("engine")]
public class SoundResourceTests
{
    private static string SoundDir => Path.Combine(AppContext.BaseDirectory, "Resources", "Sound");

    public static readonly string[] Named =
    [
        GD.SE_BTN, GD.SE_PART_LEVEL_UP, GD.SE_COIN, GD.SE_DIAMOND, GD.SE_OIL, GD.SE_HIT,
        "Sound/engine", "Sound/trampoline", "Sound/Break", "Sound/stone", "Sound/trip1", "Sound/trip2",
    ];

    public static readonly string[] Music =
    [
        GD.BGM_TITLE, "Sound/Forest Frolic Loop", "Sound/Nomadic Sunset", "Sound/Experimental Test Subject",
        "Sound/Inspiration", "Sound/Advertising", "Sound/Rush",
    ];

    public static IEnumerable<object[]> Recipes() =>
        Directory.GetFiles(SoundDir).Where(f => f.EndsWith(".sfx") || f.EndsWith(".song"))
            .Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>
    /// Null when the variable is unset or empty, which turns off the WAV output; otherwise the
    /// folder is created on demand.
    /// </summary>
    private static string? OutDir
    {
        get
        {
            var d = Environment.GetEnvironmentVariable("VR_SOUND_DIR");
            if (string.IsNullOrEmpty(d)) return null;
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>
    /// Returns the step between neighbouring samples that about 99.9 percent of steps do not
    /// exceed. Sorting makes the rank an index: 44,100 steps give index 44055. A few stray clicks
    /// therefore cannot raise the yardstick they are judged by. Below 1,000 steps the index is the
    /// last one, so the result is simply the largest step. At least two samples are needed.
    /// </summary>
    private static float TypicalStep(float[] d)
    {
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        return steps[(int)(steps.Length * 0.999)];
    }

    /// <summary>
    /// Copies the data back to back, so the end of the first pass runs straight into the start of
    /// the second, as it does in a loop.
    /// </summary>
    private static AudioClip Twice(AudioClip c)
    {
        var d = new float[c.data.Length * 2];
        c.data.CopyTo(d, 0);
        c.data.CopyTo(d, c.data.Length);
        return AudioClip.Create(c.name, d, c.channels, c.frequency);
    }

    [Fact]
    public void EveryNamedSoundAndTrackLoads()
    {
        using var host = new HeadlessHost();
        // Every stage's track, as the run scene asks for it, is one of the shipped songs.
        Assert.Equal(9, GameStartInit.BGMs.Length);
        // BGMs has nine entries against seven in Music, so stages share tracks; the check is
        // membership, not a one-to-one match.
        Assert.All(GameStartInit.BGMs, p => Assert.Contains(p, Music));
        foreach (var path in Named.Concat(Music))
        {
            var clip = Resources.Load<AudioClip>(path);
            Assert.True(clip != null, $"{path} does not load");
        }
        // The flag is checked here because the recipe test measures the seam only on clips that
        // carry it; a song without it would skip that check.
        foreach (var path in Music) Assert.True(Resources.Load<AudioClip>(path)!.loopHint, path);
        Assert.True(Resources.Load<AudioClip>("Sound/engine")!.loopHint);
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void RecipeRendersWithoutClippingAndLoopsCleanly(string file)
    {
        using var host = new HeadlessHost();
        bool song = file.EndsWith(".song");
        // Through the resource loader, as the game loads it (and cached for the other tests).
        var clip = Resources.Load<AudioClip>("Sound/" + Path.GetFileNameWithoutExtension(file));
        Assert.NotNull(clip);
        float peak = clip.Peak();
        Assert.True(peak < 0.98f, $"{file} peaks at {peak}");
        Assert.True(peak > 0.2f, $"{file} is too quiet ({peak})");
        // Songs must last at least 30 seconds and one-shot effects between 0.05 and 2 seconds. A
        // looping effect such as the engine has no length limit.
        if (song) Assert.True(clip.length >= 30f, $"{file} is {clip.length} s");
        else if (!clip.loopHint) Assert.InRange(clip.length, 0.05f, 2f);
        if (clip.loopHint)
        {
            var d = clip.data;
            // In a loop the last sample is followed by the first, so this step must be no larger
            // than those found inside the clip.
            float seam = MathF.Abs(d[^1] - d[0]);
            Assert.True(seam <= TypicalStep(d), $"{file} seam {seam} > {TypicalStep(d)}");
        }
        if (OutDir is { } dir)
        {
            var stem = Path.GetFileNameWithoutExtension(file).Replace(' ', '_');
            File.WriteAllBytes(Path.Combine(dir, stem + ".wav"), WavFile.Write(clip));
            if (clip.loopHint) File.WriteAllBytes(Path.Combine(dir, stem + ".x2.wav"), WavFile.Write(Twice(clip)));
        }
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(2.3f)]
    public void EngineLoopsSmoothlyAcrossItsPitchRange(float pitch)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("car");
        var s = go.AddComponent<AudioSource>();
        s.clip = Resources.Load<AudioClip>("Sound/engine");
        s.loop = true;
        s.pitch = pitch;
        s.Play();
        // Five seconds through the mixer, crossing the loop point several times at every pitch.
        const int frames = 2048, buffers = 108;
        var all = new float[frames * buffers];
        var buf = new float[frames * 2];
        for (int b = 0; b < buffers; b++)
        {
            AudioSystem.MixOffline(buf, frames);
            // The mix is interleaved in pairs, so the even indices are one channel. Buffers are
            // laid end to end (buffer 1 starts at index 2048), so a jump between two buffers is
            // caught as well as one inside them.
            for (int i = 0; i < frames; i++) all[b * frames + i] = buf[i * 2];
        }
        Assert.True(s.isPlaying);
        float peak = all.Max(MathF.Abs);
        Assert.InRange(peak, 0.15f, 0.8f);                 // below the limiter: heard untouched
        // The yardstick comes from the mixed output, not the clip, because a higher pitch makes
        // every step larger.
        float typical = TypicalStep(all);
        float worst = 0;
        for (int i = 1; i < all.Length; i++) worst = MathF.Max(worst, MathF.Abs(all[i] - all[i - 1]));
        Assert.True(worst <= typical * 2.5f, $"pitch {pitch}: a jump of {worst} against a typical {typical}");
        if (OutDir is { } dir)
        {
            var name = "engine_at_" + pitch.ToString("0.0", CultureInfo.InvariantCulture) + ".wav";
            File.WriteAllBytes(Path.Combine(dir, name), WavFile.Write(AudioClip.Create(name, all, 1, AudioSystem.OutputRate)));
        }
    }

    [Fact]
    public void EnginePitchSweepThroughTheMixerHasNoClicks()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("car").AddComponent<AudioSource>();
        s.clip = Resources.Load<AudioClip>("Sound/engine");
        s.loop = true;
        s.pitch = 0.4f;
        s.Play();
        // The car's own pattern: idle, pedal down (a jump to 2.3), coast back down, pedal again.
        const int frames = 1024;
        var pitches = new List<float>();
        for (int i = 0; i < 40; i++) pitches.Add(0.4f);
        for (int i = 0; i < 80; i++) pitches.Add(2.3f);
        // Falls by 0.03 a buffer and reaches the 0.4 floor at i = 64, leaving 16 buffers of idle
        // before the pedal goes down again.
        for (int i = 0; i < 80; i++) pitches.Add(MathF.Max(0.4f, 2.3f - i * 0.03f));
        for (int i = 0; i < 40; i++) pitches.Add(2.3f);
        var all = new float[frames * pitches.Count];
        var buf = new float[frames * 2];
        for (int b = 0; b < pitches.Count; b++)
        {
            // The pitch changes only between buffers, so each change falls on a buffer boundary,
            // where a mixer that lost its place in the clip would click.
            s.pitch = pitches[b];
            AudioSystem.MixOffline(buf, frames);
            for (int i = 0; i < frames; i++) all[b * frames + i] = buf[i * 2];
        }
        float worst = 0;
        for (int i = 1; i < all.Length; i++) worst = MathF.Max(worst, MathF.Abs(all[i] - all[i - 1]));
        // Never a larger step than the clip itself makes at the top pitch.
        var clip = s.clip!.data;
        float clipWorst = 0;
        for (int i = 1; i < clip.Length; i++) clipWorst = MathF.Max(clipWorst, MathF.Abs(clip[i] - clip[i - 1]));
        // Playing 2.3 times as fast can stretch the clip's largest step by about as much, and 5
        // percent is allowed on top. A clip whose largest step is 0.1 gives a limit of 0.2415.
        Assert.True(worst <= clipWorst * 2.3f * 1.05f, $"step {worst} vs clip {clipWorst}");
        if (OutDir is { } dir)
            File.WriteAllBytes(Path.Combine(dir, "engine_sweep.wav"), WavFile.Write(AudioClip.Create("sweep", all, 1, AudioSystem.OutputRate)));
    }
}
