// [NonSerialized] and [Serializable] mark runtime state and plain data for cloning; no formatter is involved.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VantrelRally.Engine;

/// <summary>
/// Deep clone of an object hierarchy. Fields that point inside the cloned hierarchy are remapped
/// to the clones (directly, or inside arrays and lists); references outside stay. Fields marked
/// [NonSerialized] are runtime state and are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldPlans = new();

    /// <summary>The working state of one clone; pooled because Instantiate is frequent (pools, pick-ups).</summary>
    private sealed class Context
    {
        public readonly Dictionary<Object, Object> map = new(64, ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> pairs = new(32);

        public Object? Remap(Object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        public object? CopyOrKeep(object? value, object? current) => TryCopyValue(value, map, out var copy) ? copy : current;
    }

    private static readonly Stack<Context> Contexts = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Context>> Copiers = new();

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

        var ctx = Contexts.Count > 0 ? Contexts.Pop() : new Context();
        EngineLoop.BeginWakeBatch();
        try
        {
            if (parent != null && parent.IsDestroyed) throw new ArgumentException("cannot instantiate under a destroyed parent");
            // Built straight under the parent: no detour through the scene's root list.
            var root = CloneObject(srcRoot, parent, ctx);
            foreach (var (src, dst) in ctx.pairs) CopierFor(src.GetType())(src, dst, ctx);
            foreach (var (src, dst) in ctx.pairs) dst.EngineOnCloned(src);

            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;

            // Wake in creation order once the whole copy is in place.
            QueueWakes(root);
            return (T)ctx.map[template];
        }
        finally
        {
            ctx.map.Clear();
            ctx.pairs.Clear();
            Contexts.Push(ctx);
            EngineLoop.EndWakeBatch();
        }
    }

    private static GameObject CloneObject(GameObject src, Transform? parent, Context ctx)
    {
        var dst = parent == null ? new GameObject(src.name, SceneManager.SceneForNewObjects) : new GameObject(src.name, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSilently(src.activeSelf);
        dst.transform.CopyPoseFrom(src.transform);
        dst.activeInHierarchyCached = false;     // set properly when the clone wakes
        ctx.map[src] = dst;
        ctx.map[src.transform] = dst.transform;

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = ConstructorFor(c.GetType())();
            dst.AttachComponent(copy, wake: false);
            copy.seq = EngineLoop.NextSeq();
            if (c is Behaviour sb) ((Behaviour)copy).enabledField = sb.enabledField;
            ctx.map[c] = copy;
            ctx.pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
            if (!child.destroyed) CloneObject(child.gameObject, dst.transform, ctx);
        return dst;
    }

    private static Func<Component> ConstructorFor([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (!Constructors.TryGetValue(type, out var make)) Constructors[type] = make = MakeConstructor(type);
        return make;
    }

    private static Func<Component> MakeConstructor([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be cloned");
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    private static Action<Component, Component, Context> CopierFor([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (!Copiers.TryGetValue(type, out var copy)) Copiers[type] = copy = MakeCopier(type);
        return copy;
    }

    /// <summary>
    /// A compiled field-by-field copy for one component type: plain values are assigned directly (no
    /// boxing), object references go through the remap, everything else through the general copy.
    /// </summary>
    private static Action<Component, Component, Context> MakeCopier([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var ctx = Expression.Parameter(typeof(Context), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        var slow = new List<FieldInfo>();
        foreach (var f in PlanFor(type))
        {
            if (f.IsInitOnly) { slow.Add(f); continue; }   // readonly fields are written by reflection
            var from = Expression.Field(s, f);
            var to = Expression.Field(d, f);
            var ft = f.FieldType;
            Expression value;
            if (IsPlain(ft)) value = from;
            else if (typeof(Object).IsAssignableFrom(ft))
                value = Expression.Convert(Expression.Call(ctx, typeof(Context).GetMethod(nameof(Context.Remap))!, from), ft);
            else
                value = Expression.Convert(Expression.Call(ctx, typeof(Context).GetMethod(nameof(Context.CopyOrKeep))!,
                    Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object))), ft);
            body.Add(Expression.Assign(to, value));
        }
        var fast = Expression.Lambda<Action<Component, Component, Context>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
        if (slow.Count == 0) return fast;
        var slowFields = slow.ToArray();
        return (a, b, c) =>
        {
            fast(a, b, c);
            foreach (var f in slowFields)
                if (TryCopyValue(f.GetValue(a), c.map, out var v)) f.SetValue(b, v);
        };
    }

    /// <summary>Values copied as they are: numbers, enums, strings, delegates, and structs that are not our [Serializable] data.</summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)
        || (t.IsValueType && !IsOurSerializable(t) && !(Nullable.GetUnderlyingType(t) is { } u && IsOurSerializable(u)));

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

    private static FieldInfo[] PlanFor([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (!FieldPlans.TryGetValue(type, out var plan)) FieldPlans[type] = plan = MakePlan(type);
        return plan;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Base types of a component are kept by Component's annotation.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types of a component are kept by Component's annotation.")]
    private static FieldInfo[] MakePlan([DynamicallyAccessedMembers(Component.Reflected)] Type t)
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
    }

    /// <summary>
    /// The copy of a field value: objects remapped, arrays and lists and our [Serializable] data copied
    /// deeply, strings, delegates and our own asset types shared. False for other library types
    /// (dictionaries, builders, generators...): sharing those would tie the clone to the template.
    /// </summary>
    private static bool TryCopyValue(object? value, Dictionary<Object, Object> map, out object? copy)
    {
        copy = value;
        switch (value)
        {
            case null: return true;
            case string: return true;
            case Object o: copy = map.TryGetValue(o, out var mapped) ? mapped : o; return true;
            case Delegate: return true;
            case Array array:
            {
                var elem = array.GetType().GetElementType()!;
                var dst = (Array)array.Clone();
                if (array.Rank != 1 || elem.IsPrimitive || elem.IsEnum || elem == typeof(string)) { copy = dst; return true; }
                for (int i = 0; i < array.Length; i++)
                    dst.SetValue(TryCopyValue(array.GetValue(i), map, out var item) ? item : null, i);
                copy = dst;
                return true;
            }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (IsOurSerializable(type)) copy = CopyDeep(value, type, map);
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var list = NewList(type);
            foreach (var item in src) list.Add(TryCopyValue(item, map, out var c) ? c : null);
            copy = list;
            return true;
        }
        if (IsOurs(type))
        {
            // Plain data classes marked [Serializable] are copied, as a scene file would; other types of ours are shared assets.
            if (IsOurSerializable(type)) copy = CopyDeep(value, type, map);
            return true;
        }
        return false;
    }

    // Asked on every field copy: GetName builds a new AssemblyName each time, so the answer is kept per assembly.
    private static readonly ConcurrentDictionary<Assembly, bool> OursByAssembly = new();

    private static bool IsOurs(Type type) => OursByAssembly.GetOrAdd(type.Assembly,
        static a => a.GetName().Name?.StartsWith("VantrelRally", StringComparison.Ordinal) == true);
    private static bool IsOurSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0 && IsOurs(type);

    private static int _deepDepth;

    private static object CopyDeep(object value, Type type, Dictionary<Object, Object> map)
    {
        // A data graph with a cycle would recurse forever; past this depth the value is shared.
        if (_deepDepth >= 32)
        {
            Log.Error($"Instantiate: data of type {type.Name} nests deeper than 32 levels (a cycle?); it is shared, not copied");
            return value;
        }
        _deepDepth++;
        try { return CopyDeepFields(value, type, map); }
        finally { _deepDepth--; }
    }

    // A list held in a component's field: its type is the field's, and List's constructors go with it.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A List<T> field type keeps List<T>'s parameterless constructor.")]
    private static IList NewList(Type type) => (IList)Activator.CreateInstance(type)!;

    // Our [Serializable] data types are held in component fields; their fields that matter are the ones
    // the game reads and writes, which a trimmed build keeps (one no code touches is the same to every
    // reader left out of a copy), and their constructors are the ones the game itself calls.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "See above: constructors of our data types are called by the game.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "See above: the fields that matter are kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "See above: the fields that matter are kept.")]
    private static object CopyDeepFields(object value, Type type, Dictionary<Object, Object> map)
    {
        // Value types are boxed once so the field writes land in the copy.
        object copy = type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : Activator.CreateInstance(type, nonPublic: true)!;
        for (var cur = type; cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) { if (type.IsValueType) f.SetValue(copy, f.GetValue(value)); continue; }
                if (TryCopyValue(f.GetValue(value), map, out var c)) f.SetValue(copy, c);
                else if (type.IsValueType) f.SetValue(copy, f.GetValue(value));
            }
        return copy;
    }
}
