using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// What the land code needs of the view: where the camera stands and where a screen pixel lands in
/// the world. The run camera provides it in play; tests use a stand-in with the same orthographic maths.
/// </summary>
public interface ILandCamera
{
    GameObject gameObject { get; }
    Vector3 position { get; }
    Vector3 ScreenToWorldPoint(Vector3 screen);
}

/// <summary>An orthographic view over a plain object: half height <see cref="size"/>, screen of the given pixels.</summary>
public sealed class OrthoLandCamera : ILandCamera
{
    public GameObject gameObject { get; }
    public float size;
    public int pixelWidth, pixelHeight;

    public OrthoLandCamera(GameObject go, float size = 5f, int pixelWidth = 1280, int pixelHeight = 720)
    {
        gameObject = go;
        this.size = size;
        this.pixelWidth = pixelWidth;
        this.pixelHeight = pixelHeight;
    }

    public Vector3 position => gameObject.transform.position;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = position;
        float halfW = size * pixelWidth / pixelHeight;
        return new Vector3(p.X + (screen.X / pixelWidth - 0.5f) * 2f * halfW,
                           p.Y + (screen.Y / pixelHeight - 0.5f) * 2f * size, screen.Z);
    }
}
