using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Applies --car and --stage once the saved data is loaded, for quick runs from the command line.</summary>
public static class QuickStart
{
    private static bool _applied;

    public static void ApplyOnce()
    {
        if (_applied) return;
        _applied = true;
        var options = HostOptions.current;
        if (options == null) return;
        if (options.carId is { } car) Select(car, CM.GetConfigMap<ConfigCar>().Count, "--car", v => GD.selectedCarIndex = v);
        if (options.stageId is { } stage) Select(stage, CM.GetConfigMap<ConfigStage>().Count, "--stage", v => GD.selectedStageIndex = v);
    }

    private static void Select(int id, int count, string flag, Action<int> set)
    {
        if (id < 1 || id > count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1} is not a known id (1-{2}); keeping the saved choice", flag, id, count));
            return;
        }
        set(id - 1);
    }

    internal static void ResetForTests() => _applied = false;
}
