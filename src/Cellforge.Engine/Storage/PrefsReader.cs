using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>What loading the store found: the values are in the store's tables, the rest is for the store to act on.</summary>
struct PrefsLoaded
{
    /// <summary>The file's bytes as loaded, kept as a damaged copy before the next save when it asks for that.</summary>
    public byte[]? original;
    /// <summary>A copy of <see cref="original"/> is due before the next save (something in it was corrected or lost).</summary>
    public bool keepOriginal;
    /// <summary>The values differ from the file at the path: the next flush writes them.</summary>
    public bool dirty;
    public bool restoredFromBackup;
    /// <summary>The last good file (the one loaded clean, or the backup it was restored from); null when there is none.</summary>
    public byte[]? good;
}

/// <summary>
/// Reads the store's file into its tables: whatever lies at the path (any bytes, a pipe, a device, a folder) is read
/// safely or set aside, a damaged value or name is told from one the game wrote by the file's check sum, and the
/// previous good file (the backup) fills in what could not be read.
/// </summary>
sealed class PrefsReader
{
    static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly PrefsValues values;
    readonly string path, backupPath;
    readonly Func<DateTime> wallClock;

    public PrefsReader(PrefsValues values, string path, string backupPath, Func<DateTime> wallClock)
    {
        this.values = values;
        this.path = path;
        this.backupPath = backupPath;
        this.wallClock = wallClock;
    }

    /// <summary>Fills the store's tables from the file, or from the backup where the file falls short, and says so in one line.</summary>
    public PrefsLoaded Load()
    {
        var notes = new StringBuilder();
        lost = false;
        string? problem = ReadInto(path, values.ints, values.floats, notes, out var bytes, out bool missing);
        var untrusted = doubled;
        // A sum that doesn't match: some value or name in the file changed since the game wrote it.
        bool changed = problem is null && (badCheck || (readCheck is uint check && check != values.Sum()));
        if (changed && !badCheck) Lost(notes, "its values do not match its check sum");
        bool damaged = lost;

        var backupInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var backupFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        lost = false;
        string? backupProblem = ReadInto(backupPath, backupInts, backupFloats, new StringBuilder(), out var backupBytes, out bool noBackup);
        bool backupLost = lost, backupRead = backupProblem is null && !noBackup;
        if (problem is null && !missing && !damaged && backupRead && RenamedKey(backupInts, backupFloats) is string renamed)
        {
            // The game never drops a key, so one gone while another turned up is a damaged name, not a change.
            Lost(notes, $"'{renamed}' turned up where the backup has keys this file lacks");
            damaged = true;
        }
        if (problem is null && !missing && !damaged) return Clean(bytes!, notes);
        string? setAside = null;
        if (problem is not null)
        {
            values.ints.Clear();
            values.floats.Clear();
            setAside = PrefsDamagedCopies.SetAside(path, bytes, wallClock);
        }

        // Anything short of a whole file: the previous good file fills in what this one lacks.
        var loaded = new PrefsLoaded();
        int taken = 0;
        if (backupRead)
        {
            taken = TakeBackup(backupInts, backupFloats, changed, untrusted);
            // The file at the path is no good copy; the backup stays the last one until a save replaces it.
            if (!backupLost) loaded.good = backupBytes;
        }
        loaded.restoredFromBackup = taken > 0;
        string outcome = taken > 0 ? $"restored {taken} values from {Path.GetFileName(backupPath)}"
            : backupProblem is not null ? $"the backup {Path.GetFileName(backupPath)} {backupProblem} too; started with defaults"
            : "started with defaults";
        if (problem is not null)
        {
            Log.Warning($"{path} {problem}; {setAside} and {outcome}.");
            loaded.dirty = taken > 0;
        }
        else if (missing)
        {
            if (taken == 0) return loaded; // a first start, or nothing to go back to
            Log.Warning($"{path} is missing; {outcome}.");
            loaded.dirty = true;
        }
        else
        {
            Log.Warning($"{path}: {notes}; {(taken > 0 ? outcome : "kept the values that could be read")}; the file as it was is kept before the next save.");
            loaded.original = bytes;
            loaded.keepOriginal = true;
            loaded.dirty = true;
        }
        return loaded;
    }

