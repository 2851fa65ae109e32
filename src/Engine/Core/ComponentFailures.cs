namespace VantrelRally.Engine;

/// <summary>
/// Exceptions that escape a component's hooks. The first one of each component is logged with its
/// stack; later ones of the same component are only counted, so a hook that throws every frame
/// logs once instead of sixty times a second. Subscribers hear of each component's first failure.
/// </summary>
public static class ComponentFailures
{
    private static readonly HashSet<Component> Failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>A component's first failure: (component, exception).</summary>
    public static event Action<Component, Exception>? firstFailure;

    /// <summary>Failures not logged because their component had already failed.</summary>
    public static int repeats { get; private set; }

    internal static void Report(Component c, Exception e)
    {
        if (!Failed.Add(c))
        {
            repeats++;
            return;
        }
        Log.Exception(e);
        var handlers = firstFailure;
        if (handlers == null) return;
        try { handlers(c, e); }
        catch (Exception inner) { Log.Exception(inner); }
    }

    /// <summary>Forgets the components that failed (a scene change destroys them).</summary>
    public static void Reset()
    {
        Failed.Clear();
        repeats = 0;
    }
}
