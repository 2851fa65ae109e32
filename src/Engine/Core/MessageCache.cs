/*
 * Turns a type and method name into a delegate that invokes the method by reflection, for
 * GameObject.SendMessage. A miss is cached as null, so it is not searched for again.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VantrelRally.Engine;

/// <summary>Named-message lookup, resolved once per (type, name) and kept as a compiled call.</summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string name) => Cache.GetOrAdd((type, name), Resolve);

    private static Action<object>? Resolve((Type type, string name) key)
    {
        // Climbing one class at a time also finds private methods of base classes, and the most
        // derived match wins.
        for (var t = key.type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            // The flag lets a receiver's own exception through without a TargetInvocationException
            // around it.
            if (m != null)
                return target => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        return null;
    }
}
