using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>
/// Writes the store's file so that a crash or a power cut leaves the old or the new one whole: the previous good file
/// goes to the backup, then the new bytes over the file, each through a temp file of its own that is synced and then
/// renamed, and the folder is synced after both renames. A write may run on a thread of its own.
/// </summary>
sealed class PrefsWriter : IDisposable
{
    public const string TempSuffix = ".tmp";
    // Unique within the process; the process id makes temp names unique between processes.
    [KeptAcrossGames("only has to be unique in the process; starting again could repeat one a live object holds")]
    static int tempCounter;
    static readonly JsonEncodedText checkName = JsonEncodedText.Encode(PrefsStore.CheckName);

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keeps non-Latin keys readable in the file instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly PrefsValues values;
    readonly IStoreFiles files;
    readonly string? path, backupPath;
    // Room for a real save (a few kilobytes) from the start, so a file that grows in play seldom grows the buffer.
    readonly ArrayBufferWriter<byte> buffer = new(16 << 10);
    // Made once and used for every write; a write that fails drops it, in case the failed file is still in the way.
    string? tempPath, backupTempPath;
    Utf8JsonWriter? writer;
    // The bytes of the last good file at the path (loaded clean, restored, or written): the next save keeps them as
    // the backup. Only the writer touches it once the store is open.
    byte[] lastGood = Array.Empty<byte>();
    int lastGoodLength = -1;

    Thread? writerThread;
    readonly SemaphoreSlim writeStart = new(0);
    readonly ManualResetEventSlim writeFinished = new(false);
    string? writeFolder;
    Exception? writeError;
    bool stopWriter;

    public PrefsWriter(PrefsValues values, IStoreFiles files, string? path, string? backupPath)
    {
        this.values = values;
        this.files = files;
        this.path = path;
        this.backupPath = backupPath;
    }

    /// <summary>True while a write on the writer's thread has not been taken back by <see cref="Finish"/>.</summary>
    public bool writing { get; private set; }

    /// <summary>Serializes the values and writes them to <paramref name="file"/> on this thread; throws what the disk threw.</summary>
    public void Write(string file, string dir)
    {
        Serialize();
        WriteFile(file, dir);
    }

    /// <summary>Serializes the values here, then writes them on the writer's thread; false while a write is in flight.</summary>
    public bool Start(string dir)
    {
        if (writing) return false;
        Serialize();
        writing = true;
        writeFolder = dir;
        writeError = null;
        writeFinished.Reset();
        if (writerThread is null)
        {
            writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Store writer" };
            writerThread.Start();
        }
        writeStart.Release();
        return true;
    }

    void WriterLoop()
    {
        while (true)
        {
            writeStart.Wait();
            if (Volatile.Read(ref stopWriter)) return;
            try
            {
                WriteFile(path!, writeFolder!);
            }
            catch (Exception e)
            {
                writeError = e;
            }
            writeFinished.Set();
        }
    }

    /// <summary>
    /// Takes back a write on the writer's thread that has ended, or waits for it: true with its error (null when it
    /// succeeded); false when none is in flight, or it is still going and <paramref name="wait"/> is off.
    /// </summary>
    public bool Finish(bool wait, out Exception? error)
    {
        error = null;
        if (!writing) return false;
        if (!writeFinished.IsSet)
        {
            if (!wait) return false;
            writeFinished.Wait();
        }
        writing = false;
        error = writeError;
        writeError = null;
        return true;
    }

    /// <summary>The values as the file's bytes, into <see cref="buffer"/>.</summary>
    void Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, WriteOptions);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteStartObject(PrefsStore.IntsSection);
        foreach (var key in values.SortedKeys(values.ints.Keys)) writer.WriteNumber(key, values.ints[key]);
        writer.WriteEndObject();
        writer.WriteStartObject(PrefsStore.FloatsSection);
        foreach (var key in values.SortedKeys(values.floats.Keys)) writer.WriteNumber(key, values.floats[key]);
        writer.WriteEndObject();
        // As UTF-8 bytes: the writer's path for chars allocates on every call.
        Span<byte> hex = stackalloc byte[8];
        writer.WriteString(checkName, Hex(values.Sum(), hex));
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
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

    /// <summary>These bytes are the last good file at the path: the next write keeps them as the backup.</summary>
    public void RememberGood(ReadOnlySpan<byte> bytes)
    {
        // Room to spare, so the file growing by a digit now and then doesn't allocate on every save.
        if (lastGood.Length < bytes.Length) lastGood = new byte[Math.Max(4096, bytes.Length * 2)];
        bytes.CopyTo(lastGood);
        lastGoodLength = bytes.Length;
    }

    public static void TryDelete(string file)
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
    public static void DeleteStaleTempFiles(string dir, string file)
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

    /// <summary>Stops the writer's thread (after the caller has taken back its last write) and drops the JSON writer.</summary>
    public void Dispose()
    {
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
}
