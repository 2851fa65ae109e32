using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class BGMeshRenderTests
{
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
        float halfW = 5f * Screen.width / Screen.height;
        Assert.Equal(new Vector3(-halfW, 5, 0), bg.vertices[0]);
        Assert.Equal(new Vector3(halfW, -5, 0), bg.vertices[3]);
        Assert.Equal(13f, bg.transform.position.Z);
        float half = bg.uvWidth * Screen.width / (2f * Screen.height);
        Assert.Equal(-half, bg.uvs[0].X, 5);
        Assert.Equal(half, bg.uvs[1].X, 5);
        Assert.Equal(1f, bg.uvs[0].Y);
        Assert.Equal(0f, bg.uvs[2].Y);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, bg.mesh!.triangles);
    }

    [Fact]
    public void FollowsTheCameraScrollsWithMultAndRebuildsOnlyOnZoom()
    {
        var (host, cam, bg) = Scene();
        using var _ = host;
        var corners = (Vector3[])bg.vertices.Clone();
        cam.transform.position = new Vector3(200, 3, -10);
        host.Step(1);
        Assert.Equal(new Vector3(200, 3, 13), bg.transform.position);
        Assert.Equal(corners, bg.vertices); // same zoom: corners kept
        float half = bg.uvWidth * Screen.width / (2f * Screen.height);
        Assert.Equal(200 * 0.01f - half, bg.uvs[0].X, 4);

        cam.orthographicSize = 8f;
        host.Step(1);
        Assert.Equal(8f, bg.lastCameraSize);
        Assert.Equal(8f, bg.vertices[0].Y, 4);
        Assert.Equal(-8f * Screen.width / Screen.height, bg.vertices[0].X, 3);
    }
}