    /// <summary>A file read whole: its values stand, and what was corrected in it is kept as it was before the next save.</summary>
    PrefsLoaded Clean(byte[] bytes, StringBuilder notes)
    {
        var loaded = new PrefsLoaded { original = bytes, good = bytes };
        if (notes.Length == 0) return loaded;
        Log.Warning($"{path}: {notes}; the file as it was is kept before the next save.");
        loaded.keepOriginal = true;
        loaded.dirty = true;
        return loaded;
    }

    /// <summary>
    /// The backup's values into the tables; returns how many were taken. Which of the file's values changed is unknown
    /// when only its sum tells (<paramref name="changed"/>): the backup's all win then, and the file keeps just the keys
    /// the backup lacks. Otherwise the backup fills in what could not be read.
    /// </summary>
    int TakeBackup(Dictionary<string, int> backupInts, Dictionary<string, float> backupFloats, bool changed,
        HashSet<string>? untrusted)
    {
        var ints = values.ints;
        var floats = values.floats;
        int taken = 0;
        foreach (var (key, value) in backupInts)
        {
            bool has = ints.TryGetValue(key, out int now) || floats.ContainsKey(key);
            if (has && !changed && untrusted?.Contains(key) != true) continue;
            if (has && floats.Remove(key) is var _ && ints.ContainsKey(key) && now == value) continue;
            ints[key] = value;
            taken++;
        }
        foreach (var (key, value) in backupFloats)
        {
            bool has = floats.TryGetValue(key, out float now) || ints.ContainsKey(key);
            if (has && !changed && untrusted?.Contains(key) != true) continue;
            if (has && ints.Remove(key) is var _ && floats.ContainsKey(key) && now.Equals(value)) continue;
            floats[key] = value;
            taken++;
        }
        return taken;
    }

    // Set while reading a file when some value in it could not be read (a skipped key, section or byte).
    bool lost;
    // The sum the file read last carries, if any; the keys it holds twice, if any.
    uint? readCheck;
    bool badCheck;
    HashSet<string>? doubled;

    /// <summary>A key of the loaded file that the backup lacks, when the backup also has a key the file lacks; else null.</summary>
    string? RenamedKey(Dictionary<string, int> backupInts, Dictionary<string, float> backupFloats)
    {
        bool vanished = false;
        var ints = values.ints;
        var floats = values.floats;
        foreach (var key in backupInts.Keys) vanished |= !ints.ContainsKey(key) && !floats.ContainsKey(key);
        foreach (var key in backupFloats.Keys) vanished |= !ints.ContainsKey(key) && !floats.ContainsKey(key);
        if (!vanished) return null;
        foreach (var key in ints.Keys)
            if (!backupInts.ContainsKey(key) && !backupFloats.ContainsKey(key)) return key;
        foreach (var key in floats.Keys)
            if (!backupInts.ContainsKey(key) && !backupFloats.ContainsKey(key)) return key;
        return null;
    }

    /// <summary>
    /// Reads <paramref name="file"/> into the maps. Returns why the whole file is unusable, or null: then the maps hold
    /// what it holds (nothing when <paramref name="missing"/>), and <paramref name="notes"/> what was corrected or lost.
    /// </summary>
    string? ReadInto(string file, Dictionary<string, int> intMap, Dictionary<string, float> floatMap, StringBuilder notes,
        out byte[]? bytes, out bool missing)
    {
        bytes = null;
        missing = false;
        readCheck = null;
        badCheck = false;
        doubled = null;
        if (Directory.Exists(file)) return "is a folder, not a file";
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            missing = true;
            return null;
        }
        try
        {
            if (Unreadable(info) is string why) return why;
            bytes = ReadCapped(file, out bool tooLarge);
            if (tooLarge)
            {
                bytes = null;
                return $"is larger than {PrefsStore.MaxFileBytes >> 20} MiB, too large for a save";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be read ({e.Message})";
        }
        try
        {
            return Parse(bytes, intMap, floatMap, notes);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException)
        {
            return $"is not valid JSON ({e.Message})";
        }
    }

