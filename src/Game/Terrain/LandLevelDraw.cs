/*
 * Builds a fill mesh and a surface strip for the part of a fixed edge collider that the camera
 * sees. Start gathers the components, loads the art and creates the strip's child object;
 * LateUpdate then runs UpdateDrawMesh, which copies the collider's points, finds the visible
 * stretch, refills the mesh and finally updates the strip from the same vertices. Vertices are in
 * the piece's own frame, not the camera's. When the piece is out of view both renderers are
 * switched off and the meshes are left as they were.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Draws the visible stretch of one hand-built land piece from its own edge collider, every frame.</summary>
public class LandLevelDraw : Behaviour
{
    public bool isUpSide;
    [NonSerialized] public Camera? drawCamera;
    [NonSerialized] public EdgeCollider2D? edge;
    [NonSerialized] public MeshFilter? meshFilter;
    [NonSerialized] public MeshRenderer? meshRender;
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public GameObject? landUp;
    [NonSerialized] public MeshFilter? landUpMeshFilter;
    [NonSerialized] public Mesh? landUpMesh;
    [NonSerialized] public MeshRenderer? landUpMeshRender;
    [NonSerialized] public Vector3 posLeft, posTopLeft, posRight;
    /// <summary>
    /// Where the last search ended up; FindStretch starts from here, so a slowly moving view needs
    /// only a short walk.
    /// </summary>
    [NonSerialized] public int lastStartIndex;
    [NonSerialized] public Vector3[]? currentLandPoints;
    [NonSerialized] public Vector2[]? currentUVs;
    [NonSerialized] public int[]? triangles;
    [NonSerialized] public float minY;

    /// <summary>World units covered by one repeat of the fill texture.</summary>
    public float fillTextureUnits = 1f;

    /// <summary>
    /// Kept between frames so that reading the collider's points reuses one list.
    /// </summary>
    [NonSerialized] private readonly List<Vector2> _points = new();
    [NonSerialized] private Vector3[]? _upVerts;
    [NonSerialized] private Vector2[]? _upUVs;
    [NonSerialized] private int[]? _upTriangles;
    /// <summary>
    /// Set when the vertex count changes, as the index pattern depends on it.
    /// </summary>
    [NonSerialized] private bool _rebuildTriangles;

    public LandLevelDraw()
    {
        posLeft = Vector3.Zero;
        posTopLeft = new Vector3(0, Screen.height, 0);
        posRight = new Vector3(Screen.width, 0, 0);
    }

    /// <summary>Number of the stage's land art: the art is numbered from 1, as the generated land's is.</summary>
    private static int PicId() => (GD.StageConfig?.picid ?? GD.selectedStageIndex) + 1;

    protected internal override void Start()
    {
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRender = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        string pic = PicId().ToString(CultureInfo.InvariantCulture);
        var fill = Resources.Load<Material>("stage/land" + pic);
        // Texture coordinates are positions in the piece's frame, so the scale is one over the
        // units per repeat.
        if (fill != null && fillTextureUnits > 0f) fill.mainTextureScale = new Vector2(1f / fillTextureUnits, 1f / fillTextureUnits);
        meshRender.material = fill;
        mesh = new Mesh { name = "landLevel" };
        mesh.MarkDynamic();
        meshFilter.mesh = mesh;
        // Camera and collider are looked up just once, here; UpdateDrawMesh does nothing while
        // either is null.
        drawCamera = Camera.main;
        edge = GetComponent<EdgeCollider2D>();
        landUp = CreateLandUp(pic);
    }

    /// <summary>The strip object "landUp", a child half a unit nearer the camera.</summary>
    public GameObject CreateLandUp(string pic)
    {
        var go = new GameObject("landUp");
        go.transform.SetParent(transform, false);
        // UpdateLandOnUpMesh later rewrites x and y but keeps this z.
        go.transform.localPosition = new Vector3(0, 0, -0.5f);
        go.transform.localScale = Vector3.One;
        landUpMeshFilter = go.AddComponent<MeshFilter>();
        landUpMesh = new Mesh { name = "landLevelUp" };
        landUpMesh.MarkDynamic();
        landUpMeshFilter.mesh = landUpMesh;
        landUpMeshRender = go.AddComponent<MeshRenderer>();
        landUpMeshRender.material = Resources.Load<Material>("stage/landUp" + pic);
        return go;
    }

    protected internal override void LateUpdate() => UpdateDrawMesh();

    public void UpdateDrawMesh()
    {
        if (drawCamera == null || edge == null || meshRender == null || mesh == null) return;
        edge.GetPoints(_points);
        int n = _points.Count;
        // A single point makes one column, and a triangle needs two.
        if (n < 2) return;
        var pos = transform.position;
        float px = pos.X;
        float py = transform.localPosition.Y;
        // The view's edges are moved into the piece's frame: a left edge at 92 with the piece at
        // 100 gives -8.
        float leftL = drawCamera.ScreenToWorldPoint(posLeft).X - px;
        float rightL = drawCamera.ScreenToWorldPoint(posRight).X - px;
        // The span looks straight into the list's storage, so the list must not gain or lose
        // points while it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        // The points must run in ascending x. With points at 0, 10, 20, 30 and 40 and a view from
        // 12 to 25, the stretch is points 1 to 4, one beyond each edge.
        if (!LandMesh.FindStretch(span, leftL, rightL, ref lastStartIndex, out int start, out int end))
        {
            if (meshRender.enabled)
            {
                meshRender.enabled = false;
                if (landUpMeshRender != null) landUpMeshRender.enabled = false;
            }
            return;
        }
        if (!meshRender.enabled)
        {
            meshRender.enabled = true;
            if (landUpMeshRender != null) landUpMeshRender.enabled = true;
        }

        float d;
        if (!isUpSide)
        {
            // One unit below the bottom of the screen, so the fill's lower edge stays out of
            // sight. Only floor pieces write GD.cameraEndY; upside ones leave it alone.
            d = drawCamera.ScreenToWorldPoint(posLeft).Y - py - 1f;
            GD.cameraEndY = d;
        }
        else d = drawCamera.ScreenToWorldPoint(posTopLeft).Y - py + 1f;

        // Both ends count: points 1 to 4 make 4 columns, 8 vertices and 18 triangle indices.
        int c = end - start + 1, vc = 2 * c;
        if (currentLandPoints == null || currentLandPoints.Length != vc)
        {
            currentLandPoints = new Vector3[vc];
            currentUVs = new Vector2[vc];
            _rebuildTriangles = true;
        }
        LandMesh.FillColumns(span.Slice(start, c), 0f, 0f, d, isUpSide, 0f, 0f, currentLandPoints, currentUVs!);
        // The stretch can get shorter between frames, and old triangles would then point past the
        // new vertices, so the mesh is emptied first.
        mesh.Clear();
        mesh.vertices = currentLandPoints;
        mesh.uv = currentUVs!;
        if (triangles == null || _rebuildTriangles)
        {
            triangles = new int[LandMesh.TriangleIndexCount(vc)];
            // For upside land the fill's bottom vertices lie above its top ones, so the order of
            // corners differs to keep the triangles wound the same way.
            if (isUpSide) LandMesh.UpsideTriangles(vc, triangles); else LandMesh.FloorTriangles(vc, triangles);
            _rebuildTriangles = false;
        }
        // Given again each frame because Clear emptied the mesh, even when the index array itself
        // is unchanged.
        mesh.triangles = triangles;
        meshFilter!.mesh = mesh;
        UpdateLandOnUp();
    }

    public void UpdateLandOnUp()
    {
        if (GD.selectedStageIndex < 4) UpdateLandOnUpMesh(LandMesh.StripRepeat, 0.2f, 0.48f);
        else UpdateLandOnUpMesh(LandMesh.StripRepeat, 0.1f, 0.3f);
    }

    public void UpdateLandOnUpMesh(float tWidth, float upOff, float bottomOff)
    {
        if (landUp == null || landUpMesh == null || currentLandPoints == null) return;
        var first = currentLandPoints[0];
        // The child moves to the first visible point and StripColumns subtracts that same point,
        // so the two cancel out and the strip stays on the surface.
        landUp.transform.localPosition = new Vector3(first.X, first.Y, landUp.transform.localPosition.Z);
        int vc = currentLandPoints.Length;
        // Reused while the stretch keeps its length (the strip is rebuilt every frame).
        if (_upVerts == null || _upVerts.Length != vc)
        {
            _upVerts = new Vector3[vc];
            _upUVs = new Vector2[vc];
            _upTriangles = new int[LandMesh.TriangleIndexCount(vc)];
            // The floor pattern serves upside land too, since a strip's even vertices are its
            // upper edge in both cases.
            LandMesh.FloorTriangles(vc, _upTriangles);
        }
        // Swapped for upside land so that the wider part, such as 0.48 against 0.2, still lies
        // over the fill, which is then above the line.
        float a = isUpSide ? bottomOff : upOff, b = isUpSide ? upOff : bottomOff;
        LandMesh.StripColumns(currentLandPoints, currentUVs!, vc, tWidth, a, b, isUpSide, first.X, first.Y, _upVerts, _upUVs!);
        landUpMesh.Clear();
        landUpMesh.vertices = _upVerts;
        landUpMesh.uv = _upUVs!;
        landUpMesh.triangles = _upTriangles!;
        landUpMeshFilter!.mesh = landUpMesh;
    }
}
