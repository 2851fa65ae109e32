/*
 * Finds by reflection which lifecycle methods a component type overrides and packs the answer into
 * bit flags. GameObject.AttachComponent asks HookScanner.For, which answers from a cache by type
 * and runs Scan only on a miss.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace VantrelRally.Engine;

/// <summary>Which lifecycle hooks a component type overrides; found once per type, never per frame.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    /// <summary>
    /// One flag covers enter, stay and exit: overriding any of them sets it.
    /// </summary>
    Collision = 1 << 8,
    Trigger = 1 << 9,
    Visibility = 1 << 10,
    RenderObject = 1 << 11,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (Cache.TryGetValue(type, out var set)) return set;
        // Threads that miss at the same moment may both scan, but they store the same result, so
        // no lock is needed.
        return Cache[type] = Scan(type);
    }

    private static HookSet Scan([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        // Types outside Behaviour skip the reflection, and their None is cached like any other
        // result.
        if (!typeof(Behaviour).IsAssignableFrom(type)) return HookSet.None;
        var set = HookSet.None;
        void Check(string method, HookSet flag)
        {
            // Inherited methods are listed too, so an override made in a class between Behaviour
            // and this type counts.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // The base definition must lie in Behaviour, which separates real overrides from
                // namesakes: "override Update" passes, while a method declared "new" or with other
                // parameters is its own base definition and fails.
                if (m.Name == method && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    set |= flag;
                    return;
                }
            }
        }
        // Names are matched as text: one that differs from the method in Behaviour would leave its
        // flag unset without an error.
        Check("Awake", HookSet.Awake);
        Check("OnEnable", HookSet.OnEnable);
        Check("Start", HookSet.Start);
        Check("FixedUpdate", HookSet.FixedUpdate);
        Check("Update", HookSet.Update);
        Check("LateUpdate", HookSet.LateUpdate);
        Check("OnDisable", HookSet.OnDisable);
        Check("OnDestroy", HookSet.OnDestroy);
        Check("OnCollisionEnter2D", HookSet.Collision);
        Check("OnCollisionStay2D", HookSet.Collision);
        Check("OnCollisionExit2D", HookSet.Collision);
        Check("OnTriggerEnter2D", HookSet.Trigger);
        Check("OnTriggerExit2D", HookSet.Trigger);
        Check("OnBecameVisible", HookSet.Visibility);
        Check("OnBecameInvisible", HookSet.Visibility);
        Check("OnRenderObject", HookSet.RenderObject);
        return set;
    }
}
