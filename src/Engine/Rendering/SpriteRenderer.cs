/*
 * Draws a sprite as one textured quad or, for a large picture, as vertical strips cut into opaque
 * and blended pieces. DrawOpaque emits the fully opaque run of each strip and reports whether it
 * did; DrawBlended then emits the rest, or the whole quad when PieceShape gives no shape. Both
 * passes go through Piece, which maps fractions of the sprite to corners and texture coordinates,
 * so cut and uncut drawing share the same geometry.
 */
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
            // Mirroring is about the pivot, so the ends swap as well as change sign to keep min
            // below max: -1..3 becomes -3..1.
            if (flipX) (minX, maxX) = (-maxX, -minX);
            if (flipY) (minY, maxY) = (-maxY, -minY);
            return RenderSystem.TransformBox(t, minX, minY, maxX, maxY);
        }
    }

    /// <summary>The sprite's shape when it may be drawn in pieces this frame: unrotated, and not shrunk past the shape's margin.</summary>
    private SpriteShape? PieceShape(DrawContext ctx)
    {
        var s = sprite!;
        var t = transform;
        if (!ctx.axisAligned || t.rotation != 0f) return null;
        var shape = s.shape;
        if (shape == null) return null;
        var scale = t.lossyScale;
        var ppu = ctx.pixelsPerUnit;
        float shownW = s.rect.width / s.pixelsPerUnit * MathF.Abs(scale.X) * ppu.X;
        float shownH = s.rect.height / s.pixelsPerUnit * MathF.Abs(scale.Y) * ppu.Y;
        var tex = s.texture;
        // Past this shrink, smaller mip copies could read across a cut: 2048 texels shown over 300
        // screen pixels is about 6.8 per pixel, above the limit of 6, so the sprite is drawn
        // whole.
        if (!(shownW > 0 && shownH > 0) || tex.pixelWidth > SpriteShape.MaxMinification * shownW || tex.pixelHeight > SpriteShape.MaxMinification * shownH) return null;
        return shape;
    }

    internal override bool DrawOpaque(DrawContext ctx)
    {
        // Any fade from the tint or the context makes even opaque texels see-through, so
        // everything is left to the blended pass.
        if (color.a < 1f || ctx.alpha < 1f) return false;
        var shape = PieceShape(ctx);
        if (shape == null || !shape.hasOpaque) return false;
        var strips = shape.strips;
        for (int i = 0; i < strips.Length; i++)
            if (strips[i].hasOpaque) Piece(ctx, strips[i].u0, strips[i].u1, strips[i].opaqueMin, strips[i].opaqueMax);
        return true;
    }

    internal override void DrawBlended(DrawContext ctx, bool opaqueDrawn)
    {
        var shape = opaqueDrawn ? sprite!.shape : PieceShape(ctx);
        if (shape == null) { Draw(ctx); return; }
        var strips = shape.strips;
        for (int i = 0; i < strips.Length; i++)
        {
            ref var st = ref strips[i];
            if (st.contentMax <= st.contentMin) continue;
            if (!st.hasOpaque)
            {
                Piece(ctx, st.u0, st.u1, st.contentMin, st.contentMax);
                continue;
            }
            // Bottom to top: with content 0.1..0.9 and opaque 0.3..0.7, this blends 0.1..0.3 and
            // 0.7..0.9, adding the middle only if the opaque pass has not drawn it. Piece drops
            // empty ranges.
            Piece(ctx, st.u0, st.u1, st.contentMin, st.opaqueMin);
            if (!opaqueDrawn) Piece(ctx, st.u0, st.u1, st.opaqueMin, st.opaqueMax);
            Piece(ctx, st.u0, st.u1, st.opaqueMax, st.contentMax);
        }
    }

    /// <summary>The part [u0, u1] × [v0, v1] (fractions of the sprite) of the sprite's quad; (0, 1, 0, 1) is all of it.</summary>
    private void Piece(DrawContext ctx, float u0, float u1, float v0, float v1)
    {
        if (!(v1 > v0) || !(u1 > u0)) return;
        var s = sprite!;
        var t = transform;
        float ppu = s.pixelsPerUnit;
        float x0 = -s.pivot.X / ppu, y0 = -s.pivot.Y / ppu;
        float x1 = x0 + s.rect.width / ppu, y1 = y0 + s.rect.height / ppu;
        // Unlike in bounds, the ends are not swapped: x0 may exceed x1, so u0 still meets the
        // texture's left edge and the picture comes out mirrored.
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        var uv = s.uvRect;
        float ax = Lerp(x0, x1, u0), bx = Lerp(x0, x1, u1), ay = Lerp(y0, y1, v0), by = Lerp(y0, y1, v1);
        ctx.SetTexture(s.texture);
        ctx.Quad(t.TransformPoint(new Vector2(ax, ay)), t.TransformPoint(new Vector2(bx, ay)),
                 t.TransformPoint(new Vector2(bx, by)), t.TransformPoint(new Vector2(ax, by)),
                 Lerp(uv.xMin, uv.xMax, u0), Lerp(uv.yMin, uv.yMax, v0), Lerp(uv.xMin, uv.xMax, u1), Lerp(uv.yMin, uv.yMax, v1), color);
    }

    // The whole quad's own corners at 0 and 1, so outer edges land exactly where an uncut quad's do.
    private static float Lerp(float a, float b, float f) => f <= 0f ? a : f >= 1f ? b : a + (b - a) * f;

    internal override void Draw(DrawContext ctx) => Piece(ctx, 0f, 1f, 0f, 1f);
}
