namespace Starlane.Platform;

/// <summary>Lists in no set order whose items know their own place: a removal moves the last item into the gap.</summary>
internal static class SwapList
{
    /// <summary>
    /// Removes <paramref name="item"/> from <paramref name="index"/> (nothing if it is not there), renumbers the item
    /// that moved into its place and marks the removed one as out of the list (-1).
    /// </summary>
    public static void Remove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
        {
            return;
        }
        int last = list.Count - 1;
        T moved = list[last];
        list[index] = moved;
        setIndex(moved, index);
        list.RemoveAt(last);
        setIndex(item, -1);
    }
}
