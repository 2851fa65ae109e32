using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The pointed car's line from the car table under its picture, redrawn when the selection changes.</summary>
public sealed class CarInfoText : Behaviour
{
    public Text? text;
    [NonSerialized] private int _shown = -1;

    protected internal override void Update()
    {
        text ??= GetComponent<Text>();
        int i = GD.selectedCarIndex;
        if (i == _shown || text == null) return;
        _shown = i;
        var car = CM.GetConfig<ConfigCar>(i + 1);
        var line = car?.description ?? "";
        // The table starts each line with the car's name, which the plate above already shows.
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon >= 0) line = line[(colon + 2)..];
        text.text = line.Length > 0 ? char.ToUpperInvariant(line[0]) + line[1..] : line;
    }
}
