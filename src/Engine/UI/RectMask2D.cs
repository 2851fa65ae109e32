namespace VantrelRally.Engine;

/// <summary>Clips the drawing and the hit-testing of this object's children to its rect.</summary>
public sealed class RectMask2D : Behaviour
{
}
