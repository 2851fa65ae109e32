using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Destroys its target on request (bound to a button or an animation event).</summary>
public sealed class DestoryGameObject : Behaviour
{
    public GameObject? target;

    public void DestoryCall() => Destroy(target);
}
