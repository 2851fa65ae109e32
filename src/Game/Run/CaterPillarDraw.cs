using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The belt of a tracked car: a textured strip over the fixed upper guide points and under the road
/// wheels, rebuilt each physics step so it follows the suspension. Guide points, wheels and this
/// object share the car body's frame.
/// </summary>
public sealed class CaterPillarDraw : Behaviour
{
    public const float SIN30 = 0.5f, COS30 = 0.8660254f;

    public List<GameObject> leftUpPoints = new();
    public List<GameObject> wheels = new();
    public List<GameObject> rightUpPoints = new();
    public float wheelRadians = 1f;
    public float wheelOffX = 0.2f;
    public Material? material;
    public Vector3 upOff;
    public Vector3 bottomOff;
    public float uvX;
    public int sortingOrder = 5;
    [NonSerialized] public Vector2[] points = Array.Empty<Vector2>();
    [NonSerialized] public Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] public Vector2[] uvs = Array.Empty<Vector2>();
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public MeshRenderer? mr;
    [NonSerialized] public MeshFilter? mf;
    [NonSerialized] public bool isInitedTriganles;

    protected internal override void Start()
    {
        mesh = new Mesh { name = "belt" };
        mesh.MarkDynamic();
        mr = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        mr.material = material;
        mr.sortingOrder = sortingOrder;
        mf = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mf.mesh = mesh;

        int n = PointCount(leftUpPoints.Count, wheels.Count, rightUpPoints.Count);
        points = new Vector2[n];
        for (int i = 0; i < leftUpPoints.Count; i++) points[i] = Local(leftUpPoints[i]);
        int r0 = n - rightUpPoints.Count;
        for (int i = 0; i < rightUpPoints.Count; i++) points[r0 + i] = Local(rightUpPoints[i]);
        vertices = new Vector3[2 * n];
        uvs = new Vector2[2 * n];
    }

    /// <summary>Path points: the left guides, the rear tangent, one under each wheel, the front tangent, the right guides.</summary>
    public static int PointCount(int left, int wheelCount, int right) => left + wheelCount + right + 2;

    private static Vector2 Local(GameObject? go)
    {
        if (go == null) return Vector2.Zero;
        var p = go.transform.localPosition;
        return new Vector2(p.X, p.Y);
    }

    protected internal override void FixedUpdate()
    {
        if (mesh == null || wheels.Count == 0) return;
        UpdatePath();
        BuildStrip();
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        if (!isInitedTriganles)
        {
            isInitedTriganles = true;
            mesh.SetTriangles(StripTriangles(points.Length), 0);
        }
        if (mf != null && mf.mesh != mesh) mf.mesh = mesh;
    }

    /// <summary>Groups 2 to 4 of the path from the wheels' current local positions.</summary>
    public void UpdatePath()
    {
        float r = wheelRadians;
        int k = leftUpPoints.Count;
        var rear = Local(wheels[0]);
        points[k++] = new Vector2(rear.X - SIN30 * r, rear.Y - COS30 * r);
        for (int i = 0; i < wheels.Count; i++)
        {
            var c = Local(wheels[i]);
            points[k++] = new Vector2(c.X, c.Y - r);
        }
        var front = Local(wheels[^1]);
        points[k] = new Vector2(front.X + SIN30 * r, front.Y - COS30 * r);
    }

    /// <summary>Two vertices per path point (upper and lower edge), with the texture repeating every 0.2 units along each edge.</summary>
    public void BuildStrip()
    {
        float uTop = uvX, uBottom = uvX;
        for (int j = 0; j < points.Length; j++)
        {
            var p = new Vector3(points[j], 0f);
            var top = p + upOff;
            var bottom = p - bottomOff;
            if (j >= 1)
            {
                uTop += 5f * Vector3.Distance(vertices[2 * j - 2], top);
                uBottom += 5f * Vector3.Distance(vertices[2 * j - 1], bottom);
            }
            vertices[2 * j] = top;
            vertices[2 * j + 1] = bottom;
            uvs[2 * j] = new Vector2(uTop, 1f);
            uvs[2 * j + 1] = new Vector2(uBottom, 0f);
        }
    }

    /// <summary>6N − 6 indices over 2N vertices: one strip with a consistent winding.</summary>
    public static int[] StripTriangles(int pointCount)
    {
        int n2 = 2 * pointCount;
        var tris = new int[Math.Max(0, 6 * pointCount - 6)];
        int t = 0;
        for (int k = 0; k <= n2 - 3; k++)
        {
            tris[t++] = k;
            if (k % 2 == 0) { tris[t++] = k + 2; tris[t++] = k + 1; }
            else { tris[t++] = k + 1; tris[t++] = k + 2; }
        }
        return tris;
    }
}
