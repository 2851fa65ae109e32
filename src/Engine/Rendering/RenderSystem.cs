namespace VantrelRally.Engine;

/// <summary>
/// The end of every frame: particles, visibility (always, headless too), then drawing through the
/// backend: cameras by depth, world renderers back to front, immediate drawing, then UI canvases.
/// </summary>
public static partial class RenderSystem
{
    internal static readonly List<Camera> Cameras = new(4);
    internal static readonly List<Renderer> Renderers = new(256);
    private static readonly List<Renderer> PendingInvisible = new(16);
    private static readonly List<Renderer> Changed = new(64);
    private static readonly List<Renderer> DrawList = new(256);
    private static readonly List<Camera> CameraOrder = new(4);
    internal static readonly List<ParticleEmitter> Emitters = new(16);
    internal static readonly DrawContext Context = new();
    // A cached Comparison: sorting through an IComparer allocates a delegate per call.
    private static readonly Comparison<Renderer> Order = RendererOrder.Compare;

    private static IRenderBackend _backend = NullRenderBackend.Instance;

    /// <summary>Where frames are drawn; the window host installs the raylib backend.</summary>
    public static IRenderBackend backend
    {
        get => _backend;
        set => _backend = value ?? NullRenderBackend.Instance;
    }

    /// <summary>The camera whose view is being drawn; null outside drawing.</summary>
    internal static Camera? currentCamera;

    /// <summary>
    /// The frame's pixels per box pixel (1: drawn at the box's own size). Below 1 the frame is drawn
    /// into a smaller picture that is scaled up to the box, each of its pixels a block, on backends
    /// that can (<see cref="IRenderBackend.supportsScaledFrame"/>): a software renderer's cost is its
    /// pixels. The UI is laid out as ever; only the raster is coarser.
    /// </summary>
    public static float rasterScale
    {
        get => _rasterScale;
        set => _rasterScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }
    private static float _rasterScale = 1f;

    /// <summary>Size of the render target in window pixels (the letterboxed area).</summary>
    public static int targetWidth => Math.Max(1, (int)MathF.Round(Screen.width * Screen.pixelScale));
    public static int targetHeight => Math.Max(1, (int)MathF.Round(Screen.height * Screen.pixelScale));

    internal static void EndFrame()
    {
        StepParticles(Time.deltaTime);
        UpdateVisibility();
        Draw();
    }

    /// <summary>Draws the current state again without stepping anything (a screenshot of the last frame).</summary>
    internal static void Redraw() => Draw();

    // ---- registration -------------------------------------------------------------------

    internal static void AddCamera(Camera c) => SlotList.Add(Cameras, c);

    internal static void RemoveCamera(Camera c) => SlotList.Remove(Cameras, c);

    internal static void AddRenderer(Renderer r) => SlotList.Add(Renderers, r);

    internal static void RemoveRenderer(Renderer r)
    {
        if (!SlotList.Remove(Renderers, r)) return;
        if (r.visible)
        {
            r.visible = false;
            PendingInvisible.Add(r);
        }
    }

    // ---- visibility ---------------------------------------------------------------------

    private static bool SeenBy(Renderer r, Bounds b, Camera cam) =>
        (cam.cullingMask & (1 << r.gameObject.layer)) != 0 && cam.viewBounds.Intersects2D(b);

