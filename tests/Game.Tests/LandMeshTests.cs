/*
 * Checks the mesh arithmetic of LandMesh on small hand-made lines, then the arrays that the land
 * drawing builds from a generated window. Vertices come in pairs, one pair per line point: the
 * even index lies on the line and the odd one on the fill edge. FillColumns writes those pairs,
 * StripColumns derives the surface band from its output, and the triangle methods join
 * neighbouring pairs. FindStretch picks which points of a hand-built piece need drawing.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandMeshTests
{
    [Fact]
    public void FloorAndUpsidePatternsCoverEachColumnPair()
    {
        // Six vertices are three columns, so two quads or four triangles: 3 * (6 - 2) = 12
        // indexes.
        var floor = new int[LandMesh.TriangleIndexCount(6)];
        LandMesh.FloorTriangles(6, floor);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, floor);
        var up = new int[LandMesh.TriangleIndexCount(6)];
        LandMesh.UpsideTriangles(6, up);
        Assert.Equal(new[] { 0, 3, 2, 1, 3, 0, 2, 5, 4, 3, 5, 2 }, up);
        Assert.Equal(3 * (2 * 40 - 2), LandMesh.TriangleIndexCount(80));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrianglesFaceTheSameWayAlongTheLine(bool upside)
    {
        // y-up: floor triangles wind clockwise; the upside pattern on a ceiling layout winds the same way.
        int n = 5, vc = 2 * n;
        var v = new Vector3[vc];
        for (int k = 0; k < n; k++)
        {
            v[2 * k] = new Vector3(k, 0, 0);
            v[2 * k + 1] = new Vector3(k, upside ? 3 : -3, 0);
        }
        var tris = new int[LandMesh.TriangleIndexCount(vc)];
        if (upside) LandMesh.UpsideTriangles(vc, tris); else LandMesh.FloorTriangles(vc, tris);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]]; var b = v[tris[t + 1]]; var c = v[tris[t + 2]];
            // With y up, a negative cross product means clockwise. The first floor triangle (0,0),
            // (1,0), (0,-3) gives -3, and so does the first upside one, (0,0), (1,3), (1,0).
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0, $"triangle {t / 3} winds the other way");
        }
    }

    [Theory]
    [InlineData(false, -4f)]
    [InlineData(true, 4f)]
    public void ColumnsCollapseBeyondTheFillLine(bool upside, float d)
    {
        Vector2[] pts = { new(10, 2), new(11, -6), new(12, -4), new(13, 7) };
        var v = new Vector3[8];
        var uv = new Vector2[8];
        // Camera at (10, 1): vertices are camera-relative, texture coordinates world positions.
        LandMesh.FillColumns(pts, 10f, 1f, d, upside, 10f, 1f, v, uv);
        for (int k = 0; k < pts.Length; k++)
        {
            var top = new Vector3(pts[k].X - 10, pts[k].Y - 1, 0);
            Assert.Equal(top, v[2 * k]);
            // A point beyond the fill line pulls its bottom vertex up or down to itself; otherwise
            // the column would turn inside out. For the ceiling at 4 this happens to the last
            // point, at relative height 6.
            bool beyond = upside ? top.Y > d : top.Y < d;
            float expectBottom = beyond ? top.Y : d;
            Assert.Equal(new Vector3(top.X, expectBottom, 0), v[2 * k + 1]);
            Assert.Equal(pts[k], uv[2 * k]);
            Assert.Equal(new Vector2(pts[k].X, expectBottom + 1), uv[2 * k + 1]);
        }
        // Column 1 (y -7 relative) lies under a floor line at -4: zero height.
        if (!upside) Assert.Equal(v[2], v[3]);
    }

    [Theory]
    [InlineData(0.2f, 0.48f, false)]
    [InlineData(0.1f, 0.3f, false)]
    [InlineData(0f, 1.67f, true)]
    public void StripFollowsTheLineWithRepeatingU(float upOff, float bottomOff, bool upside)
    {
        Vector2[] pts = { new(-1.84f, 0), new(0, 1), new(3.68f, 2), new(7.36f, -1) };
        var v = new Vector3[8];
        var uv = new Vector2[8];
        // The strip is built from these vertices and texture coordinates, so the columns have to
        // be filled first.
        LandMesh.FillColumns(pts, 0, 0, -10, false, 0, 0, v, uv);
        var sv = new Vector3[8];
        var suv = new Vector2[8];
        LandMesh.StripColumns(v, uv, 8, LandMesh.StripRepeat, upOff, bottomOff, upside, 0, 0, sv, suv);
        // The u value is world x divided by StripRepeat, so -1.84 gives -0.5 and 7.36 gives 2. It
        // runs on below zero instead of being wrapped.
        float[] us = { -0.5f, 0f, 1f, 2f };
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(new Vector3(pts[k].X, pts[k].Y + upOff, 0), sv[2 * k]);
            // The lower offset is taken from the line itself, not from the strip's upper edge:
            // offsets 0.2 and 0.48 make a band 0.68 high.
            Assert.Equal(new Vector3(pts[k].X, pts[k].Y - bottomOff, 0), sv[2 * k + 1]);
            Assert.Equal(us[k], suv[2 * k].X, 5);
            Assert.Equal(us[k], suv[2 * k + 1].X, 5);
            Assert.Equal(upside ? 0f : 1f, suv[2 * k].Y);
            Assert.Equal(upside ? 1f : 0f, suv[2 * k + 1].Y);
        }
    }

    /// <summary>
    /// The end index is inclusive, and both ends are held inside the array. For a view from 2.5 to
    /// 6, the first point at or past 2.5 is index 2, so the start is 1; the first at or past 6 is
    /// index 4, so the end is 5.
    /// </summary>
    [Theory]
    [InlineData(-50f, -40f, false, 0, 0)]   // all right of the view
    [InlineData(40f, 50f, false, 0, 0)]     // all left of the view
    [InlineData(-5f, 30f, true, 0, 5)]      // wholly inside: every point
    [InlineData(2.5f, 6f, true, 1, 5)]      // one beyond each edge
    [InlineData(0f, 4f, true, 0, 4)]
    [InlineData(3f, 3.5f, true, 1, 4)]
    public void HandBuiltStretchReachesOnePointPastEachEdge(float left, float right, bool visible, int start, int end)
    {
        Vector2[] p = { new(0, 0), new(2, 0), new(3, 1), new(4, 0), new(6, 0), new(9, 0) };
        // The remembered start lies to the right of each expected start, so the search has to walk
        // back as well as forward.
        int last = 4;
        Assert.Equal(visible, LandMesh.FindStretch(p, left, right, ref last, out int s, out int e));
        if (!visible) return;
        Assert.Equal(start, s);
        Assert.Equal(end, e);
        Assert.Equal(s, last);
    }

    [Fact]
    public void LandDrawBuildsTheWindowIntoReusedArrays()
    {
        using var f = new LandFixture(0, 1, true, fromTemplate: true);
        var draw = f.lpc.landDraw!;
        f.MoveCamera(30f, 2f);
        var verts = draw.currentLandPoints!;
        var tris = draw.triangles!;
        Assert.Equal(2 * f.lpc.pointCount, verts.Length);
        Assert.Equal(3 * (verts.Length - 2), tris.Length);
        var cam = f.camGo.transform.position;
        Assert.Equal(new Vector3(cam.X, cam.Y, 0), draw.transform.position);
        // The fill line is one unit under the view's bottom edge, expressed relative to the
        // camera, because the vertices are too.
        float d = f.cam.ScreenToWorldPoint(Vector3.Zero).Y - 1f - cam.Y;
        Assert.Equal(d, GD.cameraEndY, 4);
        var window = f.lpc.GetLandPoints();
        for (int k = 0; k < window.Length; k++)
        {
            Assert.Equal(window[k].X - cam.X, verts[2 * k].X, 4);
            Assert.Equal(window[k].Y - cam.Y, verts[2 * k].Y, 4);
            Assert.Equal(window[k].X, draw.currentUVs![2 * k].X, 4);
        }
        Assert.Equal(window[0].X / LandMesh.StripRepeat, draw.landUpUVs![0].X, 4);
        Assert.Equal(verts[0].Y + 0.2f, draw.landUpVerts![0].Y, 4);

        var upVerts = draw.landUpVerts;
        f.FlyTo(300f);
        // The arrays are sized by pointCount, which stays fixed after the first fill, so a long
        // flight must rewrite the same instances and not allocate new ones.
        Assert.Same(verts, draw.currentLandPoints);
        Assert.Same(tris, draw.triangles);
        Assert.Same(upVerts, draw.landUpVerts);
    }
}
