namespace VantrelRally;

/// <summary>
/// How much the window draws. Low is for software renderers and weak GPUs, whose cost is pixels:
/// the frame drawn at half the box's size and scaled up (each pixel a block of four), and no near hills.
/// </summary>
public enum GraphicsQuality
{
    Low,
    High,
}
