namespace Huddle.Engine;

/// <summary>
/// Lists whose items know their place, so that one leaves in O(1): the worlds' bodies and colliders, the drawing
/// lists of a crowd's thousands of pieces. The order of such a list is not kept.
/// </summary>
internal static class SlotLists
{
    public static void Append<T>(List<T> list, T item, out int slot)
    {
        slot = list.Count;
        list.Add(item);
    }

    /// <summary>Removes in O(1) by moving the last item into the hole; a stale slot falls back to a search.</summary>
    public static void SwapRemove<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot)
    {
        int i = slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) i = list.IndexOf(item);
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setSlot(list[i], i); }
        list.RemoveAt(last);
        slot = -1;
    }
}
