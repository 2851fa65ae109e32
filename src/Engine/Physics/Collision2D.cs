namespace VantrelRally.Engine;

/// <summary>
/// One contact report as seen by the receiving side: <see cref="collider"/> is the other collider,
/// <see cref="otherCollider"/> is the receiver's own. Instances are reused by the engine: read them
/// inside the callback, do not keep them.
/// </summary>
public sealed class Collision2D
{
    internal ContactPair pair = null!;
    internal bool sideB;
    internal Vector2 relVel;

    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>Velocity of the other body minus the receiver's (at first touch for an enter).</summary>
    public Vector2 relativeVelocity => relVel;

    public int contactCount => pair.pointCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)pair.pointCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"contact {index} of {pair.pointCount}");
        var p = pair.points[index];
        if (sideB) p.normal = -p.normal;
        return p;
    }

    /// <summary>A new array of this step's contact points (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint2D[] contacts
    {
        get
        {
            var a = new ContactPoint2D[pair.pointCount];
            for (int i = 0; i < a.Length; i++) a[i] = GetContact(i);
            return a;
        }
    }

    /// <summary>Fills <paramref name="results"/> with this step's contact points; returns the count.</summary>
    public int GetContacts(List<ContactPoint2D> results)
    {
        results.Clear();
        for (int i = 0; i < pair.pointCount; i++) results.Add(GetContact(i));
        return pair.pointCount;
    }
}
