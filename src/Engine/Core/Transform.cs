/*
 * Keeps an object's pose relative to its parent and derives the world pose on demand. The local
 * setters store a value and call MarkDirty, which flags the whole subtree; the next world read
 * goes through Refresh, which recurses up the parents until it meets one that is still up to date.
 * The world setters convert their value into the parent's space and store that. SetParent keeps
 * parentRef, the parent's child list and the scene's root list in step.
 */
namespace VantrelRally.Engine;

/// <summary>
/// 2D pose with a z for draw ordering: position, rotation about z in degrees (counter-clockwise),
/// and scale. World values are derived lazily from the parent chain.
/// </summary>
public sealed class Transform : Component
{
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] internal Transform? parentRef;

    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is true the cached world fields below are stale, so read them only after Refresh.
    /// </summary>
    [NonSerialized] private bool _worldDirty = true;
    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private float _worldRotation;
    [NonSerialized] private Vector2 _worldScale = Vector2.One;
    [NonSerialized] private float _cos = 1f, _sin;

    /// <summary>Raised whenever this pose or an ancestor's changes; bodies use it to notice teleports.</summary>
    [NonSerialized] public bool hasChanged;
    /// <summary>Bumps on every pose change of this transform or an ancestor.</summary>
    [NonSerialized] internal int version;

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z relative to the parent, degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>Unity-style access to the z angle; x and y are always 0 in this 2D engine.</summary>
    public Vector3 localEulerAngles
    {
        // Wraps only the value returned: a stored -90 reads as 270, while localRotation still
        // gives -90.
        get => new(0, 0, Mathf.Repeat(_localRotation, 360f));
        set => localRotation = value.Z;
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, Mathf.Repeat(rotation, 360f));
        set => rotation = value.Z;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (parentRef == null) localPosition = value;
            else
            {
                var lp = parentRef.InverseTransformPoint(new Vector2(value.X, value.Y));
                // Z ignores the parent's scale and rotation: it is a plain offset, matching the
                // sum in Refresh.
                localPosition = new Vector3(lp.X, lp.Y, value.Z - parentRef.position.Z);
            }
        }
    }

    public float rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = parentRef == null ? value : value - parentRef.rotation;
    }

    public Vector3 lossyScale
    {
        // X and Y are products down the parent chain, but Z is just the local value.
        get { Refresh(); return new Vector3(_worldScale.X, _worldScale.Y, _localScale.Z); }
    }

    public Vector2 right { get { Refresh(); return new Vector2(_cos, _sin); } }
    public Vector2 up { get { Refresh(); return new Vector2(-_sin, _cos); } }

    public void SetPositionAndRotation(Vector3 pos, float rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// The delta is in world axes, so a rotated object still moves along world x for (1, 0, 0).
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float degrees) => localRotation += degrees;

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        // Scale first, then rotate, then translate. At position (10, 0), rotated 90 degrees with
        // scale (2, 1), local (3, 0) becomes (6, 0), then (0, 6), then (10, 6).
        float x = local.X * _worldScale.X, y = local.Y * _worldScale.Y;
        return new Vector2(_worldPosition.X + x * _cos - y * _sin, _worldPosition.Y + x * _sin + y * _cos);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = TransformPoint(new Vector2(local.X, local.Y));
        return new Vector3(p.X, p.Y, position.Z + local.Z);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Refresh();
        float dx = world.X - _worldPosition.X, dy = world.Y - _worldPosition.Y;
        float x = dx * _cos + dy * _sin, y = -dx * _sin + dy * _cos;
        // An axis scaled to zero has no inverse, so it yields 0 rather than infinity or NaN.
        return new Vector2(_worldScale.X != 0 ? x / _worldScale.X : 0, _worldScale.Y != 0 ? y / _worldScale.Y : 0);
    }

    public Vector2 TransformDirection(Vector2 local)
    {
        Refresh();
        // Only rotation applies, so the vector keeps its length whatever the scale.
        return new Vector2(local.X * _cos - local.Y * _sin, local.X * _sin + local.Y * _cos);
    }

    public Vector2 InverseTransformDirection(Vector2 world)
    {
        Refresh();
        return new Vector2(world.X * _cos + world.Y * _sin, -world.X * _sin + world.Y * _cos);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        // The walk starts at newParent itself, so parenting to oneself is refused too. A cycle
        // would make root loop forever and Refresh and MarkDirty recurse without end.
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        Vector3 wp = default; float wr = 0; Vector3 ws = default;
        // Must be read before the links change, because these getters resolve through the old
        // parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldScene = gameObject.scene;
        if (parentRef != null) parentRef.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);

        parentRef = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // Only roots carry a scene reference of their own; a child's is cleared here.
            gameObject.sceneRef = null;
        }
        else
        {
            var target = oldScene ?? SceneManager.SceneForNewObjects;
            gameObject.sceneRef = target;
            target.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 3 under a parent of 2 gives local 1.5.
            // Under a zero axis the world value is kept as the local one. Z is copied, since
            // lossyScale does not combine it.
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ws.Z);
            position = wp;
            rotation = wr;
        }
        // Needed even when the local pose is unchanged, since a new parent alone alters the world
        // pose of the subtree.
        MarkDirty();
        EngineLoop.RefreshActive(gameObject);
    }

    /// <summary>
    /// Each part of the path matches direct children only, taking the first live one of that name,
    /// so "a/b" means b directly under a.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? gameObject.scene.roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        var list = parentRef?.children;
        // Roots are left where they are, although GetSiblingIndex does report their place in the
        // scene.
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2, the
        // last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentRef)
            if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        _worldDirty = true;
        hasChanged = true;
        version++;
        var list = children;
        // Children already dirty are visited as well, because version has to rise on every change,
        // not just the first since a read.
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (parentRef == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            var p = parentRef.TransformPoint(new Vector2(_localPosition.X, _localPosition.Y));
            _worldPosition = new Vector3(p.X, p.Y, parentRef.position.Z + _localPosition.Z);
            _worldRotation = parentRef.rotation + _localRotation;
            var ps = parentRef.lossyScale;
            // Scales multiply axis by axis without regard to rotation, so a rotated child of an
            // unevenly scaled parent is not sheared.
            _worldScale = new Vector2(ps.X * _localScale.X, ps.Y * _localScale.Y);
        }
        float rad = _worldRotation * (MathF.PI / 180f);
        (_sin, _cos) = MathF.SinCos(rad);
        _worldDirty = false;
    }

    internal void CopyPoseFrom(Transform src)
    {
        // Copies local values only; the world poses agree only if both parents' poses do.
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}
