namespace VantrelRally.Engine;

/// <summary>Audio sources' clocks and the backend (placeholder until audio lands).</summary>
public static partial class AudioSystem
{
    internal static void Update(float unscaledDeltaTime) { }
    internal static void Reset() { }
}
