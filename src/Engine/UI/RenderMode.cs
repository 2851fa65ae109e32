namespace VantrelRally.Engine;

/// <summary>Canvases draw over the screen; world-space canvases are not part of this engine.</summary>
public enum RenderMode { ScreenSpaceOverlay }
