/*
 * Keeps the list of registered joints and builds their library counterparts once the bodies they
 * need are in the world. AddJoint only registers and marks; BuildJoints creates the library joint
 * later, and DropJoint takes it out again for both removal and rebuilding. The shared jointsDirty
 * flag lets BuildJoints return at once when nothing changed, while each joint's own dirty flag
 * picks the ones to build.
 */
namespace VantrelRally.Engine;

/// <summary>Joints joining and leaving the world; they are built once both bodies are in it.</summary>
public static partial class Physics2D
{
    internal static void AddJoint(Joint2D j)
    {
        if (j.registered) return;
        j.registered = true;
        _joints.Add(j);
        j.dirty = true;
        jointsDirty = true;
    }

    internal static void RemoveJoint(Joint2D j)
    {
        if (!j.registered) return;
        j.registered = false;
        DropJoint(j);
        _joints.Remove(j);
    }

    private static void DropJoint(Joint2D j)
    {
        var aj = j.joint;
        j.joint = null;
        // A library joint that no longer belongs to a world is only forgotten, not removed a
        // second time.
        if (aj?.World != null) aj.World.Remove(aj);
    }

    private static void BuildJoints()
    {
        if (!jointsDirty) return;
        // Cleared before the loop, because a joint still waiting for a body sets it again below.
        jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.dirty) continue;
            if (j.destroyPending) continue;
            DropJoint(j);
            var own = j.attachedRigidbody;
            if (own == null) { j.ReportOnce("needs a Rigidbody2D on its object or above"); j.dirty = false; continue; }
            var other = j.connectedBody;
            if (other != null && other.destroyed)
            {
                // Stays out of the world until it is given a live body.
                if (!j.reportedProblem) { j.reportedProblem = true; Log.Warning($"{j.GetType().Name} on '{j.gameObject.name}': connected body was destroyed; joint inactive"); }
                j.dirty = false;
                continue;
            }
            if (other == own) { j.ReportOnce("cannot connect a body to itself"); j.dirty = false; continue; }
            if (!own.inWorld || own.body == null || (other != null && (!other.inWorld || other.body == null)))
            {
                jointsDirty = true;   // a body is not in the world yet: try again next step
                continue;
            }
            try
            {
                // Without a connected body the joint is anchored to the static ground body.
                var aj = j.Create(own.body, other?.body ?? ground, other);
                world.Add(aj);
                j.joint = aj;
                j.dirty = false;
            }
            catch (Exception e)
            {
                j.ReportOnce($"cannot be built ({e.Message})");
                // A failed build is not retried each step, only after the joint is marked dirty
                // again.
                j.dirty = false;
            }
        }
    }
}
