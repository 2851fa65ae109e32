using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>A captured frame holds the GL work as the window backend sends it, so it can be replayed without the engine.</summary>
public class RenderCaptureTests
{
    [Fact]
    public void TrianglesAreKeptAsWindowTrianglesWithTheirTextureInOrder()
    {
        var a = new Texture2D(2, 2) { name = "a" };
        var b = new Texture2D(2, 2) { name = "b" };
        var frame = new RawFrame();
        RenderVertex V(float x, float y, float u, float v, uint rgba, float depth) => new() { x = x, y = y, u = u, v = v, rgba = rgba, depth = depth };
        RenderVertex[] two = [V(0, 0, 0, 0, 1, 0.25f), V(10, 0, 1, 0, 2, 0.25f), V(0, 20, 0, 1, 3, 0.25f),
                              V(10, 0, 1, 0, 4, 0.5f), V(10, 20, 1, 1, 5, 0.5f), V(0, 20, 0, 1, 6, 0.5f)];
        frame.AddTriangles(7, a, two, ox: 100, oy: 700);
        frame.AddTriangles(9, b, two.AsSpan(0, 4), ox: 0, oy: 0);   // a stray vertex past the last triangle is not sent

        Assert.Equal([RawOpKind.Triangles, RawOpKind.Triangles], frame.ops.Select(o => o.kind));
        Assert.Equal(new RawOp(RawOpKind.Triangles, 7, 0, 6), frame.ops[0]);
        Assert.Equal(new RawOp(RawOpKind.Triangles, 9, 6, 3), frame.ops[1]);
        Assert.Equal(["a", "b"], frame.textures.Select(t => t.name));
        // Three corners a triangle, none repeated; y and v turn downwards, depth becomes z in [-1, 0].
        Assert.Equal([1u, 2, 3, 4, 5, 6, 1, 2, 3], frame.vertices.Select(v => v.rgba));
        Assert.Equal(3, frame.triangleCount);
        var third = frame.vertices[2];
        Assert.Equal((100f, 680f, -0.25f, 0f, 0f), (third.x, third.y, third.z, third.u, third.v));
        var fifth = frame.vertices[4];
        Assert.Equal((110f, 680f, -0.5f, 1f, 0f), (fifth.x, fifth.y, fifth.z, fifth.u, fifth.v));
        Assert.Equal((10f, 0f, 1f), (frame.vertices[7].x, frame.vertices[7].y, frame.vertices[7].v));
    }

    private static readonly Texture2D T = new(2, 2) { name = "t" };

    // One screen-sized quad (two triangles) of window pixels, y down as the backend sends them.
    private static RenderVertex[] Quad(float x0, float y0, float x1, float y1) =>
    [
        new() { x = x0, y = y0 }, new() { x = x1, y = y0 }, new() { x = x1, y = y1 },
        new() { x = x0, y = y0 }, new() { x = x1, y = y1 }, new() { x = x0, y = y1 },
    ];

    /// <summary>Steps: "T7" triangles of texture 7 (one quad), "P" a pass change, "S" a scissor change, "C" a clear.</summary>
    [Theory]
    [InlineData("T1", 1)]
    [InlineData("T1 T1 T1", 1)]          // one texture after another of the same: rlgl joins them
    [InlineData("T1 T2 T1", 3)]
    [InlineData("T1 P T1", 2)]           // a pass change ends the batch
    [InlineData("T1 S T1 C T1", 3)]
    [InlineData("P S C", 0)]
    [InlineData("T1 T1 P T2 T2 T3", 3)]
    public void DrawCallsCountTextureRunsBetweenBatchEnds(string steps, int calls)
    {
        var frame = new RawFrame();
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'T': frame.AddTriangles(uint.Parse(step[1..]), T, Quad(0, 0, 10, 10), 0, 10); break;
                case 'P': frame.Add(RawOpKind.Pass, 1); break;
                case 'S': frame.Add(RawOpKind.Scissor, 0, 0, 5, 5); break;
                default: frame.Add(RawOpKind.Clear); break;
            }
        }
        Assert.Equal(calls, frame.drawCalls);
    }

    /// <summary>Fill: the area each triangle covers inside the scissor box in force, over the screen's, overdraw counted.</summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 50f, 1, null, 1.0)]            // the whole screen once
    [InlineData(0f, 0f, 100f, 50f, 3, null, 3.0)]            // three times over
    [InlineData(0f, 0f, 50f, 50f, 1, null, 0.5)]             // the left half
    [InlineData(-100f, -50f, 200f, 100f, 1, null, 1.0)]      // far over the edges: only the screen counts
    [InlineData(200f, 0f, 300f, 50f, 1, null, 0.0)]          // off the screen
    [InlineData(0f, 0f, 100f, 50f, 1, "0 0 50 25", 0.25)]    // cut to the bottom-left quarter's scissor box
    [InlineData(0f, 0f, 100f, 50f, 1, "50 25 50 25", 0.25)]  // and to the top-right's
    [InlineData(0f, 0f, 100f, 25f, 1, "0 0 100 25", 0.0)]    // the top half drawn, the bottom half's box (boxes count from the bottom)
    [InlineData(0f, 0f, 100f, 25f, 1, "0 25 100 25", 0.5)]   // the top half drawn in its own box
    public void FillIsTheAreaRasterisedOverTheScreens(float x0, float y0, float x1, float y1, int times, string? scissor, double fill)
    {
        var frame = new RawFrame();
        frame.Add(RawOpKind.Begin);
        if (scissor != null)
        {
            var b = scissor.Split(' ').Select(int.Parse).ToArray();
            frame.Add(RawOpKind.Scissor, b[0], b[1], b[2], b[3]);
        }
        frame.Add(RawOpKind.Clear);   // a clear rasterises nothing
        // The capture turns y (window y = oy - y): with oy 0 the quad is given upside down.
        for (int i = 0; i < times; i++) frame.AddTriangles(1, T, Quad(x0, -y1, x1, -y0), 0, 0);
        frame.Add(RawOpKind.End);
        Assert.Equal(fill, frame.Fill(100, 50), 6);
    }
}

