namespace VantrelRally.Engine;

/// <summary>A world-space axis-aligned box (z kept for ordering only).</summary>
public struct Bounds
{
    public Vector3 center, extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Overlap in x and y; z does not cull in this 2D engine.</summary>
    public readonly bool Intersects2D(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y;
}
