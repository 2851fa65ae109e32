/*
 * Checks the playback state of AudioSource: isPlaying, time, the one-shot count and the settings
 * that survive cloning. Each test creates a HeadlessHost before its source, and host.Step moves
 * the playback clock without any mixing, as the null backend does. Expected positions are
 * therefore steps × frame time × pitch, with margins for rounding and for the step on which an end
 * is noticed. Clip and NewSource supply short generated clips and a source on its own object.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class AudioSourceTests
{
    /// <summary>
    /// A rate of 1000 keeps the arrays small: 0.25 s is 250 samples. These tests look at the length
    /// of a clip, not at how it sounds.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return AudioClip.Create("test", data, 1, rate);
    }

    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f / 60f)]
    [InlineData(0.5f, 2f, 1f / 60f)]
    [InlineData(0.5f, 0.5f, 1f / 60f)]
    [InlineData(1.2f, 0.4f, 1f / 30f)]
    [InlineData(0.3f, 2.3f, 0.01f)]
    public void OneShotStopsAfterItsLengthOverPitch(float length, float pitch, float frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        Assert.Equal("null", AudioSystem.backendName);
        var s = NewSource(Clip(length));
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        int frames = 0;
        // The cap turns a source that never stops into a failed assertion instead of an endless
        // loop.
        while (s.isPlaying && frames < 100_000) { host.Step(); frames++; }
        // A 0.5 s clip at pitch 2 lasts 0.25 s, which is 15 frames of 1/60 s; one frame either way
        // is accepted.
        int expected = (int)Math.Ceiling(length / pitch / frameTime);
        Assert.InRange(frames, expected - 1, expected + 1);
        // Reaching the end rewinds the source, so time reads 0 rather than the clip length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void LoopKeepsPlayingAndWrapsItsTime()
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = NewSource(Clip(0.25f));
        s.loop = true;
        s.pitch = 1.5f;
        s.Play();
        host.StepSeconds(3f);   // 18 clip lengths
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0f, 0.25f);
        // 3 s at pitch 1.5 is 4.5 s of clip: 18 whole loops, so the time is back near the start.
        Assert.True(s.time < 0.03f || s.time > 0.22f, $"time {s.time}");
    }

    [Fact]
    public void StopEndsPlaybackAndPlayRestartsFromTheBeginning()
    {
        using var host = new HeadlessHost(0.05f);
        var s = NewSource(Clip(2f));
        s.Play();
        host.Step(10);
        // Ten steps of 0.05 s give 0.5 s, with one step of tolerance on either side.
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.Play();                     // restart while playing
        Assert.Equal(0f, s.time);
        host.Step(4);
        Assert.InRange(s.time, 0.15f, 0.25f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // Stepping on after Stop shows that the clock no longer moves the source.
        host.Step(5);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.Play();
        host.Step(2);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.05f, 0.15f);
    }

    [Fact]
    public void PauseHoldsThePositionUntilUnPause()
    {
        using var host = new HeadlessHost(0.1f);
        var s = NewSource(Clip(2f));
        s.Play();
        host.Step(3);
        s.Pause();
        // Taken after Pause, at about 0.3 s, so it is the held position that the ten idle steps
        // must leave alone.
        float at = s.time;
        host.Step(10);
        Assert.False(s.isPlaying);
        // Pause reports not playing, as Stop does, but keeps the position where Stop resets it to
        // 0.
        Assert.Equal(at, s.time);
        s.UnPause();
        host.Step(2);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, at + 0.15f, at + 0.25f);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndEndOnTheirOwn()
    {
        using var host = new HeadlessHost(0.05f);
        var s = NewSource(null);
        var shot = Clip(0.2f);
        // The source has no main clip here, so isPlaying can be true only because of the one-shot.
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.isPlaying);
        // Three steps reach 0.15 s, still inside the 0.2 s shot; the two after them reach 0.25 s
        // and end it.
        host.Step(3);
        Assert.True(s.isPlaying);
        host.Step(2);                // past the shot's 0.2 s
        Assert.False(s.isPlaying);

        s.clip = Clip(5f);
        s.loop = true;
        s.Play();
        s.PlayOneShot(shot);
        Assert.Equal(1, s.oneShotCount);
        // Six steps are 0.3 s, enough to end the shot but only a small part of the looping 5 s
        // clip.
        host.Step(6);
        Assert.Equal(0, s.oneShotCount);
        Assert.True(s.isPlaying);    // the main clip goes on
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        using var host = new HeadlessHost();
        var s = NewSource(Clip(1f));
        s.Play();
        host.Step(5);
        // The new clip has the same length but is another object, and assigning it is enough to
        // stop playback and rewind.
        s.clip = Clip(1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void InactiveSourcesDoNotPlayAndDisablingStops()
    {
        using var host = new HeadlessHost();
        var s = NewSource(Clip(1f));
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Play on an inactive object has to be ignored, not remembered as playing.
        s.Play();
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);          // playOnAwake on enable, as the source is set to
        // With playOnAwake off, the disable stops the source and the enable must not start it
        // again, unlike the activation just before.
        s.playOnAwake = false;
        s.enabled = false;
        s.enabled = true;
        Assert.False(s.isPlaying);
        Object.DestroyImmediate(s.gameObject);
        // The count covers the whole AudioSystem, so zero also needs the host to have started
        // without sources from earlier tests.
        Assert.Equal(0, AudioSystem.sourceCount);
    }

    [Fact]
    public void NoClipMeansNothingPlaysAndNothingIsLogged()
    {
        using var host = new HeadlessHost();
        // The log counters are process-wide, so the test compares them with their values at the
        // start instead of with zero.
        int errors = Log.errorCount, warnings = Log.warningCount;
        var s = NewSource(null);
        s.Play();
        s.PlayOneShot(null);
        host.Step(2);
        Assert.False(s.isPlaying);
        Assert.Equal(errors, Log.errorCount);
        Assert.Equal(warnings, Log.warningCount);
    }

    [Theory]
    [InlineData(-1f, 0f, 5f, 4f)]
    [InlineData(float.NaN, 0f, float.NaN, 1f)]
    [InlineData(0.3f, 0.3f, 2.3f, 2.3f)]
    public void VolumeAndPitchAreKeptInRange(float volume, float wantVolume, float pitch, float wantPitch)
    {
        using var host = new HeadlessHost();
        var s = NewSource();
        s.volume = volume;
        s.pitch = pitch;
        // Out-of-range values are clamped, −1 to 0 for volume and 5 to 4 for pitch. NaN becomes 0
        // for volume and 1 for pitch, so it cannot spread into the mix.
        Assert.Equal(wantVolume, s.volume);
        Assert.Equal(wantPitch, s.pitch);
    }

    [Fact]
    public void ClonesCopySettingsButNotPlayback()
    {
        using var host = new HeadlessHost(0.05f);
        var s = NewSource(Clip(2f));
        s.loop = true;
        s.volume = 0.25f;
        s.pitch = 1.5f;
        // Otherwise the copy could start by itself when it is enabled, and the isPlaying check
        // below would not show whether playback had been copied.
        s.playOnAwake = false;
        s.Play();
        host.Step(3);
        // The original is about 0.225 s in at this point, 3 × 0.05 s × 1.5, so a copied position
        // would differ from 0.
        var copy = Object.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        // The clip is shared by reference, so cloning a source does not duplicate its samples.
        Assert.Same(s.clip, copy.clip);
        Assert.True(copy.loop);
        Assert.Equal(0.25f, copy.volume);
        Assert.Equal(1.5f, copy.pitch);
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
    }
}
