namespace VantrelRally.Engine;

/// <summary>
/// An orthographic view of the world. The view is centred on the camera's position, is
/// 2 × <see cref="orthographicSize"/> world units high and <see cref="aspect"/> times as wide.
/// Screen coordinates are logical pixels of <see cref="Screen"/>, y-up, (0, 0) at the lower left.
/// </summary>
public sealed class Camera : Behaviour, ISlotted
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float depth;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    [NonSerialized] internal int listIndex = -1;
    int ISlotted.slot { get => listIndex; set => listIndex = value; }

    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderSystem.Cameras;
            Camera? best = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.gameObject.tag == "MainCamera" && (best == null || c.seq < best.seq)) best = c;
            }
            return best;
        }
    }

    /// <summary>The camera being drawn (during rendering), else the main camera.</summary>
    public static Camera? current => RenderSystem.currentCamera ?? main;

    public static int allCamerasCount => RenderSystem.Cameras.Count;

    /// <summary>World-space rectangle the camera sees (its rotation widens it to the enclosing box).</summary>
    public Bounds viewBounds
    {
        get
        {
            float h = orthographicSize, w = h * aspect;
            var p = transform.position;
            float rot = transform.rotation;
            if (rot != 0)
            {
                var (s, c) = MathF.SinCos(rot * (MathF.PI / 180f));
                float ew = MathF.Abs(w * c) + MathF.Abs(h * s), eh = MathF.Abs(w * s) + MathF.Abs(h * c);
                w = ew; h = eh;
            }
            return new Bounds(new Vector3(p.X, p.Y, p.Z), new Vector3(2 * w, 2 * h, 0));
        }
    }

    /// <summary>World units per logical screen pixel.</summary>
    public float unitsPerPixel => Screen.height > 0 ? 2f * orthographicSize / Screen.height : 0f;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = unitsPerPixel;
        float dx = (screen.X - Screen.width * 0.5f) * k, dy = (screen.Y - Screen.height * 0.5f) * k;
        var p = transform.position;
        float rot = transform.rotation;
        if (rot != 0)
        {
            var (s, c) = MathF.SinCos(rot * (MathF.PI / 180f));
            (dx, dy) = (dx * c - dy * s, dx * s + dy * c);
        }
        return new Vector3(p.X + dx, p.Y + dy, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float rot = transform.rotation;
        if (rot != 0)
        {
            var (s, c) = MathF.SinCos(rot * (MathF.PI / 180f));
            (dx, dy) = (dx * c + dy * s, -dx * s + dy * c);
        }
        float k = unitsPerPixel;
        if (k <= 0) return default;
        return new Vector3(dx / k + Screen.width * 0.5f, dy / k + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, Screen.width), s.Y / Math.Max(1, Screen.height), s.Z);
    }

    internal override void EngineOnEnable() => RenderSystem.AddCamera(this);
    internal override void EngineOnDisable() => RenderSystem.RemoveCamera(this);
}
