using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A sprite layer that trails the camera and jumps back by its width, so side-by-side copies tile.</summary>
public class BGSpriteMove : Behaviour
{
    public float mult = 0.01f;
    public float width = 25.64f;
    [NonSerialized] public Vector3 basePos;
    [NonSerialized] public ILandCamera? drawCamera;

    /// <summary>v wrapped into [0, width): the remainder after whole widths, never negative.</summary>
    public static float Wrap(float v, float width)
    {
        if (!(width > 0f)) return 0f;
        float r = v - MathF.Floor(v / width) * width;
        // Rounding can land exactly on width for tiny negative v.
        return r >= width || r < 0f ? 0f : r;
    }

    protected internal override void Start()
    {
        basePos = transform.position;
        drawCamera ??= LandCameras.main;
    }

    protected internal override void LateUpdate()
    {
        if (drawCamera == null) return;
        var cam = drawCamera.position;
        float r = Wrap(cam.X * mult + basePos.X, width);
        transform.position = new Vector3(cam.X - r, cam.Y + basePos.Y, basePos.Z);
    }
}
