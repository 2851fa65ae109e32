/*
 * Keeps the content as long as its children need: Update compares the child count with the one
 * last measured and has UpdateSize resize on a change.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Sizes a scroll content to its number of cells, along one axis.</summary>
public sealed class ScrollViewSizeUpdater : Behaviour
{
    public bool isHorizonal = true;
    public float cellSize;
    public float offSize;
    [NonSerialized] public RectTransform? rt;
    [NonSerialized] public int cells;
    [NonSerialized] public float width;
    [NonSerialized] public float height;

    protected internal override void Start()
    {
        rt = GetComponent<RectTransform>();
        cells = transform.childCount;
        UpdateSize();
    }

    public void UpdateSize()
    {
        // Fetched here as well, so the method also works when called before Start.
        rt ??= GetComponent<RectTransform>();
        if (rt == null) return;
        int n = transform.childCount;
        cells = n;
        var size = rt.sizeDelta;
        if (isHorizonal)
        {
            // Five cells of 100 with an offSize of 20 give 520; the other axis keeps its size.
            width = cellSize * n + offSize;
            if (rt.rect.width != width) rt.sizeDelta = new Vector2(width, size.Y);
        }
        else
        {
            height = cellSize * n + offSize;
            if (rt.rect.height != height) rt.sizeDelta = new Vector2(size.X, height);
        }
    }

    /// <summary>
    /// A new cellSize or offSize is not noticed here; it needs a call to UpdateSize or a changed
    /// child count.
    /// </summary>
    protected internal override void Update()
    {
        if (transform.childCount != cells) UpdateSize();
    }
}
