using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A quad over the whole view that follows the camera and scrolls its texture with camera x. With
/// <see cref="coverName"/> naming a sibling layer whose art is opaque across its lower part, the quad
/// stops where that layer starts hiding it: a full-screen quad costs a software renderer as much as
/// the rest of the land.
/// </summary>
public class BGMeshRender : Behaviour
{
    public float mult = 0.01f;
    public float uvWidth = 0.28081122f;
    /// <summary>A sibling layer (its child sprites side by side) that hides the quad below its opaque band; none: the whole view.</summary>
    public string? coverName;
    /// <summary>Where the quad's bottom edge is now, camera-relative (the view's bottom when nothing hides it).</summary>
    [NonSerialized] public float bottomY;
    [NonSerialized] private SpriteRenderer[]? _cover;
    [NonSerialized] public float baseZ;
    [NonSerialized] public MeshFilter? meshFilter;
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public Vector3[] vertices = new Vector3[4];
    [NonSerialized] public Vector2[] uvs = new Vector2[4];
    [NonSerialized] public Vector3[] screenPoints;
    [NonSerialized] public float lastCameraSize;

    private static readonly int[] QuadTriangles = { 0, 1, 2, 2, 1, 3 };

    public BGMeshRender()
    {
        float w = Screen.width, h = Screen.height;
        screenPoints = new[] { new Vector3(0, h, 0), new Vector3(w, h, 0), new Vector3(0, 0, 0), new Vector3(w, 0, 0) };
    }

    protected internal override void Start()
    {
        baseZ = transform.position.Z;
        meshFilter = GetComponent<MeshFilter>();
        var cam = Camera.main;
        for (int i = 0; i < 4; i++)
        {
            var p = cam != null ? cam.ScreenToWorldPoint(screenPoints[i]) : screenPoints[i];
            vertices[i] = new Vector3(p.X, p.Y, baseZ);
        }
        uvs[0] = new Vector2(0, 1); uvs[1] = new Vector2(uvWidth, 1); uvs[2] = new Vector2(0, 0); uvs[3] = new Vector2(uvWidth, 0);
        mesh = new Mesh { name = "bg" };
        mesh.vertices = vertices;
        mesh.uv = uvs;
        mesh.triangles = QuadTriangles;
        if (meshFilter != null) meshFilter.mesh = mesh;
        if (coverName != null && transform.parent?.Find(coverName) is { } layer)
            _cover = layer.GetComponentsInChildren<SpriteRenderer>();
    }

    /// <summary>
    /// The top of the band the cover layer hides everything under, camera-relative; null when it
    /// hides nothing for sure (not rasterised yet, a strip with a hole, turned, or not across the view).
    /// </summary>
    internal float? CoverTop(Vector3 cameraPos, float viewLeft, float viewRight)
    {
        var cover = _cover;
        if (cover == null || cover.Length == 0) return null;
        float top = float.MaxValue, left = float.MaxValue, right = float.MinValue;
        foreach (var r in cover)
        {
            if (!r.IsAlive() || !r.enabled || !r.gameObject.activeInHierarchy || r.sprite is not { } s || r.flipY || r.color.a < 1f) return null;
            if (!s.texture.hasPixels) return null;   // read only once it is drawn: headless never rasterises it
            var shape = s.shape;
            var t = r.transform;
            if (shape == null || t.rotation != 0f) return null;
            float band = 1f;
            foreach (var st in shape.strips)
            {
                if (!st.hasOpaque || st.opaqueMin > 0f) return null;   // opaque from its bottom edge up, in every strip
                band = MathF.Min(band, st.opaqueMax);
            }
            float ppu = s.pixelsPerUnit, scaleY = t.lossyScale.Y, scaleX = MathF.Abs(t.lossyScale.X);
            if (!(scaleY > 0f)) return null;
            float y0 = -s.pivot.Y / ppu, y1 = y0 + s.rect.height / ppu;
            top = MathF.Min(top, t.position.Y + (y0 + band * (y1 - y0)) * scaleY);
            float x0 = t.position.X - s.pivot.X / ppu * scaleX;
            left = MathF.Min(left, x0);
            right = MathF.Max(right, x0 + s.rect.width / ppu * scaleX);
        }
        // Side by side with no gap is what the layer is built as; wider than the view is all that is checked.
        if (left > viewLeft || right < viewRight) return null;
        return top - cameraPos.Y;
    }

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || mesh == null) return;
        var cp = cam.transform.position;
        bool zoomed = cam.orthographicSize != lastCameraSize;
        if (zoomed)
        {
            lastCameraSize = cam.orthographicSize;
            // Corners in the camera's own frame: the quad then only needs to follow the camera.
            for (int i = 0; i < 4; i++)
            {
                var p = cam.ScreenToWorldPoint(screenPoints[i]);
                vertices[i] = new Vector3(p.X - cp.X, p.Y - cp.Y, 0f);
            }
            _viewBottom = vertices[2].Y;
        }
        transform.position = new Vector3(cp.X, cp.Y, baseZ);
        // The bottom edge rises to the cover's band (never past the top); v follows so the picture stays put.
        float viewTop = vertices[0].Y;
        float bottom = _viewBottom;
        if (_cover != null && CoverTop(cp, cp.X + vertices[0].X, cp.X + vertices[1].X) is { } top) bottom = Math.Clamp(top, _viewBottom, viewTop);
        if (zoomed || bottom != bottomY)
        {
            bottomY = bottom;
            vertices[2] = new Vector3(vertices[2].X, bottom, 0f);
            vertices[3] = new Vector3(vertices[3].X, bottom, 0f);
            mesh.vertices = vertices;
        }
        float vb = viewTop > _viewBottom ? (bottom - _viewBottom) / (viewTop - _viewBottom) : 0f;
        float centre = cp.X * mult;
        float half = uvWidth * Screen.width / (2f * Screen.height);
        uvs[0] = new Vector2(centre - half, 1); uvs[1] = new Vector2(centre + half, 1);
        uvs[2] = new Vector2(centre - half, vb); uvs[3] = new Vector2(centre + half, vb);
        mesh.uv = uvs;
    }

    [NonSerialized] private float _viewBottom;
}
