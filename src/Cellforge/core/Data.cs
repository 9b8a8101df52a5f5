namespace Cellforge;

/// <summary>
/// The only gateway to stored values: read-through, write-through caches over the preference store. A key is read
/// from the store once, then served from its cache; writes go to both. Every stored number has a valid range, listed
/// below beside its key: a stored value outside it reads as the nearest bound, and writes saturate there.
/// </summary>
public sealed class Data : Component
{
    static Dictionary<string, int>? values;
    static readonly Dictionary<string, float> floats = new();
    static Dictionary<string, Vec3>? vectors;

    /// <summary>Largest money or DNA balance: five digits fit the wallet's badges.</summary>
    public const int MaxBalance = 99_999;
    /// <summary>Last location index: "Chapter 9999" still fits its pill.</summary>
    public const int MaxLocation = 9_998;
    /// <summary>Top of every counter; far below int.MaxValue, so a raise at the top saturates instead of wrapping.</summary>
    public const int MaxCount = 1_000_000_000;
    public const int MaxStatLevel = 999;
    public const float MaxSeconds = 1e9f;

    /// <summary>Most cells the body can have: every grid cell within drawing reach of the creature.</summary>
    public static int maxSize => maxSizeCache ??= DrawableCells();
    static int? maxSizeCache;

    // Keys absent here: the booleans ("Sound", "Vibro", "Shake", "DamageNumbers", "Flashes", "Creative", "AdsOn", "InterstitialOn", "BannerOn", "Equiped"),
    // where 1 is true and any other value false, so every integer is valid; the list counts ("PointsCount",
    // "IndicesCount": 0..MaxListCount, anything else reads as an empty list) and their elements, which the build
    // screen repairs as a whole body; and the per-location try counts, name + "Try": 0..MaxCount.
    [KeptAcrossGames("a fixed table")]
    static readonly Dictionary<string, (int min, int max)> intRanges = new(StringComparer.Ordinal)
    {
        ["Location"] = (0, MaxLocation),
        ["Size"] = (1, int.MaxValue), // the top is maxSize, which depends on the grid
        ["Money"] = (0, MaxBalance),
        ["Acid"] = (0, MaxBalance),
        ["Speed"] = (0, 2),
        ["Zoom"] = (0, 2),
        ["RateShowed"] = (0, MaxCount),
        ["Rated"] = (0, 5),
        ["Time"] = (0, MaxCount),
        ["Group"] = (-1, MaxCount),
        ["InterstitialCount"] = (0, MaxCount),
        ["RewardedCount"] = (0, MaxCount),
        ["BannerCount"] = (0, MaxCount),
        ["EquipIndex"] = (0, 63),
        ["StatSpeed"] = (0, MaxStatLevel),
        ["StatDamage"] = (0, MaxStatLevel),
        ["StatRange"] = (0, MaxStatLevel),
        ["Tutorial"] = (0, 99),
        ["MusicVolume"] = (0, MaxVolume),
        ["EffectsVolume"] = (0, MaxVolume),
        [InterfaceScale.Key] = (InterfaceScale.Min, InterfaceScale.Max),
    };

    [KeptAcrossGames("a fixed table")]
    static readonly Dictionary<string, (float min, float max)> floatRanges = new(StringComparer.Ordinal)
    {
        ["Time"] = (0f, MaxSeconds),
        ["FullTime"] = (0f, MaxSeconds),
    };

    const string TrySuffix = "Try";

    /// <summary>The valid range of an integer key; keys the game does not know take any value.</summary>
    public static (int min, int max) RangeOf(string key)
    {
        if (key is null) return (int.MinValue, int.MaxValue);
        if (key == "Size") return (1, maxSize);
        if (intRanges.TryGetValue(key, out var range)) return range;
        if (key.EndsWith(TrySuffix, StringComparison.Ordinal)) return (0, MaxCount);
        return (int.MinValue, int.MaxValue);
    }

