namespace Cellforge.Engine;

/// <summary>
/// Pair keys to pair slots: an open-addressing table with linear probing that closes gaps on removal, so it never
/// fills with tombstones. Key 0 marks a free place; pair keys are never 0, as collider ids start at 1.
/// </summary>
internal sealed class PairMap
{
    ulong[] keys = new ulong[512];
    int[] values = new int[512];
    int mask = 511, shift = 64 - 9;
    int count;

    public int Count => count;

    int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15ul) >> shift);

    public bool TryGetValue(ulong key, out int value)
    {
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ulong k = keys[i];
            if (k == key) { value = values[i]; return true; }
            if (k == 0) { value = -1; return false; }
        }
    }

    /// <summary>Adds the key or overwrites its value.</summary>
    public void Set(ulong key, int value)
    {
        if ((count + 1) * 2 > keys.Length) Grow();
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ulong k = keys[i];
            if (k == key) { values[i] = value; return; }
            if (k != 0) continue;
            keys[i] = key;
            values[i] = value;
            count++;
            return;
        }
    }

    public bool Remove(ulong key)
    {
        int i = Home(key);
        while (true)
        {
            ulong k = keys[i];
            if (k == 0) return false;
            if (k == key) break;
            i = (i + 1) & mask;
        }
        // Pull later entries of the run back over the gap when their home lies at or before it.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            ulong k = keys[j];
            if (k == 0) break;
            int home = Home(k);
            bool between = i <= j ? i < home && home <= j : i < home || home <= j;
            if (between) continue;
            keys[i] = k;
            values[i] = values[j];
            i = j;
        }
        keys[i] = 0;
        count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(keys);
        count = 0;
    }

    void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new ulong[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        shift--;
        count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != 0) Set(oldKeys[i], oldValues[i]);
    }
}
