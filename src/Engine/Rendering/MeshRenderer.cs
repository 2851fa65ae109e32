/*
 * Finds the mesh through a cached MeshFilter and sends its triangles to the DrawContext in one of
 * two passes. DrawOpaque takes only meshes it can tell are solid and reports whether it drew;
 * DrawBlended draws when told that did not happen, so a mesh is not drawn twice. Both go through
 * Draw, which relies on a mesh being there, as hasContent checks.
 */
namespace VantrelRally.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material, in the object's frame.</summary>
public sealed class MeshRenderer : Renderer
{
    public Material? material;
    public Material? sharedMaterial { get => material; set => material = value; }

    [NonSerialized] private MeshFilter? _filter;

    private Mesh? mesh
    {
        get
        {
            // Looked up again once the cached filter is destroyed or belongs to another object.
            if (_filter == null || _filter.IsDestroyed || _filter.gameObject != gameObject) _filter = GetComponent<MeshFilter>();
            return _filter?.mesh;
        }
    }

    internal override bool hasContent
    {
        get
        {
            var m = mesh;
            return m != null && m.triangles.Length >= 3 && m.vertexCount > 0;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            var t = transform;
            if (m == null || m.vertexCount == 0) return new Bounds(t.position, Vector3.Zero);
            var b = m.bounds;
            // Only the x and y extents are passed on; the mesh's own depth is left out.
            return RenderSystem.TransformBox(t, b.center.X - b.extents.X, b.center.Y - b.extents.Y, b.center.X + b.extents.X, b.center.Y + b.extents.Y);
        }
    }

    internal override bool DrawOpaque(DrawContext ctx)
    {
        var m = mesh;
        var mat = material;
        // White stands in for a missing texture, as in DrawContext.SetTexture, so the opacity test
        // judges what Draw will use.
        var tex = mat?.mainTexture ?? Texture2D.whiteTexture;
        // Vertex colours may carry alpha; such meshes stay blended rather than be checked every frame.
        if (m == null || m.colors != null || (mat != null && mat.color.a < 1f) || ctx.alpha < 1f || !tex.isOpaque) return false;
        Draw(ctx);
        return true;
    }

    internal override void DrawBlended(DrawContext ctx, bool opaqueDrawn)
    {
        if (!opaqueDrawn) Draw(ctx);
    }

    internal override void Draw(DrawContext ctx)
    {
        var m = mesh!;
        var mat = material;
        var tex = mat?.mainTexture;
        ctx.SetTexture(tex);
        var tint = mat?.color ?? Color.white;
        var scale = mat?.mainTextureScale ?? Vector2.One;
        var offset = mat?.mainTextureOffset ?? Vector2.Zero;
        ctx.Mesh(transform, m, tint, scale, offset);
    }
}
