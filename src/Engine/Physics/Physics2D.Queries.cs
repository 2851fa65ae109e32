/*
 * Answers ray casts and point queries by handing the library a callback and collecting the result
 * in static fields. Each query fills its fields, runs the world query, then copies the result out
 * and clears it. Because those fields are shared, a query must not start inside another's callback
 * or on a second thread. Both callbacks filter by the collider's cached layer and by
 * queriesHitTriggers.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using static VantrelRally.Engine.PhysicsMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

/// <summary>Ray casts and point queries over the world.</summary>
public static partial class Physics2D
{
    private static RaycastHit2D _rayHit;
    private static int _rayMask;
    private static Vector2 _rayOrigin;
    private static float _rayLength;
    private static readonly RayCastReportFixtureDelegate RayCallback = OnRayHit;

    /// <summary>Closest hit along the ray within <paramref name="distance"/> metres (shapes containing the origin are not hit).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            throw new ArgumentOutOfRangeException(nameof(origin), "ray origin and direction must be finite");
        float len = direction.Length();
        if (len < 1e-9f || distance <= 0) return default;
        // NaN passes the test above, so it is caught here; it and the default infinity become
        // MaxRayLength, which keeps the end point finite.
        if (float.IsNaN(distance) || distance > MaxRayLength) distance = MaxRayLength;
        // The direction is normalised, so its length does not affect the reach: direction (0, 5)
        // with distance 2 ends 2 metres up.
        var end = origin + direction / len * distance;
        _rayHit = default;
        _rayMask = layerMask;
        _rayOrigin = origin;
        _rayLength = distance;
        world.RayCast(RayCallback, ToA(origin), ToA(end));
        var hit = _rayHit;
        _rayHit = default;
        return hit;
    }

    private static float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        // Returning -1 tells the library to ignore this fixture and go on with the ray unclipped.
        if (fixture.Tag is not Collider2D c || c.destroyed) return -1f;
        if ((_rayMask & (1 << c.cachedLayer)) == 0 || (fixture.IsSensor && !queriesHitTriggers)) return -1f;
        // A later hit simply overwrites an earlier one, since clipping leaves only closer ones to
        // report. Fraction 0.25 of a 40 metre ray gives distance 10.
        _rayHit = new RaycastHit2D
        {
            collider = c,
            point = ToN(point),
            normal = ToN(normal),
            fraction = fraction,
            distance = fraction * _rayLength,
        };
        return fraction;   // clip: keep looking for something closer
    }

    private static Collider2D? _pointHit;
    private static AVec _pointQuery;
    private static int _pointMask;
    private static readonly QueryReportFixtureDelegate PointCallback = OnPointQuery;

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        _pointHit = null;
        _pointQuery = ToA(point);
        _pointMask = layerMask;
        // The broad phase needs a box, so the point grows to one 2 mm wide; TestPoint then decides
        // on the exact shape.
        var d = new AVec(0.001f, 0.001f);
        var box = new AABB(_pointQuery - d, _pointQuery + d);
        world.QueryAABB(PointCallback, ref box);
        var hit = _pointHit;
        _pointHit = null;
        return hit;
    }

    private static bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || c.destroyed) return true;
        if ((_pointMask & (1 << c.cachedLayer)) == 0 || (fixture.IsSensor && !queriesHitTriggers)) return true;
        if (!fixture.TestPoint(ref _pointQuery)) return true;
        _pointHit = c;
        // False ends the query at the first match, so among overlapping colliders the one returned
        // follows the tree's order, not depth or distance.
        return false;
    }
}
