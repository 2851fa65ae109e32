/*
 * Checks how transforms combine a parent's pose with a child's, what reparenting preserves, and
 * how changes spread down a hierarchy. Each test builds its objects inside its own HeadlessHost
 * and compares positions through Near, which allows for float rounding.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class CoreTransformTests
{
    /// <summary>
    /// Compares to three decimals, because rotating by 90 or 180 degrees leaves tiny float
    /// remainders where exact arithmetic gives whole numbers.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The order is scale, rotate, then translate. In the last row the local point (2, 2) is scaled
    /// by 0.5 to (1, 1), turned by 180 degrees to (-1, -1) and moved by (3, 4) to (2, 3).
    /// </summary>
    [Theory]
    // parent pose (x, y, degrees, scale), child local (x, y), expected world (x, y)
    [InlineData(0f, 0f, 0f, 1f, 1f, 2f, 1f, 2f)]
    [InlineData(10f, 5f, 0f, 1f, 1f, 2f, 11f, 7f)]
    [InlineData(0f, 0f, 90f, 1f, 1f, 0f, 0f, 1f)]      // counter-clockwise
    [InlineData(0f, 0f, 90f, 2f, 1f, 0f, 0f, 2f)]
    [InlineData(3f, 4f, 180f, 0.5f, 2f, 2f, 2f, 3f)]
    public void WorldPositionsComposeScaleRotationAndTranslation(float px, float py, float deg, float scale, float lx, float ly, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(px, py, 0);
        parent.rotation = deg;
        parent.localScale = new Vector3(scale, scale, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(lx, ly, 0);

        Near(new Vector2(wx, wy), new Vector2(child.position.X, child.position.Y));
        // The inverse must undo the three steps in reverse order to come back to the local point.
        Near(new Vector2(lx, ly), parent.InverseTransformPoint(new Vector2(wx, wy)));
        Assert.Equal(deg, child.rotation, 3);

        // Setting the world position back lands on the same local one.
        child.position = new Vector3(wx, wy, 0);
        Near(new Vector2(lx, ly), new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = 90;
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 1, 0);
        child.rotation = 30;
        int version = child.version;

        child.SetParent(parent, worldPositionStays);
        Assert.NotEqual(version, child.version);
        Assert.Same(parent, child.parent);
        // A child leaves the scene's root list as soon as it has a parent.
        Assert.DoesNotContain(child.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        if (worldPositionStays)
        {
            Near(new Vector2(1, 1), new Vector2(child.position.X, child.position.Y));
            Assert.Equal(30f, child.rotation, 3);
        }
        else
        {
            Near(new Vector2(1, 1), new Vector2(child.localPosition.X, child.localPosition.Y));
            // The kept local point (1, 1) turns by 90 degrees to (-1, 1), and the parent's offset
            // of 5 makes it (4, 1). The angles add up as 30 + 90 = 120.
            Near(new Vector2(4, 1), new Vector2(child.position.X, child.position.Y));
            Assert.Equal(120f, child.rotation, 3);
        }
    }

    [Fact]
    public void MovingAnAncestorBumpsTheVersionOfEveryDescendant()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform; b.SetParent(a);
        var c = new GameObject("c").transform; c.SetParent(b);
        int vb = b.version, vc = c.version;
        // Only the top object moves, so a changed version on b and c shows that the change passes
        // through both levels.
        a.localPosition = new Vector3(1, 0, 0);
        Assert.NotEqual(vb, b.version);
        Assert.NotEqual(vc, c.version);
        Assert.Equal(1f, c.position.X, 5);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendantsChild()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform; b.SetParent(a);
        // The refusal must come before any link is altered, so both parent references are checked
        // afterwards.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }
}
