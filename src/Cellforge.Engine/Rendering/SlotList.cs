/*
 * Keeps the items packed in slots 0 to count - 1 and stores each position in the item itself, so
 * adding and removing need no search. A negative slot means unlisted, so an item must start at -1
 * or Add ignores it.
 */
namespace Cellforge.Engine;

/// <summary>An unordered list with constant-time add and remove through the item's own slot index.</summary>
internal sealed class SlotList<T> where T : class, IRenderSlot
{
    T[] items = new T[16];
    int count;

    public int Count => count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        ref int slot = ref item.slot;
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = item;
    }

    public void Remove(T item)
    {
        ref int slot = ref item.slot;
        int i = slot;
        if (i < 0 || i >= count || !ReferenceEquals(items[i], item)) { slot = -1; return; }
        var last = items[--count];
        items[i] = last;
        // Removing B from A, B, C moves C into slot 1. When the item is itself the last, this
        // writes its own slot, so the reset to -1 must come afterwards.
        last.slot = i;
        items[count] = null!;
        slot = -1;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) items[i].slot = -1;
        Array.Clear(items, 0, count);
        count = 0;
    }
}
