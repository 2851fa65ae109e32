/*
 * Turns the physics library's contact list into enter, stay and exit callbacks on game components.
 * After each world step, UpdateContacts folds the touching fixture contacts into one ContactPair
 * per two colliders and stamps it with the step number. Pairs whose stamp is old have ended. The
 * resulting events are queued first and dispatched afterwards through Dispatch, Send and SendTo,
 * and ended pairs return to a pool only once their callbacks have run. AreTouching and
 * TouchesLayers answer from the same pair tables, so they reflect the last step, not transforms
 * moved since.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static VantrelRally.Engine.PhysicsMath;

namespace VantrelRally.Engine;

/// <summary>
/// Two colliders in touch. Pairs are keyed by collider identity, not by library fixture, so a
/// collider whose shapes are rebuilt (an edge refilled every step) keeps its contacts going.
/// </summary>
internal sealed class ContactPair
{
    /// <summary>
    /// Several fixture contacts of one pair share this space. A box across three edge segments with
    /// two points each offers six; the first four found are kept.
    /// </summary>
    public const int MaxPoints = 4;

    public Collider2D a = null!, b = null!;
    public long key;
    /// <summary>
    /// Number of the step that last saw the pair touching; any other value than the current one
    /// means it has ended.
    /// </summary>
    public int stamp;
    public bool isNew;
    public bool enteredNow;
    public bool trigger;
    public readonly ContactPoint2D[] points = new ContactPoint2D[MaxPoints];   // normals point from b toward a
    public int pointCount;
    public readonly Collision2D forA = new();
    public readonly Collision2D forB = new();

    public ContactPair()
    {
        forA.pair = this; forA.sideB = false;
        forB.pair = this; forB.sideB = true;
    }

    /// <summary>
    /// Every field a pooled pair could carry over is set here; stamp -1 matches no step, so the
    /// first contact found resets the points.
    /// </summary>
    public void Init(Collider2D first, Collider2D second, long k, bool isTrigger)
    {
        a = first; b = second; key = k; trigger = isTrigger;
        isNew = true; pointCount = 0; stamp = -1;
        forA.collider = second; forA.otherCollider = first;
        forB.collider = first; forB.otherCollider = second;
    }

    /// <summary>
    /// Drops the collider references so a pair waiting in the pool does not keep them alive.
    /// </summary>
    public void Clear()
    {
        a = b = null!;
        forA.collider = forA.otherCollider = null!;
        forB.collider = forB.otherCollider = null!;
        pointCount = 0;
    }
}

public static partial class Physics2D
{
    private enum ContactEvent : byte { Exit, Enter, Stay }

    private static readonly Dictionary<long, ContactPair> _pairsByKey = new(64);
    private static readonly List<ContactPair> _pairs = new(64);
    private static readonly Stack<ContactPair> _pairPool = new(64);
    private static readonly List<(ContactPair pair, ContactEvent kind)> _events = new(64);
    private static readonly List<ContactPair> _released = new(16);
    private static int _contactStamp;

    /// <summary>
    /// The smaller id goes in the high half, so ids 3 and 7 give one key in either order. The uint
    /// cast stops a negative low id from overwriting the high half by sign extension.
    /// </summary>
    private static long PairKey(int idA, int idB) => ((long)idA << 32) | (uint)idB;

    internal static bool AreTouching(Collider2D x, Collider2D y)
    {
        int ix = x.contactId, iy = y.contactId;
        long key = ix < iy ? PairKey(ix, iy) : PairKey(iy, ix);
        return _pairsByKey.TryGetValue(key, out var p) && p.stamp == _contactStamp;
    }

    internal static bool TouchesLayers(Collider2D x, int layerMask)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.stamp != _contactStamp) continue;
            var other = p.a == x ? p.b : p.b == x ? p.a : null;
            if (other != null && (layerMask & (1 << other.cachedLayer)) != 0) return true;
        }
        return false;
    }

    /// <summary>Collects this step's touching pairs, diffs them against the last step, and dispatches.</summary>
    private static void UpdateContacts()
    {
        int stamp = ++_contactStamp;
        var head = world.ContactList;
        // The list is a ring whose head is only a marker, so the walk starts after it and ends on
        // returning to it.
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) continue;
            // A collider unregistered since the last step gets no new stamp, so its pairs end
            // below.
            if (!ca.registered || !cb.registered) continue;
            bool swap = ca.contactId > cb.contactId;
            var first = swap ? cb : ca;
            var second = swap ? ca : cb;
            long key = PairKey(first.contactId, second.contactId);
            if (!_pairsByKey.TryGetValue(key, out var pair))
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                pair.Init(first, second, key, c.FixtureA.IsSensor || c.FixtureB.IsSensor);
                _pairsByKey.Add(key, pair);
                _pairs.Add(pair);
            }
            // The first contact of this step discards last step's points; further contacts of the
            // same pair then append.
            if (pair.stamp != stamp) { pair.stamp = stamp; pair.pointCount = 0; }
            if (!pair.trigger) AddPoints(pair, c, swap);
        }

        // Exits first, so a body that swaps one ground for another ends up touching.
        _events.Clear();
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.stamp != stamp)
            {
                p.pointCount = 0;
                _events.Add((p, ContactEvent.Exit));
                _pairsByKey.Remove(p.key);
                _released.Add(p);
                continue;
            }
            // Compacts the list in place, keeping the survivors in order, which keeps callback
            // order stable.
            _pairs[keep++] = p;
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.isNew) { p.isNew = false; p.enteredNow = true; _events.Add((p, ContactEvent.Enter)); }
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            // A pair that entered this step gets no stay until the next one. Triggers get none at
            // all.
            if (p.enteredNow) { p.enteredNow = false; continue; }
            if (!p.trigger) _events.Add((p, ContactEvent.Stay));
        }

        for (int i = 0; i < _events.Count; i++)
        {
            var (p, kind) = _events[i];
            // The solver has already changed the velocities by now, so an enter uses those saved
            // before the step to report the speed of impact.
            SetRelativeVelocity(p, kind == ContactEvent.Enter);
            Dispatch(p, kind);
        }
        _events.Clear();

        // Exit reports read their pair during dispatch, so clearing and pooling must wait until
        // here.
        for (int i = 0; i < _released.Count; i++)
        {
            _released[i].Clear();
            _pairPool.Push(_released[i]);
        }
        _released.Clear();
    }

    private static void AddPoints(ContactPair pair, Contact c, bool swap)
    {
        int n = c.Manifold.PointCount;
        if (n == 0) return;
        c.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> pts);
        // Library normal points from fixture A to B; ours points from the pair's b toward a.
        var nrm = ToN(normal);
        // Unswapped, fixture A belongs to the pair's a, so the library normal runs a to b and is
        // negated. Swapped, it already runs b to a.
        bool fixtureAIsPairA = !swap;
        if (fixtureAIsPairA) nrm = -nrm;
        for (int i = 0; i < n && pair.pointCount < ContactPair.MaxPoints; i++)
        {
            var mp = c.Manifold.Points[i];
            pair.points[pair.pointCount++] = new ContactPoint2D
            {
                point = ToN(pts[i]),
                normal = nrm,
                normalImpulse = mp.NormalImpulse,
                tangentImpulse = mp.TangentImpulse,
            };
        }
    }

    /// <summary>
    /// Exits and triggers have no points and compare the bodies' centre velocities. If a falls at
    /// (0, -5) onto a still b, forA gets (0, 5) and forB (0, -5).
    /// </summary>
    private static void SetRelativeVelocity(ContactPair p, bool atImpact)
    {
        bool hasPoint = p.pointCount > 0;
        var at = hasPoint ? p.points[0].point : default;
        var va = PointVelocity(p.a, at, hasPoint, atImpact);
        var vb = PointVelocity(p.b, at, hasPoint, atImpact);
        p.forA.relVel = vb - va;
        p.forB.relVel = va - vb;
    }

    private static Vector2 PointVelocity(Collider2D c, Vector2 point, bool hasPoint, bool beforeStep)
    {
        var rb = c.attached;
        if (rb?.body == null || rb.destroyed) return Vector2.Zero;
        var b = rb.body;
        var v = beforeStep ? rb.preStepVelocity : ToN(b.LinearVelocity);
        if (!hasPoint) return v;
        float w = beforeStep ? rb.preStepAngularVelocity : b.AngularVelocity;
        var r = point - ToN(b.WorldCenter);
        // Adds the speed due to turning: with w = 2 and r = (0, 1), the point gains (-2, 0).
        return v + new Vector2(-w * r.Y, w * r.X);
    }

    private static void Dispatch(ContactPair p, ContactEvent kind)
    {
        Send(p.a, p, p.forA, p.b, kind);
        Send(p.b, p, p.forB, p.a, kind);
    }

    private static void Send(Collider2D self, ContactPair p, Collision2D report, Collider2D other, ContactEvent kind)
    {
        if (self.destroyed) return;
        var go = self.gameObject;
        SendTo(go, p.trigger, report, other, kind);
        var rb = self.attached;
        // A collider on a child object also reports to its rigidbody's object; the comparison
        // stops a shared object from being told twice.
        if (rb != null && !rb.destroyed && rb.gameObject != go) SendTo(rb.gameObject, p.trigger, report, other, kind);
    }

    private static void SendTo(GameObject go, bool trigger, Collision2D report, Collider2D other, ContactEvent kind)
    {
        if (go.destroyed) return;
        var comps = go.components;
        var flag = trigger ? HookSet.Trigger : HookSet.Collision;
        // Count is read again each round because a callback may add or remove components.
        // Exceptions are caught per component, so one failing handler does not silence the rest.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.hooks & flag) == 0 || b.destroyed || !b.awakeCalled) continue;
            try
            {
                if (trigger)
                {
                    if (kind == ContactEvent.Enter) b.OnTriggerEnter2D(other);
                    else if (kind == ContactEvent.Exit) b.OnTriggerExit2D(other);
                }
                else if (kind == ContactEvent.Enter) b.OnCollisionEnter2D(report);
                else if (kind == ContactEvent.Stay) b.OnCollisionStay2D(report);
                else b.OnCollisionExit2D(report);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Drops all pairs without sending exits. The step number can restart at 0 because Init gives
    /// reused pairs stamp -1.
    /// </summary>
    private static void ResetContacts()
    {
        foreach (var p in _pairs) { p.Clear(); _pairPool.Push(p); }
        _pairs.Clear();
        _pairsByKey.Clear();
        _events.Clear();
        _released.Clear();
        _contactStamp = 0;
    }
}
