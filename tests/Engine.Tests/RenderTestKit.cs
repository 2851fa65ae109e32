using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>A backend that keeps what would be drawn: one entry per batch of triangles.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly List<(string texture, RenderVertex[] vertices)> batches = new();
    public readonly List<Color> clears = new();
    public bool record = true;
    public int frames;
    /// <summary>Acts as a depth-keeping backend: the world then comes in opaque and blended passes.</summary>
    public bool depth;
    /// <summary>The pass each batch was drawn in (parallel to <see cref="batches"/>).</summary>
    public readonly List<DrawPass> passes = new();
    private DrawPass _pass;

    public bool supportsDepth => depth;
    public void SetPass(DrawPass pass) => _pass = pass;

    /// <summary>Acts as a backend that can draw the frame smaller and scale it up.</summary>
    public bool scaled;
    /// <summary>In order: "begin WxH" / "end", and "draw" for each batch and "clear" for each clear between them.</summary>
    public readonly List<string> scaledSteps = new();
    public bool supportsScaledFrame => scaled;
    public void BeginScaled(int width, int height) { if (record) scaledSteps.Add($"begin {width}x{height}"); }
    public void EndScaled() { if (record) scaledSteps.Add("end"); }

    public bool isNull => false;
    public void BeginFrame(int width, int height) { frames++; _pass = DrawPass.Blended; if (record) { batches.Clear(); clears.Clear(); passes.Clear(); scaledSteps.Clear(); } }
    public void Clear(Color color) { if (record) { clears.Add(color); if (scaled) scaledSteps.Add("clear"); } }
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<RenderVertex> vertices)
    {
        if (record) { batches.Add((texture.name, vertices.ToArray())); passes.Add(_pass); if (scaled) scaledSteps.Add("draw"); }
    }
    public void SetScissor(bool enabled, int x, int y, int width, int height) { }
    public void EndFrame() { }

    /// <summary>Texture names in draw order, consecutive repeats folded.</summary>
    public List<string> Order()
    {
        var list = new List<string>();
        foreach (var (t, _) in batches) if (list.Count == 0 || list[^1] != t) list.Add(t);
        return list;
    }

    /// <summary>Total area (target pixels) of the triangles drawn with a texture.</summary>
    public double Area(string texture)
    {
        double a = 0;
        foreach (var (t, v) in batches)
        {
            if (t != texture) continue;
            for (int i = 0; i + 2 < v.Length; i += 3)
                a += Math.Abs((v[i + 1].x - v[i].x) * (v[i + 2].y - v[i].y) - (v[i + 2].x - v[i].x) * (v[i + 1].y - v[i].y)) * 0.5;
        }
        return a;
    }
}

public static class RenderKit
{
    private static int _sceneId;

    /// <summary>
    /// Bytes a frame allocates in the quietest of a few runs of frames: a frame that allocates every time
    /// shows in each run, while a one-off (a late cache fill, a slow machine's first optimised code) does not.
    /// </summary>
    public static long SteadyBytesPerFrame(HeadlessHost host, int frames = 60, int runs = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return least;
    }

    /// <summary>Registers a one-off scene and loads it.</summary>
    public static HeadlessHost Scene(Action build, out HeadlessHost host)
    {
        host = new HeadlessHost();
        string name = "render-test-" + (++_sceneId);
        SceneCatalog.Register(name, build);
        host.Load(name);
        return host;
    }

    public static Texture2D Solid(string name, int w, int h, Color c)
    {
        var t = new Texture2D(w, h) { name = name };
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public static Sprite SpriteOf(string name, int w = 100, int h = 100) =>
        Sprite.Create(Solid(name, w, h, Color.white), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    public static Camera Camera(float x = 0, float y = 0, float size = 3.6f)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>A root canvas at the 1280 × 720 reference with a raycaster (unless told otherwise).</summary>
    public static Canvas Canvas(string name, int order = 0, bool raycaster = true) =>
        UIBuilder.Canvas(name, order, new Vector2(1280, 720), raycaster);

    /// <summary>A UI child with an anchored rect; anchors at the parent's centre unless given.</summary>
    public static RectTransform UI(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        UIBuilder.Node(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size).GetComponent<RectTransform>()!;

    public static Image Img(string name, Transform parent, Vector2 position, Vector2 size, string? texture = null)
    {
        var img = UI(name, parent, position, size).gameObject.AddComponent<Image>();
        if (texture != null) img.sprite = SpriteOf(texture);
        return img;
    }
}

/// <summary>Installs a backend for one test and puts the null one back.</summary>
public sealed class BackendScope : IDisposable
{
    public readonly RecordingBackend backend = new();
    public BackendScope() => RenderSystem.backend = backend;
    public void Dispose() => RenderSystem.backend = NullRenderBackend.Instance;
}

/// <summary>Counts the presses, releases and clicks it receives.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NonSerialized] public int downs, ups, clicks;
    public void OnPointerDown(PointerEventData e) => downs++;
    public void OnPointerUp(PointerEventData e) => ups++;
    public void OnPointerClick(PointerEventData e) => clicks++;
}

/// <summary>Counts the drag events it receives.</summary>
public sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public int beginDrags, drags, endDrags;
    public void OnBeginDrag(PointerEventData e) => beginDrags++;
    public void OnDrag(PointerEventData e) => drags++;
    public void OnEndDrag(PointerEventData e) => endDrags++;
}
