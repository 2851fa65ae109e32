/*
 * Checks the sky quad that BGMeshRender builds: it fills the orthographic view, follows the
 * camera, scrolls its picture through the u coordinates and can end early at the bottom where a
 * nearer layer hides it. Both classes build a small scene with a camera and a quad, step the host
 * so that the mesh exists, then read vertices and uvs. The second class adds a layer of sprites
 * whose opaque band decides where the quad may stop.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class BGMeshRenderTests
{
    /// <summary>
    /// The caller must dispose the host. The quad starts at z 13, a depth it has to keep while it
    /// follows the camera.
    /// </summary>
    private static (HeadlessHost host, Camera cam, BGMeshRender bg) Scene()
    {
        var host = new HeadlessHost();
        SceneCatalog.Register("BGMeshTest", static () => new GameObject("root"));
        host.Load("BGMeshTest");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var go = new GameObject("sky");
        go.transform.position = new Vector3(0, 0, 13);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var bg = go.AddComponent<BGMeshRender>();
        host.Step(1);
        return (host, cam, bg);
    }

    [Fact]
    public void QuadCoversTheViewAndIsCentredOnUZeroAtTheOrigin()
    {
        var (host, cam, bg) = Scene();
        using var _ = host;
        // Half the view's width is the orthographic size times the aspect ratio: at 16:9 that is 5
        // * 16 / 9, about 8.89.
        float halfW = 5f * Screen.width / Screen.height;
        Assert.Equal(new Vector3(-halfW, 5, 0), bg.vertices[0]);
        Assert.Equal(new Vector3(halfW, -5, 0), bg.vertices[3]);
        Assert.Equal(13f, bg.transform.position.Z);
        // The picture spans uvWidth times the aspect ratio in u, half of it on either side of zero
        // while the camera is at x 0.
        float half = bg.uvWidth * Screen.width / (2f * Screen.height);
        Assert.Equal(-half, bg.uvs[0].X, 5);
        Assert.Equal(half, bg.uvs[1].X, 5);
        Assert.Equal(1f, bg.uvs[0].Y);
        Assert.Equal(0f, bg.uvs[2].Y);
        // Corners run top left, top right, bottom left, bottom right, so the two triangles share
        // the edge between corners 1 and 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, bg.mesh!.triangles);
    }

    [Fact]
    public void FollowsTheCameraScrollsWithMultAndRebuildsOnlyOnZoom()
    {
        var (host, cam, bg) = Scene();
        using var _ = host;
        // A copy, because comparing the array with itself would pass even if the corners were
        // rewritten in place.
        var corners = (Vector3[])bg.vertices.Clone();
        cam.transform.position = new Vector3(200, 3, -10);
        host.Step(1);
        Assert.Equal(new Vector3(200, 3, 13), bg.transform.position);
        Assert.Equal(corners, bg.vertices); // same zoom: corners kept
        float half = bg.uvWidth * Screen.width / (2f * Screen.height);
        // The camera's x moves u by 0.01 per unit, so 200 units shift both edges by 2.
        Assert.Equal(200 * 0.01f - half, bg.uvs[0].X, 4);

        // A new zoom must rebuild the corners: the top goes from 5 to 8 and the sides widen with
        // it.
        cam.orthographicSize = 8f;
        host.Step(1);
        Assert.Equal(8f, bg.lastCameraSize);
        Assert.Equal(8f, bg.vertices[0].Y, 4);
        Assert.Equal(-8f * Screen.width / Screen.height, bg.vertices[0].X, 3);
    }
}

public class BGMeshRenderCoverTests
{
    /// <summary>A 512 × 256 picture opaque in its lower half (a hole in one strip if asked), as three side-by-side sprites under "far".</summary>
    private static (HeadlessHost host, Camera cam, BGMeshRender bg) Scene(bool hole, string? coverName = "far")
    {
        var host = new HeadlessHost();
        SceneCatalog.Register("BGCoverTest", static () => new GameObject("root"));
        host.Load("BGCoverTest");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 2f;
        var root = new GameObject("BG");
        var tex = new Texture2D(512, 256);
        var px = new Color[512 * 256];
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 512; x++)
                px[y * 512 + x] = hole && x is >= 200 and < 210 && y < 20 ? Color.clear : Color.white;
        tex.SetPixels(px);
        tex.Apply();
        // The pivot is at the bottom centre and 100 pixels make a unit, so a strip is 5.12 wide
        // and its 128 opaque rows are 1.28 high.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 512, 256), new Vector2(0.5f, 0f), 100f);
        var far = new GameObject("far");
        far.transform.SetParent(root.transform, false);
        far.transform.localPosition = new Vector3(0, -2f, 2f);
        // Strips centred at -5.12, 0 and 5.12 join without a gap and cover x from -7.68 to 7.68.
        for (int i = -1; i <= 1; i++)
        {
            var copy = new GameObject("far" + i);
            copy.transform.SetParent(far.transform, false);
            copy.transform.localPosition = new Vector3(i * 5.12f, 0, 0);
            copy.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        var go = new GameObject("sky");
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = new Vector3(0, 0, 3);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var bg = go.AddComponent<BGMeshRender>();
        // Must be set before the first step, when the quad is built against the named layer.
        bg.coverName = coverName;
        host.Step(2);
        return (host, cam, bg);
    }

    [Fact]
    public void TheQuadStopsInsideTheBandTheLayerBelowHidesItUnderAndItsPictureStaysPut()
    {
        var (host, cam, bg) = Scene(hole: false);
        using var _ = host;
        // The band's top is 1.28 above the layer (-2); the cut sits a little inside it, never above.
        Assert.InRange(bg.bottomY, -2f + 1.28f - 0.2f, -2f + 1.28f);
        Assert.Equal(bg.bottomY, bg.vertices[2].Y);
        Assert.Equal(bg.bottomY, bg.vertices[3].Y);
        Assert.Equal(2f, bg.vertices[0].Y, 4);
        // v at the new bottom edge is where the old quad had it at that height.
        Assert.Equal((bg.bottomY + 2f) / 4f, bg.uvs[2].Y, 4);
        // The top keeps v 1 while the bottom edge gets the v of its height: a cut at -0.8 would
        // have v (-0.8 + 2) / 4 = 0.3, so the picture is cropped, not squeezed.
        Assert.Equal(1f, bg.uvs[0].Y);

        cam.transform.position = new Vector3(40, 1, -10);   // the layer follows the camera in this test only by being checked again
        host.Step(1);
        // The strips end at x 7.68 and the camera is at 40. Vertices are relative to the quad, so
        // -2 is again the bottom of the view.
        Assert.Equal(-2f, bg.vertices[2].Y, 4);             // the layer stayed behind: it no longer covers the view
    }

    [Theory]
    [InlineData(true, "far")]     // a hole in one strip's bottom rows
    [InlineData(false, null)]     // no cover named
    [InlineData(false, "near")]   // no such layer
    public void WithoutACoverThatSurelyHidesItTheQuadCoversTheView(bool hole, string? coverName)
    {
        var (host, _, bg) = Scene(hole, coverName);
        using var __ = host;
        // The fallback is the full quad, with its bottom at minus the orthographic size and v 0
        // there.
        Assert.Equal(-2f, bg.vertices[2].Y, 4);
        Assert.Equal(0f, bg.uvs[2].Y);
    }
}
