namespace VantrelRally.Engine;

/// <summary>What a camera does to the frame before drawing: fill with its background colour, or draw over what is there.</summary>
public enum CameraClearFlags { SolidColor, Nothing }
