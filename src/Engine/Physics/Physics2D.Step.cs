/*
 * Runs one physics step: transforms changed by game code go into the bodies, the world advances,
 * and the new poses go back to the transforms. Transform versions decide who moved what: a version
 * that differs from the synced one means game code moved the object. PrepareBodies applies gravity
 * scale and pending move targets beforehand, and FinishBodies undoes the temporary velocities
 * afterwards. Bodies are kept sorted by hierarchy depth so that parents are written before their
 * children.
 */
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

/// <summary>One world step and the transforms it reads before and writes after.</summary>
public static partial class Physics2D
{
    /// <summary>One world step inside the fixed step, then that step's contact callbacks.</summary>
    internal static void Simulate(float dt)
    {
        if (dt <= 0) return;
        var w = world;
        SortBodies();
        PullTransforms();
        FlushPending();
        PrepareBodies(dt);
        // Decided after PrepareBodies, so NeedsContinuous sees the velocities that kinematic moves
        // will use. The setting is library-wide and is set afresh for each step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousSteps switch
        {
            ContinuousSteps.Always => true,
            ContinuousSteps.Never => false,
            _ => NeedsContinuous(dt),
        };
        if (nkast.Aether.Physics2D.Settings.ContinuousPhysics) continuousStepCount++;
        try { w.Step(dt, ref _iterations); }
        catch (Exception e) { Log.Exception(e); }   // a broken step must not take the frame loop down
        stepCount++;
        FinishBodies();
        PushTransforms();
        UpdateContacts();
    }


    private static void SortBodies()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            // Depth counts the ancestors: 0 for a root, 2 for a grandchild. It is recounted each
            // step because reparenting can change it.
            int d = 0;
            for (var t = list[i].transform.parentRef; t != null; t = t.parentRef) d++;
            if (d != list[i].depth) { list[i].depth = d; _bodiesUnsorted = true; }
        }
        if (!_bodiesUnsorted) return;
        _bodiesUnsorted = false;
        // Insertion sort: stable, no allocation, and the list is nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            // The strict comparison keeps bodies of equal depth in their existing order.
            while (j >= 0 && list[j].depth > x.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Game code moved a transform since we last wrote it: the body follows (a teleport).</summary>
    private static void PullTransforms()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++) list[i].PullTransform();
        var cols = _colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.gameObject.layer != c.cachedLayer) ApplyFilter(c);
            // Only colliders with a body of their own are moved here; attached ones follow their
            // Rigidbody2D.
            if (c.attached != null || !c.ownBodyInWorld || c.ownBody == null) continue;
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            var s = t.lossyScale;
            // Moving the body cannot resize its shapes, so a changed scale rebuilds the collider.
            if (s.X != c.syncedScale.X || s.Y != c.syncedScale.Y) { Build(c); continue; }
            var p = t.position;
            var ap = new AVec(p.X, p.Y);
            c.ownBody.SetTransformIgnoreContacts(ref ap, t.rotation * Deg2Rad);
            c.syncedVersion = t.version;
        }
    }

    private static void PrepareBodies(float dt)
    {
        var list = _bodies;
        var g = ToA(_gravity);
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb.body;
            if (b == null) continue;
            // The pose is taken before any move target is applied, so interpolation starts from
            // where the body was.
            rb.prevPosition = ToN(b.Position);
            rb.prevAngle = b.Rotation;
            rb.preStepVelocity = ToN(b.LinearVelocity);
            rb.preStepAngularVelocity = b.AngularVelocity;
            if (b.BodyType == BodyType.Dynamic)
            {
                float gs = rb.gravityScale;
                // Aether applies gravity at scale 1 (or none when ignored); the difference is a force.
                if (gs != 1f && gs != 0f && b.Awake)
                {
                    // With scale 0.5 and mass 2 this is 9.81 N upwards under default gravity,
                    // cancelling half of the 19.62 N the library applies.
                    var f = (gs - 1f) * b.Mass * g;
                    var c = b.WorldCenter;
                    b.ApplyForce(ref f, ref c);
                }
            }
            else if (b.BodyType == BodyType.Kinematic && (rb.hasMoveTarget || rb.hasRotateTarget))
            {
                rb.velocityBeforeMove = ToN(b.LinearVelocity);
                rb.angularVelocityBeforeMove = b.AngularVelocity;
                rb.restoreVelocity = true;
                // A kinematic body travels to its target within the step, so contacts see its
                // motion: 0.1 m in 0.02 s becomes 5 m/s.
                if (rb.hasMoveTarget) b.LinearVelocity = ToA((rb.moveTarget - ToN(b.Position)) / dt);
                if (rb.hasRotateTarget) b.AngularVelocity = (rb.rotateTarget * Deg2Rad - b.Rotation) / dt;
            }
            if (b.BodyType == BodyType.Dynamic && (rb.hasMoveTarget || rb.hasRotateTarget))
            {
                // A dynamic body jumps to its target instead; whichever part has no target keeps
                // its current value.
                var pos = rb.hasMoveTarget ? ToA(rb.moveTarget) : b.Position;
                float ang = rb.hasRotateTarget ? rb.rotateTarget * Deg2Rad : b.Rotation;
                b.SetTransformIgnoreContacts(ref pos, ang);
            }
            // A target serves one step and must be requested again for the next.
            rb.hasMoveTarget = rb.hasRotateTarget = false;
        }
    }

    private static void FinishBodies()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            // The velocity that carried a kinematic body to its target gives way to its earlier
            // one; otherwise the body would keep drifting.
            if (!rb.restoreVelocity || rb.body == null) continue;
            rb.restoreVelocity = false;
            rb.body.LinearVelocity = ToA(rb.velocityBeforeMove);
            rb.body.AngularVelocity = rb.angularVelocityBeforeMove;
        }
    }

    /// <summary>Writes body poses to transforms, parents before children, then remembers the versions.</summary>
    private static void PushTransforms()
    {
        var list = _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            // A sleeping body is still written if its transform's version changed, as when a
            // parent written earlier in this loop carried it along.
            if (!b.Awake && rb.transform.version == rb.syncedVersion) continue;
            rb.WritePose(ToN(b.Position), b.Rotation);
        }
        // Done after all the writes, since writing a parent also changes its children's versions;
        // otherwise the next PullTransforms would take that for a teleport.
        for (int i = 0; i < list.Count; i++) list[i].syncedVersion = list[i].transform.version;
    }
}
