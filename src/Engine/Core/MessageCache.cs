using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace VantrelRally.Engine;

/// <summary>Named-message lookup, resolved once per (type, name) and kept as a compiled call.</summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var call)) return call;
        return Cache[(type, name)] = Resolve(type, name);
    }

    // The base types walked are components too (or Object, below them): Component's annotation keeps
    // their methods as it does the type's own.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types of a component are kept by Component's annotation.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "Base types of a component are kept by Component's annotation.")]
    private static Action<object>? Resolve([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null)
                return target => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        return null;
    }
}
