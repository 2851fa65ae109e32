/*
 * Checks that a headless run reports the same texture sizes as a run that draws, and that a
 * drawing deferred by a headless load still gets its pixels when they are asked for. The tests
 * switch HostOptions.current, which is shared state, and empty the sprite and resource caches
 * around every switch.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class ArtHeadlessSizeTests : ConfigTestSupport
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>A headless run reads an SVG's size from its root; it must be the size the drawing has.</summary>
    [Fact]
    public void EveryShippedDrawingHasTheSameSizeReadHeadlessAndDrawn()
    {
        // Turns each file into a resource path: "game/bonus_coin20.svg" under the root becomes
        // "game/bonus_coin20".
        var paths = Directory.GetFiles(Root, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Root, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        // Without this, an empty folder would compare two empty lists and pass.
        Assert.True(paths.Length > 100);
        var drawn = Sizes(paths, headless: false);
        var read = Sizes(paths, headless: true);
        Assert.Equal(drawn, read);
        Assert.DoesNotContain(logged, m => m.type == LogType.Error);
    }

    [Fact]
    public void ADeferredDrawingRastersAsTheEagerOneDoes()
    {
        const string path = "game/bonus_coin20";
        var eager = Sizes([path], headless: false)[0];
        var old = HostOptions.current;
        HostOptions.current = new HostOptions { headless = true };
        try
        {
            SpriteImport.ClearCache();
            Resources.UnloadAll();
            var tex = Resources.Load<Texture2D>(path)!;
            // Must come before pixels is read, because reading it is what rasters the drawing.
            Assert.False(tex.hasPixels);
            Assert.NotEmpty(tex.pixels);
            Assert.Equal((eager.w, eager.h), (tex.width, tex.height));
            Assert.Contains(tex.pixels, b => b != 0);
        }
        finally
        {
            HostOptions.current = old;
            SpriteImport.ClearCache();
            Resources.UnloadAll();
        }
    }

    private static (string path, int w, int h)[] Sizes(string[] paths, bool headless)
    {
        var old = HostOptions.current;
        HostOptions.current = new HostOptions { headless = headless };
        try
        {
            // Textures loaded in the other mode would otherwise be handed back, and the mode set
            // above would have no effect.
            SpriteImport.ClearCache();
            Resources.UnloadAll();
            return paths.Select(p => Resources.Load<Texture2D>(p) is { } t ? (p, t.width, t.height) : (p, -1, -1)).ToArray();
        }
        finally
        {
            HostOptions.current = old;
            SpriteImport.ClearCache();
            Resources.UnloadAll();
        }
    }
}
