/*
 * Checks the samples the mixer produces, using generated clips whose output can be worked out by
 * hand. Most tests create a HeadlessHost, play an AudioSource and pull interleaved stereo through
 * AudioSystem.MixOffline, each call of which moves the source on, so the order of calls matters.
 * The fade test drives an AudioMixer directly, and the limiter test calls SoftLimit alone. Clips
 * with a constant value of 0.5 make gain readable, since each output sample is 0.5 times the gain
 * at that frame.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class AudioMixerTests
{
    private const int Rate = AudioSystem.OutputRate;

    private static AudioClip Sine(float hz, float seconds, float amp = 0.5f)
    {
        var d = new float[(int)(seconds * Rate)];
        for (int i = 0; i < d.Length; i++) d[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return AudioClip.Create("sine", d, 1, Rate);
    }

    private static AudioSource Source(AudioClip clip, bool loop)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Counts sign changes in the left channel only, stepping by two because left and right samples
    /// alternate. A sine gives two per cycle.
    /// </summary>
    private static int Crossings(float[] stereo)
    {
        int n = 0;
        for (int i = 2; i < stereo.Length; i += 2) if ((stereo[i - 2] < 0) != (stereo[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(2.3f)]
    public void PitchScalesTheHeardFrequency(float pitch)
    {
        using var host = new HeadlessHost();
        var s = Source(Sine(200, 1f), loop: true);
        s.pitch = pitch;
        s.Play();
        var buf = new float[Rate * 2];
        AudioSystem.MixOffline(buf, Rate);        // one second
        // One second of a 200 Hz sine has 400 crossings, so pitch 0.4 should give 160 and pitch
        // 2.3 should give 920. The margin of 3 covers crossings lost or gained at the ends.
        Assert.InRange(Crossings(buf), 400 * pitch - 3, 400 * pitch + 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void VolumeChangesRampAcrossABufferInsteadOfStepping()
    {
        using var host = new HeadlessHost();
        var d = new float[Rate];
        Array.Fill(d, 0.5f);
        var s = Source(AudioClip.Create("dc", d, 1, Rate), loop: true);
        s.volume = 0f;
        s.Play();
        var buf = new float[2048 * 2];
        // Mixing once at volume 0 settles the voice at zero gain, the level the next buffer has to
        // ramp up from.
        AudioSystem.MixOffline(buf, 2048);
        Assert.Equal(0f, buf.Max());
        s.volume = 1f;
        AudioSystem.MixOffline(buf, 2048);
        Assert.InRange(buf[0], 0f, 0.01f);               // starts where the last buffer ended
        // Index 2048 is the left sample of frame 1024, halfway through the buffer, so a gain near
        // 0.5 turns the clip's 0.5 into 0.25.
        Assert.InRange(buf[2048], 0.24f, 0.26f);         // halfway up
        Assert.InRange(buf[^2], 0.49f, 0.5f);
        float maxStep = 0;
        for (int i = 2; i < buf.Length; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(buf[i] - buf[i - 2]));
        // An even ramp moves 0.5 / 2048, about 0.00024, per frame; an immediate volume change
        // would show up as a step of 0.5.
        Assert.True(maxStep < 0.001f, $"step {maxStep}");
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0.6f, 0.5f, 0.15f)]
    [InlineData(1f, 0f, 0f)]
    public void TheChannelLevelScalesWhatTheSourceVolumeLeaves(float volume, float channel, float heard)
    {
        using var host = new HeadlessHost();
        var d = new float[Rate];
        Array.Fill(d, 0.5f);
        var s = Source(AudioClip.Create("dc", d, 1, Rate), loop: true);
        s.channelVolume = channel;
        s.volume = volume;
        s.Play();
        var buf = new float[2048 * 2];
        AudioSystem.MixOffline(buf, 2048);
        // Only the last left or right sample is compared, where a ramp has reached its target: 0.5
        // × 0.6 × 0.5 gives 0.15 in the second row.
        Assert.InRange(buf[^2], heard - 0.005f, heard + 0.005f);
        // A caller setting the volume (the engine hum) keeps the player's level.
        s.volume = 1f;
        AudioSystem.MixOffline(buf, 2048);
        Assert.InRange(buf[^2], 0.5f * channel - 0.005f, 0.5f * channel + 0.005f);
        Assert.Equal(channel, s.channelVolume);
    }

    [Fact]
    public void PitchJumpKeepsTheWaveContinuousAcrossBuffers()
    {
        using var host = new HeadlessHost();
        var s = Source(Sine(110, 1f), loop: true);
        s.pitch = 0.4f;
        s.Play();
        // Buffers are joined before measuring, so steps across their boundaries, where the pitch
        // changes, are tested as well.
        var all = new List<float>();
        var buf = new float[1024 * 2];
        foreach (var p in new[] { 0.4f, 2.3f, 2.3f, 0.4f, 1f })
        {
            s.pitch = p;
            AudioSystem.MixOffline(buf, 1024);
            all.AddRange(buf);
        }
        float maxStep = 0;
        for (int i = 2; i < all.Count; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(all[i] - all[i - 2]));
        // The steepest a 0.5-amplitude sine at 110 Hz × 2.3 can move between samples.
        float bound = 0.5f * 2 * MathF.PI * 110 * 2.3f / Rate * 1.05f;
        // The bound comes to about 0.019 at 44100 frames per second, including 5 % of slack. A
        // phase jump at a pitch change could move the wave by as much as 1.
        Assert.True(maxStep <= bound, $"step {maxStep} > {bound}");
    }

    [Fact]
    public void MixingMovesSourcesOnLikeTheNullClock()
    {
        using var host = new HeadlessHost();
        var s = Source(Sine(300, 0.1f), loop: false);   // 4410 frames
        s.pitch = 2f;                                      // heard for 2205 output frames
        s.Play();
        var buf = new float[1000 * 2];
        AudioSystem.MixOffline(buf, 1000);
        AudioSystem.MixOffline(buf, 1000);
        Assert.True(s.isPlaying);
        // Two buffers of 1000 frames at pitch 2 consume 4000 clip frames, and 4000 / 44100 is
        // about 0.0907 s.
        Assert.InRange(s.time, 0.0906f, 0.0908f);
        AudioSystem.MixOffline(buf, 1000);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, buf[2 * 300]);                    // silent after frame 205 of this buffer
        Assert.NotEqual(0f, buf[2 * 100]);
    }

    [Fact]
    public void ACutVoiceFadesOutInsteadOfClicking()
    {
        using var host = new HeadlessHost();
        var d = new float[Rate];
        Array.Fill(d, 0.5f);
        var mixer = new AudioMixer(Rate);
        // The clip's 0.5 at a gain of 0.8 makes the cut level 0.4, the value expected in the first
        // sample below. No source is passed to Mix, so everything heard comes from the tail.
        mixer.AddTail(AudioClip.Create("dc", d, 1, Rate), 100, 1f, 0.8f, loop: false);
        var buf = new float[512 * 2];
        mixer.Mix(buf, 512, new List<AudioSource>());
        Assert.Equal(0.4f, buf[0], 3);                                   // starts at the cut level
        // The index equals FadeFrames, which in interleaved stereo is the left sample of frame
        // FadeFrames / 2.
        Assert.Equal(0.2f, buf[2 * AudioMixer.FadeFrames / 2], 2);       // halfway down
        Assert.Equal(0f, buf[2 * AudioMixer.FadeFrames]);                // and silent after the fade
        for (int i = 2; i < buf.Length; i += 2) Assert.True(buf[i] <= buf[i - 2] + 1e-6f);
        // A finished tail has to leave the mixer, otherwise cut voices would pile up.
        Assert.Equal(0, mixer.tailCount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(3f, 0.999f)]
    [InlineData(-1.2f, -0.9918f)]
    public void LimiterLeavesNormalLevelsAndBendsPeaks(float x, float y)
    {
        // The rows at 0.5 and −0.8 must pass unchanged, while larger inputs of either sign are
        // bent towards 1 without reaching it, even at 3.
        Assert.Equal(y, AudioMixer.SoftLimit(x), 3);
        Assert.True(MathF.Abs(AudioMixer.SoftLimit(x)) < 1f);
    }
}
