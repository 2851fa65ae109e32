/*
 * Checks that the game's SVG icon rasterises to a square picture of four bytes per pixel with
 * clear corners, and that an icon which can't be read gives null and a warning. Both tests call
 * SpriteImport.RasteriseIcon and then look at what was logged.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class AppIconTests : ConfigTestSupport
{
    private static string IconFile => Path.Combine(AppContext.BaseDirectory, "Resources", "ui", "app_icon.svg");

    [Fact]
    public void TheWindowIconIsTheRoundedGameIconWithClearCorners()
    {
        const int size = WindowHost.IconSize;
        var px = SpriteImport.RasteriseIcon(IconFile, size);
        Assert.NotNull(px);
        Assert.Equal(size * size * 4, px!.Length);
        // Pixels lie row by row with alpha as the fourth byte: at size 64, the alpha of (1, 2) is
        // byte (2 * 64 + 1) * 4 + 3 = 519.
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        // Rounded corners stay see-through; the middle is the opaque picture, the rim the dark outline.
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        int mid = (size / 2 * size + 1) * 4;
        Assert.True(px[mid] < 80 && px[mid + 1] < 80 && px[mid + 2] < 90, $"left rim {px[mid]},{px[mid + 1]},{px[mid + 2]}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnUnreadableIconIsAWarningNotAFailure()
    {
        var bad = Path.Combine(dataDir.FullName, "broken.svg");
        // The tag is never closed, so the file exists but is not valid XML.
        File.WriteAllText(bad, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\"");
        Assert.Null(SpriteImport.RasteriseIcon(bad, 64));
        Assert.Null(SpriteImport.RasteriseIcon(Path.Combine(dataDir.FullName, "missing.svg"), 64));
        Assert.Contains(logged, l => l.type == LogType.Warning && l.message.Contains("missing.svg", StringComparison.Ordinal));
    }
}
