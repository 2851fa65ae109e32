using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The title's backdrop: the first stage's sky and hills, a short stretch of its land drawn once,
/// and the selected car idling on it. Nothing is rebuilt after the first frame.
/// </summary>
public static class TitleBackdrop
{
    public const int PicId = 0;
    public const float CarX = -3.4f;
    public const float ViewSize = 3.6f;

    public static void Build()
    {
        var cam = SceneKit.MainCamera(1.5f, ViewSize, SceneKit.DaySky);
        var camGo = cam.gameObject;
        RunBuilder.BuildBackground(camGo.transform, PicId);

        // A run on a light or heavy stage leaves its gravity behind; the parked car sits on plain ground.
        Physics2D.gravity = new Vector2(0f, -9.8f);
        var pts = GroundLine();
        BuildGround(pts);

        var car = RunBuilder.SpawnCar(RunBuilder.SelectedCarId, new Vector3(CarX, 0.05f, MainCameraPlayerFollow.CAR_Z));
        if (car == null) return;
        // A parked car: no driver input, fuel or engine hum, only its idle.
        var control = car.GetComponent<PlayerControl>();
        if (control != null) Object.DestroyImmediate(control);
        car.AddComponent<TitleCarIdle>();
    }

    /// <summary>Flat where the car stands, a gentle rise under the menu on the right.</summary>
    public static Vector2[] GroundLine()
    {
        var pts = new Vector2[41];
        for (int i = 0; i < pts.Length; i++)
        {
            float x = -10f + i * 0.5f;
            float t = Math.Clamp((x + 0.5f) / 7f, 0f, 1f);
            float y = 0.55f * (1f - MathF.Cos(t * MathF.PI)) * 0.5f;
            pts[i] = new Vector2(x, y - 0.02f * MathF.Sin(x * 1.7f));
        }
        return pts;
    }

    private static void BuildGround(Vector2[] pts)
    {
        var land = new GameObject("TitleLand") { tag = "Land" };
        var edge = land.AddComponent<EdgeCollider2D>();
        edge.sharedMaterial = StageContent.LandSurface;
        edge.SetPoints(pts);

        int vc = pts.Length * 2;
        var fill = new Vector3[vc];
        var uv = new Vector2[vc];
        LandMesh.FillColumns(pts, 0f, 0f, -6f, false, 0f, 0f, fill, uv);
        var tris = new int[LandMesh.TriangleIndexCount(vc)];
        LandMesh.FloorTriangles(vc, tris);

        var fillMat = Resources.Load<Material>("stage/land1");
        if (fillMat != null) fillMat.mainTextureScale = new Vector2(1f / 2.56f, 1f / 2.56f);
        MeshPart(land.transform, "fill", 0f, fillMat, fill, uv, tris);

        var on = new Vector3[vc];
        var onUv = new Vector2[vc];
        LandMesh.StripColumns(fill, uv, vc, LandMesh.StripRepeat, 0f, 1.67f, false, 0f, 0f, on, onUv);
        MeshPart(land.transform, "landOn", -0.3f, Resources.Load<Material>("stage/landOn1"), on, onUv, tris);

        var up = new Vector3[vc];
        var upUv = new Vector2[vc];
        LandMesh.StripColumns(fill, uv, vc, LandMesh.StripRepeat, 0.2f, 0.48f, false, 0f, 0f, up, upUv);
        MeshPart(land.transform, "landUp", -0.5f, Resources.Load<Material>("stage/landUp1"), up, upUv, tris);
    }

    private static void MeshPart(Transform parent, string name, float z, Material? material, Vector3[] verts, Vector2[] uvs, int[] tris)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, z);
        var mesh = new Mesh { name = "title_" + name, vertices = verts, uv = uvs, triangles = tris };
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        if (material != null) r.material = material;
    }
}
