namespace Cellforge.Engine;

/// <summary>
/// The pairs a physics world holds between steps: a table in no particular order, a key lookup, the step each pair
/// was last seen in, and per shape slot a list of its own pairs running through the table, so a collider leaves with
/// its pairs alone and nothing grows per collider. It knows slots, keys and colliders; the shapes and the messages
/// stay with the world.
/// </summary>
internal sealed class PairCache
{
    internal ActivePair[] pairs = new ActivePair[256];
    /// <summary>
    /// Per shape slot, the first of its active pairs (-1 for none); the pairs link to each other per side. Apart from
    /// the shapes, so settling a crowd's contacts reads a few kilobytes instead of every shape again.
    /// </summary>
    int[] heads = new int[64];
    /// <summary>The step each pair was last seen in, apart from the pairs so the sweep for stale ones stays small.</summary>
    internal int[] stamps = new int[256];
    readonly PairMap index = new();
    int lastSerial;

    internal int count;
    /// <summary>Pairs begun so far.</summary>
    internal long started;

    internal static ulong PairKey(int lowId, int highId) => ((ulong)(uint)lowId << 32) | (uint)highId;

    internal bool TryFind(ulong key, out int at) => index.TryGetValue(key, out at);

    /// <summary>Whether the shape in <paramref name="slot"/> holds any pair.</summary>
    internal bool HasPairs(int slot) => heads[slot] >= 0;

    internal int FirstOf(int slot) => heads[slot];

    /// <summary>Room for shape slots up to <paramref name="slots"/>; a new slot starts without pairs.</summary>
    internal void GrowSlots(int slots)
    {
        if (heads.Length < slots) Array.Resize(ref heads, slots);
    }

    internal void ClearSlot(int slot) => heads[slot] = -1;

    /// <summary>Adds a pair seen in <paramref name="stamp"/>; the new pair's serial.</summary>
    internal int Add(ulong key, Collider a, Collider b, int slotA, int slotB, bool trigger, bool enterPending, int stamp)
    {
        if (count == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
            Array.Resize(ref stamps, pairs.Length);
        }
        stamps[count] = stamp;
        started++;
        int serial = ++lastSerial;
        pairs[count] = new ActivePair
        {
            a = a, b = b, slotA = slotA, slotB = slotB, key = key, serial = serial, trigger = trigger,
            enterPending = enterPending,
        };
        Link(count);
        index.Set(key, count);
        count++;
        return serial;
    }

    /// <summary>Removes the pair at <paramref name="at"/>; the last pair takes its place. The pair as it was.</summary>
    internal ActivePair RemoveAt(int at)
    {
        var p = pairs[at];
        index.Remove(p.key);
        Unlink(at);
        int last = --count;
        if (at != last)
        {
            ref var m = ref pairs[at];
            m = pairs[last];
            stamps[at] = stamps[last];
            index.Set(m.key, at);
            Relink(at, m.slotA, m.prevA, m.nextA);
            Relink(at, m.slotB, m.prevB, m.nextB);
        }
        pairs[last] = default;
        return p;
    }

    /// <summary>The shape in slot <paramref name="from"/> moved to <paramref name="to"/>, its pairs with it.</summary>
    internal void SlotMoved(int from, int to)
    {
        heads[to] = heads[from];
        heads[from] = -1;
        for (int i = heads[to]; i >= 0;)
        {
            ref var p = ref pairs[i];
            if (p.slotA == from)
            {
                p.slotA = to;
                i = p.nextA;
            }
            else
            {
                p.slotB = to;
                i = p.nextB;
            }
        }
    }

    /// <summary>Whether a delivered enter's pair still exists as it was queued; it then counts as told.</summary>
    internal bool TakeEnter(ulong key, int serial)
    {
        if (!index.TryGetValue(key, out int at) || pairs[at].serial != serial) return false;
        pairs[at].enterPending = false;
        return true;
    }

    internal void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            heads[pairs[i].slotA] = -1;
            heads[pairs[i].slotB] = -1;
        }
        Array.Clear(pairs, 0, count);
        count = 0;
        index.Clear();
    }

    // The pair lists run through the shapes' slots, so keeping them never touches the colliders themselves.
    ref int NextOf(int pair, int slot) => ref pairs[pair].slotA == slot ? ref pairs[pair].nextA : ref pairs[pair].nextB;
    ref int PrevOf(int pair, int slot) => ref pairs[pair].slotA == slot ? ref pairs[pair].prevA : ref pairs[pair].prevB;

    /// <summary>Puts a new pair at the front of both its shapes' lists.</summary>
    void Link(int i)
    {
        ref var p = ref pairs[i];
        ref int headA = ref heads[p.slotA];
        ref int headB = ref heads[p.slotB];
        p.prevA = p.prevB = -1;
        p.nextA = headA;
        if (p.nextA >= 0) PrevOf(p.nextA, p.slotA) = i;
        headA = i;
        p.nextB = headB;
        if (p.nextB >= 0) PrevOf(p.nextB, p.slotB) = i;
        headB = i;
    }

    void Unlink(int i)
    {
        ref var p = ref pairs[i];
        if (p.prevA >= 0) NextOf(p.prevA, p.slotA) = p.nextA; else heads[p.slotA] = p.nextA;
        if (p.nextA >= 0) PrevOf(p.nextA, p.slotA) = p.prevA;
        if (p.prevB >= 0) NextOf(p.prevB, p.slotB) = p.nextB; else heads[p.slotB] = p.nextB;
        if (p.nextB >= 0) PrevOf(p.nextB, p.slotB) = p.prevB;
    }

    /// <summary>A pair moved to index <paramref name="i"/>: its neighbours on one side point at the new index.</summary>
    void Relink(int i, int slot, int prev, int next)
    {
        if (prev >= 0) NextOf(prev, slot) = i; else heads[slot] = i;
        if (next >= 0) PrevOf(next, slot) = i;
    }
}
