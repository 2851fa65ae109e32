using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Hands a stage object back to its pool (or destroys it) once the whole of it is out of sight left
/// of the view: a long bridge stands on its left rim, which leaves the view while the car is still
/// on the deck.
/// </summary>
public class DisposeChecker : Behaviour
{
    public GameObject? poolSourceGO;

    /// <summary>Half width assumed for an object without renderers (the stones' rest edge is 2 long).</summary>
    public float unseenHalfWidth = 1f;

    [ThreadStatic] private static List<Renderer>? _renderers;
    [ThreadStatic] private static List<Collider2D>? _colliders;

    /// <summary>Whether an object whose right edge is at x is behind the view's left edge.</summary>
    public static bool IsLeftOfView(float x, float cameraStartX) => x < cameraStartX;

    protected internal override void OnBecameInvisible() => CheckDispose();

    protected internal override void Update()
    {
        // Measuring the parts only once the object's own point has gone keeps this cheap for the rest;
        // a root renderer's leaving the view alone does not mean its children have.
        if (transform.position.X + unseenHalfWidth < GD.cameraStartX) CheckDispose();
    }

    /// <summary>Returns or destroys the object when all of it is left of the view; objects still in it stay.</summary>
    public void CheckDispose()
    {
        if (!IsLeftOfView(RightEdge(), GD.cameraStartX)) return;
        if (poolSourceGO == null) { Object.Destroy(gameObject); return; }
        if (ReferenceEquals(poolSourceGO, gameObject)) return;
        RM.ReturnCopyOfPool(poolSourceGO, gameObject);
    }

    /// <summary>The right-most x of the object's drawn and solid parts, children included; its own x when it has none further right.</summary>
    public float RightEdge()
    {
        float right = transform.position.X;
        var renderers = _renderers ??= new List<Renderer>();
        gameObject.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers)
            if (r.enabled) right = MathF.Max(right, r.bounds.max.X);
        renderers.Clear();
        var colliders = _colliders ??= new List<Collider2D>();
        gameObject.GetComponentsInChildren(false, colliders);
        foreach (var c in colliders)
            if (c.enabled) right = MathF.Max(right, c.bounds.max.X);
        colliders.Clear();
        return right;
    }
}
