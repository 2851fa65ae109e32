/*
 * Checks that the silent form of an effect can stand in for the rendered one wherever only its
 * shape matters. One test compares the two Synth calls directly on every shipped .sfx recipe, and
 * the other goes through Resources.Load with the host option switched. Both the option and the
 * resource cache are static, so that test resets them between loads and restores them at the end.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A headless run loads the game's effects silent: each as long as its sound, looping as it does.</summary>
[Collection("engine")]
public sealed class SoundRecipeLengthTests
{
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal because the file system promises no order.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Sound"), "*.sfx").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectReadForItsLengthAloneIsAsLongAsItsSound(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Sound", file));
        var heard = Synth.RenderSfx(text, file);
        var silent = Synth.SilentSfx(text, file);
        Assert.Equal((heard.samples, heard.channels, heard.frequency, heard.loopHint), (silent.samples, silent.channels, silent.frequency, silent.loopHint));
        Assert.True(heard.samples > 0);
        // Without a non-zero sample here, a renderer that returned only silence would match its
        // silent twin and pass.
        Assert.Contains(heard.data, v => v != 0f);
        Assert.All(silent.data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void HeadlessTheEffectsLoadSilentAndInAWindowWithTheirSound()
    {
        using var host = new HeadlessHost();
        var old = HostOptions.current;
        try
        {
            HostOptions.current = new HostOptions { headless = true };
            Resources.UnloadAll();
            var quiet = Resources.Load<AudioClip>("Sound/coin")!;
            HostOptions.current = new HostOptions { headless = false };
            // The first clip is cached under the same path, so without this the second load could
            // hand back the silent one.
            Resources.UnloadAll();
            var heard = Resources.Load<AudioClip>("Sound/coin")!;
            Assert.Equal(heard.samples, quiet.samples);
            Assert.All(quiet.data, v => Assert.Equal(0f, v));
            Assert.Contains(heard.data, v => v != 0f);
        }
        finally
        {
            // Runs even when an assertion fails, so neither the option nor a clip loaded under it
            // reaches a later test.
            HostOptions.current = old;
            Resources.UnloadAll();
        }
    }
}
