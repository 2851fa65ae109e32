using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Hands a stage object back to its pool (or destroys it) once it is out of sight left of the view.</summary>
public class DisposeChecker : Behaviour
{
    public GameObject? poolSourceGO;

    /// <summary>Half width assumed for an object without renderers (the stones' rest edge is 2 long).</summary>
    public float unseenHalfWidth = 1f;

    [NonSerialized] private bool _hasRenderer;
    [NonSerialized] private bool _probed;

    /// <summary>Whether an object standing at x is behind the view's left edge.</summary>
    public static bool IsLeftOfView(float x, float cameraStartX) => x < cameraStartX;

    protected internal override void OnBecameInvisible() => CheckDispose();

    protected internal override void Update()
    {
        // Objects with renderers hear of leaving the view; invisible ones measure themselves.
        if (!_probed) { _probed = true; _hasRenderer = HasRenderer(gameObject); }
        if (_hasRenderer) return;
        if (transform.position.X + unseenHalfWidth < GD.cameraStartX) CheckDispose();
    }

    /// <summary>Returns or destroys the object when it is left of the view; objects ahead stay.</summary>
    public void CheckDispose()
    {
        if (!IsLeftOfView(transform.position.X, GD.cameraStartX)) return;
        if (poolSourceGO == null) { Object.Destroy(gameObject); return; }
        if (ReferenceEquals(poolSourceGO, gameObject)) return;
        RM.ReturnCopyOfPool(poolSourceGO, gameObject);
    }

    private static bool HasRenderer(GameObject go) => go.GetComponent<Renderer>() != null;
}
