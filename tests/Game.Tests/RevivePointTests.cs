/*
 * Checks how the x position of a car decides which revive point the run camera holds, on small
 * stages built by hand in a headless host. The constructor sets up camera, car and a cleared
 * game-over flag; Land hangs point lists on offset pieces under one root; each revive test then
 * places the car, steps frames and reads follow.revivePoint. The last test stands apart: it joins
 * and measures edge-collider pieces through DebugEdgeDraw by direct calls, without stepping a
 * frame.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Revive points of hand-built land: gathered from the pieces, passed to the run camera one a frame.</summary>
public class RevivePointTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MainCameraPlayerFollow follow;
    private readonly GameObject car;

    public RevivePointTests()
    {
        SceneCatalog.Register("ReviveTest", static () => new GameObject("root"));
        host.Load("ReviveTest");
        GD.isGameOver = false;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 5f;
        car = new GameObject("PlayerCar_1");
        follow = cam.AddComponent<MainCameraPlayerFollow>();
        follow.player = car;
        follow.isFollowPlayer = false;
    }

    public void Dispose()
    {
        // The flag is static and one test leaves it true, so it is cleared here too and not only
        // in the constructor.
        GD.isGameOver = false;
        host.Dispose();
    }

    /// <summary>
    /// Points are local to their piece and the root stands at zero, so a point's world position is
    /// the piece's offset plus the point.
    /// </summary>
    private StageLandRevivePoints Land(params (Vector2 at, Vector2[] points)[] pieces)
    {
        var root = new GameObject("StageLand6");
        root.transform.position = Vector3.Zero;
        foreach (var (at, points) in pieces)
        {
            var piece = new GameObject("piece");
            piece.transform.SetParent(root.transform, false);
            piece.transform.localPosition = new Vector3(at, 0);
            piece.AddComponent<LandLevelRevivePoints>().revivePoints.AddRange(points);
        }
        // Added last, when the pieces already hang under the root with their lists filled; added
        // earlier, it could gather an unfinished land.
        return root.AddComponent<StageLandRevivePoints>();
    }

    [Fact]
    public void PointsAreGatheredInWorldCoordinatesSortedByX()
    {
        // Left of all the points, so the gathering frame hands none over and the list is still
        // whole when it is compared.
        car.transform.position = new Vector3(-100, 0, 0);
        var land = Land((new Vector2(200, 5), new[] { new Vector2(10, 1), new Vector2(-50, 2) }),
                        (new Vector2(0, -3), new[] { new Vector2(100, 0) }));
        host.Step(1);
        // The second piece gives 0 + 100 = 100, the first 200 - 50 = 150 and 200 + 10 = 210, so
        // the order runs across pieces, not piece by piece.
        Assert.Equal(new[] { new Vector2(100, -3), new Vector2(150, 7), new Vector2(210, 6) }, land.revivePoints);
        Assert.Same(follow, land.mcp);
        Assert.Equal(Vector2.Zero, follow.revivePoint);
    }

    [Fact]
    public void PassingSeveralPointsAtOnceHandsThemOverOneAFrame()
    {
        car.transform.position = new Vector3(-100, 0, 0);
        var land = Land((Vector2.Zero, new[] { new Vector2(10, 1), new Vector2(20, 2), new Vector2(30, 3) }));
        host.Step(2);
        // 25 is past two points at once. A frame takes only the lowest one off the list, so 10
        // comes first, 20 a frame later, and 30 is left.
        car.transform.position = new Vector3(25, 0, 0);
        host.Step(1);
        Assert.Equal(new Vector2(10, 1), follow.revivePoint);
        host.Step(1);
        Assert.Equal(new Vector2(20, 2), follow.revivePoint);
        host.Step(3);
        Assert.Equal(new Vector2(20, 2), follow.revivePoint); // 30 is not reached yet
        Assert.Single(land.revivePoints);
        // Nothing is handed over once the run is over.
        GD.isGameOver = true;
        // 40 lies beyond the last point, so only the game-over flag can hold it back.
        car.transform.position = new Vector3(40, 0, 0);
        host.Step(2);
        Assert.Equal(new Vector2(20, 2), follow.revivePoint);
    }

    [Fact]
    public void APointBehindTheStartIsTheRevivePointFromTheFirstFrame()
    {
        car.transform.position = new Vector3(0, 0, 0);
        Land((Vector2.Zero, new[] { new Vector2(-2, 0.5f) }));
        // One frame has to do both the gathering and the first handover.
        host.Step(1);
        Assert.Equal(new Vector2(-2, 0.5f), follow.revivePoint);
    }

    [Fact]
    public void LandWithoutRevivePointsLeavesNoRevivePoint()
    {
        car.transform.position = new Vector3(50, 0, 0);
        Land((Vector2.Zero, Array.Empty<Vector2>()));
        host.Step(3);
        Assert.Equal(Vector2.Zero, follow.revivePoint);
    }

    [Fact]
    public void UpdatePosToLinkJoinsEachPieceToTheEndOfTheOneBefore()
    {
        GameObject Piece(float x, params Vector2[] pts)
        {
            var go = new GameObject("p");
            go.transform.position = new Vector3(x, 0, 0);
            go.AddComponent<EdgeCollider2D>().SetPoints(pts);
            go.AddComponent<DebugEdgeDraw>();
            return go;
        }
        var a = Piece(0, new(0, 0), new(10, 2));
        var b = Piece(40, new(1, 1), new(5, 0));
        var c = Piece(90, new(0, 0), new(3, 3));
        b.GetComponent<DebugEdgeDraw>()!.lastLandLevel = a;
        b.GetComponent<DebugEdgeDraw>()!.nextLandLevel = c;
        c.GetComponent<DebugEdgeDraw>()!.lastLandLevel = b;
        // Moves b so that its first point meets a's last: x is 10 - 1 = 9 and y is 2 - 1 = 1. c is
        // carried along in the same call, to b's new end at (9 + 5, 1 + 0).
        b.GetComponent<DebugEdgeDraw>()!.UpdatePosToLink(true);
        Assert.Equal(new Vector3(9, 1, 0), b.transform.position);  // its (1, 1) on a's (10, 2)
        Assert.Equal(new Vector3(14, 1, 0), c.transform.position); // its (0, 0) on b's (5, 0)

        var d = c.GetComponent<DebugEdgeDraw>()!;
        d.selectRangeLeftX = 1f;
        d.selectRangeRightX = 2.5f;
        d.Measure();
        Assert.Equal(-1, d.selectStartIndex); // no point of c lies in 1..2.5
        d.selectRangeLeftX = 0f;
        d.Measure();
        // The range is read in the piece's own coordinates, as c now stands at x 14. Only the
        // point at 0 lies in 0..2.5, so the end index 1 is one past it, and the y of 3 at the
        // other point adds no height.
        Assert.Equal((0, 1, 0f, 0f), (d.selectStartIndex, d.selectEndIndex, d.selectMinY, d.selectHeight));
    }
}
