namespace VantrelRally;

/// <summary>
/// How much the window draws. Low is for software renderers and weak GPUs, whose cost is pixels:
/// the frame drawn at half the box's size and scaled up (each pixel a block of four, the art
/// rasterised at that size), no near hills, the sky its flat colour and text rims of two copies.
/// </summary>
public enum GraphicsQuality
{
    Low,
    High,
}
