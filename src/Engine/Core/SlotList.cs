namespace VantrelRally.Engine;

/// <summary>An item of one unordered registry list that remembers its place in it (-1 when not listed).</summary>
internal interface ISlotted
{
    int slot { get; set; }
}

/// <summary>
/// Unordered registries (cameras, renderers, canvases): adding is idempotent and removal is
/// O(1), the last entry moving into the gap, so enabling and disabling never scan or allocate.
/// </summary>
internal static class SlotList
{
    /// <summary>Adds <paramref name="item"/> unless it is already listed; false when it was.</summary>
    public static bool Add<T>(List<T> list, T item) where T : class, ISlotted
    {
        if (item.slot >= 0) return false;
        item.slot = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Removes <paramref name="item"/> if listed; false when it was not.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class, ISlotted
    {
        int i = item.slot;
        if (i < 0) return false;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].slot = i;
        list.RemoveAt(last);
        item.slot = -1;
        return true;
    }
}
