/*
 * Checks how big pictures are cut into strips and how the world is drawn when the backend keeps
 * depth. Some tests call SpriteShape.Build directly and compare its strips, texel by texel, with
 * the picture's alpha. The drawing tests install a RecordingBackend through BackendScope, turn on
 * its depth flag, build a scene with RenderKit, step the host and then read back the recorded
 * batches and passes. Batches are told apart by texture name, so the helpers name textures after
 * the kind or object they stand for.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Opaque-first drawing with a depth-keeping backend, and the cut pieces of big pictures.</summary>
public class RenderLayerTests
{
    // How far bilinear reads of the level-3 mip copy reach, in full-size texels.
    private const int M = 12;

    /// <summary>A 512 × 256 picture: "hills" (soft-edged silhouette over a solid base), "holed" (hills with a see-through window low down), "opaque", "clear".</summary>
    private static Texture2D Picture(string kind, int w = 512, int h = 256)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // y counts up from the bottom row
                float top = 150 + 60 * MathF.Sin(x / 37f);
                // The hill line swings between rows 90 and 210, with a single half-transparent
                // texel at its edge, so opaque and merely coloured areas differ.
                float a = kind switch
                {
                    "opaque" => 1f,
                    "clear" => 0f,
                    _ => y < top - 1 ? 1f : y < top ? 0.5f : 0f,
                };
                // The hill line over these columns stays above row 100, so the window is enclosed
                // by solid texels on every side.
                if (kind == "holed" && x is >= 200 and < 230 && y is >= 40 and < 60) a = 0f;
                px[y * w + x] = new Color(0.3f, 0.6f, 0.2f, a);
            }
        var t = new Texture2D(w, h) { name = kind };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// SetPixels is filled from the bottom row up, while this byte array is read from the top row
    /// down, four bytes a texel with alpha last.
    /// </summary>
    private static byte AlphaAt(Texture2D t, int x, int rowFromTop) => t.pixels[(rowFromTop * t.pixelWidth + x) * 4 + 3];

    /// <summary>Rows (from the top, end exclusive) of a v range of the sprite.</summary>
    private static (int from, int to) Rows(float vMin, float vMax, int h) =>
        ((int)MathF.Round((1f - vMax) * h), (int)MathF.Round((1f - vMin) * h));

    /// <summary>
    /// Compares each strip with the alpha of its source, then checks the total share of the picture
    /// that the strips keep. The first part catches lost colour or wrongly opaque rows; the second
    /// catches a shape that is correct but cuts nothing away.
    /// </summary>
    [Theory]
    [InlineData("hills")]
    [InlineData("holed")]
    [InlineData("opaque")]
    [InlineData("clear")]
    public void PiecesHoldEveryColouredTexelAndOpaquePiecesOnlyOpaqueOnes(string kind)
    {
        var tex = Picture(kind);
        int w = tex.pixelWidth, h = tex.pixelHeight;
        var shape = SpriteShape.Build(tex, new Rect(0, 0, w, h));
        Assert.NotNull(shape);
        foreach (var s in shape!.strips)
        {
            int c0 = (int)MathF.Round(s.u0 * w), c1 = (int)MathF.Round(s.u1 * w);
            // Every texel a pixel of this strip may read (a margin around it) that has colour lies inside the kept rows, a margin in.
            var (k0, k1) = s.contentMax > s.contentMin ? Rows(s.contentMin, s.contentMax, h) : (0, 0);
            // Neighbouring columns count too: a strip over columns 64 to 127 is checked from 52 to
            // 139, clamped to the picture.
            for (int x = Math.Max(0, c0 - M); x < Math.Min(w, c1 + M); x++)
                for (int y = 0; y < h; y++)
                {
                    if (AlphaAt(tex, x, y) == 0) continue;
                    // A strip without content has the empty range 0..0, so any coloured texel
                    // within its reach fails here.
                    Assert.True(y >= k0 && y < k1, $"{kind}: coloured texel ({x}, {y}) outside strip rows {k0}..{k1}");
                    // Rows kept right up to the picture's edge are exempt, as there are no further
                    // rows to serve as margin.
                    Assert.True(k0 == 0 || y - k0 >= M, $"{kind}: no margin above ({x}, {y})");
                    Assert.True(k1 == h || k1 - 1 - y >= M, $"{kind}: no margin below ({x}, {y})");
                }
            if (!s.hasOpaque) continue;
            // Everything the opaque rows may read is fully opaque.
            var (o0, o1) = Rows(s.opaqueMin, s.opaqueMax, h);
            for (int x = Math.Max(0, c0 - M); x < Math.Min(w, c1 + M); x++)
                for (int y = Math.Max(0, o0 - M); y < Math.Min(h, o1 + M); y++)
                    Assert.True(AlphaAt(tex, x, y) == 255, $"{kind}: texel ({x}, {y}) read by opaque rows {o0}..{o1} is not opaque");
        }

        // u and v both run from 0 to 1, so width times height is a share of the picture: a strip
        // 0.25 wide keeping 0.6 of the height adds 0.15.
        float kept = 0, opaque = 0;
        foreach (var s in shape.strips)
        {
            if (s.contentMax > s.contentMin) kept += (s.u1 - s.u0) * (s.contentMax - s.contentMin);
            if (s.hasOpaque) opaque += (s.u1 - s.u0) * (s.opaqueMax - s.opaqueMin);
        }
        switch (kind)
        {
            case "opaque":
                Assert.Equal(1f, opaque, 3);    // no margin at the picture's own edges
                break;
            case "clear":
                Assert.Equal(0f, kept);
                Assert.False(shape.hasOpaque);
                break;
            default:
                // The hill line averages about row 153 of 256, so colour fills about 0.6 of the
                // picture; margins push the kept share above that and the opaque share below it.
                Assert.InRange(kept, 0.5f, 0.95f);     // the empty sky above the hills is cut away
                Assert.InRange(opaque, 0.2f, 0.6f);
                break;
        }
    }

    /// <summary>
    /// Each case changes one thing from the 512 × 256 picture that can be cut: its size, its wrap
    /// mode, or a rect covering just the left half.
    /// </summary>
    [Theory]
    [InlineData("small")]
    [InlineData("repeat")]
    [InlineData("part")]
    public void PicturesThatCannotBeCutHaveNoShape(string kind)
    {
        var tex = Picture("hills", kind == "small" ? 200 : 512, kind == "small" ? 200 : 256);
        if (kind == "repeat") tex.wrapMode = TextureWrapMode.Repeat;
        var rect = kind == "part" ? new Rect(0, 0, 256, 256) : new Rect(0, 0, tex.width, tex.height);
        Assert.Null(SpriteShape.Build(tex, rect));
    }

    /// <summary>
    /// Asks the same texture three times, so an answer remembered from before an Apply would fail.
    /// </summary>
    [Fact]
    public void OpacityFollowsPixelChanges()
    {
        var tex = RenderKit.Solid("t", 4, 4, Color.white);
        Assert.True(tex.isOpaque);
        tex.SetPixel(1, 2, new Color(1, 1, 1, 0.5f));
        tex.Apply();
        Assert.False(tex.isOpaque);
        tex.SetPixel(1, 2, Color.white);
        tex.Apply();
        Assert.True(tex.isOpaque);
    }

    /// <summary>
    /// The corner offset centres the 2 × 2 square on the origin, where it overlaps the sprites. Its
    /// texture is solid white, so the tint's alpha decides whether it is opaque.
    /// </summary>
    private static GameObject Quad(string name, float z, Color tint)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(-1, -1, z);
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = new Material(RenderKit.Solid(name, 4, 4, Color.white)) { color = tint };
        return go;
    }

    private static void Sprite(string name, float z)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<SpriteRenderer>().sprite = RenderKit.SpriteOf(name);
    }

    /// <summary>
    /// The camera sits at z -10, so a larger z is farther away. A solid mesh is drawn first and the
    /// sprite behind it is then depth-tested; at half alpha nothing is opaque and all three go back
    /// to front.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { "mesh:Opaque", "far:BlendedTested", "near:Blended" })]
    [InlineData(0.5f, new[] { "far:Blended", "mesh:Blended", "near:Blended" })]
    public void OpaquePartsGoFirstAndHideOnlyWhatIsBehindThem(float meshAlpha, string[] expected)
    {
        using var scope = new BackendScope();
        scope.backend.depth = true;
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            // Objects are created in an order that matches neither expected list, so creation
            // order alone cannot pass.
            Sprite("near", -1);
            Quad("mesh", 0, new Color(1, 1, 1, meshAlpha));
            Sprite("far", 5);
        }, out var host);
        // The host is disposed before the outer scope puts the null backend back.
        using (host)
        {
            host.Step();
            var b = scope.backend;
            var world = new List<string>();
            var depth = new Dictionary<string, float>();
            for (int i = 0; i < b.batches.Count; i++)
            {
                world.Add(b.batches[i].texture + ":" + b.passes[i]);
                depth[b.batches[i].texture] = b.batches[i].vertices[0].depth;
            }
            Assert.Equal(expected, world);
            Assert.True(depth["near"] < depth["mesh"] && depth["mesh"] < depth["far"], "depth follows the back-to-front order");
        }
    }

    /// <summary>
    /// Sums half the absolute cross product of each three vertices, so winding does not matter:
    /// (0,0), (2,0), (2,2) gives 2. Overlapping triangles count twice.
    /// </summary>
    private static double QuadArea(RenderVertex[] v)
    {
        double a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
            a += Math.Abs((v[i + 1].x - v[i].x) * (v[i + 2].y - v[i].y) - (v[i + 2].x - v[i].x) * (v[i + 1].y - v[i].y)) * 0.5;
        return a;
    }

    [Theory]
    [InlineData(0f, 1f, 1f, true)]
    [InlineData(0f, 0.8f, 1f, true)]     // faded: cut, but nothing opaque
    [InlineData(10f, 1f, 1f, false)]     // turned: drawn whole
    [InlineData(0f, 1f, 0.3f, true)]     // shrunk within the margin's reach
    [InlineData(0f, 1f, 0.15f, false)]   // shrunk past it (6.7 texels a pixel): drawn whole
    public void BigPictureIsDrawnInPiecesWhereItCan(float rotation, float alpha, float scale, bool cut)
    {
        using var scope = new BackendScope();
        scope.backend.depth = true;
        var tex = Picture("hills");
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            var go = new GameObject("hills");
            go.transform.rotation = rotation;
            go.transform.localScale = new Vector3(scale, scale, 1f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Engine.Sprite.Create(tex, new Rect(0, 0, 512, 256), new Vector2(0.5f, 0.5f));
            sr.color = new Color(1, 1, 1, alpha);
        }, out var host);
        using (host)
        {
            host.Step();
            var b = scope.backend;
            double opaque = 0, blended = 0;
            for (int i = 0; i < b.batches.Count; i++)
            {
                if (b.batches[i].texture != "hills") continue;
                if (b.passes[i] == DrawPass.Opaque) opaque += QuadArea(b.batches[i].vertices);
                else blended += QuadArea(b.batches[i].vertices);
            }
            // 512 × 256 picture pixels at 100 per unit, shown at 100 target pixels per unit, scaled.
            double whole = 512.0 * 256.0 * scale * scale;
            if (!cut)
            {
                // Precision 0 compares after rounding to whole pixels, which absorbs float error
                // in the vertices.
                Assert.Equal(whole, blended, 0);
                Assert.Equal(0, opaque);
                return;
            }
            Assert.InRange(opaque + blended, whole * 0.5, whole * 0.95);
            if (alpha < 1f) Assert.Equal(0, opaque);
            else Assert.InRange(opaque, whole * 0.2, whole * 0.6);
        }
    }

    [Fact]
    public void SteadyLayeredFramesAllocateNothing()
    {
        using var scope = new BackendScope();
        scope.backend.depth = true;
        // Recording copies vertices into new arrays, which would be counted as allocations of the
        // frame.
        scope.backend.record = false;
        var tex = Picture("hills");
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            Quad("mesh", 0, Color.white);
            // Three cuttable pictures share one texture at different depths behind the solid mesh,
            // so the measured frames go through both opaque and blended drawing.
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("hills" + i);
                go.transform.position = new Vector3(i - 1, 0, 1 + i);
                go.AddComponent<SpriteRenderer>().sprite = Engine.Sprite.Create(tex, new Rect(0, 0, 512, 256), new Vector2(0.5f, 0.5f));
            }
            Sprite("near", -1);
        }, out var host);
        using (host)
        {
            host.Step(30);   // warm-up: shapes, opacity, caches
            // This is the lowest of three runs of 60 frames, divided in whole numbers, so fewer
            // than 60 stray bytes in a run still count as 0.
            Assert.Equal(0, RenderKit.SteadyBytesPerFrame(host));
        }
    }
}