    /// <summary>
    /// Why the file at the path can't be a save without opening it (opening a pipe blocks, a device never ends), or
    /// null. Pipes and devices report a length of 0, like an empty file, which is no save either.
    /// </summary>
    static string? Unreadable(FileInfo info)
    {
        var target = info;
        for (int hops = 0; target.LinkTarget is string link; hops++)
        {
            if (hops == 40) return "is a loop of links";
            target = new FileInfo(Path.GetFullPath(link, target.DirectoryName ?? "/"));
            if (Directory.Exists(target.FullName)) return "is a link to a folder";
            if (!target.Exists) return "is a link to nothing";
        }
        if ((target.Attributes & FileAttributes.Directory) != 0) return "is a folder, not a file";
        if (target.Length == 0) return target == info ? "is empty, or a pipe or device" : $"is a link to {target.FullName}, which is empty, a pipe or a device";
        if (target.Length > PrefsStore.MaxFileBytes) return $"is larger than {PrefsStore.MaxFileBytes >> 20} MiB, too large for a save";
        return null;
    }

    /// <summary>Reads at most <see cref="PrefsStore.MaxFileBytes"/>; a file that grows past that while being read is too large.</summary>
    static byte[] ReadCapped(string file, out bool tooLarge)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var bytes = new byte[Math.Min(PrefsStore.MaxFileBytes, Math.Max(0, stream.CanSeek ? stream.Length : PrefsStore.MaxFileBytes)) + 1];
        int total = 0;
        while (total < bytes.Length)
        {
            int n = stream.Read(bytes, total, bytes.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total == bytes.Length && total > PrefsStore.MaxFileBytes)
        {
            tooLarge = true;
            return Array.Empty<byte>();
        }
        tooLarge = false;
        Array.Resize(ref bytes, total);
        return bytes;
    }

