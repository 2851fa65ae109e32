namespace VantrelRally.Engine;

/// <summary>Marker carried by every drawn UI element (added with its graphic).</summary>
public sealed class CanvasRenderer : Component
{
    /// <summary>Skips drawing the element while keeping it in layout and hit-testing.</summary>
    public bool cull;
}
