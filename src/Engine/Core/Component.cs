using System.Diagnostics.CodeAnalysis;

namespace VantrelRally.Engine;

/// <summary>
/// The engine finds a component type's hooks, message receivers, fields (for cloning) and
/// constructor by reflection; the annotation keeps them in every component type of a trimmed or
/// native build, and <c>GetType()</c> of a component carries it to those lookups.
/// </summary>
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component : Object
{
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    [NonSerialized] internal GameObject go = null!;
    [NonSerialized] internal bool awakeCalled;
    [NonSerialized] internal bool startCalled;
    [NonSerialized] internal bool enabledCalled;   // OnEnable ran and OnDisable has not yet
    [NonSerialized] internal HookSet hooks;
    [NonSerialized] internal long seq;          // creation order, for hook dispatch order
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool wakeQueued;

    public GameObject gameObject => go;
    public Transform transform => go.transform;
    public override string name { get => go?.name ?? ""; set { if (go != null) go.name = value; } }
    public string tag { get => go.tag; set => go.tag = value; }
    public bool CompareTag(string t) => go.tag == t;

    public T? GetComponent<T>() where T : class => go.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => go.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => go.GetComponentInParent<T>();
    public void SendMessage(string method) => go.SendMessage(method);

    /// <summary>Whether hooks may run: Behaviours add their own switch.</summary>
    internal virtual bool IsActiveAndEnabledInternal => go.activeInHierarchy;

    // Engine components (renderers, bodies, colliders) override these to attach and detach resources.
    internal virtual void EngineAwake() { }
    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }
    internal virtual void EngineOnDestroy() { }

    /// <summary>Called on a fresh clone after its fields were copied, before it wakes.</summary>
    internal virtual void EngineOnCloned(Component source) { }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (this is Transform) { go.DestroyNow(); return; }
        EngineLoop.TearDownComponent(this);
        go.RemoveComponentInternal(this);
    }
}
