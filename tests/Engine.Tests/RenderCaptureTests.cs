using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>A captured frame holds the GL work as the window backend sends it, so it can be replayed without the engine.</summary>
public class RenderCaptureTests
{
    [Fact]
    public void TrianglesAreKeptAsWindowQuadsWithTheirTextureInOrder()
    {
        var a = new Texture2D(2, 2) { name = "a" };
        var b = new Texture2D(2, 2) { name = "b" };
        var frame = new RawFrame();
        RenderVertex V(float x, float y, float u, float v, uint rgba, float depth) => new() { x = x, y = y, u = u, v = v, rgba = rgba, depth = depth };
        RenderVertex[] two = [V(0, 0, 0, 0, 1, 0.25f), V(10, 0, 1, 0, 2, 0.25f), V(0, 20, 0, 1, 3, 0.25f),
                              V(10, 0, 1, 0, 4, 0.5f), V(10, 20, 1, 1, 5, 0.5f), V(0, 20, 0, 1, 6, 0.5f)];
        frame.AddTriangles(7, a, two, ox: 100, oy: 700);
        frame.AddTriangles(9, b, two.AsSpan(0, 3), ox: 0, oy: 0);

        Assert.Equal([RawOpKind.Triangles, RawOpKind.Triangles], frame.ops.Select(o => o.kind));
        Assert.Equal(new RawOp(RawOpKind.Triangles, 7, 0, 8), frame.ops[0]);
        Assert.Equal(new RawOp(RawOpKind.Triangles, 9, 8, 4), frame.ops[1]);
        Assert.Equal(["a", "b"], frame.textures.Select(t => t.name));
        // A triangle goes as a quad with its last corner twice; y and v turn downwards, depth becomes z in [-1, 0].
        Assert.Equal([1u, 2, 3, 3, 4, 5, 6, 6, 1, 2, 3, 3], frame.vertices.Select(v => v.rgba));
        var third = frame.vertices[2];
        Assert.Equal((100f, 680f, -0.25f, 0f, 0f), (third.x, third.y, third.z, third.u, third.v));
        var fifth = frame.vertices[5];
        Assert.Equal((110f, 680f, -0.5f, 1f, 0f), (fifth.x, fifth.y, fifth.z, fifth.u, fifth.v));
        Assert.Equal((10f, 0f, 1f), (frame.vertices[9].x, frame.vertices[9].y, frame.vertices[9].v));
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
