namespace VantrelRally.Engine;

/// <summary>Scales a root canvas to the screen from a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    /// <summary>0 = match width, 1 = match height (MatchWidthOrHeight only).</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale for ConstantPixelSize.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>Logical screen pixels per UI unit.</summary>
    public float ComputeScale() => ComputeScale(Screen.width, Screen.height);

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        float sx = screenWidth / rw, sy = screenHeight / rh;
        float s = screenMatchMode switch
        {
            // The whole reference area stays visible: the canvas is never smaller than it.
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(matchWidthOrHeight))),
        };
        return s > 0 ? s : 1f;
    }
}