    private static void UpdateVisibility()
    {
        Changed.Clear();
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            bool now = false;
            if (r.hasContent && Cameras.Count > 0)
            {
                var b = r.bounds;
                for (int c = 0; c < Cameras.Count && !now; c++) now = SeenBy(r, b, Cameras[c]);
            }
            if (now != r.visible)
            {
                r.visible = now;
                Changed.Add(r);
            }
        }
        for (int i = 0; i < PendingInvisible.Count; i++) Notify(PendingInvisible[i], false);
        PendingInvisible.Clear();
        for (int i = 0; i < Changed.Count; i++) Notify(Changed[i], Changed[i].visible);
        Changed.Clear();
    }

    private static void Notify(Renderer r, bool visible)
    {
        if (r.IsDestroyed) return;
        var comps = r.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.hooks & HookSet.Visibility) == 0 || b.destroyed || !b.isActiveAndEnabled) continue;
            try
            {
                if (visible) b.OnBecameVisible(); else b.OnBecameInvisible();
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- particles ----------------------------------------------------------------------

    private static void StepParticles(float dt)
    {
        for (int i = 0; i < Emitters.Count; i++) Emitters[i].Simulate(dt);
    }

    // ---- drawing ------------------------------------------------------------------------

    private static class RendererOrder
    {
        public static int Compare(Renderer x, Renderer y)
        {
            float zx = x.transform.position.Z, zy = y.transform.position.Z;
            if (zx != zy) return zx > zy ? -1 : 1;      // farther (larger z) first
            if (x.sortingOrder != y.sortingOrder) return x.sortingOrder.CompareTo(y.sortingOrder);
            return x.seq.CompareTo(y.seq);
        }
    }

    private static void Draw()
    {
        var ctx = Context;
        var be = _backend;
        ctx.backend = be;
        if (be.isNull)
        {
            // Game code may still rely on its render hook running (headless runs behave the same).
            currentCamera = Camera.main;
            EngineLoop.DispatchRenderObject();
            GL.Discard();
            currentCamera = null;
            return;
        }

        Texture2D.RasteriseWaiting();
        ctx.targetWidth = targetWidth;
        ctx.targetHeight = targetHeight;
        ctx.BeginFrame();
        be.BeginFrame(ctx.targetWidth, ctx.targetHeight);
        int slot = 0;
        int boxW = ctx.targetWidth, boxH = ctx.targetHeight;
        bool scaled = _rasterScale < 1f && be.supportsScaledFrame;
        if (scaled)
        {
            ctx.targetWidth = Math.Max(1, (int)MathF.Round(boxW * _rasterScale));
            ctx.targetHeight = Math.Max(1, (int)MathF.Round(boxH * _rasterScale));
            be.BeginScaled(ctx.targetWidth, ctx.targetHeight);
        }

        CameraOrder.Clear();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int at = CameraOrder.Count;
            while (at > 0 && (CameraOrder[at - 1].depth > c.depth || (CameraOrder[at - 1].depth == c.depth && CameraOrder[at - 1].seq > c.seq))) at--;
            CameraOrder.Insert(at, c);
        }
        // The box is cleared once a frame: by the first camera, or here when it would not.
        if (CameraOrder.Count == 0 || CameraOrder[0].clearFlags != CameraClearFlags.SolidColor) be.Clear(Color.black);

        for (int ci = 0; ci < CameraOrder.Count; ci++)
        {
            var cam = CameraOrder[ci];
            currentCamera = cam;
            ctx.SetCameraView(cam);
            if (cam.clearFlags == CameraClearFlags.SolidColor) be.Clear(cam.backgroundColor);
            DrawList.Clear();
            for (int i = 0; i < Renderers.Count; i++)
            {
                var r = Renderers[i];
                if (r.visible && SeenBy(r, r.bounds, cam)) DrawList.Add(r);
            }
            DrawList.Sort(Order);
            if (be.supportsDepth) DrawLayered(ctx, ref slot);
            else
            {
                for (int i = 0; i < DrawList.Count; i++)
                {
                    try { DrawList[i].Draw(ctx); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            ctx.Flush();
        }
        DrawList.Clear();
        ctx.depth = 0.5f;

        currentCamera = Camera.main ?? (CameraOrder.Count > 0 ? CameraOrder[^1] : null);
        if (currentCamera != null) ctx.SetCameraView(currentCamera); else ctx.SetScreenView();
        GL.BeginFrame();
        EngineLoop.DispatchRenderObject();
        GL.Discard();
        ctx.Flush();
        currentCamera = null;

        CanvasDrawer.DrawAll(ctx);
        ctx.Flush();
        if (scaled)
        {
            be.EndScaled();
            ctx.targetWidth = boxW;
            ctx.targetHeight = boxH;
        }
        ctx.Flush();
        be.SetScissor(false, 0, 0, 0, 0);
        be.EndFrame();
    }

    // Depth steps per draw slot: far apart enough for a 24-bit buffer, room for a million renderers.
    private const float DepthStep = 1f / (1 << 20);
    private static bool[] _opaqueDrawn = new bool[256];

    private static float DepthOf(int slot) => MathF.Max(DepthStep, 1f - (slot + 1) * DepthStep);

    /// <summary>
    /// The sorted draw list in two passes: opaque parts nearest first (each renderer at its own
    /// depth), then everything else back to front, tested against those depths only where an opaque
    /// part lies nearer. Order-dependent blending sees the same order as one back-to-front pass.
    /// </summary>
    private static void DrawLayered(DrawContext ctx, ref int slot)
    {
        int n = DrawList.Count;
        if (_opaqueDrawn.Length < n) _opaqueDrawn = new bool[Math.Max(n, _opaqueDrawn.Length * 2)];
        int lastOpaque = -1;
        ctx.SetPass(DrawPass.Opaque);
        for (int i = n - 1; i >= 0; i--)
        {
            ctx.depth = DepthOf(slot + i);
            bool drawn = false;
            try { drawn = DrawList[i].DrawOpaque(ctx); }
            catch (Exception e) { Log.Exception(e); }
            _opaqueDrawn[i] = drawn;
            if (drawn && lastOpaque < 0) lastOpaque = i;
        }
        for (int i = 0; i < n; i++)
        {
            ctx.SetPass(i < lastOpaque ? DrawPass.BlendedTested : DrawPass.Blended);
            ctx.depth = DepthOf(slot + i);
            try { DrawList[i].DrawBlended(ctx, _opaqueDrawn[i]); }
            catch (Exception e) { Log.Exception(e); }
        }
        ctx.SetPass(DrawPass.Blended);
        slot += n;
    }

    /// <summary>World box of a local box under a transform (rotation widens it).</summary>
    internal static Bounds TransformBox(Transform t, float minX, float minY, float maxX, float maxY)
    {
        var p0 = t.TransformPoint(new Vector2(minX, minY));
        var p1 = t.TransformPoint(new Vector2(maxX, minY));
        var p2 = t.TransformPoint(new Vector2(maxX, maxY));
        var p3 = t.TransformPoint(new Vector2(minX, maxY));
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        float z = t.position.Z;
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }

    internal static void Reset()
    {
        Cameras.Clear();
        Renderers.Clear();
        PendingInvisible.Clear();
        Changed.Clear();
        DrawList.Clear();
        Emitters.Clear();
        currentCamera = null;
        Texture2D.ForgetWaiting();
        GL.Discard();
    }
}
