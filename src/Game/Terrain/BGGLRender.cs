/*
 * Draws a screen-filling textured quad with immediate GL calls: LateUpdate slides the u
 * coordinates with the main camera's x, and OnRenderObject sends the corners that use them.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The full-view scrolling layer drawn straight to the screen after the camera has rendered.</summary>
public class BGGLRender : Behaviour
{
    public float mult = 0.01f;
    public Material? mat;
    public static float uvWidth = 0.28081122f;
    [NonSerialized] public Vector3[] vertices = { new(0, 1, -20), new(1, 1, -20), new(0, 0, -20), new(1, 0, -20) };
    [NonSerialized] public Vector2[] uvs = { new(0, 1), new(uvWidth, 1), new(0, 0), new(uvWidth, 0) };

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float x = cam.transform.position.X * mult;
        // The span is twice uvWidth, centred on x: camera x 100 at mult 0.01 gives u from about
        // 0.72 to 1.28.
        uvs[0].X = uvs[2].X = x - uvWidth;
        uvs[1].X = uvs[3].X = x + uvWidth;
    }

    protected internal override void OnRenderObject()
    {
        if (mat == null) return;
        GL.PushMatrix();
        mat.SetPass(0);
        GL.LoadOrtho();
        GL.Begin(GL.TRIANGLES);
        Corner(0); Corner(1); Corner(2);
        // Corners 1 and 2 form the diagonal shared by both triangles.
        Corner(2); Corner(1); Corner(3);
        GL.End();
        GL.PopMatrix();
    }

    private void Corner(int i)
    {
        GL.TexCoord2(uvs[i].X, uvs[i].Y);
        GL.Vertex(vertices[i]);
    }
}
