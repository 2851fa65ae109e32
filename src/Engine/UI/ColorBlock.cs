namespace VantrelRally.Engine;

/// <summary>The tints a button multiplies its graphic by in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.75f, 0.75f, 0.75f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}
