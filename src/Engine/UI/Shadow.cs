namespace VantrelRally.Engine;

/// <summary>Draws a text's glyphs once more, offset and tinted, under the text.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
}
