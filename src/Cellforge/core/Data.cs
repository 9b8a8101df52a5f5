namespace Cellforge;

/// <summary>
/// The only gateway to stored values: read-through, write-through caches over the preference store. A key is read
/// from the store once, then served from its cache; writes go to both.
/// </summary>
public sealed class Data : Component
{
    static Dictionary<string, int>? values;
    static readonly Dictionary<string, float> floats = new();
    static Dictionary<string, Vec3>? vectors;

    public static int Get(string key, int value)
    {
        values ??= new Dictionary<string, int>();
        if (values.TryGetValue(key, out var cached)) return cached;
        int read = Prefs.GetInt(key, value);
        values[key] = read;
        return read;
    }

    public static void Set(string key, int value)
    {
        values ??= new Dictionary<string, int>();
        values[key] = value;
        Prefs.SetInt(key, value);
    }

    public static float Get(string key, float value)
    {
        if (floats.TryGetValue(key, out var cached)) return cached;
        float read = Prefs.GetFloat(key, value);
        floats[key] = read;
        return read;
    }

    public static void Set(string key, float value)
    {
        floats[key] = value;
        Prefs.SetFloat(key, value);
    }

    public static Vec3 Get(string key, Vec3 value)
    {
        vectors ??= new Dictionary<string, Vec3>();
        if (vectors.TryGetValue(key, out var cached)) return cached;
        var read = new Vec3(
            Prefs.GetFloat(key + ".x", value.X),
            Prefs.GetFloat(key + ".y", value.Y),
            Prefs.GetFloat(key + ".z", value.Z));
        vectors[key] = read;
        return read;
    }

    public static void Set(string key, Vec3 value)
    {
        vectors ??= new Dictionary<string, Vec3>();
        vectors[key] = value;
        Prefs.SetFloat(key + ".x", value.X);
        Prefs.SetFloat(key + ".y", value.Y);
        Prefs.SetFloat(key + ".z", value.Z);
    }

    static string Element(string key, int i) => string.Format("{0}{1}", key, i);

    public static void SetInts(string key, List<int> list)
    {
        Set(key + "Count", list.Count);
        for (int i = 0; i < list.Count; i++) Set(Element(key, i), list[i]);
    }

    public static List<int> GetInts(string key)
    {
        int count = StoredCount(key);
        var list = new List<int>(count);
        for (int i = 0; i < count; i++) list.Add(Get(Element(key, i), 0));
        return list;
    }

    public static void SetVectors(string key, List<Vec3> list)
    {
        Set(key + "Count", list.Count);
        for (int i = 0; i < list.Count; i++) Set(Element(key, i), list[i]);
    }

    public static List<Vec3> GetVectors(string key)
    {
        int count = StoredCount(key);
        var list = new List<Vec3>(count);
        for (int i = 0; i < count; i++) list.Add(Get(Element(key, i), Vec3.Zero));
        return list;
    }

    // The drawn body: cell points and parent links, kept as the numbered lists "Points" and "Indices".
    const string BodyPoints = "Points", BodyIndices = "Indices";

    public static List<Vec3> GetBodyPoints() => GetVectors(BodyPoints);
    public static List<int> GetBodyIndices() => GetInts(BodyIndices);

    public static void SetBody(List<Vec3> points, List<int> indices)
    {
        SetVectors(BodyPoints, points);
        SetInts(BodyIndices, indices);
    }

    /// <summary>Whether body cell i was written (its point and its link), not read as zeros past the stored ones.</summary>
    public static bool HasBodyCell(int i) =>
        Prefs.HasKey(Element(BodyPoints, i) + ".x") && Prefs.HasKey(Element(BodyPoints, i) + ".z")
        && Prefs.HasKey(Element(BodyIndices, i));

    // A hand-edited count far beyond what a body can hold would otherwise allocate a huge list of zeros.
    const int MaxListCount = 4096;

    static int StoredCount(string key)
    {
        int count = Get(key + "Count", 0);
        if (count is >= 0 and <= MaxListCount) return count;
        Log.Warning($"Stored list '{key}' has count {count}; reading it as empty.");
        return 0;
    }

    /// <summary>Deletes every stored key and flushes; the integer cache is dropped, the others keep their entries.</summary>
    public static void Clear()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        values = null;
    }

    /// <summary>Forgets every cache, as a fresh launch of the game would (tests use it to simulate a restart).</summary>
    internal static void ResetCaches()
    {
        values = null;
        floats.Clear();
        vectors = null;
    }

    static bool Flag(string key, bool value) => Get(key, value ? 1 : 0) == 1;
    static void Flag(string key, bool value, bool _) => Set(key, value ? 1 : 0);

    public static int size
    {
        get => Get("Size", Game.activeOrNull is { withUpgrade: true } ? 1 : 3);
        set => Set("Size", value);
    }

    public static int location { get => Get("Location", 0); set => Set("Location", value); }
    public static int time { get => Get("Time", 0); set => Set("Time", value); }
    public static int money { get => Get("Money", 0); set => Set("Money", value); }
    public static int acid { get => Get("Acid", 5); set => Set("Acid", value); }

    /// <summary>Speed index, clamped to the table's 0..2 so a hand-edited value cannot break the time scale.</summary>
    public static int speed { get => Math.Clamp(Get("Speed", 0), 0, 2); set => Set("Speed", value); }
    public static bool creative { get => Flag("Creative", false); set => Flag("Creative", value, true); }
    public static bool sound { get => Flag("Sound", true); set => Flag("Sound", value, true); }
    public static bool vibro { get => Flag("Vibro", true); set => Flag("Vibro", value, true); }
    /// <summary>Zoom index, clamped to the table's 0..2.</summary>
    public static int zoom { get => Math.Clamp(Get("Zoom", 1), 0, 2); set => Set("Zoom", value); }
    public static int rateShowed { get => Get("RateShowed", 0); set => Set("RateShowed", value); }
    /// <summary>The window covers the monitor (desktop only).</summary>
    public static bool fullScreen { get => Flag("Fullscreen", false); set => Flag("Fullscreen", value, true); }
}
