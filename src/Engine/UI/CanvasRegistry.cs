/*
 * Canvases join on enable and leave on disable, and both tell EventSystem to hit-test again even
 * under a still pointer. Drawing walks the sorted roots forwards, hit-testing backwards.
 */
namespace VantrelRally.Engine;

/// <summary>The enabled canvases, and their root-canvas order for drawing and hit-testing.</summary>
internal static class CanvasRegistry
{
    private static readonly List<Canvas> All = new(16);
    private static readonly List<Canvas> Sorted = new(16);

    public static int Count => All.Count;

    public static void Add(Canvas c) { SlotList.Add(All, c); EventSystem.UiChanged(); }

    public static void Remove(Canvas c) { SlotList.Remove(All, c); EventSystem.UiChanged(); }

    /// <summary>Root canvases, bottom first: by sorting order, then creation order.</summary>
    public static List<Canvas> RootsInDrawOrder()
    {
        // The returned list is shared and rebuilt here, so callers must not keep it across calls.
        Sorted.Clear();
        for (int i = 0; i < All.Count; i++)
        {
            var c = All[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion sort from the end: with orders 0 and 5 placed, 3 goes to index 1.
            int at = Sorted.Count;
            while (at > 0 && (Sorted[at - 1].sortingOrder > c.sortingOrder || (Sorted[at - 1].sortingOrder == c.sortingOrder && Sorted[at - 1].seq > c.seq))) at--;
            Sorted.Insert(at, c);
        }
        return Sorted;
    }

    public static void Clear() { All.Clear(); Sorted.Clear(); }
}
