/*
 * Checks when renderers count as visible and when the visibility hooks fire, by moving a camera or
 * an object and stepping the host. Visibility is settled during a step, so each change needs one
 * before isVisible is read. Build fills the static fields with a camera, a sprite and a probe
 * whose log records the order of the hooks.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Writes the visibility hooks it receives, with the renderer's isVisible at that moment.</summary>
public sealed class VisibilityProbe : Behaviour
{
    [NonSerialized] public readonly List<string> log = new();
    /// <summary>
    /// Logging isVisible next to the hook's name shows that the flag has already changed when the
    /// hook runs.
    /// </summary>
    protected internal override void OnBecameVisible() => log.Add("visible:" + GetComponent<Renderer>()!.isVisible);
    protected internal override void OnBecameInvisible() => log.Add("invisible:" + GetComponent<Renderer>()!.isVisible);
}

public class RenderVisibilityTests
{
    /// <summary>
    /// Build overwrites these for each scene. Sharing them works because xUnit runs the tests of
    /// one class one after another.
    /// </summary>
    private static Camera? _cam;
    private static VisibilityProbe? _probe;
    private static SpriteRenderer? _sprite;

    // A 1 × 1 sprite at x = 10; the camera's view is 6.4 units each side of its x (1280 × 720, size 3.6).
    private static void Build()
    {
        _cam = RenderKit.Camera(0, 0, 3.6f);
        var go = new GameObject("Coin");
        go.transform.position = new Vector3(10, 0, 0);
        _sprite = go.AddComponent<SpriteRenderer>();
        _sprite.sprite = RenderKit.SpriteOf("coin");
        _probe = go.AddComponent<VisibilityProbe>();
    }

    [Fact]
    public void CameraPassingASpriteRaisesVisibleThenInvisible()
    {
        RenderKit.Scene(Build, out var host);
        using (host)
        {
            var seen = new List<(float x, bool visible)>();
            for (float x = 0; x <= 20; x += 0.5f)
            {
                _cam!.transform.position = new Vector3(x, 0, -10);
                host.Step();
                seen.Add((x, _sprite!.isVisible));
            }
            // 41 camera positions produce just two entries, so the hooks fire on changes and not
            // on every frame.
            Assert.Equal(["visible:True", "invisible:False"], _probe!.log);
            // Edges: the sprite's half width 0.5 plus the view's half width 6.4080 (aspect 16:9 × 3.6).
            float half = 6.4f + 0.5f;
            // With half = 6.9 the sprite is seen for camera x between 3.1 and 16.9. Positions
            // within 0.3 of an edge are skipped, which here means x = 3 and x = 17.
            foreach (var (x, visible) in seen)
                if (MathF.Abs(MathF.Abs(x - 10) - half) > 0.3f)
                    Assert.True(visible == (MathF.Abs(x - 10) < half), $"camera at {x}: visible {visible}");
        }
    }

    [Fact]
    public void DisablingAVisibleRendererReportsInvisibleOnce()
    {
        RenderKit.Scene(Build, out var host);
        using (host)
        {
            _cam!.transform.position = new Vector3(10, 0, -10);
            host.Step();
            _sprite!.enabled = false;
            // Extra frames would expose a hook that repeats while the renderer stays disabled.
            host.Step(3);
            Assert.Equal(["visible:True", "invisible:False"], _probe!.log);
            Assert.False(_sprite.isVisible);
            _sprite.enabled = true;
            host.Step();
            Assert.Equal("visible:True", _probe.log[^1]);
        }
    }

    [Fact]
    public void CullingMaskAndMissingSpriteHideTheRenderer()
    {
        RenderKit.Scene(Build, out var host);
        using (host)
        {
            _cam!.transform.position = new Vector3(10, 0, -10);
            // All layers except 5 are drawn, so moving the object to layer 5 hides it although it
            // sits in the middle of the view.
            _cam.cullingMask = ~(1 << 5);
            _sprite!.gameObject.layer = 5;
            host.Step();
            Assert.False(_sprite.isVisible);
            _sprite.gameObject.layer = 0;
            host.Step();
            Assert.True(_sprite.isVisible);
            _sprite.sprite = null;
            host.Step();
            Assert.False(_sprite.isVisible);
        }
    }

    [Fact]
    public void MeshBoundsFollowTheTransformForVisibility()
    {
        MeshRenderer? mr = null;
        RenderKit.Scene(() =>
        {
            RenderKit.Camera();
            var go = new GameObject("Land");
            var mesh = new Mesh();
            mesh.vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)];
            mesh.triangles = [0, 1, 2];
            go.AddComponent<MeshFilter>().mesh = mesh;
            mr = go.AddComponent<MeshRenderer>();
        }, out var host);
        using (host)
        {
            host.Step();
            Assert.True(mr!.isVisible);
            mr.transform.position = new Vector3(-8, 0, 0);   // spans -8..-7: left of the view (-6.4)
            host.Step();
            Assert.False(mr.isVisible);
            // Scaling works from the object's origin at -8, so the left edge stays and the right
            // edge moves from -7 to -6, past the view's border at -6.4.
            mr.transform.localScale = new Vector3(2, 1, 1);   // now spans -8..-6
            host.Step();
            Assert.True(mr.isVisible);
        }
    }
}
