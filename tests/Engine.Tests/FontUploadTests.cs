namespace VantrelRally.Engine.Tests;

/// <summary>A new glyph goes to the GPU as its own box, not as the whole page it lands on.</summary>
public class FontUploadTests
{
    [Fact]
    public void ANewGlyphMarksOnlyItsOwnBoxOfThePageOnce()
    {
        var font = Font.CreateDynamicFontFromOSFont("Arial", 16);
        // A size no other test draws at: both glyphs are new here.
        var first = font.GetGlyph('Q', 211);
        var page = first.page!;
        int version = page.version, boxes = page.changedBoxes.Count;

        var second = font.GetGlyph('R', 211);
        Assert.Same(page, second.page);
        Assert.Equal(version, page.version);   // no whole upload
        Assert.Equal(boxes + 1, page.changedBoxes.Count);
        const int size = 1024;
        int x = (int)MathF.Round(second.uv.x * size), y = (int)MathF.Round((1f - second.uv.y - second.uv.height) * size);
        Assert.Equal((x, y, second.width, second.height), page.changedBoxes[^1]);

        // Asked again, the glyph is in the page already: nothing more to send.
        font.GetGlyph('R', 211);
        Assert.Equal(boxes + 1, page.changedBoxes.Count);
    }

    [Fact]
    public void AWholeChangeReplacesTheBoxesAndManyBoxesBecomeOne()
    {
        var tex = new Texture2D(64, 64);
        tex.Apply(1, 2, 3, 4);
        tex.Apply(10, 10, 0, 5);   // empty: nothing to send
        Assert.Equal([(1, 2, 3, 4)], tex.changedBoxes);
        int version = tex.version;
        tex.Apply();
        Assert.Empty(tex.changedBoxes);
        Assert.Equal(version + 1, tex.version);
        // Past a few dozen boxes waiting, one whole upload does instead.
        for (int i = 0; i < 100; i++) tex.Apply(i % 60, 0, 1, 1);
        Assert.True(tex.changedBoxes.Count < 100);
        Assert.True(tex.version > version + 1);
    }
}
