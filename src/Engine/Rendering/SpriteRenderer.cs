namespace VantrelRally.Engine;

/// <summary>Draws a sprite at the transform, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;

    internal override bool hasContent => sprite != null && color.a > 0;

    public override Bounds bounds
    {
        get
        {
            var s = sprite;
            var t = transform;
            if (s == null) return new Bounds(t.position, Vector3.Zero);
            var lb = s.bounds;
            float minX = lb.center.X - lb.extents.X, maxX = lb.center.X + lb.extents.X;
            float minY = lb.center.Y - lb.extents.Y, maxY = lb.center.Y + lb.extents.Y;
            if (flipX) (minX, maxX) = (-maxX, -minX);
            if (flipY) (minY, maxY) = (-maxY, -minY);
            return RenderSystem.TransformBox(t, minX, minY, maxX, maxY);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var s = sprite!;
        var t = transform;
        float ppu = s.pixelsPerUnit;
        float x0 = -s.pivot.X / ppu, y0 = -s.pivot.Y / ppu;
        float x1 = x0 + s.rect.width / ppu, y1 = y0 + s.rect.height / ppu;
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        var uv = s.uvRect;
        ctx.SetTexture(s.texture);
        ctx.Quad(t.TransformPoint(new Vector2(x0, y0)), t.TransformPoint(new Vector2(x1, y0)),
                 t.TransformPoint(new Vector2(x1, y1)), t.TransformPoint(new Vector2(x0, y1)),
                 uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
    }
}
