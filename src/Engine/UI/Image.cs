namespace VantrelRally.Engine;

/// <summary>
/// Draws a sprite (or a plain colour without one) into its rect: whole (Simple), 9-sliced by the
/// sprite's border (Sliced), or partly (Filled) by <see cref="fillAmount"/> along
/// <see cref="fillMethod"/> from <see cref="fillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Horizontal fill origins.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>Vertical fill origins.</summary>
    public enum OriginVertical { Bottom, Top }
    /// <summary>Radial fill origins.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    public bool fillCenter = true;
    private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>UI units per sprite pixel (reference 100 pixels per unit).</summary>
    private float unitsPerPixel => sprite != null ? 100f / sprite.pixelsPerUnit : 1f;

    public override float preferredWidth => sprite != null ? sprite.rect.width * unitsPerPixel : 0f;
    public override float preferredHeight => sprite != null ? sprite.rect.height * unitsPerPixel : 0f;

    /// <summary>Sizes the rect to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    internal override void Draw(DrawContext ctx)
    {
        var c = drawColor;
        if (c.a <= 0f) return;
        var rt = rectTransform;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var t = transform;
        var uv = sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        ctx.SetTexture(sprite?.texture);
        if (preserveAspect && sprite != null && type != Type.Sliced) r = FitAspect(r, sprite.rect.width / sprite.rect.height);

        switch (type)
        {
            case Type.Sliced when sprite != null && sprite.border != default:
                DrawSliced(ctx, t, r, uv, c);
                break;
            case Type.Filled:
                if (_fillAmount <= 0f) return;
                if (fillMethod == FillMethod.Radial360) DrawRadial(ctx, t, r, uv, c);
                else DrawLinearFill(ctx, t, r, uv, c);
                break;
            default:
                ctx.Quad(At(t, r, 0, 0), At(t, r, 1, 0), At(t, r, 1, 1), At(t, r, 0, 1), uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void DrawLinearFill(DrawContext ctx, Transform t, Rect r, Rect uv, Color c)
    {
        float a = _fillAmount;
        float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
        if (fillMethod == FillMethod.Horizontal)
        {
            if (fillOrigin == (int)OriginHorizontal.Right) x0 = 1 - a; else x1 = a;
        }
        else
        {
            if (fillOrigin == (int)OriginVertical.Top) y0 = 1 - a; else y1 = a;
        }
        ctx.Quad(At(t, r, x0, y0), At(t, r, x1, y0), At(t, r, x1, y1), At(t, r, x0, y1),
            uv.x + uv.width * x0, uv.y + uv.height * y0, uv.x + uv.width * x1, uv.y + uv.height * y1, c);
    }

    /// <summary>
    /// A pie from the centre: the swept part of the rect, measured in the rect's normalised square
    /// (so corners sit at 45°), starting at the origin side and turning clockwise unless told not to.
    /// </summary>
    private void DrawRadial(DrawContext ctx, Transform t, Rect r, Rect uv, Color c)
    {
        float startDeg = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * _fillAmount;
        float dir = fillClockwise ? -1f : 1f;
        uint col = DrawContext.Pack(c, ctx.alpha);
        if ((col >> 24) == 0) return;
        // Break the sweep at every 45° corner direction so each piece is one triangle from the centre.
        float a0 = 0;
        var centre = new Vector2(0.5f, 0.5f);
        while (a0 < sweep - 1e-4f)
        {
            float next = MathF.Min(sweep, (MathF.Floor((a0 + 1e-4f) / 45f) + 1) * 45f);
            var p0 = EdgePoint(startDeg + dir * a0);
            var p1 = EdgePoint(startDeg + dir * next);
            ctx.Triangle(
                At(t, r, centre.X, centre.Y), new Vector2(uv.x + uv.width * 0.5f, uv.y + uv.height * 0.5f),
                At(t, r, p0.X, p0.Y), new Vector2(uv.x + uv.width * p0.X, uv.y + uv.height * p0.Y),
                At(t, r, p1.X, p1.Y), new Vector2(uv.x + uv.width * p1.X, uv.y + uv.height * p1.Y), col);
            a0 = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the unit square (0-1 coordinates).</summary>
    internal static Vector2 EdgePoint(float deg)
    {
        var (s, c) = MathF.SinCos(deg * (MathF.PI / 180f));
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }

    private void DrawSliced(DrawContext ctx, Transform t, Rect r, Rect uv, Color c)
    {
        var s = sprite!;
        var b = s.border;   // left, bottom, right, top in sprite pixels
        float k = unitsPerPixel;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders shrink together when the rect is smaller than them.
        float sx = l + ri > r.width ? r.width / (l + ri) : 1f, sy = bo + to > r.height ? r.height / (bo + to) : 1f;
        l *= sx; ri *= sx; bo *= sy; to *= sy;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - to, r.yMax];
        float tw = s.texture.width, th = s.texture.height;
        Span<float> us = [uv.xMin, (s.rect.x + b.X) / tw, (s.rect.xMax - b.Z) / tw, uv.xMax];
        Span<float> vs = [uv.yMin, (s.rect.y + b.Y) / th, (s.rect.yMax - b.W) / th, uv.yMax];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                var p0 = t.TransformPoint(new Vector2(xs[ix], ys[iy]));
                var p1 = t.TransformPoint(new Vector2(xs[ix + 1], ys[iy]));
                var p2 = t.TransformPoint(new Vector2(xs[ix + 1], ys[iy + 1]));
                var p3 = t.TransformPoint(new Vector2(xs[ix], ys[iy + 1]));
                ctx.Quad(p0, p1, p2, p3, us[ix], vs[iy], us[ix + 1], vs[iy + 1], c);
            }
    }
}
