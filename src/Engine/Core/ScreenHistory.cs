namespace VantrelRally.Engine;

/// <summary>
/// The screens a session showed, in order: each scene loaded and each dialog template opened.
/// The report lists them so a scripted session can be checked end to end. Bounded: a soak that
/// reopens a dialog for hours keeps its first entries and a count of what was dropped.
/// </summary>
public static class ScreenHistory
{
    public const int Capacity = 4096;

    private static readonly List<string> Names = new();

    /// <summary>Entries left out once the history was full.</summary>
    public static int dropped { get; private set; }

    public static IReadOnlyList<string> names => Names;

    /// <summary>Records one screen (a scene or dialog template name).</summary>
    public static void Record(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Names.Count >= Capacity) { dropped++; return; }
        Names.Add(name);
    }

    internal static void Reset()
    {
        Names.Clear();
        dropped = 0;
    }
}
