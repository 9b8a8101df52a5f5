namespace Cellforge.Engine;

/// <summary>
/// One game per data folder: an exclusive OS lock on a file in the folder, held for the whole session. Two games on one
/// folder would each overwrite the other's progress. The OS drops the lock when the process ends, even by a crash or a
/// kill, so a stale lock can't keep the game from starting; the file itself is left in place (deleting it would let
/// two games lock two different files).
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";
    /// <summary>Exit code when another game already runs on the same data folder.</summary>
    public const int AlreadyRunningExitCode = 5;

    FileStream? stream;

    InstanceLock(FileStream? stream) => this.stream = stream;

    /// <summary>Whether the lock is really held (false when the folder allowed no lock file and the session runs unguarded).</summary>
    public bool held => stream is not null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (creating the folder if needed). Returns null when another game holds
    /// it, after one line saying so. A folder where no lock file can be made at all is not a second game: the session
    /// runs unguarded, with a warning.
    /// </summary>
    public static InstanceLock? Acquire(string folder)
    {
        string file = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows; both end with the process.
            var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new InstanceLock(stream);
        }
        catch (IOException e) when (IsHeld(e))
        {
            Log.Error($"Cellforge is already running on the data folder {folder}; close it first, or use another --data-dir.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not lock the data folder {folder} ({e.Message}); a second game on it would not be stopped.");
            return new InstanceLock(null);
        }
    }

    // EWOULDBLOCK (11 on Linux, 35 on macOS) from flock, or ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
    static bool IsHeld(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return e.HResult is 11 or 35;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
