using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Text that stands on a stage's open sky: the dark rim it has reads on a dark sky too.</summary>
public static class SkyText
{
    /// <summary>Stages whose sky is dark (cave, night, space): the dark rim of the text over it needs a light ring.</summary>
    public static bool DarkSky(int picid) => picid is 3 or 5 or 7;

    public static readonly Color Halo = Color.Hex("#B8B4D4");

    /// <summary>Gives <paramref name="text"/> a light ring on the selected stage's dark sky; returns it.</summary>
    public static Text Rim(Text text)
    {
        if (DarkSky(RunBuilder.SelectedPicId)) UiKit.AddHalo(text, Halo, 2f);
        return text;
    }
}
