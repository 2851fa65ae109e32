/*
 * Supplies LandDraw with its mesh filters, stage materials and engine meshes. Start reaches
 * FieldValueSetMeshes, which finds the components and decides which strips exist. After that
 * UpdateDrawMesh refills the vertex arrays and calls ApplyFillMesh, then ApplyStripMesh for each
 * strip present. The lookup has to come first, because the upload steps return without drawing
 * when their filter is null.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

// The engine side of the land meshes: filters, renderers and materials.
public partial class LandDraw
{
    [NonSerialized] public MeshFilter? meshFilter;
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public MeshFilter? landUpFilter;
    [NonSerialized] public MeshFilter? landOnFilter;
    [NonSerialized] private Mesh? _landUpMesh, _landOnMesh;
    /// <summary>
    /// Shared by both strips, which have the same vertex count as the fill and so the same indices.
    /// </summary>
    [NonSerialized] private int[]? _stripTriangles;
    /// <summary>
    /// True once the fill mesh has the triangles that belong to its present vertex array.
    /// </summary>
    [NonSerialized] private bool _fillTrianglesGiven;
    [NonSerialized] private readonly List<MeshFilter> _filters = new();

    /// <summary>World units covered by one repeat of the fill texture (the texture coordinates are world positions).</summary>
    public float fillTextureUnits = 1f;

    /// <summary>
    /// Stage indices start at 0 but the art names at 1, so index 0 gives "stage/land1".
    /// </summary>
    private static string StagePath(string kind)
        => kind + (GD.selectedStageIndex + 1).ToString(CultureInfo.InvariantCulture);

    partial void FieldValueSetMeshes()
    {
        // Each lookup runs only while its field is null, so a repeated call fills gaps and keeps
        // what was set before.
        if (meshFilter == null)
        {
            meshFilter = GetComponent<MeshFilter>();
            var r = GetComponent<MeshRenderer>();
            if (r != null) r.material = LoadMaterial(StagePath("stage/land"), fillTextureUnits);
        }
        if (mesh == null && meshFilter != null)
        {
            mesh = new Mesh { name = "land" };
            mesh.MarkDynamic();
            meshFilter.mesh = mesh;
        }
        if (landUpFilter == null || landOnFilter == null)
        {
            gameObject.GetComponentsInChildren(true, _filters);
            foreach (var f in _filters)
            {
                if (f.gameObject.name == "landOn")
                {
                    if (GD.selectedStageIndex == 0)
                    {
                        landOnFilter = f;
                        f.gameObject.SetActive(true);
                    }
                    else
                    {
                        f.gameObject.SetActive(false);
                        Object.Destroy(f.gameObject);
                    }
                }
                else if (f.gameObject.name == "landUp")
                {
                    landUpFilter = f;
                    var r = f.GetComponent<MeshRenderer>();
                    if (r != null) r.material = LoadMaterial(StagePath("stage/landUp"), 0f);
                }
            }
            _filters.Clear();
        }
        // These results replace the fields' initial true, so UpdateLandOnUp builds no strip that
        // lacks a filter.
        hasLandOn = landOnFilter != null;
        hasLandUp = landUpFilter != null;
    }

    private static Material? LoadMaterial(string path, float tileUnits)
    {
        var m = Resources.Load<Material>(path);
        if (m == null) { Log.Warning($"LandDraw: material '{path}' missing"); return null; }
        // The scale is repeats per world unit: 4 units per repeat gives 0.25. Zero units leaves
        // the material's own scale, as the strips need.
        if (tileUnits > 0f) m.mainTextureScale = new Vector2(1f / tileUnits, 1f / tileUnits);
        return m;
    }

    partial void ApplyFillMesh()
    {
        if (mesh == null || meshFilter == null) return;
        // Arrays compare by reference, so refilling the same array keeps the triangles, while a
        // newly allocated one has them assigned again.
        if (mesh.vertices != currentLandPoints) _fillTrianglesGiven = false;
        mesh.vertices = currentLandPoints!;
        mesh.uv = currentUVs!;
        if (!_fillTrianglesGiven) { mesh.triangles = triangles!; _fillTrianglesGiven = true; }
        meshFilter.mesh = mesh;
    }

    partial void ApplyStripMesh(bool landOn)
    {
        var filter = landOn ? landOnFilter : landUpFilter;
        if (filter == null || !filter.IsAlive()) return;
        // A ref local, so a mesh created below is stored in the field itself.
        ref var m = ref landOn ? ref _landOnMesh : ref _landUpMesh;
        var verts = landOn ? landOnVerts! : landUpVerts!;
        var uvs = landOn ? landOnUVs! : landUpUVs!;
        // Must be worked out before the vertices are assigned, since afterwards the two arrays
        // would no longer differ.
        bool build = m == null || m.vertices != verts;
        if (m == null) { m = new Mesh { name = landOn ? "landOn" : "landUp" }; m.MarkDynamic(); }
        m.vertices = verts;
        m.uv = uvs;
        if (build)
        {
            if (_stripTriangles == null || _stripTriangles.Length != LandMesh.TriangleIndexCount(verts.Length))
            {
                _stripTriangles = new int[LandMesh.TriangleIndexCount(verts.Length)];
                LandMesh.FloorTriangles(verts.Length, _stripTriangles);
            }
            m.triangles = _stripTriangles;
        }
        filter.mesh = m;
    }

    protected internal override void OnBecameInvisible()
    {
        var r = GetComponent<MeshRenderer>();
        Log.Info("XXXXXXX!!!!! " + (r != null && r.isVisible ? "True" : "False"));
    }
}
