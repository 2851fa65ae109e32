/*
 * Builds scene UI objects from code and keeps no state between calls. Canvas makes a root with its
 * scaler and raycaster. Image and Label both get their object from Rect and then add their own
 * component, so a change to placement in Rect moves both.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Small builders for scene UI: canvases, rect objects, images and outlined labels in the game's style.</summary>
public static class UiKit
{
    public static readonly Color Outline = Color.Hex("#2B2B33");

    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = U.canvasResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A UI object anchored at <paramref name="anchor"/> of its parent (0..1, y-up), pivot at its centre.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        // Both anchors meet in one point, so sizeDelta is the full size rather than a margin on
        // the parent's. Anchor (0, 1) with position (20, -20) puts the centre 20 right of and 20
        // below the parent's top left corner.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, bool raycast = false)
    {
        var img = Rect(name, parent, anchor, position, size).AddComponent<Image>();
        // A null path skips the load and leaves the sprite unset.
        if (sprite != null) img.sprite = Resources.Load<Sprite>(sprite);
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, int fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(name, parent, anchor, position, size).AddComponent<Text>();
        t.font = U.GetDefaultFontByOS();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = Color.white;
        // Text drawn over a button must not take the pointer from it.
        t.raycastTarget = false;
        // A string wider than size runs past the rect instead of wrapping.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var outline = t.gameObject.AddComponent<Outline>();
        // Used as a value, Outline is the colour field above; as a type argument it is the
        // component.
        outline.effectColor = Outline;
        outline.effectDistance = new Vector2(2.5f, 2.5f);
        return t;
    }
}
