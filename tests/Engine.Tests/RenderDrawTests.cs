/*
 * Runs whole frames against a recording backend and checks what reached it: the order of batches,
 * the clears, and the positions, uvs and colours of vertices. A test opens a BackendScope, builds
 * its objects in the callback of RenderKit.Scene, steps the host it gets back, then reads the
 * batches by texture name. Places are in target pixels of a 1280 × 720 screen, y up, with the
 * centre at (640, 360). The later tests change the static raster scale and put it back in a
 * finally block.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Draws a triangle with the GL API from its render hook.</summary>
public sealed class GLProbe : Behaviour
{
    /// <summary>
    /// Set from code by the test; its name is how the immediate triangle is recognised among the
    /// recorded batches.
    /// </summary>
    [NonSerialized] public Texture2D? texture;
    protected internal override void OnRenderObject()
    {
        // Set before Begin, so the triangle that follows is recorded under this texture.
        GL.SetTexture(texture);
        GL.Begin(GL.TRIANGLES);
        GL.Vertex3(0, 0, 0); GL.Vertex3(1, 0, 0); GL.Vertex3(0, 1, 0);
        GL.End();
    }
}

public class RenderDrawTests
{
    /// <summary>The drawn vertices span exactly [x0, x1] × [y0, y1] target pixels (to 0.01).</summary>
    private static void AssertBounds(RenderVertex[] v, float x0, float x1, float y0, float y1)
    {
        Assert.Equal(x0, v.Min(p => p.x), 2);
        Assert.Equal(x1, v.Max(p => p.x), 2);
        Assert.Equal(y0, v.Min(p => p.y), 2);
        Assert.Equal(y1, v.Max(p => p.y), 2);
    }

    /// <summary>
    /// The object and its texture share one name, so a recorded batch can be traced to its sprite.
    /// z sets the distance from the camera, order the rank among sprites at the same distance.
    /// </summary>
    private static SpriteRenderer AddSprite(string name, float z, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = RenderKit.SpriteOf(name);
        sr.sortingOrder = order;
        return sr;
    }

    [Fact]
    public void FrameDrawsWorldBackToFrontThenImmediateThenCanvasesByOrder()
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            RenderKit.Camera().backgroundColor = Color.Hex("#112233");
            // Added out of drawing order, so creation order alone cannot pass. Depth decides
            // first: far-high at z 5 comes before all the others although its order of 9 is the
            // highest. At z 0 the lower order wins, mid-a (1) before mid-b (2), and near at z -1
            // comes last.
            AddSprite("near", -1, 0);
            AddSprite("far-high", 5, 9);
            AddSprite("mid-b", 0, 2);
            AddSprite("mid-a", 0, 1);
            var gl = new GameObject("GL").AddComponent<GLProbe>();
            gl.texture = RenderKit.Solid("gl", 2, 2, Color.white);
            // The canvas with order 10 is made before the one with -3, so the expected result
            // needs sorting by order.
            var top = RenderKit.Canvas("Top", 10);
            RenderKit.Img("ui-top", top.transform, Vector2.Zero, new Vector2(50, 50), "ui-top");
            var under = RenderKit.Canvas("Under", -3);
            // Two images in one canvas keep the order in which they were added.
            RenderKit.Img("ui-under-1", under.transform, Vector2.Zero, new Vector2(50, 50), "ui-under-1");
            RenderKit.Img("ui-under-2", under.transform, Vector2.Zero, new Vector2(50, 50), "ui-under-2");
        }, out var host);
        using (host)
        {
            host.Step();
            var b = scope.backend;
            Assert.Equal(["far-high", "mid-a", "mid-b", "near", "gl", "ui-under-1", "ui-under-2", "ui-top"], b.Order());
            // One clear only: the camera's colour replaces the black one, so the frame is not
            // cleared twice.
            Assert.Equal([Color.Hex("#112233")], b.clears);
        }
    }

    /// <summary>
    /// A first camera with a solid colour supplies the frame's clear; otherwise the frame starts
    /// black. For nothing then solid that gives black, then #445566 from the second camera. With no
    /// camera at all the black clear still happens, so no old picture shows through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "solid" }, new[] { "#112233" })]
    [InlineData(new[] { "nothing" }, new[] { "#000000", })]                 // black under a camera that draws over
    [InlineData(new[] { "solid", "nothing" }, new[] { "#112233" })]
    [InlineData(new[] { "nothing", "solid" }, new[] { "#000000", "#445566" })]
    [InlineData(new string[0], new[] { "#000000" })]
    public void AFrameClearsItsBoxBeforeAnythingIsDrawnAndOnlyCamerasThatAskClearAgain(string[] cameras, string[] clears)
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            for (int i = 0; i < cameras.Length; i++)
            {
                var cam = RenderKit.Camera();
                // Cameras draw by rising depth, so this makes the drawing order that of the array.
                cam.depth = i;
                cam.clearFlags = cameras[i] == "solid" ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing;
                // The first camera and later ones have different colours, so the list of clears
                // tells which camera asked.
                cam.backgroundColor = Color.Hex(i == 0 ? "#112233" : "#445566");
            }
        }, out var host);
        using (host)
        {
            host.Step();
            Assert.Equal(clears.Select(Color.Hex), scope.backend.clears);
        }
    }

    [Fact]
    public void SpritePlacesItsQuadFromPivotAndPixelsPerUnit()
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            var go = new GameObject("S");
            // Moved one unit off the centre, so a quad placed without its transform would show.
            go.transform.position = new Vector3(1, 0, 0);
            var tex = RenderKit.Solid("tex", 200, 100, Color.white);
            // pivot at the lower-left corner, 50 px per unit: 4 × 2 units
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), Vector2.Zero, 50);
        }, out var host);
        using (host)
        {
            host.Step();
            var v = scope.backend.batches.Single(x => x.texture == "tex").vertices;
            // World (1, 0) is 100 px right of the screen centre (640, 360); 4 × 2 units = 400 × 200 px.
            AssertBounds(v, 740, 1140, 360, 560);
        }
    }

    [Theory]
    // Radial fill sweeps an angle, so its area matches the amount at every eighth (the rect's corners).
    [InlineData(Image.FillMethod.Radial360, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0.625f)]
    [InlineData(Image.FillMethod.Radial360, 1f)]
    [InlineData(Image.FillMethod.Horizontal, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0.55f)]
    [InlineData(Image.FillMethod.Radial360, 0f)]
    public void FilledImageCoversItsFillFraction(Image.FillMethod method, float amount)
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            var canvas = RenderKit.Canvas("C");
            var img = RenderKit.Img("gauge", canvas.transform, Vector2.Zero, new Vector2(200, 100), "gauge");
            img.type = Image.Type.Filled;
            img.fillMethod = method;
            img.fillAmount = amount;
        }, out var host);
        using (host)
        {
            host.Step();
            // Compared to the nearest whole pixel of area: 0.3 of 200 × 100 is 6000. For a radial
            // eighth, the triangle from the centre to the middle of an edge and on to a corner is
            // 100 × 50 / 2 = 2500, just an eighth of 20000. An amount of 0 must cover nothing.
            Assert.Equal(200.0 * 100.0 * amount, scope.backend.Area("gauge"), 0);
        }
    }

    /// <summary>
    /// The shorter side limits the square picture: min(200, 100) and min(100, 300) are both 100, so
    /// both cases give the same box, 50 pixels to each side of the centre.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 590, 690, 310, 410)]   // wide rect: a square picture is centred at full height
    [InlineData(100, 300, 590, 690, 310, 410)]   // tall rect: full width, centred vertically
    public void PreserveAspectFitsThePictureInsideTheRect(float w, float h, float x0, float x1, float y0, float y1)
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            var canvas = RenderKit.Canvas("C");
            RenderKit.Img("pic", canvas.transform, Vector2.Zero, new Vector2(w, h), "pic").preserveAspect = true;
        }, out var host);
        using (host)
        {
            host.Step();
            var v = scope.backend.batches.Single(b => b.texture == "pic").vertices;
            // Tuples compare exactly, without the rounding used elsewhere here, so these edges
            // must fall on whole pixels.
            Assert.Equal((x0, x1, y0, y1), (v.Min(p => p.x), v.Max(p => p.x), v.Min(p => p.y), v.Max(p => p.y)));
        }
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var scope = new BackendScope();
        // Declared outside the callback because the test changes the image between two frames.
        Image? img = null;
        RenderKit.Scene(() =>
        {
            var canvas = RenderKit.Canvas("C");
            img = RenderKit.Img("gauge", canvas.transform, Vector2.Zero, new Vector2(100, 100), "gauge");
            img.type = Image.Type.Filled;
            img.fillMethod = Image.FillMethod.Radial360;
            // fillOrigin is a plain int, hence the cast from the enum.
            img.fillOrigin = (int)Image.Origin360.Top;
            img.fillAmount = 0.25f;
        }, out var host);
        using (host)
        {
            host.Step();
            // A quarter from the top, clockwise: the upper-right quadrant of the 100 × 100 box at the centre.
            var v = scope.backend.batches.Single(b => b.texture == "gauge").vertices;
            AssertBounds(v, 640, 690, 360, 410);
            // Changed on a live image: the next frame has to rebuild its vertices and not reuse
            // the clockwise ones.
            img!.fillClockwise = false;
            host.Step();
            // Read again, because the backend holds only the latest frame's batches; Single would
            // throw if the first frame's were still there.
            v = scope.backend.batches.Single(b => b.texture == "gauge").vertices;
            // The same quarter turned the other way from the top: the left half, 590 to 640.
            Assert.Equal(590, v.Min(p => p.x), 2);
            Assert.Equal(640, v.Max(p => p.x), 2);
        }
    }

    [Fact]
    public void SlicedImageKeepsCornersAtSpriteSize()
    {
        using var scope = new BackendScope();
        RenderKit.Scene(() =>
        {
            var canvas = RenderKit.Canvas("C");
            var tex = RenderKit.Solid("panel", 60, 60, Color.white);
            var img = RenderKit.Img("p", canvas.transform, Vector2.Zero, new Vector2(300, 100));
            // A border of 20 on each side splits the 60 × 60 sprite into three strips of 20 along
            // both axes.
            img.sprite = Sprite.Create(tex, new Rect(0, 0, 60, 60), new Vector2(0.5f, 0.5f), 100, new System.Numerics.Vector4(20, 20, 20, 20));
            img.type = Image.Type.Sliced;
        }, out var host);
        using (host)
        {
            host.Step();
            var v = scope.backend.batches.Single(b => b.texture == "panel").vertices;
            // Three by three cells, the centre included, each of two triangles: 9 * 6 = 54
            // vertices.
            Assert.Equal(9 * 6, v.Length);
            // Distinct x edges: the rect's sides and 20 units in from each.
            var xs = v.Select(p => MathF.Round(p.x)).Distinct().Order().ToArray();
            // The rect is 300 wide around 640, so its sides are at 490 and 790; the corners keep
            // their 20 pixels and only the middle stretches.
            Assert.Equal([490f, 510f, 770f, 790f], xs);
            var us = v.Select(p => MathF.Round(p.u * 60)).Distinct().Order().ToArray();
            // Times 60 turns u back into texels. The cuts stay at the sprite's borders although
            // the middle is drawn 260 pixels wide.
            Assert.Equal([0f, 20f, 40f, 60f], us);
        }
    }

    [Fact]
    public void MeshUsesMaterialTintAndUvScaleAndSkipsBadTriangles()
    {
        using var scope = new BackendScope();
        // Captures the log because a bad triangle list is reported there and not thrown.
        using var logs = new LogCapture();
        Mesh? mesh = null;
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            var go = new GameObject("M");
            mesh = new Mesh();
            // A unit square; its two triangles share the corners 0 and 2, so four vertices become
            // six once the indices are expanded.
            mesh.vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
            mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            go.AddComponent<MeshFilter>().mesh = mesh;
            // The tint arrives multiplied by its alpha: red 1 × 0.5 is 128 in the lowest byte,
            // alpha 0.5 is 128 in the highest, and green and blue are 0.
            go.AddComponent<MeshRenderer>().material = new Material(RenderKit.Solid("land", 4, 4, Color.white))
            {
                color = new Color(1, 0, 0, 0.5f),
                mainTextureScale = new Vector2(3, 1),
            };
        }, out var host);
        using (host)
        {
            host.Step();
            var v = scope.backend.batches.Single(b => b.texture == "land").vertices;
            Assert.Equal(6, v.Length);
            // The material's scale multiplies the mesh's uv: the largest u is 1 × 3.
            Assert.Equal(3f, v.Max(p => p.u), 3);
            // Premultiplied half-transparent red.
            Assert.All(v, p => Assert.Equal(128u | (128u << 24), p.rgba));

            // Index 7 has no vertex among the four, so the whole new list is refused with an
            // error.
            mesh!.triangles = [0, 1, 7];
            Assert.True(logs.Any(LogType.Error, "out of bounds"));
            Assert.Equal(6, mesh.triangles.Length);            // refused: the old list stays
            // Both kept triangles name vertex 2, which is now gone. The mismatch arises after the
            // list was accepted, so it has to be caught when drawing: the two are skipped and no
            // batch is sent.
            mesh.vertices = [new(0, 0, 0), new(1, 0, 0)];      // shrink below what the triangles name
            host.Step();
            Assert.DoesNotContain(scope.backend.batches, b => b.texture == "land");
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var scope = new BackendScope();
        // Recording stores each batch's vertices, and that memory would be counted against the
        // frame.
        scope.backend.record = false;
        Text? label = null;
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            // Twenty textures at twenty depths, from x = -3 to 2.7, so all are in view and sorting
            // and batch changes are part of the measured work.
            for (int i = 0; i < 20; i++) { var s = AddSprite("s" + i, i * 0.1f, i); s.transform.position = new Vector3(i * 0.3f - 3, 0, 0); }
            // Particles keep being born at 60 a second, so the steady frames include emission and
            // not only drawing.
            var ps = new GameObject("P").AddComponent<ParticleEmitter>();
            ps.rate = 60;
            var canvas = RenderKit.Canvas("C");
            RenderKit.Img("bar", canvas.transform, Vector2.Zero, new Vector2(200, 40), "bar").type = Image.Type.Filled;
            label = RenderKit.UI("L", canvas.transform, new Vector2(0, 100), new Vector2(600, 80)).gameObject.AddComponent<Text>();
            // Latin and Chinese characters together, with an outline added below, put glyph lookup
            // and the rim copies under the measurement too.
            label.text = "Distance 123m 距离";
            label.fontSize = 32;
            label.gameObject.AddComponent<Outline>();
        }, out var host);
        using (host)
        {
            host.Step(120);   // warm-up: pools, glyphs, caches
            // Pointer handling also gets its first run before the measurement, with five frames
            // for the effects to settle.
            host.PointerMove(640, 300);
            host.Step(5);
            Assert.Equal(0, RenderKit.SteadyBytesPerFrame(host));
        }
    }
}

/// <summary>Below a raster scale of 1 the whole frame is drawn into a smaller picture the backend scales up to the box.</summary>
public class RenderRasterScaleTests
{
    /// <summary>
    /// Draws one frame with a world sprite and a UI image at the given scale, and returns the
    /// backend with the vertices of each. backendCan says whether the backend reports that it can
    /// scale a frame. The scope and host are closed by the time the caller reads the result, so
    /// only recorded data may be used from it.
    /// </summary>
    private static (RecordingBackend backend, RenderVertex[] sprite, RenderVertex[] ui) Frame(float scale, bool backendCan)
    {
        var old = RenderSystem.rasterScale;
        using var scope = new BackendScope();
        // Both this and the raster scale must be set before the step, since the frame chooses its
        // target size from them.
        scope.backend.scaled = backendCan;
        RenderSystem.rasterScale = scale;
        try
        {
            RenderKit.Scene(() =>
            {
                RenderKit.Camera();
                new GameObject("s").AddComponent<SpriteRenderer>().sprite = RenderKit.SpriteOf("world");
                RenderKit.Img("ui", RenderKit.Canvas("Hud").transform, new Vector2(100, 50), new Vector2(200, 100), "ui");
            }, out var host);
            using (host) host.Step();
            var b = scope.backend;
            return (b, b.batches.First(x => x.texture == "world").vertices, b.batches.First(x => x.texture == "ui").vertices);
        }
        finally { RenderSystem.rasterScale = old; }
    }

    [Fact]
    public void AtHalfScaleTheClearTheWorldAndTheUIAllGoIntoAPictureOfHalfTheBoxAtHalfTheirPlaces()
    {
        // The full-scale frame is the reference the half-scale one is measured against, with the
        // same backend ability, so only the scale differs.
        var (full, fullSprite, fullUi) = Frame(1f, backendCan: true);
        var (half, halfSprite, halfUi) = Frame(0.5f, backendCan: true);
        // At scale 1 the smaller picture is not opened at all, even though the backend could do
        // it.
        Assert.DoesNotContain(full.scaledSteps, s => s.StartsWith("begin", StringComparison.Ordinal) || s == "end");
        // Begun before the frame's clear, ended after the last batch: nothing is drawn outside the picture.
        Assert.Equal("begin 640x360", half.scaledSteps[0]);
        Assert.Equal("clear", half.scaledSteps[1]);
        Assert.Equal("end", half.scaledSteps[^1]);
        Assert.Equal(1, half.scaledSteps.Count(s => s == "end"));
        // As many draw steps as batches: with the begin first and the end last, no batch bypasses
        // the picture.
        Assert.Equal(half.batches.Count, half.scaledSteps.Count(s => s == "draw"));
        // The same scene gives the same vertices in the same order, so they are compared one to
        // one; the screen centre at x = 640, for instance, moves to 320.
        for (int i = 0; i < fullSprite.Length; i++)
        {
            Assert.Equal(fullSprite[i].x * 0.5f, halfSprite[i].x, 3);
            Assert.Equal(fullSprite[i].y * 0.5f, halfSprite[i].y, 3);
        }
        for (int i = 0; i < fullUi.Length; i++)
        {
            Assert.Equal(fullUi[i].x * 0.5f, halfUi[i].x, 3);
            Assert.Equal(fullUi[i].y * 0.5f, halfUi[i].y, 3);
        }
    }

    [Fact]
    public void ABackendThatCannotScaleDrawsTheFrameAtFullSize()
    {
        // Full scale on the same limited backend is the reference for what the scene looks like
        // unscaled.
        var (_, fullSprite, fullUi) = Frame(1f, backendCan: false);
        var (b, sprite, ui) = Frame(0.5f, backendCan: false);
        // No picture is begun, so the vertices must not be halved either, or the scene would fill
        // only a quarter of the screen.
        Assert.Empty(b.scaledSteps);
        Assert.Equal(fullSprite.Select(v => (v.x, v.y)), sprite.Select(v => (v.x, v.y)));
        Assert.Equal(fullUi.Select(v => (v.x, v.y)), ui.Select(v => (v.x, v.y)));
    }

    [Theory]
    [InlineData(1f, 5)]      // four rim copies and the fill
    [InlineData(0.5f, 3)]    // a coarse raster: two opposite rim copies reach all four sides
    public void AnOutlinedLabelDrawsItsGlyphsFiveTimesOrAtACoarseRasterThree(float scale, int copies)
    {
        var old = RenderSystem.rasterScale;
        using var scope = new BackendScope();
        scope.backend.scaled = true;
        RenderSystem.rasterScale = scale;
        try
        {
            RenderKit.Scene(() =>
            {
                var rt = RenderKit.UI("label", RenderKit.Canvas("Hud").transform, Vector2.Zero, new Vector2(300, 60));
                var text = rt.gameObject.AddComponent<Text>();
                // The test counts quads and not shapes, so it does not matter which typeface is
                // used in place of the name asked for.
                text.font = Font.CreateDynamicFontFromOSFont(["NoThisFont"], 24);
                text.fontSize = 24;
                // A single letter is one quad a copy, so the number of quads is the number of
                // copies.
                text.text = "A";
                rt.gameObject.AddComponent<Outline>();
            }, out var host);
            using (host) host.Step(2);
            // Six vertices a quad: the fill and four rim copies make 30 vertices, so 5; with two
            // rim copies it is 18, so 3.
            int quads = scope.backend.batches.Where(b => b.texture.StartsWith("font", StringComparison.Ordinal)).Sum(b => b.vertices.Length) / 6;
            Assert.Equal(copies, quads);
        }
        finally { RenderSystem.rasterScale = old; }
    }

    /// <summary>
    /// One case in range, one below, one above, and NaN, which a plain clamp would let through
    /// because each comparison with it is false; it falls back to full scale.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void TheScaleStaysBetweenAQuarterAndOne(float asked, float kept)
    {
        var old = RenderSystem.rasterScale;
        try
        {
            // The setter limits the value, so the property read back is already the one in force.
            RenderSystem.rasterScale = asked;
            Assert.Equal(kept, RenderSystem.rasterScale);
        }
        finally { RenderSystem.rasterScale = old; }
    }
}
