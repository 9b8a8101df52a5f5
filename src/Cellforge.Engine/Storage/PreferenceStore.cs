using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>
/// Integers and floats under string keys, kept in memory and mirrored to one hand-editable JSON file,
/// <c>{"ints": {...}, "floats": {...}}</c>. A key holds one kind at a time: setting it as the other kind replaces it.
/// Writes go to a temporary file that is flushed to disk and then renamed over the real one, so a crash leaves either
/// the old or the new file, never half of one. Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>Seconds between two flushes of <see cref="Update"/> while changes are pending.</summary>
    public const double FlushInterval = 1.0;

    const string IntsSection = "ints", FloatsSection = "floats";

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keeps non-Latin keys readable in the file instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Func<DateTime> wallClock;
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    readonly List<string> sortedKeys = new();
    Utf8JsonWriter? writer;
    HashSet<string>? warnedKeys;
    double lastWriteTime = double.NegativeInfinity, lastNow;
    bool writeFailing;

    /// <summary>Opens the store kept in <paramref name="folder"/>; null keeps everything in memory only.</summary>
    /// <param name="wallClock">Local time used to name the backup of a damaged file.</param>
    public PreferenceStore(string? folder, Func<DateTime>? wallClock = null)
    {
        this.wallClock = wallClock ?? (() => DateTime.Now);
        this.folder = folder is null ? null : FullPathOrNull(folder);
        path = this.folder is null ? null : Path.Combine(this.folder, FileName);
        Load();
    }

    static string? FullPathOrNull(string folder)
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(folder)) return Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }
        Log.Warning($"Preference folder '{folder}' is not a usable path; preferences are kept in memory only.");
        return null;
    }

    /// <summary>A store with no file, for tools and tests.</summary>
    public static PreferenceStore InMemory() => new(null);

    public string? folder { get; }
    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? path { get; }
    /// <summary>True while some change is not yet on disk.</summary>
    public bool dirty { get; private set; }
    /// <summary>How many times the file has been written.</summary>
    public int writeCount { get; private set; }
    public int count => ints.Count + floats.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!ValidKey(key)) return defaultValue;
        if (ints.TryGetValue(key, out var v)) return v;
        // A float read as an integer gives its whole part.
        if (floats.TryGetValue(key, out var f)) return (int)MathF.Truncate(f);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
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

    /// <summary>Stores <paramref name="value"/>; NaN and infinities can't be written to JSON and are stored as 0.</summary>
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

    /// <summary>Forgets every key and writes the empty store at once.</summary>
    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        dirty = true;
        Save();
    }

    /// <summary>Writes pending changes now. A failed write keeps them pending and is retried by the next flush.</summary>
    public void Save()
    {
        if (!dirty) return;
        if (path is null || folder is null)
        {
            dirty = false;
            return;
        }
        lastWriteTime = lastNow;
        try
        {
            Write(path, folder);
            dirty = false;
            writeCount++;
            if (writeFailing) Log.Info($"Saved {path} again.");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, not one per retry.
            if (!writeFailing) Log.Warning($"Could not save {path}: {e.Message}");
            writeFailing = true;
        }
    }

    /// <summary>Called by the host every frame with its clock: flushes pending changes at most once per interval.</summary>
    public void Update(double now)
    {
        if (!double.IsFinite(now)) return;
        if (now < lastNow) lastWriteTime = double.NegativeInfinity; // the host's clock started over
        lastNow = now;
        if (dirty && now - lastWriteTime >= FlushInterval) Save();
    }

    /// <summary>Flushes pending changes.</summary>
    public void Dispose()
    {
        Save();
        writer?.Dispose();
        writer = null;
    }

    bool ValidKey(string key)
    {
        if (key is not null) return true;
        Log.Warning("A preference was used with a null key; ignored.");
        return false;
    }

    void Write(string file, string dir)
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, WriteOptions);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteStartObject(IntsSection);
        foreach (var key in SortedKeys(ints.Keys)) writer.WriteNumber(key, ints[key]);
        writer.WriteEndObject();
        writer.WriteStartObject(FloatsSection);
        foreach (var key in SortedKeys(floats.Keys)) writer.WriteNumber(key, floats[key]);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);

        Directory.CreateDirectory(dir);
        string tmp = file + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(buffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, file, overwrite: true);
    }

    List<string> SortedKeys<T>(Dictionary<string, T>.KeyCollection keys)
    {
        sortedKeys.Clear();
        foreach (var k in keys) sortedKeys.Add(k);
        sortedKeys.Sort(StringComparer.Ordinal);
        return sortedKeys;
    }

    void Load()
    {
        if (path is null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({e.Message})");
            return;
        }

        var notes = new StringBuilder();
        string? problem;
        try
        {
            problem = Parse(bytes, notes);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            problem = $"is not valid JSON ({e.Message})";
        }
        if (problem is not null)
        {
            ints.Clear();
            floats.Clear();
            SetAside(path, problem);
            return;
        }
        if (notes.Length > 0) Log.Warning($"{path}: {notes}.");
    }

    /// <summary>Fills the maps from the file; returns why the whole file is unusable, or null.</summary>
    string? Parse(byte[] bytes, StringBuilder notes)
    {
        var json = new ReadOnlyMemory<byte>(bytes);
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        using var doc = JsonDocument.Parse(json, ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return $"holds {Describe(root)} instead of an object";

        foreach (var section in root.EnumerateObject())
        {
            bool isInts = section.NameEquals(IntsSection), isFloats = section.NameEquals(FloatsSection);
            if (!isInts && !isFloats)
            {
                Note(notes, $"ignored unknown section '{section.Name}'");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
                return $"holds {Describe(section.Value)} in '{section.Name}' instead of an object";
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (isInts) ReadInt(entry, notes);
                else ReadFloat(entry, notes);
            }
        }
        return null;
    }

    void ReadInt(JsonProperty entry, StringBuilder notes)
    {
        var v = entry.Value;
        double number;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetInt32(out int exact):
                PutInt(entry.Name, exact);
                return;
            case JsonValueKind.Number when v.TryGetDouble(out number):
                break;
            case JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                PutInt(entry.Name, parsed);
                return;
            case JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number):
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                PutInt(entry.Name, v.ValueKind == JsonValueKind.True ? 1 : 0);
                return;
            default:
                Note(notes, $"skipped int '{entry.Name}' ({Describe(v)})");
                return;
        }
        double whole = Math.Truncate(number);
        if (!double.IsFinite(number) || whole < int.MinValue || whole > int.MaxValue)
        {
            Note(notes, $"skipped int '{entry.Name}' ({v.GetRawText()} is out of range)");
            return;
        }
        if (whole != number) Note(notes, $"kept int '{entry.Name}' as {(int)whole}");
        PutInt(entry.Name, (int)whole);
    }

    void ReadFloat(JsonProperty entry, StringBuilder notes)
    {
        var v = entry.Value;
        float value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (!v.TryGetSingle(out value)) value = (float)v.GetDouble();
                break;
            case JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value):
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = v.ValueKind == JsonValueKind.True ? 1f : 0f;
                break;
            default:
                Note(notes, $"skipped float '{entry.Name}' ({Describe(v)})");
                return;
        }
        if (!float.IsFinite(value))
        {
            Note(notes, $"stored float '{entry.Name}' ({v.GetRawText()}) as 0");
            value = 0f;
        }
        floats[entry.Name] = value;
        ints.Remove(entry.Name);
    }

    void PutInt(string key, int value)
    {
        ints[key] = value;
        floats.Remove(key);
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

    /// <summary>Moves an unusable file out of the way under a name that never replaces an earlier backup.</summary>
    void SetAside(string file, string problem)
    {
        string stem = $"{file}.damaged-{wallClock():yyyyMMdd-HHmmss}";
        try
        {
            string backup = stem;
            for (int n = 2; File.Exists(backup) || Directory.Exists(backup); n++) backup = $"{stem}-{n}";
            File.Move(file, backup, overwrite: false);
            Log.Warning($"{file} {problem}; moved it to {Path.GetFileName(backup)} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{file} {problem}; could not move it aside ({e.Message}); started with defaults.");
        }
    }
}
