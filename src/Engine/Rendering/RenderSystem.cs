namespace VantrelRally.Engine;

/// <summary>Visibility and drawing at the end of a frame (placeholder until rendering lands).</summary>
public static partial class RenderSystem
{
    /// <summary>Computes visibility (always, headless too) and draws through the active backend.</summary>
    internal static void EndFrame() { }

    internal static void Reset() { }
}
