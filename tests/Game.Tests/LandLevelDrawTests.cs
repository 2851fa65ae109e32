using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandLevelDrawTests : IDisposable
{
    public void Dispose() => GD.selectedStageIndex = 0;

    private static (HeadlessHost host, Camera cam, LandLevelDraw draw) Piece(float pieceX, bool upside)
    {
        var host = new HeadlessHost();
        SceneCatalog.Register("LevelDrawTest", static () => new GameObject("root"));
        host.Load("LevelDrawTest");
        GD.selectedStageIndex = 6;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var piece = new GameObject("piece");
        piece.transform.position = new Vector3(pieceX, 0, 0);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 20; i++) pts.Add(new Vector2(i * 2f, upside ? 3f : (i % 3 == 0 ? -7f : -2f)));
        piece.AddComponent<EdgeCollider2D>().SetPoints(pts);
        var draw = piece.AddComponent<LandLevelDraw>();
        draw.isUpSide = upside;
        host.Step(1);
        return (host, cam, draw);
    }

    [Theory]
    [InlineData(-100f)] // all left of the view
    [InlineData(60f)]   // all right of the view
    public void APieceOutOfViewIsHidden(float pieceX)
    {
        var (host, _, draw) = Piece(pieceX, false);
        using var h = host;
        Assert.False(draw.meshRender!.enabled);
        Assert.False(draw.landUpMeshRender!.enabled);
        Assert.Null(draw.currentLandPoints);
    }

    [Fact]
    public void AVisibleStretchReachesOnePointPastTheViewAndCollapsesUnderTheFillLine()
    {
        var (host, cam, draw) = Piece(-10f, false);
        using var h = host;
        Assert.True(draw.meshRender!.enabled);
        // View x from -8.9 to 8.9, so 1.1 to 18.9 in the piece's frame. The first point at or right of
        // 1.1 is x = 2 (index 1): start one before it; the first at or right of 18.9 is x = 20 (index 10): end one past it.
        Assert.Equal(0, draw.lastStartIndex);
        Assert.Equal(2 * 12, draw.currentLandPoints!.Length);
        float d = -5f - 1f;
        Assert.Equal(d, GD.cameraEndY, 4);
        for (int k = 0; k < 12; k++)
        {
            var top = draw.currentLandPoints[2 * k];
            var bottom = draw.currentLandPoints[2 * k + 1];
            Assert.Equal(top.Y < d ? top.Y : d, bottom.Y);
            Assert.Equal(new Vector2(top.X, top.Y), draw.currentUVs![2 * k]);
        }
        // The strip object sits at the first column; from stage index 4 on its band is 0.1 above to 0.3 below the line.
        var first = draw.currentLandPoints[0];
        Assert.Equal(new Vector3(first.X, first.Y, -0.5f), draw.landUp!.transform.localPosition);
        Assert.Equal(0.1f, draw.landUpMesh!.vertices[0].Y, 4);
        Assert.Equal(-0.3f, draw.landUpMesh.vertices[1].Y, 4);

        cam.transform.position = new Vector3(200, 0, -10);
        host.Step(1);
        Assert.False(draw.meshRender.enabled);
    }

    [Fact]
    public void ACeilingPieceFillsUpToAboveTheView()
    {
        var (host, _, draw) = Piece(-10f, true);
        using var h = host;
        float d = 5f + 1f;
        Assert.Equal(d, draw.currentLandPoints![1].Y, 4);
        Assert.Equal(3f, draw.currentLandPoints[0].Y);
        // v runs from 0 on the upper edge to 1 on the lower one for a ceiling.
        Assert.Equal(0f, draw.landUpMesh!.uv[0].Y);
        Assert.Equal(1f, draw.landUpMesh.uv[1].Y);
        Assert.Equal(3 * (draw.currentLandPoints.Length - 2), draw.mesh!.triangles.Length);
        Assert.Equal(new[] { 0, 3, 2, 1, 3, 0 }, draw.mesh.triangles[..6]);
    }
}
