using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

/// <summary>Which steps need continuous collision.</summary>
public static partial class Physics2D
{
    /// <summary>When the world step runs continuous collision (tests and benches pin it).</summary>
    internal enum ContinuousSteps { WhenNeeded, Always, Never }

    internal static ContinuousSteps continuousSteps = ContinuousSteps.WhenNeeded;

    /// <summary>Steps so far that ran continuous collision.</summary>
    internal static int continuousStepCount { get; private set; }

    /// <summary>
    /// Continuous collision costs more than the rest of a step and allocates in the library, and a
    /// discrete step only lets a shape through a surface it crosses by more than half its own
    /// thickness in one step. So a step is continuous only when a moving shape near a static or
    /// kinematic one could close on it that far: towards the surface when they touch, across the gap
    /// between their boxes at its full speed when they do not, plus what turning sweeps. Bullet
    /// bodies always ask for it.
    /// </summary>
    // A little under half: a discrete step pushes a shape back out once it has sunk past about half.
    private const float RoomFactor = 0.35f;

    private static bool NeedsContinuous(float dt)
    {
        var list = _bodies;
        float fall = _gravity.Length() * dt;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i].body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            if (b.IsBullet) return true;
            var v = b.LinearVelocity;
            float spin = MathF.Abs(b.AngularVelocity);
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
            {
                var other = ce.Other;
                if (other.BodyType == BodyType.Dynamic) continue;
                var contact = ce.Contact;
                if (!contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                bool ownIsA = contact.FixtureA.Body == b;
                var own = ownIsA ? contact.FixtureA : contact.FixtureB;
                if (own.Tag is not Collider2D c) continue;
                float reach = (spin * c.turnReach + fall) * dt, room = RoomFactor * c.thinness;
                // The direction this shape closes on the other along (zero: any direction counts).
                AVec towards = default;
                var otherShape = ownIsA ? contact.FixtureB.Shape : contact.FixtureA.Shape;
                if (otherShape is EdgeShape edge)
                {
                    // Through a line only by crossing it: what counts is the speed along its normal.
                    var te = other.GetTransform();
                    var ts = b.GetTransform();
                    (float gap, towards) = ShapeToEdge(own.Shape, ref ts, edge, ref te);
                    room += gap;
                }
                else if (contact.IsTouching)
                {
                    contact.GetWorldManifold(out var n, out _);
                    towards = ownIsA ? n : -n;   // the normal points from A to B
                }
                else room += BoxGap(contact);
                // A body is driven by what it is jointed to as well (a chassis landing on its wheels).
                var ov = other.LinearVelocity;
                float closing = Closing(v - ov, towards);
                for (var je = b.JointList; je != null; je = je.Next)
                    if (je.Other.BodyType == BodyType.Dynamic) closing = MathF.Max(closing, Closing(je.Other.LinearVelocity - ov, towards));
                reach += closing * dt;
                if (reach > room) return true;
            }
            if (SweepsIntoUnpaired(b, dt)) return true;
        }
        return false;
    }

    private static Body? _sweeper;
    private static AABB _swept;
    private static bool _sweepHit;
    private static readonly QueryReportFixtureDelegate SweepCallback = OnSweep;

    /// <summary>
    /// Shapes the broad phase has not paired with this body yet (a line just extended or built
    /// where the body now is) have no contact to judge by: a body fast enough to pass through half
    /// of itself asks for a continuous step when its swept box reaches one.
    /// </summary>
    private static bool SweepsIntoUnpaired(Body b, float dt)
    {
        // Where this step may carry the body: its own motion or that of what drives it, and gravity's.
        var v = b.LinearVelocity;
        for (var je = b.JointList; je != null; je = je.Next)
            if (je.Other.BodyType == BodyType.Dynamic && je.Other.LinearVelocity.LengthSquared() > v.LengthSquared()) v = je.Other.LinearVelocity;
        var move = (v + ToA(_gravity) * dt) * dt;
        if (b.Tag is not Rigidbody2D rb) return false;
        var cols = rb.colliders;
        bool any = false;
        float thin = float.MaxValue;
        AABB box = default;
        var xf = b.GetTransform();
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            if (c.isTrigger) continue;
            for (int f = 0; f < c.fixtures.Count; f++)
            {
                var shape = c.fixtures[f].Shape;
                for (int child = 0; child < shape.ChildCount; child++)
                {
                    shape.ComputeAABB(out AABB one, ref xf, child);
                    if (!any) { box = one; any = true; }
                    else box.Combine(ref one);
                }
            }
            thin = MathF.Min(thin, c.thinness);
        }
        if (!any || move.Length() <= RoomFactor * thin) return false;
        var lo = box.LowerBound;
        var hi = box.UpperBound;
        var swept = new AABB(
            new AVec(MathF.Min(lo.X, lo.X + move.X), MathF.Min(lo.Y, lo.Y + move.Y)),
            new AVec(MathF.Max(hi.X, hi.X + move.X), MathF.Max(hi.Y, hi.Y + move.Y)));
        _sweeper = b;
        _swept = swept;
        _sweepHit = false;
        world.QueryAABB(SweepCallback, ref swept);
        _sweeper = null;
        return _sweepHit;
    }

    private static bool OnSweep(Fixture fixture)
    {
        var other = fixture.Body;
        if (other.BodyType == BodyType.Dynamic || fixture.IsSensor) return true;
        // The tree holds boxes grown by a margin; the shape itself must reach the swept box.
        var xf = other.GetTransform();
        bool reaches = false;
        for (int child = 0; child < fixture.Shape.ChildCount && !reaches; child++)
        {
            fixture.Shape.ComputeAABB(out AABB tight, ref xf, child);
            reaches = AABB.TestOverlap(ref tight, ref _swept);
        }
        if (!reaches) return true;
        var b = _sweeper!;
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (c.FixtureA == fixture || c.FixtureB == fixture) return true;   // paired: judged above
        }
        // Only shapes the body's own could touch (layers) count.
        var list = b.FixtureList;
        for (int i = 0; i < list.Count; i++)
        {
            var own = list[i];
            if (own.IsSensor) continue;
            if ((own.CollisionCategories & fixture.CollidesWith) != 0 && (fixture.CollisionCategories & own.CollidesWith) != 0)
            {
                _sweepHit = true;
                return false;
            }
        }
        return true;
    }

    private static float Closing(AVec rel, AVec towards)
        => towards == default ? rel.Length() : MathF.Max(0f, rel.X * towards.X + rel.Y * towards.Y);

    // Distance between the two shapes' boxes: never more than the distance between the shapes.
    private static float BoxGap(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ta = fa.Body.GetTransform();
        var tb = fb.Body.GetTransform();
        fa.Shape.ComputeAABB(out AABB a, ref ta, contact.ChildIndexA);
        fb.Shape.ComputeAABB(out AABB bb, ref tb, contact.ChildIndexB);
        float dx = MathF.Max(0f, MathF.Max(a.LowerBound.X - bb.UpperBound.X, bb.LowerBound.X - a.UpperBound.X));
        float dy = MathF.Max(0f, MathF.Max(a.LowerBound.Y - bb.UpperBound.Y, bb.LowerBound.Y - a.UpperBound.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// How far a circle or polygon is from an edge segment, and the edge's normal pointing from the
    /// shape's side into the line; other shapes count as touching, closing from any direction.
    /// </summary>
    private static (float gap, AVec towards) ShapeToEdge(Shape shape, ref nkast.Aether.Physics2D.Common.Transform ts,
        EdgeShape edge, ref nkast.Aether.Physics2D.Common.Transform te)
    {
        var e1 = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex1, ref te);
        var e2 = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex2, ref te);
        float ex = e2.X - e1.X, ey = e2.Y - e1.Y;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        if (len <= 0f) return (0f, default);
        float nx = -ey / len, ny = ex / len;
        AVec centre;
        float d;
        if (shape is CircleShape circle)
        {
            centre = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref ts);
            d = PointToSegment(centre, e1, e2) - circle.Radius;
        }
        else if (shape is PolygonShape poly)
        {
            var v = poly.Vertices;
            centre = nkast.Aether.Physics2D.Common.Transform.Multiply(poly.MassData.Centroid, ref ts);
            d = float.MaxValue;
            for (int k = 0; k < v.Count; k++)
            {
                var p0 = nkast.Aether.Physics2D.Common.Transform.Multiply(v[k], ref ts);
                var p1 = nkast.Aether.Physics2D.Common.Transform.Multiply(v[(k + 1) % v.Count], ref ts);
                d = MathF.Min(d, PointToSegment(p0, e1, e2));
                d = MathF.Min(d, PointToSegment(e1, p0, p1));
                d = MathF.Min(d, PointToSegment(e2, p0, p1));
            }
            d -= poly.Radius;
        }
        else return (0f, default);
        float side = (centre.X - e1.X) * nx + (centre.Y - e1.Y) * ny >= 0f ? -1f : 1f;
        return (MathF.Max(0f, d - edge.Radius), new AVec(nx * side, ny * side));
    }

    private static float PointToSegment(AVec p, AVec a, AVec b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 0 ? Math.Clamp(((p.X - a.X) * abx + (p.Y - a.Y) * aby) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + t * abx), dy = p.Y - (a.Y + t * aby);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
