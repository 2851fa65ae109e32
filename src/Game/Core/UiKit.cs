using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Small builders for scene UI: canvases, rect objects, images and outlined labels in the game's style.</summary>
public static class UiKit
{
    public static readonly Color Outline = Color.Hex("#2B2B33");

    /// <summary>A root canvas at <paramref name="sortingOrder"/>, scaled from the game's reference resolution, taking touches.</summary>
    public static Canvas Canvas(string name, int sortingOrder) =>
        UIBuilder.Canvas(name, sortingOrder, U.canvasResolution, raycaster: true);

    /// <summary>A UI object anchored at <paramref name="anchor"/> of its parent (0..1, y-up), pivot at its centre.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Node(name, parent, anchor, position, size);

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, bool raycast = false) =>
        UIBuilder.AddImage(Rect(name, parent, anchor, position, size), sprite != null ? Resources.Load<Sprite>(sprite) : null, Engine.Image.Type.Simple, raycast);

    /// <summary>White text in the default font with the game's dark rim, on one line however long.</summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, int fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Rect(name, parent, anchor, position, size);
        var t = UIBuilder.AddText(go, U.GetDefaultFontByOS(), text, fontSize, Color.white, align);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        FitBox(t);
        UIBuilder.AddOutline(go, Outline, new Vector2(2.5f, 2.5f));
        return t;
    }

    /// <summary>How far a label may shrink to fit its box (a longer word in another language), as a share of its size.</summary>
    public const float FIT_FLOOR = 0.6f;

    /// <summary>A label keeps to its box: it shrinks down to <see cref="FIT_FLOOR"/> of its size before it overflows.</summary>
    public static void FitBox(Text t, float floor = FIT_FLOOR)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = Math.Max(8, (int)MathF.Ceiling(t.fontSize * floor));
    }

    /// <summary>
    /// A light ring <paramref name="width"/> wide outside a label's dark rim, for text over a dark
    /// backdrop where the rim alone melts into it. Rims draw in the order they were added, so the first
    /// one becomes the ring's corners, four shadows its sides, and a copy of the rim, added last, stays on top.
    /// </summary>
    public static void AddHalo(Text text, Color color, float width)
    {
        var rim = text.GetComponent<Outline>();
        if (rim == null) return;
        var rimColor = rim.effectColor;
        var rimDistance = rim.effectDistance;
        float r = rimDistance.X + width;
        rim.effectColor = color;
        rim.effectDistance = new Vector2(r * 0.75f, r * 0.75f);
        foreach (var d in new[] { new Vector2(r, 0), new Vector2(-r, 0), new Vector2(0, r), new Vector2(0, -r) })
        {
            var side = text.gameObject.AddComponent<Shadow>();
            side.effectColor = color;
            side.effectDistance = d;
        }
        UIBuilder.AddOutline(text.gameObject, rimColor, rimDistance);
    }
}
