namespace Cellforge.Engine;

/// <summary>
/// Integers and floats under string keys, kept in memory and mirrored to one hand-editable JSON file,
/// <c>{"ints": {...}, "floats": {...}}</c>. A key holds one kind at a time: setting it as the other kind replaces it.
/// Writes go to a temporary file of its own name that is flushed to disk and then renamed over the real one, and the
/// folder is synced after the rename, so a crash or a power cut leaves either the old or the new file, never half of
/// one. Whatever lies at the path (any bytes, a pipe, a device, a folder) is read safely or set aside. Main thread only.
/// The values live in <see cref="PrefsValues"/>, <see cref="PrefsReader"/> loads them and <see cref="PrefsWriter"/>
/// writes them; this type decides when.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>Seconds between two flushes of <see cref="Update"/> while changes are pending.</summary>
    public const double FlushInterval = 1.0;
    /// <summary>Largest file read back; a real save is a few kilobytes, so anything bigger is not one.</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>Beside the file: the previous good file, which each save keeps before replacing the file.</summary>
    public const string BackupSuffix = ".bak";
    /// <summary>How many <c>.damaged-…</c> copies are kept beside the file; the oldest go first.</summary>
    public const int DamagedCopiesKept = 5;
    const int SpareKeys = 64;

    internal const string IntsSection = "ints", FloatsSection = "floats";
    /// <summary>
    /// The file's last member: a sum of every key and value it holds, so a damaged digit or name is told from a value
    /// the game wrote. It sums the values, not the text, so an editor that re-indents the file keeps it valid.
    /// </summary>
    public const string CheckName = "check";

    readonly PrefsValues values = new();
    readonly PrefsWriter writer;
    readonly Func<DateTime> wallClock;
    double lastWriteTime = double.NegativeInfinity, lastNow;
    bool writeFailing;
    // The file as loaded, until a copy of it is kept; keepOriginal asks for that copy before the next write.
    byte[]? original;
    bool keepOriginal;

    /// <summary>Opens the store kept in <paramref name="folder"/>; null keeps everything in memory only.</summary>
    /// <param name="wallClock">Local time used to name the backup of a damaged file.</param>
    /// <param name="files">The calls that write and rename files; the real ones unless a test watches them.</param>
    public PrefsStore(string? folder, Func<DateTime>? wallClock = null, IStoreFiles? files = null)
    {
        this.wallClock = wallClock ?? (() => DateTime.Now);
        this.folder = folder is null ? null : FullPathOrNull(folder);
        path = this.folder is null ? null : Path.Combine(this.folder, FileName);
        backupPath = path is null ? null : path + BackupSuffix;
        writer = new PrefsWriter(values, files ?? new StoreFiles(), path, backupPath);
        Load();
        // Room for the keys a session first writes in the middle of play (a tutorial step, a new location's tries).
        values.Reserve(SpareKeys);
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

    void Load()
    {
        if (path is null || folder is null || backupPath is null) return;
        PrefsWriter.DeleteStaleTempFiles(folder, path);
        var loaded = new PrefsReader(values, path, backupPath, wallClock).Load();
        original = loaded.original;
        keepOriginal = loaded.keepOriginal;
        values.dirty = loaded.dirty;
        restoredFromBackup = loaded.restoredFromBackup;
        if (loaded.good is not null) writer.RememberGood(loaded.good);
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
    public bool dirty => values.dirty;
    /// <summary>How many times the file has been written.</summary>
    public int writeCount { get; private set; }
    /// <summary>True from a failed write until the next successful one: progress is not reaching the disk.</summary>
    public bool failing => writeFailing;
    /// <summary>Writes that failed so far; each is retried by the next flush.</summary>
    public int failedWrites { get; private set; }
    public int count => values.count;

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

    public void SetInt(string key, int value) => values.SetInt(key, value);

    /// <summary>Stores <paramref name="value"/>; NaN and infinities can't be written to JSON and are stored as 0.</summary>
    public void SetFloat(string key, float value) => values.SetFloat(key, value);

    public bool HasKey(string key) => values.HasKey(key);

    public void DeleteKey(string key) => values.DeleteKey(key);

    /// <summary>Forgets every key and writes the empty store at once.</summary>
    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    /// <summary>Writes pending changes now. A failed write keeps them pending and is retried by the next flush.</summary>
    public void Save()
    {
        FinishWrite(wait: true);
        if (!values.dirty) return;
        if (path is null || folder is null)
        {
            values.dirty = false;
            return;
        }
        lastWriteTime = lastNow;
        try
        {
            if (keepOriginal && original is not null)
            {
                PrefsDamagedCopies.Keep(path, original, wallClock);
                original = null;
                keepOriginal = false;
            }
            writer.Write(path, folder);
            values.dirty = false;
            Written();
        }
        catch (Exception e) when (Expected(e))
        {
            Failed(e);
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

    /// <summary>Called by the host every frame with its clock: flushes pending changes at most once per interval.</summary>
    public void Update(double now)
    {
        if (!double.IsFinite(now)) return;
        if (now < lastNow) lastWriteTime = double.NegativeInfinity; // the host's clock started over
        lastNow = now;
        FinishWrite(wait: false);
        if (!values.dirty || now - lastWriteTime < FlushInterval) return;
        // A copy of a damaged file is kept first, once, on this thread; everything else can go to the writer.
        if (writeInBackground && path is not null && folder is not null && !(keepOriginal && original is not null))
            StartWrite(folder);
        else Save();
    }

    /// <summary>
    /// When set, the timed flushes of <see cref="Update"/> write and sync the file on a thread of their own: a sync can
    /// take several milliseconds, a whole frame's budget, once a second. <see cref="Save"/> and <see cref="Dispose"/>
    /// still finish on the caller's thread, after any write in flight. The host turns it on for the game.
    /// </summary>
    public bool writeInBackground { get; set; }

    /// <summary>True while a background write has not been taken back by <see cref="Update"/> or <see cref="Save"/>.</summary>
    public bool writing => writer.writing;

    void StartWrite(string dir)
    {
        if (writer.writing) return; // the next frame tries again
        lastWriteTime = lastNow;
        writer.Start(dir);
        values.dirty = false;
    }

    /// <summary>Takes back a background write that has ended (or waits for it): its outcome is booked as a save's.</summary>
    void FinishWrite(bool wait)
    {
        if (!writer.Finish(wait, out var e)) return;
        if (e is null)
        {
            Written();
            return;
        }
        // The changes it carried are pending again and go with the next flush.
        values.dirty = true;
        if (Expected(e))
        {
            Failed(e);
            return;
        }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    static bool Expected(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    void Written()
    {
        writeCount++;
        if (writeFailing) Log.Info($"Saved {path} again.");
        writeFailing = false;
    }

    void Failed(Exception e)
    {
        // One line per run of failures, not one per retry.
        if (!writeFailing) Log.Warning($"Could not save {path} ({e.Message.TrimEnd('.')}); retrying every {FlushInterval:0.#} s.");
        writeFailing = true;
        failedWrites++;
    }

    /// <summary>Flushes pending changes.</summary>
    public void Dispose()
    {
        Save();
        if (values.dirty && path is not null && writeFailing) Log.Warning($"Could not save {path} on the way out; the latest changes are lost.");
        writer.Dispose();
    }
}
