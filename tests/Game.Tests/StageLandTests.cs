/*
 * Checks the stage land built from its templates, and the art and prefabs the stages load. The
 * land tests use a LandFixture, move its camera or fly it forward, and then read the meshes and
 * the pool as the game left them. The content tests go through the resources by name, counting
 * parts and comparing pixels, and need the fixture only as a running engine. Stage indices start
 * at 0 while most art names start at 1, so the tests carry both forms of the number.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class StageLandTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void StageLandTemplateDrawsItsStripsAndFill(int stage)
    {
        using var f = new LandFixture(stage, 3, true, fromTemplate: true);
        // The art number is one above the stage index, so stage 4 is drawn with stage/land5.
        string n = (stage + 1).ToString(CultureInfo.InvariantCulture);
        var land = f.lpc.gameObject;
        Assert.Equal("Land", f.edge.gameObject.tag);
        Assert.Equal(Vector3.Zero, land.transform.position);
        var draw = f.lpc.landDraw!;
        Assert.Equal("stage/land" + n, draw.GetComponent<MeshRenderer>()!.material!.name);
        Assert.Equal("stage/landUp" + n, draw.landUpFilter!.GetComponent<MeshRenderer>()!.material!.name);
        f.host.Step(1);
        // The deep soil band belongs to the first stage only.
        Assert.Equal(stage == 0, draw.landOnFilter != null);
        Assert.Equal(stage == 0, draw.transform.Find("landOn").IsAlive());

        f.FlyTo(60f);
        Assert.Equal(Vector3.Zero, land.transform.position);
        var fill = draw.mesh!;
        // The mesh must hold the very array the land writes its points to, not an equal copy.
        Assert.Same(draw.currentLandPoints, fill.vertices);
        Assert.Equal(2 * f.lpc.pointCount, fill.vertexCount);
        // Each land point gives two vertices, and a strip of V vertices has V - 2 triangles of
        // three indices each. Ten points make 20 vertices, 18 triangles and 54 indices.
        Assert.Equal(3 * (fill.vertexCount - 2), fill.triangles.Length);
        var up = draw.landUpFilter.mesh!;
        Assert.Equal(fill.vertexCount, up.vertexCount);
        // Vertices 0 and 1 are the upper and lower ends of the first column. The surface band
        // straddles the fill's top edge: 0.2 above to 0.48 below for stages under 4, and 0.1 above
        // to 0.3 below from stage 4 on.
        float upOff = stage < 4 ? 0.2f : 0.1f, downOff = stage < 4 ? 0.48f : 0.3f;
        Assert.Equal(fill.vertices[0].Y + upOff, up.vertices[0].Y, 4);
        Assert.Equal(fill.vertices[0].Y - downOff, up.vertices[1].Y, 4);
        if (stage == 0) Assert.Equal(fill.vertices[0].Y - 1.67f, draw.landOnFilter!.mesh!.vertices[1].Y, 4);
        Assert.True(f.edge.pointCount <= f.lpc.pointCount);

        // Rebuilt in place as the camera moves on; land denser than the first stretch may grow the mesh once, with room to spare.
        f.FlyTo(400f);
        // Taken at 400 rather than at 60, so that the one permitted growth is already over. From
        // here on the arrays must be the same objects, since a new array with equal values would
        // still mean an allocation during the run.
        var verts = draw.mesh!.vertices; var upVerts = draw.landUpFilter.mesh!.vertices; var tris = draw.mesh.triangles;
        f.FlyTo(800f);
        Assert.Same(verts, draw.mesh!.vertices);
        Assert.Same(upVerts, draw.landUpFilter.mesh!.vertices);
        Assert.Same(tris, draw.mesh.triangles);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void APooledFeatureGoesBackOnlyOnceItLeavesTheViewOnTheLeft()
    {
        using var f = new LandFixture(0, 1, true, fromTemplate: true);
        f.MoveCamera(0f);
        var template = Resources.Load<GameObject>("game/trap1")!;
        // Ahead of the view: out of sight on the right, so it stays.
        f.lpc.CustomEdgeTrap(new Vector2(40, 0), 1);
        // Either of the first two pooled copies may be the one handed out, so the active one is
        // taken.
        var trap = RM.pools[template].list[0].go.activeSelf ? RM.pools[template].list[0].go : RM.pools[template].list[1].go;
        f.host.Step(3);
        Assert.True(trap.activeSelf);
        // Brings the trap into view first, so its return to the pool is tested on a feature that
        // has really been seen and passed.
        f.MoveCamera(43f);
        f.host.Step(2);
        Assert.True(trap.GetComponent<SpriteRenderer>()!.isVisible);
        f.MoveCamera(80f);
        f.host.Step(2);
        Assert.False(trap.activeSelf);
        Assert.Equal(0, LandPoolProbe.CountOf(template, true));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void EveryStageHasItsLandBackgroundAndArt()
    {
        using var f = new LandFixture(0, 1, false, fromTemplate: true);
        for (int picid = 0; picid < StageContent.StageCount; picid++)
        {
            // For index 0 this means StageLand0 and BG_0, but land1, sky1 and bg1-yuan.
            string p = picid.ToString(CultureInfo.InvariantCulture), n = (picid + 1).ToString(CultureInfo.InvariantCulture);
            Assert.NotNull(Resources.Load<GameObject>("stage/StageLand" + p));
            var bg = Resources.Load<GameObject>("stage/BG_" + p)!;
            // Background layers come in two kinds, moving sprites and scrolling meshes, and only
            // their total is held to the range.
            int layers = bg.GetComponentsInChildren<BGSpriteMove>().Length + bg.GetComponentsInChildren<BGMeshRender>().Length;
            Assert.InRange(layers, 2, 4);
            foreach (var path in new[] { "stage/land" + n, "stage/landUp" + n, "stage/sky" + n })
                Assert.NotNull(Resources.Load<Material>(path));
            Assert.NotNull(Resources.Load<Sprite>("stage/bg" + n + "-yuan"));
            Assert.NotNull(Resources.Load<Sprite>("stage/bgFar" + n));
            Assert.NotNull(Resources.Load<Sprite>("stage/bgNear" + n));
        }
        foreach (var path in new[] { "game/wood", "game/ropeLeft", "game/ropeCenter", "game/ropeRight", "game/ironRopeLeft",
                                     "game/ironRopeCenter1", "game/ironRopeCenter2", "game/ironRopeRight" })
        {
            var plank = Resources.Load<GameObject>(path)!;
            Assert.NotNull(plank.GetComponent<Rigidbody2D>());
            var hinges = plank.GetComponents<HingeJoint2D>();
            Assert.Equal(2, hinges.Length);
            // Exactly one of the two hinges sits left of the plank's centre, so the other is at or
            // right of it and the planks can be chained in a row.
            Assert.Single(hinges, h => h.anchor.X < 0);
            Assert.NotNull(plank.GetComponent<SpriteRenderer>()!.sprite);
        }
        for (int i = 1; i <= 6; i++)
        {
            var trap = Resources.Load<GameObject>("game/trap" + i.ToString(CultureInfo.InvariantCulture))!;
            // The frame stands still; the swinging arm carries the collider on a kinematic body.
            Assert.Null(trap.GetComponent<Collider2D>());
            var arm = trap.GetComponentInChildren<Trip1Control>()!;
            Assert.Same(trap.transform, arm.transform.parent);
            Assert.True(arm.GetComponent<Rigidbody2D>()!.isKinematic);
            Assert.NotNull(arm.GetComponent<Collider2D>());
            var sprites = trap.GetComponentsInChildren<SpriteRenderer>();
            Assert.Equal(3, sprites.Length);
            Assert.All(sprites, sr => Assert.NotNull(sr.sprite));
        }
        for (int i = 2; i <= 6; i++)
        {
            // A drawbridge: moving leaves that carry the deck, and a blinking light tower at each rim.
            var bridge = Resources.Load<GameObject>("game/bridge" + i.ToString(CultureInfo.InvariantCulture))!;
            var leaves = bridge.GetComponentsInChildren<BridgeControler>();
            Assert.InRange(leaves.Length, 1, 2);
            Assert.All(leaves, l => Assert.NotNull(l.GetComponent<BoxCollider2D>()));
            Assert.Equal(2, bridge.GetComponentsInChildren<BridgeLightTowerLightEffect>().Length);
        }
        foreach (var path in new[] { "game/gravityPlatform", "game/springPlatform", "game/leapPlatform" })
            Assert.NotNull(Resources.Load<GameObject>(path)!.GetComponent<Collider2D>());
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Art that repeats sideways puts its last column next to its first, so the two must nearly
    /// match or a vertical line shows at each repeat. The stage number goes in place of {0} when
    /// the pattern has it and on the end otherwise: for 3, stage/bg3-yuan and stage/land3.
    /// </summary>
    [Theory]
    [InlineData("stage/land")]
    [InlineData("stage/landUp")]
    [InlineData("stage/sky")]
    [InlineData("stage/bgFar")]
    [InlineData("stage/bgNear")]
    [InlineData("stage/bg{0}-yuan")]
    public void TilingArtMatchesAtItsLeftAndRightEdges(string pattern)
    {
        using var f = new LandFixture(0, 1, false, fromTemplate: true);
        for (int n = 1; n <= StageContent.StageCount; n++)
        {
            string path = pattern.Contains("{0}", StringComparison.Ordinal)
                ? string.Format(CultureInfo.InvariantCulture, pattern, n) : pattern + n.ToString(CultureInfo.InvariantCulture);
            var tex = Resources.Load<Texture2D>(path)!;
            int w = tex.width, h = tex.height;
            // Neighbouring columns across the seam: antialiased outlines may differ a little, shapes may not.
            float sum = 0f;
            for (int y = 0; y < h; y++)
            {
                var a = tex.GetPixel(0, y); var b = tex.GetPixel(w - 1, y);
                // Averages the difference over the four channels, alpha included, so a shape that
                // stops short at one edge counts even where the colours agree.
                sum += (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a)) / 4f;
            }
            // The mean over all rows on a 0 to 255 scale. If a tenth of the rows differ by 0.2 in
            // every channel, the mean is 0.02, or 5.1 of 255, which is still within the limit of
            // 6.
            float mean = 255f * sum / h;
            Assert.True(mean <= 6f, $"{path}: edge columns differ by {mean.ToString("0.0", CultureInfo.InvariantCulture)}/255 on average");
        }
    }
}
