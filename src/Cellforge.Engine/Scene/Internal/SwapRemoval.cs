namespace Cellforge.Engine;

/// <summary>Removal from an unordered list in constant time, for lists whose items remember their slot.</summary>
internal static class SwapRemoval
{
    /// <summary>Moves the last item into <paramref name="slot"/>; returns it (its slot to update), or null if none moved.</summary>
    public static T? RemoveAt<T>(List<T> list, int slot) where T : class
    {
        int last = list.Count - 1;
        T? moved = null;
        if (slot != last)
        {
            moved = list[last];
            list[slot] = moved;
        }
        list.RemoveAt(last);
        return moved;
    }
}
