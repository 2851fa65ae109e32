namespace VantrelRally.Engine;

/// <summary>The pointer event system (placeholder until the UI lands).</summary>
public static partial class EventSystem
{
    /// <summary>Hit-tests the pointer and sends the pointer events of this frame.</summary>
    internal static void ProcessFrame() { }
}
