namespace VantrelRally.Engine;

/// <summary>Put on a canvas so that its graphics receive pointer events; canvases without it take no touches.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool ignoreReversedGraphics = true;
}