    public static int Get(string key, int value)
    {
        values ??= new Dictionary<string, int>();
        if (values.TryGetValue(key, out var cached)) return cached;
        int read = Prefs.GetInt(key, value);
        var (min, max) = RangeOf(key);
        int bounded = Math.Clamp(read, min, max);
        if (bounded != read && Prefs.HasKey(key))
        {
            Corrected(key, read.ToString(), min.ToString(), max.ToString(), bounded.ToString());
            Prefs.SetInt(key, bounded);
        }
        values[key] = bounded;
        return bounded;
    }

    public static void Set(string key, int value)
    {
        values ??= new Dictionary<string, int>();
        var (min, max) = RangeOf(key);
        value = Math.Clamp(value, min, max);
        values[key] = value;
        Prefs.SetInt(key, value);
    }

    public static float Get(string key, float value)
    {
        if (floats.TryGetValue(key, out var cached)) return cached;
        float read = Prefs.GetFloat(key, value);
        float bounded = BoundFloat(key, read, out var range);
        if (!bounded.Equals(read) && Prefs.HasKey(key))
        {
            Corrected(key, read.ToString(), range.min.ToString(), range.max.ToString(), bounded.ToString());
            Prefs.SetFloat(key, bounded);
        }
        floats[key] = bounded;
        return bounded;
    }

    public static void Set(string key, float value)
    {
        value = BoundFloat(key, value, out _);
        floats[key] = value;
        Prefs.SetFloat(key, value);
    }

    static float BoundFloat(string key, float value, out (float min, float max) range)
    {
        if (key is null || !floatRanges.TryGetValue(key, out range))
        {
            range = (float.MinValue, float.MaxValue);
            return value;
        }
        // NaN sits in no range; the lower bound is the sane value.
        return float.IsNaN(value) ? range.min : Math.Clamp(value, range.min, range.max);
    }

    /// <summary>
    /// A stored value the game reads as another: one line, the file as it was is kept before the next save, and the
    /// caller writes the value used back, so the next start neither warns nor keeps another copy.
    /// </summary>
    static void Corrected(string key, string read, string min, string max, string used)
    {
        Log.Warning($"Stored '{key}' is {read}, outside {min}..{max}; using {used}.");
        Prefs.KeepOriginal();
    }

    /// <summary>
    /// For a caller that repairs what it read (the stored body): the file as it was is kept once before the next save
    /// writes the repair.
    /// </summary>
    public static void KeepOriginal() => Prefs.KeepOriginal();

