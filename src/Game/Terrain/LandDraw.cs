/*
 * Turns the generator's draw points into a fill that reaches just past the screen edge, with
 * strips along its surface. UpdateDrawMesh moves the object to the camera, sizes and refills the
 * shared vertex arrays, and uploads the fill. UpdateLandOnUp then derives the strips from those
 * same arrays, so it must run after the fill columns are written. Nothing is drawn until both a
 * generator and a camera are known.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Draws the generated land's fill and strips from the generator's collider window.</summary>
public partial class LandDraw : Behaviour
{
    public LandPhysicCreate? LPC;
    [NonSerialized] public ILandCamera? drawCamera;
    public bool isUpSide;
    [NonSerialized] public float minY;
    [NonSerialized] public int lastStartIndex;
    [NonSerialized] public Vector3[]? currentLandPoints;
    [NonSerialized] public Vector2[]? currentUVs;
    [NonSerialized] public int[]? triangles;
    [NonSerialized] public Vector3 posLeft;
    [NonSerialized] public Vector3 posTopLeft;
    [NonSerialized] public bool isInitLandOnMesh;
    [NonSerialized] public bool isInitLandUpMesh;

    // Strip buffers, sized like the fill and refilled in place.
    [NonSerialized] internal Vector3[]? landUpVerts, landOnVerts;
    [NonSerialized] internal Vector2[]? landUpUVs, landOnUVs;

    /// <summary>Strips drawn: "landOn" only on the first stage.</summary>
    public bool hasLandOn = true;
    public bool hasLandUp = true;

    public LandDraw()
    {
        posLeft = Vector3.Zero;
        posTopLeft = new Vector3(0, Screen.height, 0);
    }

    protected internal override void Start()
    {
        isInitLandOnMesh = isInitLandUpMesh = false;
        // Keeps a camera assigned earlier; UpdateDrawMesh tries again if the generator has none
        // yet.
        drawCamera ??= LPC?.drawCamera;
        FieldValueSet();
    }

    /// <summary>Rebuilds the fill and strips from the generator's current window.</summary>
    public void UpdateDrawMesh()
    {
        if (LPC == null) return;
        drawCamera ??= LPC.drawCamera;
        if (drawCamera == null) return;
        var cam = drawCamera.position;
        // The object follows the camera in x and y, so all vertices below are relative to the
        // camera; z is kept.
        transform.position = new Vector3(cam.X, cam.Y, transform.position.Z);
        // The fill line lies one unit beyond the screen edge, relative to the camera. With a half
        // height of 5 it is -6 for a floor and +6 for upside land.
        float d = isUpSide
            ? drawCamera.ScreenToWorldPoint(posTopLeft).Y + 1f - cam.Y
            : drawCamera.ScreenToWorldPoint(posLeft).Y - 1f - cam.Y;
        GD.cameraEndY = d;

        var pts = LPC.GetDrawPoints();
        // Two vertices per column. Existing arrays are kept while their length is between vc and 2
        // * vc. When they are too short, extra room is added: pointCount 20 with 30 points needs
        // 60, and 60 / 4 rounded down to even adds 14, giving 74. The count must stay even, since
        // vertices come in pairs.
        int vc = 2 * Math.Max(LPC.pointCount, pts.Length);
        // A wider view grows the mesh once, with room to spare; it never shrinks back.
        if (currentLandPoints != null && currentLandPoints.Length >= vc && currentLandPoints.Length <= 2 * vc) vc = currentLandPoints.Length;
        else if (currentLandPoints != null && vc > 2 * LPC.pointCount) vc += vc / 4 & ~1;
        if (currentLandPoints == null || currentLandPoints.Length != vc)
        {
            currentLandPoints = new Vector3[vc];
            currentUVs = new Vector2[vc];
            // The indices depend on the vertex count, so a new size needs new triangles.
            triangles = null;
        }
        // The camera position is both subtracted as the frame and added back to the UVs, so the
        // texture stays fixed to the world while the mesh moves.
        int cols = Math.Min(pts.Length, vc / 2);
        // Generated land keeps the floor rule even when drawn upside (a ceiling needs hand-built land).
        LandMesh.FillColumns(pts[..cols], cam.X, cam.Y, d, false, cam.X, cam.Y, currentLandPoints, currentUVs!);
        // Both ends of a spare column take the last top vertex, so its triangles have no area.
        for (int k = cols; k < vc / 2; k++)
        {
            // A short window repeats its last column so no vertex is left stale.
            currentLandPoints[2 * k] = currentLandPoints[2 * k + 1] = cols > 0 ? currentLandPoints[2 * cols - 2] : default;
            currentUVs![2 * k] = currentUVs[2 * k + 1] = cols > 0 ? currentUVs[2 * cols - 2] : default;
        }
        if (triangles == null)
        {
            triangles = new int[LandMesh.TriangleIndexCount(vc)];
            LandMesh.FloorTriangles(vc, triangles);
        }
        ApplyFill();
        UpdateLandOnUp();
    }

    public void UpdateLandOnUp()
    {
        if (hasLandOn)
        {
            // The upper edge lies on the surface itself, the lower 1.67 below it.
            CreateLandOnUpMesh(ref landOnVerts, ref landOnUVs, LandMesh.StripRepeat, 0f, 1.67f);
            isInitLandOnMesh = true;
            ApplyStrip(true);
        }
        if (hasLandUp)
        {
            // Stage indices 0 to 3 get a band 0.68 high, later ones a band 0.4 high.
            if (GD.selectedStageIndex < 4) CreateLandOnUpMesh(ref landUpVerts, ref landUpUVs, LandMesh.StripRepeat, 0.2f, 0.48f);
            else CreateLandOnUpMesh(ref landUpVerts, ref landUpUVs, LandMesh.StripRepeat, 0.1f, 0.3f);
            isInitLandUpMesh = true;
            ApplyStrip(false);
        }
    }

    /// <summary>
    /// The arrays are passed by ref so that a new one reaches the field, where ApplyStripMesh sees
    /// the change and assigns triangles. Spare columns are included, which keeps the strip's length
    /// equal to the fill's.
    /// </summary>
    private void CreateLandOnUpMesh(ref Vector3[]? verts, ref Vector2[]? uvs, float tWidth, float upOff, float bottomOff)
    {
        int vc = currentLandPoints!.Length;
        if (verts == null || verts.Length != vc) { verts = new Vector3[vc]; uvs = new Vector2[vc]; }
        LandMesh.StripColumns(currentLandPoints, currentUVs!, vc, tWidth, upOff, bottomOff, isUpSide, 0f, 0f, verts, uvs!);
    }

    partial void FieldValueSetMeshes();
    partial void ApplyFillMesh();
    partial void ApplyStripMesh(bool landOn);

    public void FieldValueSet() => FieldValueSetMeshes();
    private void ApplyFill() => ApplyFillMesh();
    private void ApplyStrip(bool landOn) => ApplyStripMesh(landOn);
}
