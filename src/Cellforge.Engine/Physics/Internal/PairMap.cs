namespace Cellforge.Engine;

/// <summary>
/// Pair keys to pair slots: an open-addressing table with linear probing that closes gaps on removal, so it never
/// fills with tombstones. Key 0 marks a free place; pair keys are never 0, as collider ids start at 1. Each key sits
/// beside its value, so a lookup in a table far bigger than the cache costs one miss, not two.
/// </summary>
internal sealed class PairMap
{
    struct Slot
    {
        public ulong key;
        public int value;
    }

    Slot[] slots = new Slot[512];
    int mask = 511, shift = 64 - 9;
    int count;

    public int Count => count;

    int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15ul) >> shift);

    public bool TryGetValue(ulong key, out int value)
    {
        var s = slots;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ulong k = s[i].key;
            if (k == key) { value = s[i].value; return true; }
            if (k == 0) { value = -1; return false; }
        }
    }

    /// <summary>Adds the key or overwrites its value.</summary>
    public void Set(ulong key, int value)
    {
        if ((count + 1) * 2 > slots.Length) Grow();
        var s = slots;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ulong k = s[i].key;
            if (k == key) { s[i].value = value; return; }
            if (k != 0) continue;
            s[i].key = key;
            s[i].value = value;
            count++;
            return;
        }
    }

    public bool Remove(ulong key)
    {
        var s = slots;
        int i = Home(key);
        while (true)
        {
            ulong k = s[i].key;
            if (k == 0) return false;
            if (k == key) break;
            i = (i + 1) & mask;
        }
        // Pull later entries of the run back over the gap when their home lies at or before it.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            ulong k = s[j].key;
            if (k == 0) break;
            int home = Home(k);
            bool between = i <= j ? i < home && home <= j : i < home || home <= j;
            if (between) continue;
            s[i] = s[j];
            i = j;
        }
        s[i].key = 0;
        count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(slots);
        count = 0;
    }

    void Grow()
    {
        var old = slots;
        slots = new Slot[old.Length * 2];
        mask = slots.Length - 1;
        shift--;
        count = 0;
        for (int i = 0; i < old.Length; i++)
            if (old[i].key != 0) Set(old[i].key, old[i].value);
    }
}
