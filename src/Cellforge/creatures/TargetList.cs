using System.Collections;

namespace Cellforge;

/// <summary>
/// A creature's targets in the order they came, each at most once. Adding, removing and the membership test cost the
/// same however many targets there are: every cell's place is kept in a map, removal leaves a gap, and the gaps
/// close, keeping the order, the next time the list is read by index. Weapons take the first match in this order.
/// </summary>
public sealed class TargetList : IReadOnlyList<Cell>
{
    Cell?[] items = new Cell?[8];
    int count;
    int holes;
    readonly Dictionary<Cell, int> slots = new(ReferenceEqualityComparer.Instance);

    public int Count => count - holes;

    public Cell this[int index]
    {
        get
        {
            if (holes > 0) Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    public bool Contains(Cell cell) => cell is not null && slots.ContainsKey(cell);

    public int IndexOf(Cell cell)
    {
        if (cell is null || !slots.ContainsKey(cell)) return -1;
        if (holes > 0) Compact();
        return slots[cell];
    }

    /// <summary>Appends <paramref name="cell"/> unless it is already a target; returns whether it was added.</summary>
    public bool Add(Cell cell)
    {
        if (cell is null || !slots.TryAdd(cell, count)) return false;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = cell;
        return true;
    }

    public void AddRange(List<Cell> cells)
    {
        for (int i = 0; i < cells.Count; i++) Add(cells[i]);
    }

    public void AddRange(IEnumerable<Cell> cells)
    {
        foreach (var c in cells) Add(c);
    }

    public bool Remove(Cell cell)
    {
        if (cell is null || !slots.Remove(cell, out int slot)) return false;
        if (slot == count - 1 && holes == 0)
        {
            items[--count] = null;
            return true;
        }
        items[slot] = null;
        holes++;
        // Many gaps: close them now, so the array never grows far beyond the targets it holds.
        if (holes > 32 && holes > count / 2) Compact();
        return true;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
        slots.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                slots[c] = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Cell> IEnumerable<Cell>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the targets in order, skipping gaps, without allocating.</summary>
    public struct Enumerator : IEnumerator<Cell>
    {
        readonly TargetList list;
        int index;

        internal Enumerator(TargetList list)
        {
            this.list = list;
            index = -1;
        }

        public Cell Current => list.items[index]!;
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < list.count)
                if (list.items[index] is not null) return true;
            return false;
        }

        public void Reset() => index = -1;
        public void Dispose() { }
    }
}
