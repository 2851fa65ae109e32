using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Detaches its object to the top of the scene so it stops moving with the parent it was placed under.</summary>
public sealed class RenderCameraParentChange : Behaviour
{
    protected internal override void Start() => transform.SetParent(null, true);
}
