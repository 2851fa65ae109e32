using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Pieces every scene builder starts from.</summary>
public static class SceneKit
{
    /// <summary>The light blue of a clear day, behind the menus and showcases.</summary>
    public static readonly Color DaySky = Color.Hex("#9AD7F0");

    /// <summary>The scene's main camera at height <paramref name="y"/>, looking down the z axis from -10.</summary>
    public static Camera MainCamera(float y, float size, Color sky)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.backgroundColor = sky;
        return cam;
    }
}
