/*
 * Checks when a texture's pixels exist and what they hold, for art rasterised from SVG, decoded
 * from PNG or written pixel by pixel. SVG art is made first and rasterised later: reading its
 * pixels, RasteriseWaiting or a worker thread fills it, RefreshDensity redoes it for a new scale,
 * and ReleasePixels drops it until it is asked for again. The version counter tells changed
 * content from the same pixels brought back. Window size, raster scale and rasteriseAhead are
 * static, so tests that set them restore them in a finally block, and loops that wait for a worker
 * have a time limit.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class RenderArtTests
{
    /// <summary>
    /// Two flat halves, 200 × 100: red for x below 100, blue from there on. A lookup at x = 150 is
    /// therefore blue only if x is read in logical units, whatever size the art was rasterised at.
    /// </summary>
    private const string Square = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100">
          <rect x="0" y="0" width="100" height="100" fill="#FF0000"/>
          <rect x="100" y="0" width="100" height="100" fill="#0000FF"/>
        </svg>
        """;

    [Fact]
    public void SvgSpriteHasItsSizeWithoutRasterisingAndPixelsWhenAsked()
    {
        using var host = new HeadlessHost();
        using var folder = new ResourceFolder(("art/flag.svg", Square));
        // Set before the load, because the sprite takes its pivot and scale from here: at 50
        // pixels a unit, 200 × 100 pixels become 4 × 2 world units.
        SpriteImport.Configure("art/flag", new Vector2(0, 0), 50f);
        var sprite = Resources.Load<Sprite>("art/flag");
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 200, 100), sprite!.rect);
        Assert.Equal(new Vector2(4, 2), sprite.worldSize);
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.False(sprite.texture.hasPixels);   // headless: nothing drawn, nothing rasterised
        // A second load has to hand back the same object, so the art is not parsed or rasterised
        // twice.
        Assert.Same(sprite, Resources.Load<Sprite>("art/flag"));
        // y-up pixel lookups: left half red, right half blue.
        var left = sprite.texture.GetPixel(50, 50);
        var right = sprite.texture.GetPixel(150, 10);
        Assert.True(left.r > 0.95f && left.b < 0.05f, left.ToString());
        Assert.True(right.b > 0.95f && right.r < 0.05f, right.ToString());
        // The same path loaded as a material shares the sprite's texture instead of making
        // another.
        var mat = Resources.Load<Material>("art/flag");
        Assert.Same(sprite.texture, mat!.mainTexture);
    }

    [Fact]
    public void ALowerRasterScaleRasterisesArtSmallerAndFullScaleBringsItBack()
    {
        var tex = SpriteImport.TextureFromSvg(Square, "flag")!;
        // Kept for the finally block: the window size and raster scale are shared by the whole
        // process and would leak into other tests.
        int ww = Screen.windowWidth, wh = Screen.windowHeight;
        float scale = RenderSystem.rasterScale;
        try
        {
            // Fixes the window scale at 1 before the first read of pixels, since that read
            // rasterises at whatever scale holds at the time.
            Screen.windowWidth = 1280; Screen.windowHeight = 720;
            Assert.Equal(200 * 100, tex.pixels.Length / 4);
            // Drawn at half size, it is rasterised at half size: one texel a pixel, not four.
            RenderSystem.rasterScale = 0.5f;
            // Changing the scale alone does not touch the texture; this call compares and
            // rasterises again. Half of 200 × 100 gives 100 × 50 texels.
            tex.RefreshDensity();
            Assert.Equal((100, 50), (tex.pixelWidth, tex.pixelHeight));
            // x = 150 lies past the 100 texels now stored, so this passes only because GetPixel
            // takes logical coordinates and scales them down.
            Assert.True(tex.GetPixel(150, 50).b > 0.95f);
            RenderSystem.rasterScale = 1f;
            tex.RefreshDensity();
            Assert.Equal((200, 100), (tex.pixelWidth, tex.pixelHeight));
        }
        finally { Screen.windowWidth = ww; Screen.windowHeight = wh; RenderSystem.rasterScale = scale; }
    }

    [Fact]
    public void SvgIsRasterisedAgainWhenTheWindowScaleChanges()
    {
        var tex = SpriteImport.TextureFromSvg(Square, "flag")!;
        int ww = Screen.windowWidth, wh = Screen.windowHeight;
        try
        {
            Screen.windowWidth = 1280; Screen.windowHeight = 720;
            Assert.Equal(200, tex.pixels.Length / 4 / 100);     // 200 × 100 at scale 1
            int v = tex.version;
            Screen.windowWidth = 2560; Screen.windowHeight = 1440;
            tex.RefreshDensity();
            // 2560 / 1280 = 2, so each side has twice the texels.
            Assert.Equal((400, 200), (tex.pixelWidth, tex.pixelHeight));
            // The content changed, so the version must rise for the larger pixels to be uploaded.
            Assert.True(tex.version > v);
            Assert.Equal((200, 100), (tex.width, tex.height));   // logical size unchanged
            // Read again after the first change, so that the next check sees only what the small
            // resize does.
            v = tex.version;
            Screen.windowWidth = 2600;                           // a small change keeps the pixels
            tex.RefreshDensity();
            // 40 pixels on 2560 is about 1.6 percent wider with the height unchanged: too little
            // to pay for rasterising again.
            Assert.Equal(v, tex.version);
            Assert.True(tex.GetPixel(150, 50).b > 0.95f);
        }
        finally { Screen.windowWidth = ww; Screen.windowHeight = wh; }
    }

    [Fact]
    public void ArtLetsItsPixelsGoAfterTheUploadAndMakesTheSameOnesAgainWhenAsked()
    {
        int ww = Screen.windowWidth, wh = Screen.windowHeight;
        try
        {
            Screen.windowWidth = 1280; Screen.windowHeight = 720;
            var tex = SpriteImport.TextureFromSvg(Square, "flag")!;
            var sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), Vector2.Zero, 100f);
            // A copy, so the later comparison does not depend on the texture's own array, which is
            // let go below.
            var first = (byte[])tex.pixels.Clone();
            // The shape and the opacity are worked out while the pixels are here; the same two
            // questions are put again after the release, when the answers must come from what was
            // kept.
            _ = sprite.shape;
            bool opaque = tex.isOpaque;
            int v = tex.version;

            tex.ReleasePixels();
            Assert.True(tex.pixelsReleased);
            Assert.True(tex.hasPixels);                 // rasterised: headless-only art is what has none
            // What a frame asks of a drawn picture comes without rasterising it again.
            Assert.Equal(opaque, tex.isOpaque);
            _ = sprite.shape;
            Assert.True(tex.pixelsReleased);

            // Asked for, the pixels are the same ones, and the GPU's copy stays current.
            Assert.Equal(first, tex.pixels);
            // The read of pixels just above is what brought them back.
            Assert.False(tex.pixelsReleased);
            // An unchanged version means no new upload: the restored bytes equal those already
            // sent.
            Assert.Equal(v, tex.version);

            // A new window scale rasterises let-go art afresh, as it does art that kept its pixels.
            tex.ReleasePixels();
            Screen.windowWidth = 2560; Screen.windowHeight = 1440;
            // The art holds no pixels at this point, so RefreshDensity has to work from the SVG
            // and the new scale alone.
            tex.RefreshDensity();
            Assert.Equal((400, 200), (tex.pixelWidth, tex.pixelHeight));
            Assert.True(tex.version > v);
            Assert.False(tex.pixelsReleased);
        }
        finally { Screen.windowWidth = ww; Screen.windowHeight = wh; }
    }

    [Fact]
    public void LetGoPixelsAskedForSoonAreMadeOnAWorkerWhileTheFrameKeepsTheGpuCopy()
    {
        int ww = Screen.windowWidth, wh = Screen.windowHeight;
        try
        {
            Screen.windowWidth = 1280; Screen.windowHeight = 720;
            var tex = SpriteImport.TextureFromSvg(Square, "flag")!;
            var first = (byte[])tex.pixels.Clone();
            int v = tex.version;
            tex.ReleasePixels();
            // Only queues the work; the texture may still count as released when this returns.
            tex.RasteriseAgainSoon();
            // The loop polls pixelsReleased and not pixels, since reading pixels would rasterise
            // on this thread and hide a worker that did nothing. After ten seconds it gives up and
            // the next assert fails.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (tex.pixelsReleased && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
            Assert.False(tex.pixelsReleased);
            Assert.Equal(first, tex.pixels);
            Assert.Equal(v, tex.version);   // the same pixels: nothing to send again but the smaller copies
            tex.RasteriseAgainSoon();       // pixels here: nothing to do
            Assert.False(tex.pixelsReleased);
        }
        finally { Screen.windowWidth = ww; Screen.windowHeight = wh; }
    }

    [Fact]
    public void PicturesMadePixelByPixelKeepTheirPixels()
    {
        // Such a texture has no source to be drawn from again, so ReleasePixels must leave it
        // alone or its content would be lost.
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 1, Color.white);
        tex.ReleasePixels();
        Assert.False(tex.pixelsReleased);
        Assert.Equal(1f, tex.GetPixel(1, 1).a);
    }

    /// <summary>
    /// Three ways to fail: text that is not XML, a valid document with no area, and a file cut off
    /// inside a tag.
    /// </summary>
    [Theory]
    [InlineData("not svg at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"></svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect")]
    public void BadSvgLogsAnErrorAndGivesNoSprite(string content)
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var folder = new ResourceFolder(("broken.svg", content));
        // Bad art gives null and a logged error, not an exception, so a caller has to check the
        // result.
        Assert.Null(Resources.Load<Sprite>("broken"));
        Assert.True(logs.Count(LogType.Error) >= 1, string.Join(" | ", logs.messages));
    }

    [Fact]
    public void PngLoadsAsTextureAndBadPngIsAnError()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var folder = new ResourceFolder(("junk.png", "not a png"));
        // The block ends before the load, so the PNG is fully written and the bitmap disposed by
        // then.
        using (var bmp = new SkiaSharp.SKBitmap(4, 2))
        {
            bmp.Erase(new SkiaSharp.SKColor(0, 255, 0, 255));
            using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            folder.Write("green.png", data.ToArray());
        }
        var tex = Resources.Load<Texture2D>("green");
        Assert.Equal((4, 2), (tex!.width, tex.height));
        // (3, 1) is the last column of the top row, the far corner of the 4 × 2 picture; compared
        // to two decimals because channels pass through bytes.
        Assert.Equal(1f, tex.GetPixel(3, 1).g, 2);
        Assert.Null(Resources.Load<Texture2D>("junk"));
        Assert.True(logs.Any(LogType.Error, "junk"));
    }

    [Fact]
    public void TexturePixelsAreYUpAndApplyBumpsTheVersion()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.red);      // lower left
        t.SetPixel(1, 1, Color.blue);     // upper right
        // Taken after both SetPixel calls, so the rise below is due to Apply alone.
        int v = t.version;
        t.Apply();
        Assert.True(t.version > v);
        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Equal(Color.blue, t.GetPixel(1, 1));
        // A pixel that was not set stays fully transparent. In the raw bytes checked next, index 1
        // * 4 + 2 is the first stored row, second column, blue channel.
        Assert.Equal(0f, t.GetPixel(1, 0).a);
        // Rows are stored top-down for upload: the top row holds the blue pixel.
        Assert.Equal(255, t.pixels[1 * 4 + 2]);
        // Three colours cannot fill 2 × 2 pixels, and a wrong count throws instead of filling part
        // of the picture.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
    }
}

public class RenderRasterBatchTests
{
    [Fact]
    public void ArtMadeSinceTheLastFrameIsRasterisedOnceEachBeforeTheNextIsDrawn()
    {
        using var host = new HeadlessHost();
        // One counter for each texture, so art rasterised twice cannot hide behind art that was
        // skipped.
        var calls = new int[6];
        // ToArray matters: Select is lazy, and without it each pass over the sequence would make
        // new textures.
        var textures = Enumerable.Range(0, calls.Length).Select(i => new Texture2D(4, 4, (t, density) =>
        {
            Interlocked.Increment(ref calls[i]);
            t.SetRaw(new byte[4 * 4 * 4], 4, 4);
            return true;
        }, 1f) { name = "art" + i }).ToArray();
        Assert.All(textures, t => Assert.False(t.hasPixels));

        Texture2D.RasteriseWaiting();
        Assert.All(textures, t => Assert.True(t.hasPixels));
        // Neither a second batch call nor a direct read may run the callback again; the counts
        // below stay at 1.
        Texture2D.RasteriseWaiting();
        _ = textures[0].pixels;
        Assert.All(calls, n => Assert.Equal(1, n));
    }

    [Fact]
    public void WithAWindowArtRasterisesOnAWorkerAsItIsMadeAndTheFrameTakesItOnce()
    {
        using var host = new HeadlessHost();
        // The test's own thread, to compare with the threads the callbacks record.
        int main = Environment.CurrentManagedThreadId;
        var calls = new int[4];
        var threads = new int[4];
        // Holds the callbacks back, so the check that no texture has pixels yet does not depend on
        // how fast a worker starts.
        using var gate = new ManualResetEventSlim(false);
        // Must be set before the textures are made, because rasterising is queued as each one is
        // created.
        Texture2D.rasteriseAhead = true;
        try
        {
            var textures = Enumerable.Range(0, calls.Length).Select(i => new Texture2D(4, 4, (t, density) =>
            {
                // The limit keeps a worker from hanging for good if the test fails before it opens
                // the gate.
                gate.Wait(TimeSpan.FromSeconds(10));
                threads[i] = Environment.CurrentManagedThreadId;
                Interlocked.Increment(ref calls[i]);
                t.SetRaw(Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray(), 4, 4);
                return true;
            }, 1f) { name = "ahead" + i }).ToArray();
            // Held at the gate: the art is on its way, not done.
            Assert.All(textures, t => Assert.False(t.hasPixels));
            gate.Set();
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!textures.All(t => t.hasPixels) && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
            Assert.All(textures, t => Assert.True(t.hasPixels));
            Assert.All(threads, id => Assert.NotEqual(main, id));

            // Takes over what the workers finished; the counts of 1 show it did not rasterise
            // again, and the value 200 that their pixels were kept.
            Texture2D.RasteriseWaiting();
            Assert.All(calls, n => Assert.Equal(1, n));
            Assert.All(textures, t => Assert.Equal(200, t.pixels[0]));
        }
        finally { Texture2D.rasteriseAhead = false; }
    }
}

public class RenderDrawingWarmUpTests
{
    [Fact]
    public void TheDrawingLibraryIsWarmedOnAWorkerOnceAProcess()
    {
        SpriteImport.WarmUp();
        SpriteImport.WarmUp();   // once: the second call queues nothing
        // Only the end state is checked, so this also holds when something earlier in the process
        // has already warmed the library.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!SpriteImport.warmedUp && wait.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        Assert.True(SpriteImport.warmedUp);
    }
}
