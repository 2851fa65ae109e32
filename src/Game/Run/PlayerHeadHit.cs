using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On the driver's head: the camera that draws the crash. The crash rules come with the run outcome.</summary>
public sealed class PlayerHeadHit : Behaviour
{
    [NonSerialized] public Camera? drawCamera;
}
