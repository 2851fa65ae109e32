using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Applies --car and --stage once the saved data is loaded, for quick runs from the command line.</summary>
public static class QuickStart
{
    private static bool _applied;
    /// <summary>From --ghost and --daily: arms the race the first run is; the reason it cannot, or null.</summary>
    public static Func<string?>? race;

    public static void ApplyOnce()
    {
        if (_applied) return;
        _applied = true;
        var options = HostOptions.current;
        if (options == null) return;
        if (options.carId is { } car) Select(car, CM.GetConfig<ConfigCar>(car) != null, "--car", v => GD.selectedCarIndex = v);
        if (options.stageId is { } stage) Select(stage, CM.GetConfig<ConfigStage>(stage) != null, "--stage", v => GD.selectedStageIndex = v);
        var why = race?.Invoke();
        if (why != null) Log.Error(why);
        race = null;
    }

    // The entry point refuses unknown ids; this guards callers that skip it.
    private static void Select(int id, bool present, string flag, Action<int> set)
    {
        if (!present)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1} is not an id in the tables; keeping the saved choice", flag, id));
            return;
        }
        set(id - 1);
    }

    internal static void ResetForTests()
    {
        _applied = false;
        race = null;
    }
}
