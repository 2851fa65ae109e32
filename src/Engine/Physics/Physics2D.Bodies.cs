using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

/// <summary>Bodies and colliders joining and leaving the world, and the shapes built for them.</summary>
public static partial class Physics2D
{
    internal static void AddBody(Rigidbody2D rb)
    {
        var w = world;
        if (rb.inWorld) return;
        rb.CreateOrRestoreBody(w);
        _bodies.Add(rb);
        _bodiesUnsorted = true;
        // Colliders that now belong to this body (its own, waiting ones, ones that sat on a body above).
        _colliderScratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.attached == rb) continue;
            if (c.gameObject.GetComponentInParent<Rigidbody2D>() == rb) _colliderScratch.Add(c);
        }
        for (int i = 0; i < _colliderScratch.Count; i++) Build(_colliderScratch[i]);
        _colliderScratch.Clear();
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].joint == null) { _joints[i].dirty = true; jointsDirty = true; }
    }

    internal static void RemoveBody(Rigidbody2D rb)
    {
        if (!rb.inWorld || rb.body == null) return;
        var body = rb.body;
        // Our own joints first, so none is left pointing at a body that has left.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.joint != null && (j.joint.BodyA == body || j.joint.BodyB == body))
            {
                DropJoint(j);
                j.dirty = true;
                jointsDirty = true;
            }
        }
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.colliders);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            Detach(c);
            // Still live (only the body went): it moves to whatever carries it now.
            if (c.registered && !c.destroyed) QueuePending(c);
        }
        _colliderScratch.Clear();
        rb.colliders.Clear();
        if (body.World != null) body.World.Remove(body);
        rb.inWorld = false;
        _bodies.Remove(rb);
    }

    internal static void AddCollider(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.contactId = ++_nextContactId;
        _colliders.Add(c);
        Build(c);
    }

    internal static void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        Detach(c);
        if (c.ownBody != null && c.ownBodyInWorld)
        {
            c.ownBody.World?.Remove(c.ownBody);
            c.ownBodyInWorld = false;
        }
        _colliders.Remove(c);
        if (c.pending) { c.pending = false; _pending.Remove(c); }
    }

    /// <summary>Rebuilds a collider's shapes after a setting changed; a new identity ends its contacts.</summary>
    internal static void Refresh(Collider2D c, bool newIdentity)
    {
        if (!c.registered) return;
        if (newIdentity) c.contactId = ++_nextContactId;
        Build(c);
    }

    private static void QueuePending(Collider2D c)
    {
        if (c.pending) return;
        c.pending = true;
        _pending.Add(c);
    }

    private static void Detach(Collider2D c)
    {
        c.DetachFixtures();
        var rb = c.attached;
        c.attached = null;
        if (rb != null)
        {
            rb.colliders.Remove(c);
            if (rb.inWorld && !rb.destroyed) rb.ApplyMass();
        }
    }

    /// <summary>Puts the collider's shapes on the body that carries it now.</summary>
    private static void Build(Collider2D c)
    {
        Detach(c);
        var w = world;
        var rb = c.gameObject.GetComponentInParent<Rigidbody2D>();
        Body target;
        if (rb != null)
        {
            if (!rb.inWorld || rb.body == null) { QueuePending(c); return; }
            if (c.ownBody != null && c.ownBodyInWorld) { w.Remove(c.ownBody); c.ownBodyInWorld = false; }
            target = rb.body;
        }
        else
        {
            var t = c.transform;
            var p = t.position;
            var s = t.lossyScale;
            c.ownBody ??= new Body { Tag = c };
            if (!c.ownBodyInWorld)
            {
                c.ownBody.Position = new AVec(p.X, p.Y);
                c.ownBody.Rotation = t.rotation * Deg2Rad;
                w.Add(c.ownBody);
                c.ownBodyInWorld = true;
            }
            else
            {
                var ap = new AVec(p.X, p.Y);
                c.ownBody.SetTransformIgnoreContacts(ref ap, t.rotation * Deg2Rad);
            }
            c.syncedVersion = t.version;
            c.syncedScale = new Vector2(s.X, s.Y);
            target = c.ownBody;
        }
        if (c.pending) { c.pending = false; _pending.Remove(c); }

        c.AttachFixtures(target, new ShapeMapper(c, rb), _shapeScratch);
        if (rb != null)
        {
            c.attached = rb;
            rb.colliders.Add(c);
            rb.ApplyMass();
        }
        ApplyFilter(c);
        c.ApplyMaterial();
    }

    internal delegate void FixtureSetup(Collider2D c, Fixture f);

    // Prepares a fixture before it joins a body: owner, trigger flag, surface (filter comes after).
    internal static readonly FixtureSetup SetupFixture = static (c, f) =>
    {
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        var m = c.EffectiveMaterial;
        f.Friction = m?.friction ?? DefaultFriction;
        f.Restitution = m?.bounciness ?? 0f;
    };

    /// <summary>Brings a live edge's segments up to date with its points (a refill).</summary>
    internal static void UpdateEdge(EdgeCollider2D e)
    {
        if (e.pending) return;
        Body? body = e.attached != null ? e.attached.body : e.ownBody;
        if (body?.World == null || (e.attached == null && !e.ownBodyInWorld)) { Refresh(e, newIdentity: false); return; }
        var map = new ShapeMapper(e, e.attached);
        if (!e.SyncSegments(body, map, SetupFixture)) return;
        ApplyFilter(e);
        e.attached?.ApplyMass();
        // Bodies resting on the line wake to meet its new shape.
        for (var ce = body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
    }


    internal static void FlushPending()
    {
        if (_pending.Count > 0)
        {
            _colliderScratch.Clear();
            _colliderScratch.AddRange(_pending);
            for (int i = 0; i < _colliderScratch.Count; i++)
            {
                var c = _colliderScratch[i];
                if (c.registered && !c.destroyed) Build(c);
            }
            _colliderScratch.Clear();
        }
        BuildJoints();
    }
}
