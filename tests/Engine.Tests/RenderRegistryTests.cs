/*
 * Checks that renderers, cameras and canvases leave their global registries when disabled and
 * return exactly once when enabled. Items remember their own position in the list, so each removal
 * must keep the remaining positions right. The registries are shared state, hence the tests
 * compare with counts taken beforehand instead of assuming empty lists.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class RenderRegistryTests
{
    [Theory]
    // which of five renderers are disabled, in that order
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 2, 0, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 1, 1, 3 })]   // twice: the second is a no-op
    public void DisablingKeepsTheRendererListExact(int[] disable)
    {
        using var host = new HeadlessHost();
        int before = RenderSystem.Renderers.Count;
        var rs = new SpriteRenderer[5];
        for (int i = 0; i < rs.Length; i++) rs[i] = new GameObject("R" + i).AddComponent<SpriteRenderer>();
        foreach (int i in disable) rs[i].enabled = false;
        AssertListed(rs, r => r.enabled, before);

        // Back on: each is listed once again.
        foreach (int i in disable) rs[i].enabled = true;
        // Renderer 0 is already on at this point in all cases, so this repeated enable must not
        // list it twice.
        rs[0].enabled = true;
        AssertListed(rs, _ => true, before);
    }

    private static void AssertListed(SpriteRenderer[] rs, Func<SpriteRenderer, bool> expected, int others)
    {
        var list = RenderSystem.Renderers;
        // Every entry's stored index must equal its real position, including entries that moved
        // when another was removed; a stale index would make a later removal hit the wrong
        // renderer.
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].listIndex);
        foreach (var r in rs)
        {
            Assert.Equal(expected(r) ? 1 : 0, list.Count(x => ReferenceEquals(x, r)));
            // An unlisted renderer carries -1.
            if (!expected(r)) Assert.Equal(-1, r.listIndex);
        }
        Assert.Equal(others + rs.Count(expected), list.Count);
    }

    [Fact]
    public void CamerasAndCanvasesLeaveAndRejoinTheirRegistries()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        a.enabled = false;
        Assert.DoesNotContain(a, RenderSystem.Cameras);
        // Removing the camera registered before it may move this one, so its stored index is
        // compared with a fresh search.
        Assert.Equal(RenderSystem.Cameras.IndexOf(b), b.listIndex);
        a.enabled = true;
        Assert.Single(RenderSystem.Cameras, c => ReferenceEquals(c, a));

        var c1 = RenderKit.Canvas("C1");
        var c2 = RenderKit.Canvas("C2");
        int n = CanvasRegistry.Count;
        c1.enabled = false;
        Assert.Equal(n - 1, CanvasRegistry.Count);
        Assert.Equal(-1, c1.registryIndex);
        c1.enabled = true;
        c2.enabled = true;   // already listed
        Assert.Equal(n, CanvasRegistry.Count);
    }
}
