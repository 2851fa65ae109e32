namespace VantrelRally.Engine;

/// <summary>
/// Base of the world renderers. Each frame the render system tests <see cref="bounds"/> against every
/// camera; <see cref="isVisible"/> and the OnBecameVisible/OnBecameInvisible hooks of behaviours on the
/// same object follow from that (headless too).
/// </summary>
public abstract class Renderer : Behaviour, ISlotted
{
    public int sortingOrder;

    [NonSerialized] internal bool visible;
    [NonSerialized] internal int listIndex = -1;
    int ISlotted.slot { get => listIndex; set => listIndex = value; }

    public bool isVisible => visible;

    /// <summary>World-space bounds used for visibility.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether there is anything to draw (a sprite, a mesh…).</summary>
    internal abstract bool hasContent { get; }

    /// <summary>Emits the renderer's triangles through the draw context.</summary>
    internal abstract void Draw(DrawContext ctx);

    /// <summary>
    /// With a depth-keeping backend: draws the parts that hide everything behind them, and says
    /// whether there were any. They go first, nearest first, so hidden pixels are never shaded.
    /// </summary>
    internal virtual bool DrawOpaque(DrawContext ctx) => false;

    /// <summary>Draws what is left after <see cref="DrawOpaque"/>: everything when it drew nothing.</summary>
    internal virtual void DrawBlended(DrawContext ctx, bool opaqueDrawn) => Draw(ctx);

    internal override void EngineOnEnable() => RenderSystem.AddRenderer(this);
    internal override void EngineOnDisable() => RenderSystem.RemoveRenderer(this);
}