    /// <summary>Grid cells whose centres lie within drawing reach of the creature standing at the origin.</summary>
    static int DrawableCells()
    {
        var size = CreatureGrid.GridCellSize;
        float pitchX = size.X, pitchZ = size.Y * 0.75f; // pointy-top hexagons: rows three quarters of a tile apart
        float reach = CreatureGrid.gridRadius * 1.25f;
        int rows = (int)MathF.Ceiling(reach / pitchZ) + 1, columns = (int)MathF.Ceiling(reach / pitchX) + 1;
        int count = 0;
        for (int y = -rows; y <= rows; y++)
        {
            for (int x = -columns; x <= columns; x++)
            {
                float px = (x + ((y & 1) != 0 ? 0.5f : 0f)) * pitchX, pz = y * pitchZ;
                if (px * px + pz * pz <= reach * reach) count++;
            }
        }
        return Math.Max(1, count);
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

    /// <summary>A list stored as its count and one key per element, each written by <paramref name="set"/>.</summary>
    static void SetList<T>(string key, List<T> list, Action<string, T> set)
    {
        Set(key + "Count", list.Count);
        for (int i = 0; i < list.Count; i++) set(Element(key, i), list[i]);
    }

    static List<T> GetList<T>(string key, Func<string, T> get)
    {
        int count = StoredCount(key);
        var list = new List<T>(count);
        for (int i = 0; i < count; i++) list.Add(get(Element(key, i)));
        return list;
    }

    public static void SetInts(string key, List<int> list) => SetList(key, list, static (k, v) => Set(k, v));

    public static List<int> GetInts(string key) => GetList(key, static k => Get(k, 0));

    public static void SetVectors(string key, List<Vec3> list) => SetList(key, list, static (k, v) => Set(k, v));

    public static List<Vec3> GetVectors(string key) => GetList(key, static k => Get(k, Vec3.Zero));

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

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => ResetCaches();

    /// <summary>Forgets every cache, as a fresh launch of the game would (tests use it to simulate a restart).</summary>
    internal static void ResetCaches()
    {
        values = null;
        floats.Clear();
        vectors = null;
        maxSizeCache = null;
    }

    static bool GetFlag(string key, bool fallback) => Get(key, fallback ? 1 : 0) == 1;
    static void SetFlag(string key, bool value) => Set(key, value ? 1 : 0);

    /// <summary>Cells the player may draw: 1..<see cref="maxSize"/>, so the price of the next cell is never negative and a full allowance can always be drawn.</summary>
    public static int size
    {
        get => Get("Size", Game.activeOrNull is { withUpgrade: true } ? 1 : 3);
        set => Set("Size", value);
    }

    public static int location { get => Get("Location", 0); set => Set("Location", value); }
    public static int time { get => Get("Time", 0); set => Set("Time", value); }
    /// <summary>Money balance, 0..<see cref="MaxBalance"/>.</summary>
    public static int money { get => Get("Money", 0); set => Set("Money", value); }
    /// <summary>DNA balance, 0..<see cref="MaxBalance"/>.</summary>
    public static int acid { get => Get("Acid", 5); set => Set("Acid", value); }

    /// <summary>Speed index, clamped to the table's 0..2 so a hand-edited value cannot break the time scale.</summary>
    public static int speed { get => Math.Clamp(Get("Speed", 0), 0, 2); set => Set("Speed", value); }
    public static bool creative { get => GetFlag("Creative", false); set => SetFlag("Creative", value); }
    public static bool sound { get => GetFlag("Sound", true); set => SetFlag("Sound", value); }
    public static bool vibro { get => GetFlag("Vibro", true); set => SetFlag("Vibro", value); }
    /// <summary>Zoom index, clamped to the table's 0..2.</summary>
    public static int zoom { get => Math.Clamp(Get("Zoom", 1), 0, 2); set => Set("Zoom", value); }
    public static int rateShowed { get => Get("RateShowed", 0); set => Set("RateShowed", value); }
    /// <summary>The stars the player gave the game, 1..5; 0 while it has not been rated.</summary>
    public static int rated { get => Get("Rated", 0); set => Set("Rated", value); }
    /// <summary>The start weapon chosen on the stat panel: whether one is chosen (the default), and its index into
    /// the game's weapon list.</summary>
    public static bool equiped { get => Get("Equiped", 1) == 1; set => Set("Equiped", value ? 1 : 0); }
    public static int equipIndex { get => Get("EquipIndex", 0); set => Set("EquipIndex", value); }
    /// <summary>The tutorial's stored step; past its last spot once it is done.</summary>
    public static int tutorialStep { get => Get("Tutorial", 0); set => Set("Tutorial", value); }
    /// <summary>Steps of the volume sliders: 0 is silent, <see cref="MaxVolume"/> full.</summary>
    public const int MaxVolume = 10;
    public static int musicVolume { get => Get("MusicVolume", 7); set => Set("MusicVolume", value); }
    public static int effectsVolume { get => Get("EffectsVolume", MaxVolume); set => Set("EffectsVolume", value); }
    /// <summary>The window covers the monitor (desktop only).</summary>
    public static bool fullScreen { get => GetFlag("Fullscreen", false); set => SetFlag("Fullscreen", value); }

    // Comfort switches: some players feel ill from a shaking camera or find flashes and numbers too busy.
    public static bool shake { get => GetFlag("Shake", true); set => SetFlag("Shake", value); }
    public static bool damageNumbers { get => GetFlag("DamageNumbers", true); set => SetFlag("DamageNumbers", value); }
    /// <summary>Off turns the hurt edge and the hit flashes down to a faint hint.</summary>
    public static bool flashes { get => GetFlag("Flashes", true); set => SetFlag("Flashes", value); }
}