/// <summary>Smaller copies of a texture are made only once it is seen drawn shrunk.</summary>
public class RenderMipmapChoiceTests
{
    [Theory]
    [InlineData(64, 64, 64f, false)]     // one texel a pixel
    [InlineData(64, 64, 128f, false)]    // enlarged
    [InlineData(64, 64, 48f, false)]     // a third smaller: below the threshold
    [InlineData(64, 64, 40f, true)]      // 1.6 texels a pixel
    [InlineData(64, 64, 16f, true)]      // a quarter of its size
    [InlineData(256, 16, 128f, true)]    // a wide strip drawn half size
    [InlineData(64, 64, 0f, false)]      // nothing drawn
    public void ATriangleIsShrunkWhenItMapsMoreThanOneAndAHalfTexelsOntoAPixel(int w, int h, float drawn, bool shrunk)
    {
        var tex = new Texture2D(w, h);
        float dh = drawn * h / w;
        RenderVertex[] tri = [new() { x = 10, y = 10, u = 0, v = 0 }, new() { x = 10 + drawn, y = 10, u = 1, v = 0 }, new() { x = 10, y = 10 + dh, u = 0, v = 1 }];
        Assert.Equal(shrunk, RaylibRenderBackend.DrawnShrunk(tex, tri));
        // Mirrored (a flipped sprite), the same.
        (tri[1].x, tri[2].y) = (10 - drawn, 10 - dh);
        Assert.Equal(shrunk, RaylibRenderBackend.DrawnShrunk(tex, tri));
    }
}

