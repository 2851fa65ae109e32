using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The upper half of a scissor arm: mirrors its parent arm's world angle, so the pair folds as one.</summary>
public sealed class SpringPlatformSecondPartRotation : Behaviour
{
    [NonSerialized] public float lastR;

    protected internal override void FixedUpdate()
    {
        var parent = transform.parent;
        if (parent == null) return;
        float r = parent.rotation;
        if (r == lastR) return;
        lastR = r;
        transform.rotation = -r;
    }
}
