namespace Cellforge.Engine;

/// <summary>An item that remembers where it sits in the one <see cref="OrderedSlotList{T}"/> holding it.</summary>
internal interface ISlotted
{
    int listSlot { get; set; }
}

/// <summary>
/// A list in insertion order whose removal and membership test cost the same however long it is: each item knows its
/// slot, removal leaves a hole, and the holes close (keeping the order) the next time the list is read by index.
/// Reading it after removals therefore sees exactly what a <see cref="List{T}"/> would.
/// </summary>
internal sealed class OrderedSlotList<T> where T : class, ISlotted
{
    /// <summary>
    /// The empty list every holder starts with and shares until its first item comes (most transforms are leaves, and
    /// a list and array each would spread a crowd over more memory). It is never added to.
    /// </summary>
    internal static readonly OrderedSlotList<T> none = new(Array.Empty<T?>());

    T?[] items;

    public OrderedSlotList() => items = new T?[4];

    OrderedSlotList(T?[] empty) => items = empty;

    /// <summary>Length of the backing array (a read-out for tests).</summary>
    internal int capacity => items.Length;
    int count;
    int holes;

    public int Count
    {
        get
        {
            if (holes > 0) Compact();
            return count;
        }
    }

    public T this[int index]
    {
        get
        {
            if (holes > 0) Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    /// <summary>Starts loading the backing array (see <see cref="Prefetch"/>).</summary>
    internal void LoadItems() => Prefetch.Object(items);

    /// <summary>Starts loading the first <paramref name="lines"/> cache lines of every item.</summary>
    internal void LoadEach(int lines)
    {
        var all = items;
        for (int i = 0; i < count && i < all.Length; i++) Prefetch.Object(all[i], lines);
    }

    /// <summary>The items in order, holes closed; valid until the list next changes.</summary>
    internal ReadOnlySpan<T?> AsSpan()
    {
        if (holes > 0) Compact();
        return new ReadOnlySpan<T?>(items, 0, count);
    }

    public bool Contains(T item)
    {
        int s = item.listSlot;
        return (uint)s < (uint)count && ReferenceEquals(items[s], item);
    }

    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        if (holes > 0) Compact();
        return item.listSlot;
    }

    public void Add(T item)
    {
        if (ReferenceEquals(this, none)) throw new InvalidOperationException("The shared empty list is never added to.");
        // A list only added to and removed from (a parent whose children come and go) is never read by index, so its
        // holes must close here too, or the array doubles for ever. Closing them only when a quarter are holes keeps
        // each add cheap on average.
        if (count == items.Length && holes > 0 && holes >= count / 4) Compact();
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, items.Length * 2));
        item.listSlot = count;
        items[count++] = item;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int s = item.listSlot;
        item.listSlot = -1;
        if (s == count - 1 && holes == 0)
        {
            items[--count] = null;
            return true;
        }
        items[s] = null;
        holes++;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } item) item.listSlot = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            if (w != r)
            {
                items[w] = item;
                item.listSlot = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