/// <summary>The smaller copies a shrunk texture is uploaded with.</summary>
public class RenderMipChainTests
{
    [Theory]
    [InlineData(4, 2, new[] { 4, 2, 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 8, new[] { 1, 8, 1, 4, 1, 2, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void EachCopyIsHalfTheLastDownToOnePixel(int w, int h, int[] sizes)
    {
        var chain = RaylibRenderBackend.MipChain(new byte[w * h * 4], w, h, out int levels);
        Assert.Equal(sizes.Length / 2, levels);
        int bytes = 0;
        for (int i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void ACopyPixelIsTheRoundedMeanOfTheFourItCoversAndTheFirstLevelIsThePicture()
    {
        // 4 × 2, premultiplied RGBA: left half red at full alpha, right half transparent but one pixel.
        byte[] px =
        [
            255, 0, 0, 255,  255, 0, 0, 255,  0, 0, 0, 0,  0, 0, 0, 0,
            255, 0, 0, 255,  255, 0, 0, 255,  0, 0, 0, 0,  0, 0, 100, 101,
        ];
        var chain = RaylibRenderBackend.MipChain(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(px, chain[..32]);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 25, 25 }, chain[32..40]);
        // The last: the mean of the two above (with rounding).
        Assert.Equal(new byte[] { 128, 0, 13, 140 }, chain[40..44]);
    }
}

/// <summary>A picture drawn shrunk keeps its smaller copies beside it in the shared pages, and each triangle reads the one the GL would pick.</summary>
public class RenderAtlasLevelTests
{
    // One triangle of a w × h picture drawn at `scale` pixels a texel along x and `scaleY` along y.
    private static int LevelOf(int w, int h, float scale, float scaleY, int levels)
    {
        var tex = new Texture2D(w, h);
        RenderVertex a = new() { x = 5, y = 7, u = 0, v = 0 }, b = new() { x = 5 + w * scale, y = 7, u = 1, v = 0 }, c = new() { x = 5, y = 7 + h * scaleY, u = 0, v = 1 };
        return RaylibRenderBackend.AtlasLevel(tex, in a, in b, in c, levels);
    }

    [Theory]
    [InlineData(1f, 1f, 0)]          // one texel a pixel
    [InlineData(2f, 2f, 0)]          // enlarged
    [InlineData(0.75f, 0.75f, 0)]    // 1.33 texels a pixel: still the picture (the GL's nearest level)
    [InlineData(0.7f, 0.7f, 1)]      // past the square root of two: the half-size copy
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0.36f, 0.36f, 1)]    // 2.78 texels a pixel: below 2 x 1.41
    [InlineData(0.35f, 0.35f, 2)]
    [InlineData(0.25f, 0.25f, 2)]
    [InlineData(0.01f, 0.01f, 4)]    // far smaller than the last copy: the last copy
    [InlineData(1f, 0.25f, 2)]       // squeezed on one axis: the larger step decides, as in the GL
    [InlineData(0.25f, 1f, 2)]
    [InlineData(-0.5f, 0.5f, 1)]     // mirrored
    public void TheCopyReadIsTheNearestLevelOfTheLargerTexelStep(float scale, float scaleY, int level)
    {
        Assert.Equal(level, LevelOf(64, 32, scale, scaleY, levels: 5));
        // A picture with only the first copy never reads past it.
        Assert.Equal(Math.Min(level, 1), LevelOf(64, 32, scale, scaleY, levels: 2));
    }

    [Fact]
    public void ADegenerateTriangleReadsThePicture()
    {
        var tex = new Texture2D(8, 8);
        RenderVertex a = new() { x = 1, y = 1 }, b = new() { x = 1, y = 1, u = 1 }, c = new() { x = 1, y = 1, v = 1 };
        Assert.Equal(0, RaylibRenderBackend.AtlasLevel(tex, in a, in b, in c, 5));
    }

    [Theory]
    [InlineData(64, 64, 5)]
    [InlineData(86, 86, 5)]
    [InlineData(120, 56, 5)]
    [InlineData(16, 16, 4)]     // 16, 8, 4, 2: 1 x 1 is not kept
    [InlineData(8, 40, 3)]      // the narrow side decides
    [InlineData(3, 3, 1)]
    public void CopiesStopAtTwoPixelsASideOrFive(int w, int h, int levels)
    {
        Assert.Equal(levels, RaylibRenderBackend.AtlasLevelCount(w, h));
    }

    [Theory]
    [InlineData(64, 64, 5)]
    [InlineData(120, 56, 5)]
    [InlineData(86, 9, 2)]
    [InlineData(5, 100, 2)]
    [InlineData(40, 40, 1)]
    public void TheCopiesLieInsideTheBoxEachInItsOwnGutterAndHalveInTurn(int w, int h, int levels)
    {
        var boxes = new int[levels * 4];
        var (bw, bh) = RaylibRenderBackend.LevelLayout(w, h, levels, boxes);
        const int g = AtlasPacker.Gutter;
        for (int k = 0; k < levels; k++)
        {
            int x = boxes[k * 4], y = boxes[k * 4 + 1], lw = boxes[k * 4 + 2], lh = boxes[k * 4 + 3];
            Assert.Equal((Math.Max(1, w >> k), Math.Max(1, h >> k)), (lw, lh));
            // The box's own gutter lies outside it: every copy's gutter is inside the box's.
            Assert.True(x - g >= -g && y - g >= -g && x + lw + g <= bw + g && y + lh + g <= bh + g, $"level {k} leaves the box");
            for (int j = 0; j < k; j++)
            {
                int ox = boxes[j * 4], oy = boxes[j * 4 + 1], ow = boxes[j * 4 + 2], oh = boxes[j * 4 + 3];
                bool apart = x + lw + g <= ox - g || ox + ow + g <= x - g || y + lh + g <= oy - g || oy + oh + g <= y - g;
                Assert.True(apart, $"levels {j} and {k} (with their gutters) overlap");
            }
        }
        if (levels == 1) Assert.Equal((w, h), (bw, bh));
    }
}
