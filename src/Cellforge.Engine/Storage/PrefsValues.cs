using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cellforge.Engine;

/// <summary>
/// The store's values in memory: integers and floats under string keys, one kind per key, and whether a change is
/// not on disk yet. A key that can't be written as UTF-8 is refused, with one warning per key.
/// </summary>
sealed class PrefsValues
{
    public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly List<string> sortedKeys = new();
    // List.Sort with a comparer object wraps it in a new delegate on every call.
    static readonly Comparison<string> ordinal = string.CompareOrdinal;
    HashSet<string>? warnedKeys;

    /// <summary>True while some change is not yet on disk.</summary>
    public bool dirty;

    public int count => ints.Count + floats.Count;

    /// <summary>Room for <paramref name="spare"/> keys more than now, so keys first written in play seldom grow a table.</summary>
    public void Reserve(int spare)
    {
        ints.EnsureCapacity(ints.Count + spare);
        floats.EnsureCapacity(floats.Count + spare);
        sortedKeys.Capacity = Math.Max(ints.Count, floats.Count) + spare;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!ValidKey(key)) return defaultValue;
        if (ints.TryGetValue(key, out var v)) return v;
        // A float read as an integer gives its whole part.
        if (floats.TryGetValue(key, out var f)) return (int)MathF.Truncate(f);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!ValidKey(key)) return defaultValue;
        if (floats.TryGetValue(key, out var f)) return f;
        if (ints.TryGetValue(key, out var v)) return v;
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (!ValidKey(key)) return;
        if (floats.Remove(key)) dirty = true;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(ints, key, out bool existed);
        if (existed && slot == value) return;
        slot = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!ValidKey(key)) return;
        if (!float.IsFinite(value))
        {
            if ((warnedKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
                Log.Warning($"Preference '{key}' was set to {value}; stored 0 instead.");
            value = 0f;
        }
        if (ints.Remove(key)) dirty = true;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(floats, key, out bool existed);
        if (existed && slot.Equals(value)) return;
        slot = value;
        dirty = true;
    }

    public bool HasKey(string key) => ValidKey(key) && (ints.ContainsKey(key) || floats.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (!ValidKey(key)) return;
        if (ints.Remove(key) | floats.Remove(key)) dirty = true;
    }

    public void Clear()
    {
        ints.Clear();
        floats.Clear();
        dirty = true;
    }

    bool ValidKey(string key)
    {
        if (key is null)
        {
            Log.Warning("A preference was used with a null key; ignored.");
            return false;
        }
        if (IsText(key)) return true;
        if ((warnedKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            Log.Warning("A preference key holds half of a surrogate pair and can't be written to the file; ignored.");
        return false;
    }

    /// <summary>Whether <paramref name="s"/> is whole UTF-16 text (no lone surrogate), so it can be written as UTF-8.</summary>
    public static bool IsText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else return false;
        }
        return true;
    }

    /// <summary>The keys in ordinal order, in a list reused by every call (read it before the next call).</summary>
    public List<string> SortedKeys<T>(Dictionary<string, T>.KeyCollection keys)
    {
        sortedKeys.Clear();
        foreach (var k in keys) sortedKeys.Add(k);
        sortedKeys.Sort(ordinal);
        return sortedKeys;
    }

    /// <summary>
    /// FNV-1a over the keys and values in key order, ints then floats (a float by its bits). Run with every save, so
    /// compiled optimized at once: a tier change half a minute into play costs bytes on the game's thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint Sum()
    {
        uint hash = 2166136261u;
        foreach (var key in SortedKeys(ints.Keys)) hash = Mix(Mix(hash, key), (uint)ints[key]);
        hash = Mix(hash, 0xFFFFFFFFu);
        foreach (var key in SortedKeys(floats.Keys)) hash = Mix(Mix(hash, key), (uint)BitConverter.SingleToInt32Bits(floats[key]));
        return hash;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static uint Mix(uint hash, string key)
    {
        foreach (char c in key) hash = (hash ^ c) * 16777619u;
        return (hash ^ 0x10000u) * 16777619u;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static uint Mix(uint hash, uint value)
    {
        for (int i = 0; i < 4; i++, value >>= 8) hash = (hash ^ (value & 0xFF)) * 16777619u;
        return hash;
    }
}
