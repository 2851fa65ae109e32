namespace VantrelRally;

/// <summary>
/// The land mesh layout: column k of n land points has top vertex 2k and bottom vertex 2k + 1.
/// Everything here fills caller-owned arrays so rebuilds allocate nothing.
/// </summary>
public static class LandMesh
{
    /// <summary>Strip texture repeat along x, in world units.</summary>
    public const float StripRepeat = 3.68f;

    public static int TriangleIndexCount(int vertexCount) => vertexCount < 4 ? 0 : 3 * (vertexCount - 2);

    /// <summary>Floor pattern: per column pair (top k, top k+1, bottom k) and (bottom k, top k+1, bottom k+1).</summary>
    public static void FloorTriangles(int vertexCount, int[] tris)
    {
        int t = 0;
        for (int m = 0; m <= vertexCount - 3; m++)
        {
            if ((m & 1) == 0) { tris[t++] = m; tris[t++] = m + 2; tris[t++] = m + 1; }
            else { tris[t++] = m; tris[t++] = m + 1; tris[t++] = m + 2; }
        }
    }

    /// <summary>Upside pattern: per column pair (top k, bottom k+1, top k+1) and (bottom k, bottom k+1, top k).</summary>
    public static void UpsideTriangles(int vertexCount, int[] tris)
    {
        int t = 0;
        for (int m = 0; m <= vertexCount - 3; m++)
        {
            if ((m & 1) == 0) { tris[t++] = m; tris[t++] = m + 3; tris[t++] = m + 2; }
            else { tris[t++] = m; tris[t++] = m + 2; tris[t++] = m - 1; }
        }
    }

    /// <summary>
    /// Fill columns in a frame offset by (ox, oy). A column whose top lies on the wrong side of the
    /// fill line d collapses to zero height. UVs are the positions plus (uvX, uvY).
    /// </summary>
    public static void FillColumns(ReadOnlySpan<Vector2> pts, float ox, float oy, float d, bool upside,
                                   float uvX, float uvY, Vector3[] verts, Vector2[] uvs)
    {
        for (int k = 0; k < pts.Length; k++)
        {
            float tx = pts[k].X - ox, ty = pts[k].Y - oy;
            float by = upside ? (ty <= d ? d : ty) : (ty >= d ? d : ty);
            verts[2 * k] = new Vector3(tx, ty, 0f);
            verts[2 * k + 1] = new Vector3(tx, by, 0f);
            uvs[2 * k] = new Vector2(tx + uvX, ty + uvY);
            uvs[2 * k + 1] = new Vector2(tx + uvX, by + uvY);
        }
    }

    /// <summary>
    /// A strip band along the fill's top line: upOff above to bottomOff below, offset by (-bx, -by),
    /// u = fill u / tWidth, v = 1 on the upper edge and 0 on the lower (swapped when upside).
    /// </summary>
    public static void StripColumns(Vector3[] fill, Vector2[] fillUv, int vertexCount, float tWidth, float upOff,
                                    float bottomOff, bool upside, float bx, float by, Vector3[] verts, Vector2[] uvs)
    {
        float vTop = upside ? 0f : 1f, vBottom = upside ? 1f : 0f;
        for (int k = 0; k < vertexCount / 2; k++)
        {
            var t = fill[2 * k];
            float u = fillUv[2 * k].X / tWidth;
            verts[2 * k] = new Vector3(t.X - bx, t.Y + upOff - by, 0f);
            verts[2 * k + 1] = new Vector3(t.X - bx, t.Y - bottomOff - by, 0f);
            uvs[2 * k] = new Vector2(u, vTop);
            uvs[2 * k + 1] = new Vector2(u, vBottom);
        }
    }

    /// <summary>
    /// The stretch of a fixed point line to draw for a view [leftL, rightL]: one point beyond each edge.
    /// False when the line lies wholly outside the view. lastStart is the walk's starting hint.
    /// </summary>
    public static bool FindStretch(ReadOnlySpan<Vector2> p, float leftL, float rightL, ref int lastStart, out int start, out int end)
    {
        start = end = 0;
        int n = p.Length;
        if (n == 0 || p[0].X > rightL || p[n - 1].X < leftL) return false;
        int i = Math.Clamp(lastStart, 0, n - 1);
        while (i >= 1 && p[i].X > leftL) i--;
        start = i;
        for (int k = i; k < n; k++)
            if (p[k].X >= leftL) { start = Math.Max(k - 1, 0); break; }
        lastStart = start;
        end = n - 1;
        for (int k = start; k < n; k++)
            if (p[k].X >= rightL) { end = Math.Min(n - 1, k + 1); break; }
        return true;
    }
}
