/*
 * Models one node of the scene tree: a list of components plus a Transform that links it to its
 * parent and children. Components come in through AttachComponent, which fills in their owner and
 * hook flags before EngineLoop hears of them. Queries walk that list, and for subtrees the
 * Transform's children, skipping what is marked destroyed. Activity is kept twice: the object's
 * own switch and a cached hierarchy-wide state, which SetActive leaves to EngineLoop.RefreshActive
 * to bring up to date.
 */
using System.Diagnostics.CodeAnalysis;
namespace VantrelRally.Engine;

public sealed class GameObject : Object
{
    /// <summary>
    /// Both constructors put the Transform in first, and later components follow in the order they
    /// were attached; searches return the first match in that order.
    /// </summary>
    [NonSerialized] internal readonly List<Component> components = new(4);
    /// <summary>
    /// Filled in by the root constructor only; an object built under a parent starts with null here
    /// and finds its scene through its root.
    /// </summary>
    [NonSerialized] internal Scene? sceneRef;
    [NonSerialized] internal bool activeInHierarchyCached;
    private bool _activeSelf = true;
    private string _name;

    public readonly Transform transform;
    public string tag = "Untagged";
    private int _layer;

    public override string name { get => _name; set => _name = value ?? ""; }

    public int layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative value into a huge one, so one comparison checks both ends:
            // -1 becomes 4294967295 and is refused.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0-31");
            _layer = value;
        }
    }

    /// <summary>A new object at the root of the active scene (or of the template being built).</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects) { }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Component types are kept with their constructors by Component's annotation.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "Component types are kept with their constructors by Component's annotation.")]
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // Each component is attached before the next is created, so while one is being added it
        // cannot yet find those later in the array.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, Scene scene)
    {
        _name = name ?? "";
        transform = new Transform();
        transform.go = this;
        components.Add(transform);
        sceneRef = scene;
        scene.AddRoot(this);
        // A root starts with its own switch on, so whether the scene is live alone decides; in a
        // template scene it stays false.
        activeInHierarchyCached = scene.isLive;
    }

    /// <summary>A child object for the cloner: attached under <paramref name="parent"/> without passing through the scene roots.</summary>
    internal GameObject(string name, Transform parent)
    {
        _name = name ?? "";
        transform = new Transform();
        transform.go = this;
        components.Add(transform);
        // The link is stored on both sides, and both must be written: upward walks read parentRef,
        // downward ones read children.
        transform.parentRef = parent;
        parent.children.Add(transform);
        transform.MarkDirty();
    }

    /// <summary>
    /// Under a parent, the root's sceneRef decides and this object's own is ignored, so a whole
    /// subtree answers with one scene.
    /// </summary>
    public Scene scene => transform.parent != null ? transform.root.gameObject.sceneRef! : sceneRef!;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCached;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        EngineLoop.RefreshActive(this);
    }

    /// <summary>
    /// Changes the switch alone: the cached hierarchy state keeps its value and EngineLoop is not
    /// called, unlike in SetActive.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new ArgumentException("every object already has its one Transform");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // The generic overload gets the Component check from its constraint; here it must happen
        // at run time, before an instance is created.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool wake = true)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // Owner and hooks must be set before OnComponentAdded, which receives the component as its
        // only argument. With wake false that call is left out and the component is only listed.
        c.go = this;
        c.hooks = HookScanner.For(c.GetType());
        components.Add(c);
        if (wake) EngineLoop.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On a miss the out value is null despite its non-nullable type, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls without gathering
        // old results.
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>Depth-first in hierarchy order, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, so nothing below it is found
        // unless includeInactive is set.
        if (!includeInactive && !ActiveForQuery(this)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);
    }

    /// <summary>
    /// Appends to one shared list through the whole recursion, which is why clearing it is left to
    /// GetComponentsInChildren.
    /// </summary>
    private static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveForQuery(go)) return;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in go.transform.children)
            Collect(child.gameObject, includeInactive, results);
    }

    /// <summary>Active in the hierarchy; template objects never wake, so for them the activeSelf chain counts.</summary>
    private static bool ActiveForQuery(GameObject go)
    {
        if (go.activeInHierarchyCached) return true;
        // In a live scene a false cached state is final. Only objects of a scene that is not live
        // go on to the walk below.
        if (go.destroyed || go.scene.isLive) return false;
        // Starts at the object itself and climbs to the root: a child switched on under a parent
        // switched off gives false.
        for (var t = go.transform; t != null; t = t.parentRef)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Begins with this object, then climbs; activity is not checked on the way.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the parameterless method of that name on every component; logs an error when none has it.</summary>
    private static Action<object>? FindMessage(Component c, string methodName) => MessageCache.Find(c.GetType(), methodName);

    public void SendMessage(string methodName)
    {
        bool received = false;
        // Copy: a receiver may add or remove components.
        var snapshot = components.Count <= 8 ? null : components.ToArray();
        // The count is fixed before the first call. Up to 8 components are read from the live list
        // without a copy, so the bounds check below yields null once the list has become shorter
        // than the index.
        int count = snapshot?.Length ?? components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = snapshot != null ? snapshot[i] : (i < components.Count ? components[i] : null);
            if (c == null || c.destroyed) continue;
            var m = FindMessage(c, methodName);
            if (m == null) continue;
            // Set before the call, so a receiver that throws still counts; its exception is logged
            // and the loop goes on.
            received = true;
            try { m(c); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (!received)
            Log.Error($"SendMessage {methodName} has no receiver! (object '{name}')");
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        EngineLoop.TearDownObject(this);
    }

    /// <summary>An active object by name, or by path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            // For "Canvas/Panel/Button" the slash is at 6: the root is "Canvas", and
            // "Panel/Button" is looked up from its Transform. A name with a leading slash does not
            // come here but is searched as a plain name.
            var root = SceneManager.FindRoot(name[..slash]);
            var t = root != null && root.activeInHierarchy ? root.transform.Find(name[(slash + 1)..]) : null;
            return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // Stops at an inactive object, so its children are not searched either; otherwise the
        // first match depth-first wins.
        if (go.destroyed || !go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}
