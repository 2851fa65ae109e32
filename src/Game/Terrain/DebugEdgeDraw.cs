using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Authoring aid for a hand-built land piece: draws its edge with end marks, measures a selected x
/// range, and moves the piece so it starts where its left neighbour ends. Draws only while
/// <see cref="enabled"/> is set (VANTREL_DEBUG_EDGES=1); a run never depends on it.
/// </summary>
public sealed class DebugEdgeDraw : Behaviour
{
    /// <summary>Whether the authoring drawings show.</summary>
    public static bool showEdges = Environment.GetEnvironmentVariable("VANTREL_DEBUG_EDGES") == "1";

    public GameObject? lastLandLevel;
    public GameObject? nextLandLevel;
    public float selectRangeLeftX;
    public float selectRangeRightX;
    [NonSerialized] public float selectHeight;
    [NonSerialized] public float selectMinY;
    [NonSerialized] public float selectMaxY;
    [NonSerialized] public int selectStartIndex = -1;
    [NonSerialized] public int selectEndIndex = -1;
    /// <summary>Whether this piece is the one being edited: its points and selection box are drawn too.</summary>
    public bool isSelected;

    [NonSerialized] private readonly List<Vector2> _points = new();

    /// <summary>Lowest and highest point y in the selected range, and the first index in and beyond it.</summary>
    public void Measure()
    {
        var edge = GetComponent<EdgeCollider2D>();
        selectStartIndex = selectEndIndex = -1;
        selectMinY = selectMaxY = selectHeight = 0f;
        if (edge == null) return;
        edge.GetPoints(_points);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            if (p.X < selectRangeLeftX) continue;
            if (p.X > selectRangeRightX) { selectEndIndex = i; break; }
            if (selectStartIndex < 0) selectStartIndex = i;
            lo = MathF.Min(lo, p.Y);
            hi = MathF.Max(hi, p.Y);
        }
        if (selectStartIndex < 0) return;
        selectMinY = lo;
        selectMaxY = hi;
        selectHeight = hi - lo;
    }

    /// <summary>
    /// Puts this piece's first point on the last point of <see cref="lastLandLevel"/>; with
    /// <paramref name="isEffectNext"/>, does the same along the chain of following pieces.
    /// </summary>
    public void UpdatePosToLink(bool isEffectNext)
    {
        var piece = this;
        // A guard against a chain that loops back on itself.
        for (int guard = 0; piece != null && guard < 10_000; guard++)
        {
            piece.LinkToLast();
            if (!isEffectNext || piece.nextLandLevel == null) return;
            piece = piece.nextLandLevel.GetComponent<DebugEdgeDraw>();
        }
    }

    private void LinkToLast()
    {
        if (lastLandLevel == null) return;
        var mine = GetComponent<EdgeCollider2D>();
        var theirs = lastLandLevel.GetComponent<EdgeCollider2D>();
        if (mine == null || theirs == null) return;
        mine.GetPoints(_points);
        if (_points.Count == 0) return;
        var first = _points[0];
        theirs.GetPoints(_points);
        if (_points.Count == 0) return;
        var end = _points[^1];
        var at = lastLandLevel.transform.position;
        var z = transform.position.Z;
        transform.position = new Vector3(at.X + end.X - first.X, at.Y + end.Y - first.Y, z);
    }

    protected internal override void OnRenderObject()
    {
        if (!showEdges) return;
        var edge = GetComponent<EdgeCollider2D>();
        if (edge == null) return;
        edge.GetPoints(_points);
        if (_points.Count < 2) return;
        var o = transform.position;
        GL.Color(new Color(1f, 0.9f, 0.2f, 1f));
        GL.Begin(GL.LINES);
        for (int i = 1; i < _points.Count; i++)
        {
            GL.Vertex3(o.X + _points[i - 1].X, o.Y + _points[i - 1].Y, 0);
            GL.Vertex3(o.X + _points[i].X, o.Y + _points[i].Y, 0);
        }
        // Marks 5 above and below both ends show where the neighbours must join.
        foreach (var e in new[] { _points[0], _points[^1] })
        {
            GL.Vertex3(o.X + e.X, o.Y + e.Y - 5f, 0);
            GL.Vertex3(o.X + e.X, o.Y + e.Y + 5f, 0);
        }
        if (isSelected)
        {
            foreach (var p in _points)
            {
                GL.Vertex3(o.X + p.X, o.Y + p.Y - 0.1f, 0);
                GL.Vertex3(o.X + p.X, o.Y + p.Y + 0.1f, 0);
            }
            Measure();
            float l = o.X + selectRangeLeftX, r = o.X + selectRangeRightX, b = o.Y + selectMinY - 0.5f, t = o.Y + selectMaxY + 0.5f;
            GL.Vertex3(l, b, 0); GL.Vertex3(r, b, 0);
            GL.Vertex3(r, b, 0); GL.Vertex3(r, t, 0);
            GL.Vertex3(r, t, 0); GL.Vertex3(l, t, 0);
            GL.Vertex3(l, t, 0); GL.Vertex3(l, b, 0);
        }
        GL.End();
    }
}
