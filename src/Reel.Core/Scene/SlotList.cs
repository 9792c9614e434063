namespace Reel.Core;

/// <summary>
/// A system's unordered list of live components in which each component keeps its own place, so leaving takes
/// constant time: the last item moves into the gap. The place is a field of the component, reached through
/// <c>setSlot</c> (-1 when out of the list).
/// </summary>
internal static class SlotList
{
    /// <summary>Puts <paramref name="item"/> at the end and records its place.</summary>
    public static void Add<T>(List<T> list, T item, Action<T, int> setSlot)
    {
        setSlot(item, list.Count);
        list.Add(item);
    }

    /// <summary>Takes out the item at <paramref name="slot"/>, moving the last item into its place.</summary>
    public static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        T item = list[slot];
        int last = list.Count - 1;
        T moved = list[last];
        list[slot] = moved;
        setSlot(moved, slot);
        list.RemoveAt(last);
        setSlot(item, -1);
    }
}
