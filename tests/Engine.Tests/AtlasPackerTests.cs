/*
 * Places pictures of given sizes with AtlasPacker and checks page, position and spacing against
 * numbers worked out by hand. A page is 64 wide and high, and a picture's gutter adds one pixel on
 * each side, so a w by h picture takes up w + 2 by h + 2. Each test builds its own packer, whose
 * second argument caps the pages, so no state passes between tests.
 */
namespace VantrelRally.Engine.Tests;

/// <summary>Where small pictures go in the window's shared texture pages.</summary>
public class AtlasPackerTests
{
    [Fact]
    public void PicturesFillARowThenTheNextUnderItsTallestAndNeverOverlapWithTheirGutters()
    {
        var packer = new AtlasPacker(64, 2);
        var boxes = new List<(int page, int x, int y, int w, int h)>();
        foreach (var (w, h) in new[] { (20, 10), (20, 14), (18, 5), (30, 8), (62, 20), (10, 10) })
        {
            Assert.True(packer.TryPlace(w, h, out int page, out int x, out int y));
            boxes.Add((page, x, y, w, h));
        }
        // Each picture's top-left is inside its own one-pixel gutter.
        Assert.Equal((0, 1, 1), (boxes[0].page, boxes[0].x, boxes[0].y));
        // The first three pictures take 22, 22 and 20 with their gutters, exactly 64, so they
        // start at 1, 23 and 45 and the 30 wide one has to open a row.
        Assert.Equal((0, 23, 1), (boxes[1].page, boxes[1].x, boxes[1].y));
        Assert.Equal((0, 45, 1), (boxes[2].page, boxes[2].x, boxes[2].y));
        Assert.Equal((0, 1, 17), (boxes[3].page, boxes[3].x, boxes[3].y));   // under the row's tallest (14 + 2)
        Assert.Equal((0, 1, 27), (boxes[4].page, boxes[4].x, boxes[4].y));   // a full-width one takes a row to itself
        Assert.Equal((0, 1, 49), (boxes[5].page, boxes[5].x, boxes[5].y));   // and the next goes under that
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Gutters may touch but not overlap: for the first two pictures 1 + 20 + 1 <= 23 -
                // 1 just holds.
                bool apart = a.page != b.page || a.x + a.w + 1 <= b.x - 1 || b.x + b.w + 1 <= a.x - 1 || a.y + a.h + 1 <= b.y - 1 || b.y + b.h + 1 <= a.y - 1;
                Assert.True(apart, $"{a} and {b} overlap with their gutters");
            }
    }

    [Theory]
    [InlineData(62, 62, true)]     // the page less its gutter
    [InlineData(63, 10, false)]
    [InlineData(10, 63, false)]
    [InlineData(0, 10, false)]
    [InlineData(10, -1, false)]
    public void APictureFitsWhenItAndItsGutterFitAPage(int w, int h, bool fits)
    {
        var packer = new AtlasPacker(64, 1);
        Assert.Equal(fits, packer.Fits(w, h));
        Assert.Equal(fits, packer.TryPlace(w, h, out _, out _, out _));
    }

    [Fact]
    public void FullPagesOpenANewOneUpToTheLimitAndAResetEmptiesThem()
    {
        var packer = new AtlasPacker(64, 2);
        // With its gutter a 62 by 62 picture fills a page, so two of them use up the limit.
        Assert.True(packer.TryPlace(62, 62, out int p0, out _, out _));
        Assert.True(packer.TryPlace(62, 62, out int p1, out _, out _));
        Assert.Equal((0, 1, 2), (p0, p1, packer.pageCount));
        Assert.False(packer.TryPlace(1, 1, out _, out _, out _));   // every page is full
        packer.Reset();
        Assert.Equal(0, packer.pageCount);
        Assert.True(packer.TryPlace(62, 62, out int again, out int x, out int y));
        Assert.Equal((0, 1, 1), (again, x, y));
    }
}
