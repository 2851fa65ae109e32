using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;

namespace VantrelRally.Engine;

/// <summary>Bodies drawn between their last two steps.</summary>
public static partial class Physics2D
{
    /// <summary>Draws interpolating bodies between their last two steps (called once a frame after the fixed steps).</summary>
    public static void ApplyInterpolation()
    {
        var list = _bodies;
        if (list.Count == 0) return;
        float alpha = EngineLoop.fixedAlpha;
        bool any = false;
        // Moved by game code since the last step: leave it, the next step teleports the body there.
        // Decided for all before writing any, since writing a parent moves its children.
        for (int i = 0; i < list.Count; i++) list[i].movedByGame = list[i].transform.version != list[i].syncedVersion;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.movedByGame || rb.interpolation != RigidbodyInterpolation2D.Interpolate) continue;
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            var cur = ToN(b.Position);
            float a = b.Rotation;
            rb.WritePose(Vector2.Lerp(rb.prevPosition, cur, alpha), rb.prevAngle + (a - rb.prevAngle) * alpha);
            any = true;
        }
        if (!any) return;
        // Children of interpolated bodies moved along; that is not a teleport either.
        for (int i = 0; i < list.Count; i++)
            if (!list[i].movedByGame) list[i].syncedVersion = list[i].transform.version;
    }
}
