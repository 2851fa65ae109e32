namespace VantrelRally.Engine;

/// <summary>The built-in synthesiser: turns .sfx and .song recipes into clips.</summary>
public static class Synth
{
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

    internal static AudioClip LoadSfx(string fullPath, string resourcePath) => RenderSfx(File.ReadAllText(fullPath), FileLabel(fullPath, resourcePath));

    internal static AudioClip LoadSong(string fullPath, string resourcePath) => RenderSong(File.ReadAllText(fullPath), FileLabel(fullPath, resourcePath));

    private static string FileLabel(string fullPath, string resourcePath) => resourcePath + Path.GetExtension(fullPath);
}