    /// <summary>Fills the maps from the file; returns why the whole file is unusable, or null.</summary>
    string? Parse(byte[] bytes, Dictionary<string, int> intMap, Dictionary<string, float> floatMap, StringBuilder notes)
    {
        using var doc = JsonDocument.Parse(AsUtf8(bytes, notes), ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return $"holds {Describe(root)} instead of an object";

        foreach (var section in root.EnumerateObject())
        {
            if (!PrefsValues.IsText(section.Name))
            {
                Lost(notes, "ignored a section whose name is not text");
                continue;
            }
            bool isInts = section.NameEquals(PrefsStore.IntsSection), isFloats = section.NameEquals(PrefsStore.FloatsSection);
            if (section.NameEquals(PrefsStore.CheckName))
            {
                if (section.Value.ValueKind == JsonValueKind.String && StringOf(section.Value) is { Length: 8 } text &&
                    uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint sum))
                    readCheck = sum;
                else
                {
                    Lost(notes, $"the '{PrefsStore.CheckName}' member is not a sum");
                    badCheck = true;
                }
                continue;
            }
            if (!isInts && !isFloats)
            {
                Lost(notes, $"ignored unknown section '{section.Name}'");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
                return $"holds {Describe(section.Value)} in '{section.Name}' instead of an object";
            foreach (var entry in section.Value.EnumerateObject())
            {
                string name;
                try
                {
                    name = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    Lost(notes, $"skipped a key in '{section.Name}' that is not text");
                    continue;
                }
                if (!PrefsValues.IsText(name))
                {
                    Lost(notes, $"skipped a key in '{section.Name}' that holds half of a surrogate pair");
                    continue;
                }
                // The store never writes a key twice: a second one is a damaged name, and neither value can be trusted.
                if (intMap.ContainsKey(name) || floatMap.ContainsKey(name))
                {
                    (doubled ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
                    Lost(notes, $"'{name}' appears twice");
                }
                if (isInts) ReadInt(name, entry.Value, intMap, floatMap, notes);
                else ReadFloat(name, entry.Value, intMap, floatMap, notes);
            }
        }
        return null;
    }

    void ReadInt(string key, JsonElement v, Dictionary<string, int> intMap, Dictionary<string, float> floatMap, StringBuilder notes)
    {
        double number;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetInt32(out int exact):
                PutInt(key, exact, intMap, floatMap);
                return;
            case JsonValueKind.Number when v.TryGetDouble(out number):
                break;
            case JsonValueKind.String when int.TryParse(StringOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                PutInt(key, parsed, intMap, floatMap);
                return;
            case JsonValueKind.String when double.TryParse(StringOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out number):
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                PutInt(key, v.ValueKind == JsonValueKind.True ? 1 : 0, intMap, floatMap);
                return;
            default:
                Lost(notes, $"skipped int '{key}' ({Describe(v)})");
                return;
        }
        double whole = Math.Truncate(number);
        if (!double.IsFinite(number) || whole < int.MinValue || whole > int.MaxValue)
        {
            Lost(notes, $"skipped int '{key}' ({v.GetRawText()} is out of range)");
            return;
        }
        if (whole != number) Note(notes, $"kept int '{key}' as {(int)whole}");
        PutInt(key, (int)whole, intMap, floatMap);
    }

    void ReadFloat(string key, JsonElement v, Dictionary<string, int> intMap, Dictionary<string, float> floatMap, StringBuilder notes)
    {
        float value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (!v.TryGetSingle(out value)) value = v.TryGetDouble(out double d) ? (float)d : float.NaN;
                if (v.TryGetDouble(out double exact)) NoteRounding(key, exact, value, notes);
                break;
            case JsonValueKind.String when float.TryParse(StringOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out value):
                if (double.TryParse(StringOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out double written))
                    NoteRounding(key, written, value, notes);
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = v.ValueKind == JsonValueKind.True ? 1f : 0f;
                break;
            default:
                Lost(notes, $"skipped float '{key}' ({Describe(v)})");
                return;
        }
        if (!float.IsFinite(value))
        {
            Note(notes, $"stored float '{key}' ({v.GetRawText()}) as 0");
            value = 0f;
        }
        floatMap[key] = value;
        intMap.Remove(key);
    }

    /// <summary>
    /// A number with more digits than a float holds (2147483647, 5e-324) is written back as another number: a
    /// correction, so the file is kept. Shorter ones (0.1, 318.5) come back as written.
    /// </summary>
    static void NoteRounding(string key, double written, float value, StringBuilder notes)
    {
        if (!float.IsFinite(value) || !double.IsFinite(written)) return;
        double back = double.Parse(value.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (back != written) Note(notes, $"kept float '{key}' as {value.ToString(CultureInfo.InvariantCulture)}");
    }

    // A string holding an escaped half surrogate pair can't be decoded; it is no number either.
    static string? StringOf(JsonElement v)
    {
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The file as UTF-8 without a byte order mark. A UTF-16 file (an editor's "Unicode") is converted; bytes that are
    /// not UTF-8 (a file re-saved in a legacy encoding, a damaged byte) read as U+FFFD, which no number or game key holds.
    /// </summary>
    ReadOnlyMemory<byte> AsUtf8(byte[] bytes, StringBuilder notes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) return bytes.AsMemory(Encoding.UTF8.Preamble.Length);
        if (span.StartsWith(Encoding.Unicode.Preamble) || span.StartsWith(Encoding.BigEndianUnicode.Preamble))
        {
            var encoding = span[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode;
            Note(notes, "read the file as UTF-16; it is saved as UTF-8 from now on");
            return Encoding.UTF8.GetBytes(encoding.GetString(bytes, 2, bytes.Length - 2));
        }
        if (System.Text.Unicode.Utf8.IsValid(span)) return bytes;
        Lost(notes, "read bytes that are not UTF-8 as U+FFFD");
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
    }

    static void PutInt(string key, int value, Dictionary<string, int> intMap, Dictionary<string, float> floatMap)
    {
        intMap[key] = value;
        floatMap.Remove(key);
    }

    void Lost(StringBuilder notes, string text)
    {
        lost = true;
        Note(notes, text);
    }

    static void Note(StringBuilder notes, string text)
    {
        if (notes.Length > 0) notes.Append("; ");
        notes.Append(text);
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string that is not a number",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "a number",
    };
}
