/*
 * Keeps a land piece's revive points as offsets from its position and draws a green square at each
 * while DebugEdgeDraw.showEdges is on.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The revive points of one hand-built land piece, in the piece's own frame.</summary>
public sealed class LandLevelRevivePoints : Behaviour
{
    public List<Vector2> revivePoints = new();

    protected internal override void OnRenderObject()
    {
        if (!DebugEdgeDraw.showEdges) return;
        var p = transform.position;
        GL.Color(new Color(0.2f, 0.9f, 0.3f, 1f));
        GL.Begin(GL.QUADS);
        foreach (var r in revivePoints)
        {
            // Only the position is added, not rotation or scale; h is half a side.
            float x = p.X + r.X, y = p.Y + r.Y, h = 0.15f;
            GL.Vertex3(x - h, y - h, 0); GL.Vertex3(x + h, y - h, 0); GL.Vertex3(x + h, y + h, 0); GL.Vertex3(x - h, y + h, 0);
        }
        GL.End();
    }
}
