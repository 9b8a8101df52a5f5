using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>
/// Integers and floats under string keys, kept in memory and mirrored to one hand-editable JSON file,
/// <c>{"ints": {...}, "floats": {...}}</c>. A key holds one kind at a time: setting it as the other kind replaces it.
/// Writes go to a temporary file of its own name that is flushed to disk and then renamed over the real one, and the
/// folder is synced after the rename, so a crash or a power cut leaves either the old or the new file, never half of
/// one. Whatever lies at the path (any bytes, a pipe, a device, a folder) is read safely or set aside. Main thread only.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>Seconds between two flushes of <see cref="Update"/> while changes are pending.</summary>
    public const double FlushInterval = 1.0;
    /// <summary>Largest file read back; a real save is a few kilobytes, so anything bigger is not one.</summary>
    public const int MaxFileBytes = 4 << 20;
    const string TempSuffix = ".tmp";
    /// <summary>Beside the file: the previous good file, which each save keeps before replacing the file.</summary>
    public const string BackupSuffix = ".bak";
    /// <summary>How many <c>.damaged-…</c> copies are kept beside the file; the oldest go first.</summary>
    public const int DamagedCopiesKept = 5;
    const string DamagedInfix = ".damaged-";
    const int SpareKeys = 64;
    // Unique within the process; the process id makes temp names unique between processes.
    [KeptAcrossGames("only has to be unique in the process; starting again could repeat one a live object holds")]
    static int tempCounter;

    const string IntsSection = "ints", FloatsSection = "floats";
    /// <summary>
    /// The file's last member: a sum of every key and value it holds, so a damaged digit or name is told from a value
    /// the game wrote. It sums the values, not the text, so an editor that re-indents the file keeps it valid.
    /// </summary>
    public const string CheckName = "check";
    static readonly JsonEncodedText checkName = JsonEncodedText.Encode(CheckName);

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
    // Room for a real save (a few kilobytes) from the start, so a file that grows in play seldom grows the buffer.
    readonly ArrayBufferWriter<byte> buffer = new(16 << 10);
    readonly List<string> sortedKeys = new();
    // List.Sort with a comparer object wraps it in a new delegate on every call.
    static readonly Comparison<string> ordinal = string.CompareOrdinal;
    // Made once and used for every write; a write that fails drops it, in case the failed file is still in the way.
    string? tempPath;
    Utf8JsonWriter? writer;
    HashSet<string>? warnedKeys;
    double lastWriteTime = double.NegativeInfinity, lastNow;
    bool writeFailing;
    // The file as loaded, until a copy of it is kept; keepOriginal asks for that copy before the next write.
    byte[]? original;
    bool keepOriginal;
    readonly IStoreFiles files;
    string? backupTempPath;
    // The bytes of the last good file at the path (loaded clean, restored, or written): the next save keeps them as
    // the backup. Only the writer touches it once the store is open.
    byte[] lastGood = Array.Empty<byte>();
    int lastGoodLength = -1;

    /// <summary>Opens the store kept in <paramref name="folder"/>; null keeps everything in memory only.</summary>
    /// <param name="wallClock">Local time used to name the backup of a damaged file.</param>
    /// <param name="files">The calls that write and rename files; the real ones unless a test watches them.</param>
    public PrefsStore(string? folder, Func<DateTime>? wallClock = null, IStoreFiles? files = null)
    {
        this.wallClock = wallClock ?? (() => DateTime.Now);
        this.files = files ?? new StoreFiles();
        this.folder = folder is null ? null : FullPathOrNull(folder);
        path = this.folder is null ? null : Path.Combine(this.folder, FileName);
        backupPath = path is null ? null : path + BackupSuffix;
        Load();
        // Room for the keys a session first writes in the middle of play (a tutorial step, a new location's tries).
        ints.EnsureCapacity(ints.Count + SpareKeys);
        floats.EnsureCapacity(floats.Count + SpareKeys);
        sortedKeys.Capacity = Math.Max(ints.Count, floats.Count) + SpareKeys;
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
    public static PrefsStore InMemory() => new(null);

    public string? folder { get; }
    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? path { get; }
    /// <summary>The previous good file, kept by every save.</summary>
    public string? backupPath { get; }
    /// <summary>True when the file could not be read whole and values were taken from the backup instead.</summary>
    public bool restoredFromBackup { get; private set; }
    /// <summary>True while some change is not yet on disk.</summary>
    public bool dirty { get; private set; }
    /// <summary>How many times the file has been written.</summary>
    public int writeCount { get; private set; }
    /// <summary>True from a failed write until the next successful one: progress is not reaching the disk.</summary>
    public bool failing => writeFailing;
    /// <summary>Writes that failed so far; each is retried by the next flush.</summary>
    public int failedWrites { get; private set; }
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
        FinishWrite(wait: true);
        if (!dirty) return;
        if (path is null || folder is null)
        {
            dirty = false;
            return;
        }
        lastWriteTime = lastNow;
        try
        {
            if (keepOriginal && original is not null) KeepCopy(path, original);
            Write(path, folder);
            dirty = false;
            writeCount++;
            if (writeFailing) Log.Info($"Saved {path} again.");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // One line per run of failures, not one per retry.
            if (!writeFailing) Log.Warning($"Could not save {path} ({e.Message.TrimEnd('.')}); retrying every {FlushInterval:0.#} s.");
            writeFailing = true;
            failedWrites++;
        }
    }

    /// <summary>
    /// The loaded file holds a value that the game reads as something else (out of range, wrong kind): the file as it
    /// was is kept once as a <c>.damaged-…</c> copy before the next write replaces it, so no hand edit is lost.
    /// </summary>
    public void KeepOriginal()
    {
        if (original is not null) keepOriginal = true;
    }

    void KeepCopy(string file, byte[] bytes)
    {
        if (CopyHolding(file, bytes) is string same)
        {
            original = null;
            keepOriginal = false;
            Log.Info($"{Path.GetFileName(file)} as it was is already kept in {same}; saving corrected values.");
            return;
        }
        string backup = FreeBackupName(file);
        try
        {
            using var stream = new FileStream(backup, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(backup);
            throw;
        }
        original = null;
        keepOriginal = false;
        Log.Info($"Kept {Path.GetFileName(file)} as it was in {Path.GetFileName(backup)} before saving corrected values.");
        PruneDamagedCopies(file);
    }

    /// <summary>Called by the host every frame with its clock: flushes pending changes at most once per interval.</summary>
    public void Update(double now)
    {
        if (!double.IsFinite(now)) return;
        if (now < lastNow) lastWriteTime = double.NegativeInfinity; // the host's clock started over
        lastNow = now;
        FinishWrite(wait: false);
        if (!dirty || now - lastWriteTime < FlushInterval) return;
        // A copy of a damaged file is kept first, once, on this thread; everything else can go to the writer.
        if (writeInBackground && path is not null && folder is not null && !(keepOriginal && original is not null))
            StartWrite();
        else Save();
    }

    /// <summary>
    /// When set, the timed flushes of <see cref="Update"/> write and sync the file on a thread of their own: a sync can
    /// take several milliseconds, a whole frame's budget, once a second. <see cref="Save"/> and <see cref="Dispose"/>
    /// still finish on the caller's thread, after any write in flight. The host turns it on for the game.
    /// </summary>
    public bool writeInBackground { get; set; }

    /// <summary>True while a background write has not been taken back by <see cref="Update"/> or <see cref="Save"/>.</summary>
    public bool writing { get; private set; }

    Thread? writerThread;
    readonly SemaphoreSlim writeStart = new(0);
    readonly ManualResetEventSlim writeFinished = new(false);
    Exception? writeError;
    bool stopWriter;

    void StartWrite()
    {
        if (writing) return; // the next frame tries again
        lastWriteTime = lastNow;
        Serialize();
        dirty = false;
        writing = true;
        writeError = null;
        writeFinished.Reset();
        if (writerThread is null)
        {
            writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Store writer" };
            writerThread.Start();
        }
        writeStart.Release();
    }

    void WriterLoop()
    {
        while (true)
        {
            writeStart.Wait();
            if (Volatile.Read(ref stopWriter)) return;
            try
            {
                WriteFile(path!, folder!);
            }
            catch (Exception e)
            {
                writeError = e;
            }
            writeFinished.Set();
        }
    }

    /// <summary>Takes back a background write that has ended (or waits for it): its outcome is booked as a save's.</summary>
    void FinishWrite(bool wait)
    {
        if (!writing) return;
        if (!writeFinished.IsSet)
        {
            if (!wait) return;
            writeFinished.Wait();
        }
        writing = false;
        var e = writeError;
        writeError = null;
        if (e is null)
        {
            writeCount++;
            if (writeFailing) Log.Info($"Saved {path} again.");
            writeFailing = false;
            return;
        }
        // The changes it carried are pending again and go with the next flush.
        dirty = true;
        if (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!writeFailing) Log.Warning($"Could not save {path} ({e.Message.TrimEnd('.')}); retrying every {FlushInterval:0.#} s.");
            writeFailing = true;
            failedWrites++;
            return;
        }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>Flushes pending changes.</summary>
    public void Dispose()
    {
        Save();
        if (dirty && path is not null && writeFailing) Log.Warning($"Could not save {path} on the way out; the latest changes are lost.");
        if (writerThread is not null)
        {
            Volatile.Write(ref stopWriter, true);
            writeStart.Release();
            writerThread.Join();
            writerThread = null;
        }
        writer?.Dispose();
        writer = null;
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
    static bool IsText(string s)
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

    void Write(string file, string dir)
    {
        Serialize();
        WriteFile(file, dir);
    }

    /// <summary>The store as the file's bytes, into <see cref="buffer"/>.</summary>
    void Serialize()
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
        // As UTF-8 bytes: the writer's path for chars allocates on every call.
        Span<byte> hex = stackalloc byte[8];
        writer.WriteString(checkName, Hex(Sum(ints, floats), hex));
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
    }

    /// <summary>
    /// FNV-1a over the keys and values in key order, ints then floats (a float by its bits). Run with every save, so
    /// compiled optimized at once: a tier change half a minute into play costs bytes on the game's thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    uint Sum(Dictionary<string, int> intMap, Dictionary<string, float> floatMap)
    {
        uint hash = 2166136261u;
        foreach (var key in SortedKeys(intMap.Keys)) hash = Mix(Mix(hash, key), (uint)intMap[key]);
        hash = Mix(hash, 0xFFFFFFFFu);
        foreach (var key in SortedKeys(floatMap.Keys)) hash = Mix(Mix(hash, key), (uint)BitConverter.SingleToInt32Bits(floatMap[key]));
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static ReadOnlySpan<byte> Hex(uint value, Span<byte> into)
    {
        for (int i = 7; i >= 0; i--, value >>= 4) into[i] = "0123456789abcdef"u8[(int)(value & 0xF)];
        return into;
    }

    /// <summary>
    /// The previous good file to the backup, then the serialized bytes over the file: each to a new temp file, synced,
    /// renamed over its target, and the folder synced after both renames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteFile(string file, string dir)
    {
        string tmp = tempPath ??= TempName(file);
        string? backupTmp = null;
        try
        {
            if (lastGoodLength >= 0 && backupPath is not null)
            {
                backupTmp = backupTempPath ??= TempName(backupPath);
                WriteSynced(backupTmp, lastGood.AsSpan(0, lastGoodLength));
                files.Replace(backupTmp, backupPath);
                backupTmp = null;
            }
            WriteSynced(tmp, buffer.WrittenSpan);
            files.Replace(tmp, file);
        }
        catch
        {
            // A full disk leaves a short or empty temp file; it must not pile up.
            TryDelete(tmp);
            if (backupTmp is not null) TryDelete(backupTmp);
            tempPath = null;
            backupTempPath = null;
            throw;
        }
        files.SyncFolder(dir);
        RememberGood(buffer.WrittenSpan);
    }

    /// <summary>A new file with <paramref name="data"/>, on the disk itself before anything is renamed onto it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteSynced(string path, ReadOnlySpan<byte> data)
    {
        int file = files.CreateNew(path);
        try
        {
            files.Write(file, data);
            files.Sync(file);
        }
        finally
        {
            files.Close(file);
        }
    }

    static string TempName(string file) => $"{file}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}{TempSuffix}";

    void RememberGood(ReadOnlySpan<byte> bytes)
    {
        // Room to spare, so the file growing by a digit now and then doesn't allocate on every save.
        if (lastGood.Length < bytes.Length) lastGood = new byte[Math.Max(4096, bytes.Length * 2)];
        bytes.CopyTo(lastGood);
        lastGoodLength = bytes.Length;
    }

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Temp files of a session that died mid-write; one game per folder, so none of them is in use.</summary>
    void DeleteStaleTempFiles(string dir, string file)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(file) + "*" + TempSuffix)) TryDelete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    List<string> SortedKeys<T>(Dictionary<string, T>.KeyCollection keys)
    {
        sortedKeys.Clear();
        foreach (var k in keys) sortedKeys.Add(k);
        sortedKeys.Sort(ordinal);
        return sortedKeys;
    }

    void Load()
    {
        if (path is null || folder is null || backupPath is null) return;
        DeleteStaleTempFiles(folder, path);
        var notes = new StringBuilder();
        lost = false;
        string? problem = ReadInto(path, ints, floats, notes, out var bytes, out bool missing);
        var untrusted = doubled;
        // A sum that doesn't match: some value or name in the file changed since the game wrote it.
        bool changed = problem is null && (badCheck || (readCheck is uint check && check != Sum(ints, floats)));
        if (changed && !badCheck) Lost(notes, "its values do not match its check sum");
        bool damaged = lost;

        var backupInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var backupFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        var backupNotes = new StringBuilder();
        lost = false;
        string? backupProblem = ReadInto(backupPath, backupInts, backupFloats, backupNotes, out var backupBytes, out bool noBackup);
        bool backupLost = lost;
        if (problem is null && !missing && !damaged && backupProblem is null && !noBackup && RenamedKey(backupInts, backupFloats) is string renamed)
        {
            // The game never drops a key, so one gone while another turned up is a damaged name, not a change.
            Lost(notes, $"'{renamed}' turned up where the backup has keys this file lacks");
            damaged = true;
        }
        if (problem is null && !missing && !damaged)
        {
            original = bytes;
            RememberGood(bytes!);
            if (notes.Length == 0) return;
            Log.Warning($"{path}: {notes}; the file as it was is kept before the next save.");
            keepOriginal = true;
            dirty = true;
            return;
        }
        string? setAside = null;
        if (problem is not null)
        {
            ints.Clear();
            floats.Clear();
            setAside = SetAside(path, bytes);
        }

        // Anything short of a whole file: the previous good file fills in what this one lacks.
        int taken = 0;
        if (backupProblem is null && !noBackup)
        {
            // Which of the file's values changed is unknown when only its sum tells: the backup's all win then, and
            // the file keeps just the keys the backup lacks. Otherwise the backup fills in what could not be read.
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
            // The file at the path is no good copy; the backup stays the last one until a save replaces it.
            if (!backupLost) RememberGood(backupBytes!);
        }
        restoredFromBackup = taken > 0;
        string outcome = taken > 0 ? $"restored {taken} values from {Path.GetFileName(backupPath)}"
            : backupProblem is not null ? $"the backup {Path.GetFileName(backupPath)} {backupProblem} too; started with defaults"
            : "started with defaults";
        if (problem is not null)
        {
            Log.Warning($"{path} {problem}; {setAside} and {outcome}.");
            dirty = taken > 0;
        }
        else if (missing)
        {
            if (taken == 0) return; // a first start, or nothing to go back to
            Log.Warning($"{path} is missing; {outcome}.");
            dirty = true;
        }
        else
        {
            Log.Warning($"{path}: {notes}; {(taken > 0 ? outcome : "kept the values that could be read")}; the file as it was is kept before the next save.");
            original = bytes;
            keepOriginal = true;
            dirty = true;
        }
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
                return $"is larger than {MaxFileBytes >> 20} MiB, too large for a save";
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
        if (target.Length > MaxFileBytes) return $"is larger than {MaxFileBytes >> 20} MiB, too large for a save";
        return null;
    }

    /// <summary>Reads at most <see cref="MaxFileBytes"/>; a file that grows past that while being read is too large.</summary>
    static byte[] ReadCapped(string file, out bool tooLarge)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var bytes = new byte[Math.Min(MaxFileBytes, Math.Max(0, stream.CanSeek ? stream.Length : MaxFileBytes)) + 1];
        int total = 0;
        while (total < bytes.Length)
        {
            int n = stream.Read(bytes, total, bytes.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total == bytes.Length && total > MaxFileBytes)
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
            if (!IsText(section.Name))
            {
                Lost(notes, "ignored a section whose name is not text");
                continue;
            }
            bool isInts = section.NameEquals(IntsSection), isFloats = section.NameEquals(FloatsSection);
            if (section.NameEquals(CheckName))
            {
                if (section.Value.ValueKind == JsonValueKind.String && StringOf(section.Value) is { Length: 8 } text &&
                    uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint sum))
                    readCheck = sum;
                else
                {
                    Lost(notes, $"the '{CheckName}' member is not a sum");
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
                if (!IsText(name))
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

    /// <summary>A backup name beside <paramref name="file"/> that never replaces an earlier backup.</summary>
    string FreeBackupName(string file)
    {
        string stem = $"{file}.damaged-{wallClock():yyyyMMdd-HHmmss}";
        string backup = stem;
        for (int n = 2; Taken(backup); n++) backup = $"{stem}-{n}";
        return backup;
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Moves an unusable file (or whatever lies at the path) out of the way, never over an earlier backup, and says
    /// where it went. A file whose bytes an earlier copy already holds is removed instead.
    /// </summary>
    string SetAside(string file, byte[]? bytes)
    {
        try
        {
            if (bytes is not null && CopyHolding(file, bytes) is string same)
            {
                File.Delete(file);
                return $"removed it, as {same} already holds it";
            }
            string backup = FreeBackupName(file);
            // A folder, or a link to one, needs the folder move; either way the entry itself is renamed, not its target.
            if (Directory.Exists(file)) Directory.Move(file, backup);
            else File.Move(file, backup, overwrite: false);
            PruneDamagedCopies(file);
            return $"moved it to {Path.GetFileName(backup)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({e.Message})";
        }
    }

    /// <summary>The damaged copies beside <paramref name="file"/>, oldest first (by the time in their names).</summary>
    static List<string> DamagedCopies(string file)
    {
        var copies = new List<string>();
        try
        {
            string? dir = Path.GetDirectoryName(file);
            if (dir is null || !Directory.Exists(dir)) return copies;
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, Path.GetFileName(file) + DamagedInfix + "*")) copies.Add(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        copies.Sort(static (a, b) => CompareCopyNames(a, b));
        return copies;
    }

    // "…-20270104-101500" before "…-20270104-101500-2" before "…-20270104-101500-10".
    static int CompareCopyNames(string a, string b)
    {
        var (stampA, nA) = SplitCopyName(a);
        var (stampB, nB) = SplitCopyName(b);
        int byStamp = string.CompareOrdinal(stampA, stampB);
        return byStamp != 0 ? byStamp : nA.CompareTo(nB);
    }

    static (string stamp, int n) SplitCopyName(string name)
    {
        int at = name.LastIndexOf(DamagedInfix, StringComparison.Ordinal);
        string rest = at < 0 ? name : name[(at + DamagedInfix.Length)..];
        // yyyyMMdd-HHmmss is 15 characters; a suffix "-n" follows when the second was taken.
        if (rest.Length > 16 && rest[15] == '-' && int.TryParse(rest.AsSpan(16), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return (rest[..15], n);
        return (rest, 1);
    }

    /// <summary>The name of a damaged copy beside <paramref name="file"/> that holds exactly <paramref name="bytes"/>, or null.</summary>
    static string? CopyHolding(string file, byte[] bytes)
    {
        foreach (var copy in DamagedCopies(file))
        {
            try
            {
                var info = new FileInfo(copy);
                if (info.LinkTarget is not null || (info.Attributes & FileAttributes.Directory) != 0 || info.Length != bytes.Length) continue;
                if (File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes)) return Path.GetFileName(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>Keeps the newest <see cref="DamagedCopiesKept"/> damaged copies of regular files; folders set aside stay.</summary>
    static void PruneDamagedCopies(string file)
    {
        var copies = DamagedCopies(file);
        copies.RemoveAll(c => Directory.Exists(c));
        for (int i = 0; i < copies.Count - DamagedCopiesKept; i++)
        {
            TryDelete(copies[i]);
            Log.Info($"Removed the old damaged copy {Path.GetFileName(copies[i])}; the newest {DamagedCopiesKept} are kept.");
        }
    }
}
