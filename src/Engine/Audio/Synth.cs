using System.Collections.Concurrent;

namespace VantrelRally.Engine;

/// <summary>The built-in synthesiser: turns .sfx and .song recipes into clips.</summary>
public static class Synth
{
    // Recipes being rendered on worker threads, by full file path; a load takes the result.
    private static readonly ConcurrentDictionary<string, Task<AudioClip>> Pending = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Requested = new(StringComparer.Ordinal);

    /// <summary>Renders an effect recipe's text to a clip. Throws <see cref="FormatException"/> naming the line at fault.</summary>
    public static AudioClip RenderSfx(string text, string name)
    {
        var r = SfxRecipe.Parse(text, name);
        return AudioClip.Wrap(name, r.Render(), 1, r.sampleRate, r.loop);
    }

    /// <summary>Renders a song recipe's text to a looping clip of exactly its arranged bars.</summary>
    public static AudioClip RenderSong(string text, string name)
    {
        var s = SongRecipe.Parse(text, name);
        return AudioClip.Wrap(name, s.Render(), 1, s.sampleRate, loopHint: true);
    }

    /// <summary>
    /// A song recipe read for its length alone: a silent clip of exactly its arranged bars. A headless
    /// run (--headless) loads songs so: nothing is heard, and a song takes a quarter of a second to
    /// synthesise.
    /// </summary>
    public static AudioClip SilentSong(string text, string name)
    {
        var s = SongRecipe.Parse(text, name);
        return AudioClip.Wrap(name, new float[s.frameCount], 1, s.sampleRate, loopHint: true);
    }

    internal static AudioClip LoadSfx(string fullPath, string resourcePath) => Load(fullPath, resourcePath, song: false);

    internal static AudioClip LoadSong(string fullPath, string resourcePath) => Load(fullPath, resourcePath, song: true);

    private static AudioClip Load(string fullPath, string resourcePath, bool song)
    {
        if (Pending.TryRemove(fullPath, out var task)) return task.GetAwaiter().GetResult();
        return Render(fullPath, resourcePath, song);
    }

    private static AudioClip Render(string fullPath, string resourcePath, bool song)
    {
        var text = File.ReadAllText(fullPath);
        var label = resourcePath + Path.GetExtension(fullPath);
        if (!song) return RenderSfx(text, label);
        return HostOptions.current.headless ? SilentSong(text, label) : RenderSong(text, label);
    }

    /// <summary>
    /// Starts rendering a recipe file on a worker thread (once per file per process), so a later
    /// load of a long song does not stall the frame. Rendering touches no engine state.
    /// </summary>
    internal static void RenderInBackground(string fullPath, string resourcePath)
    {
        if (!Requested.TryAdd(fullPath, 0)) return;
        bool song = fullPath.EndsWith(".song", StringComparison.OrdinalIgnoreCase);
        Pending[fullPath] = Task.Run(() => Render(fullPath, resourcePath, song));
    }

    internal static int pendingCount => Pending.Count;
}
