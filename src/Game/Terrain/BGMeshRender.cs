using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A quad over the whole view that follows the camera and scrolls its texture with camera x.</summary>
public class BGMeshRender : Behaviour
{
    public float mult = 0.01f;
    public float uvWidth = 0.28081122f;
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
    }

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || mesh == null) return;
        var cp = cam.transform.position;
        if (cam.orthographicSize != lastCameraSize)
        {
            lastCameraSize = cam.orthographicSize;
            // Corners in the camera's own frame: the quad then only needs to follow the camera.
            for (int i = 0; i < 4; i++)
            {
                var p = cam.ScreenToWorldPoint(screenPoints[i]);
                vertices[i] = new Vector3(p.X - cp.X, p.Y - cp.Y, 0f);
            }
            mesh.vertices = vertices;
        }
        transform.position = new Vector3(cp.X, cp.Y, baseZ);
        float centre = cp.X * mult;
        float half = uvWidth * Screen.width / (2f * Screen.height);
        uvs[0] = new Vector2(centre - half, 1); uvs[1] = new Vector2(centre + half, 1);
        uvs[2] = new Vector2(centre - half, 0); uvs[3] = new Vector2(centre + half, 0);
        mesh.uv = uvs;
    }
}
