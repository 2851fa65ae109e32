/*
 * Adapts an engine camera to ILandCamera by forwarding to it on every read, so the position is the
 * camera's current one.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The land's view of an engine camera.</summary>
public sealed class CameraLandView : ILandCamera
{
    public readonly Camera camera;
    public CameraLandView(Camera camera) => this.camera = camera;
    public GameObject gameObject => camera.gameObject;
    public Vector3 position => camera.transform.position;
    public Vector3 ScreenToWorldPoint(Vector3 screen) => camera.ScreenToWorldPoint(screen);
}
