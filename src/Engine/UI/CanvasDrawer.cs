/*
 * Walks each root canvas's transform tree depth-first, syncing rects and drawing graphics parent
 * before child, so later siblings land on top. DrawAll drives the recursive Draw, which carries
 * alpha down as a parameter and keeps nested clip rects on the shared Clips stack. Layout makes
 * the same walk but only syncs rects.
 */
namespace VantrelRally.Engine;

/// <summary>Lays out and draws every root canvas over the world, clipping under RectMask2D.</summary>
internal static class CanvasDrawer
{
    private static readonly Stack<Rect> Clips = new(8);

    public static void DrawAll(DrawContext ctx)
    {
        var roots = CanvasRegistry.RootsInDrawOrder();
        if (roots.Count == 0) return;
        ctx.SetScreenView();
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            canvas.SyncRoot();
            // Each canvas starts unclipped, and its batch is flushed before the scissor is
            // switched off for the next.
            Clips.Clear();
            Draw(ctx, canvas.transform, 1f, false);
            ctx.Flush();
            ctx.SetScissor(false, default);
        }
        ctx.alpha = 1f;
    }

    /// <summary>Lays out a canvas tree without drawing (hit-testing needs current rects).</summary>
    public static void Layout(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        t.gameObject.GetComponent<RectTransform>()?.Sync();
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Layout(children[i]);
    }

    private static void Draw(DrawContext ctx, Transform t, float alpha, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        go.GetComponent<RectTransform>()?.Sync();
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= group.alpha;
        // Group alphas multiply down the tree, so 0.5 inside 0.5 gives 0.25. At zero the whole
        // subtree is skipped, including the rect sync of its descendants.
        if (alpha <= 0f) return;

        var comps = go.components;
        ctx.alpha = alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled && !g.destroyed)
            {
                var cr = g.canvasRenderer;
                if (cr != null && cr.cull) continue;
                // A throwing graphic is logged and skipped, so the walk still reaches the
                // Clips.Pop below.
                try { g.Draw(ctx); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        // The mask is applied after this object's own graphics, so it clips only the children.
        var mask = go.GetComponent<RectMask2D>();
        bool pushed = false;
        if (mask != null && mask.enabled)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                var r = rt.WorldRect();
                // Nested masks can only shrink the visible area.
                if (Clips.Count > 0) r = Intersect(Clips.Peek(), r);
                Clips.Push(r);
                ctx.SetScissor(true, r);
                pushed = true;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Draw(ctx, children[i], alpha, clipped || pushed);
        if (pushed)
        {
            Clips.Pop();
            if (Clips.Count > 0) ctx.SetScissor(true, Clips.Peek()); else ctx.SetScissor(false, default);
        }
        ctx.alpha = alpha;
    }

    /// <summary>
    /// Disjoint inputs give an empty rect, not a negative one: x spans 0-10 and 20-30 give x0 = 20,
    /// x1 = 10, and the max makes the width 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
