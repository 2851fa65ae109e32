// [NonSerialized] and [Serializable] mark runtime state and plain data for cloning; no formatter is involved.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VantrelRally.Engine;

/// <summary>
/// Deep clone of an object hierarchy. Fields that point inside the cloned hierarchy are remapped
/// to the clones (directly, or inside arrays and lists); references outside stay. Fields marked
/// [NonSerialized] are runtime state and are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldPlans = new();

    public static T Instantiate<T>(T template, Transform? parent, Vector3? position = null, float? rotation = null) where T : Object
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("cannot clone a destroyed object");
        var srcRoot = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot clone {template.GetType().Name}"),
        };

        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        EngineLoop.BeginWakeBatch();
        try
        {
            var root = CloneObject(srcRoot, null, map, pairs);
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            foreach (var (src, dst) in pairs) dst.EngineOnCloned(src);

            if (parent != null) root.transform.SetParent(parent, false);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;

            // Wake in creation order once the whole copy is in place.
            QueueWakes(root);
            return (T)map[template];
        }
        finally { EngineLoop.EndWakeBatch(); }
    }

    private static GameObject CloneObject(GameObject src, Transform? parent, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, SceneManager.active) { tag = src.tag, layer = src.layer };
        dst.SetActiveSilently(src.activeSelf);
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.transform.CopyPoseFrom(src.transform);
        dst.activeInHierarchyCached = false;     // set properly when the clone wakes
        map[src] = dst;
        map[src.transform] = dst.transform;

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachComponent(copy, wake: false);
            copy.seq = EngineLoop.NextSeq();
            if (c is Behaviour sb) ((Behaviour)copy).enabledField = sb.enabledField;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
            if (!child.destroyed) CloneObject(child.gameObject, dst.transform, map, pairs);
        return dst;
    }

    private static void QueueWakes(GameObject root)
    {
        // Compute active state top-down without firing hooks, then queue every component of active objects.
        var parent = root.transform.parent;
        bool parentActive = parent != null ? parent.gameObject.activeInHierarchy : root.sceneRef?.isLive ?? true;
        Mark(root, parentActive);
    }

    private static void Mark(GameObject go, bool parentActive)
    {
        go.activeInHierarchyCached = parentActive && go.activeSelf;
        if (go.activeInHierarchyCached)
            foreach (var c in go.components) EngineLoop.QueueWake(c);
        foreach (var child in go.transform.children) Mark(child.gameObject, go.activeInHierarchyCached);
    }

    private static FieldInfo[] PlanFor(Type type) => FieldPlans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(Object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in PlanFor(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Object o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Delegate: return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                if (array.GetType().GetElementType()!.IsPrimitive) { Array.Copy(array, copy, array.Length); return copy; }
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Plain data classes of our own that are marked [Serializable] are copied deeply, as in a scene file.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && type.Assembly.GetName().Name?.StartsWith("VantrelRally", StringComparison.Ordinal) == true)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((f.Attributes & FieldAttributes.NotSerialized) == 0) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;   // assets and other shared objects
    }
}
