namespace VantrelRally.Engine;

/// <summary>
/// The plain mechanics of building UI from code: a root screen canvas, laid-out rect objects, and the
/// text, image and outline pieces on them. Fonts, colours and sizes always come from the caller.
/// </summary>
public static class UIBuilder
{
    /// <summary>
    /// A new root object with a layout rectangle and a screen-overlay canvas at <paramref name="sortingOrder"/>,
    /// scaled with the screen from <paramref name="referenceResolution"/> in expand mode (the whole reference
    /// area stays visible). With <paramref name="raycaster"/> its graphics can take touches.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, Vector2 referenceResolution, bool raycaster)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = referenceResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A new UI object under <paramref name="parent"/> (local pose kept), laid out by <see cref="SetRect"/>.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        SetRect(rt, anchorMin, anchorMax, pivot, position, size);
        return go;
    }

    /// <summary>A new UI object anchored at one point of its parent (0..1, y-up), pivot at its centre.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    public static void SetRect(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>Makes the rect fill its parent exactly.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>A text that takes no touches; <paramref name="localize"/> false for texts shown as written (developer screens).</summary>
    public static Text AddText(GameObject go, Font font, string text, int fontSize, Color color, TextAnchor alignment, bool localize = true)
    {
        var t = go.AddComponent<Text>();
        t.localize = localize;
        t.font = font;
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    public static Outline AddOutline(GameObject go, Color color, Vector2 distance)
    {
        var o = go.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = distance;
        return o;
    }

    public static Image AddImage(GameObject go, Sprite? sprite, Image.Type type, bool raycast)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        img.raycastTarget = raycast;
        return img;
    }
}
