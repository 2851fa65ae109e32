/*
 * Draws the edge collider's points as a strip of translucent quads, one per pair of neighbouring
 * points, whenever the shared edge-drawing switch is on.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Authoring aid: draws its object's edge as a guide line <see cref="lineWidth"/> wide, while the edge drawings show.</summary>
public sealed class LineDrawPointWidth : Behaviour
{
    public float lineWidth = 0.5f;
    [NonSerialized] public EdgeCollider2D? edge;

    [NonSerialized] private readonly List<Vector2> _points = new();

    protected internal override void OnRenderObject()
    {
        if (!DebugEdgeDraw.showEdges) return;
        edge ??= GetComponent<EdgeCollider2D>();
        if (edge == null) return;
        edge.GetPoints(_points);
        var o = transform.position;
        // Half the width goes below and half above the line, measured vertically, so at 0.5 a 45
        // degree slope looks only about 0.35 thick.
        float h = lineWidth * 0.5f;
        GL.Color(new Color(0.3f, 0.8f, 1f, 0.6f));
        GL.Begin(GL.QUADS);
        // Starts at 1 because each quad joins a point to the one before it; fewer than two points
        // draw nothing.
        for (int i = 1; i < _points.Count; i++)
        {
            var a = _points[i - 1];
            var b = _points[i];
            GL.Vertex3(o.X + a.X, o.Y + a.Y - h, 0);
            GL.Vertex3(o.X + b.X, o.Y + b.Y - h, 0);
            GL.Vertex3(o.X + b.X, o.Y + b.Y + h, 0);
            GL.Vertex3(o.X + a.X, o.Y + a.Y + h, 0);
        }
        GL.End();
    }
}
