namespace VantrelRally.Engine;

/// <summary>Local date and time as 100-ns ticks, behind one seam that tests can set.</summary>
public static class Clock
{
    private static Func<long>? _override;

    public static long NowTicks => _override?.Invoke() ?? DateTime.Now.Ticks;
    public static DateTime Now => new(NowTicks, DateTimeKind.Local);

    public static void Set(Func<long>? ticks) => _override = ticks;
    public static void SetFixed(DateTime time) { var t = time.Ticks; _override = () => t; }
    public static void UseSystem() => _override = null;
}
