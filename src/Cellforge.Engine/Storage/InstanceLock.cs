namespace Cellforge.Engine;

/// <summary>
/// One game per data folder: an exclusive OS lock held for the whole session, since two games on one folder would each
/// overwrite the other's progress. On Unix the folder itself is locked (flock), so nothing at a lock file's path, a
/// pipe say, can hang the start; on Windows it is a lock file opened without sharing. Either way the OS drops the lock
/// when the process ends, even by a crash or a kill, so a stale lock never keeps the game from starting.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    /// <summary>The lock file on Windows; it is left in place (deleting it would let two games lock two files).</summary>
    public const string FileName = "instance.lock";
    /// <summary>Exit code when another game already runs on the same data folder.</summary>
    public const int AlreadyRunningExitCode = 5;

    int fd;
    FileStream? file;

    InstanceLock(int fd, FileStream? file)
    {
        this.fd = fd;
        this.file = file;
    }

    /// <summary>Whether the lock is really held (false when this folder allows no lock and the session runs unguarded).</summary>
    public bool held => fd >= 0 || file is not null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder if needed. Returns null when another game holds
    /// it, after one line saying so. A folder that allows no lock at all is no second game: the session runs unguarded,
    /// with a warning.
    /// </summary>
    public static InstanceLock? Acquire(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Unguarded(folder, e.Message);
        }
        return OperatingSystem.IsWindows() ? AcquireFile(folder) : AcquireFolder(folder);
    }

    static InstanceLock? AcquireFolder(string folder)
    {
        int fd = FolderSync.Lock(folder, out bool busy, out string? error);
        if (fd >= 0) return new InstanceLock(fd, null);
        if (busy) return AlreadyRunning(folder);
        return Unguarded(folder, error ?? "no lock");
    }

    static InstanceLock? AcquireFile(string folder)
    {
        try
        {
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(-1, stream);
        }
        // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION: another process has it open.
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)
        {
            return AlreadyRunning(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unguarded(folder, e.Message);
        }
    }

    static InstanceLock? AlreadyRunning(string folder)
    {
        Log.Error($"Cellforge is already running on the data folder {folder}; close it first, or use another --data-dir.");
        return null;
    }

    static InstanceLock Unguarded(string folder, string why)
    {
        Log.Warning($"Could not lock the data folder {folder} ({why.TrimEnd('.')}); a second game on it would not be stopped.");
        return new InstanceLock(-1, null);
    }

    public void Dispose()
    {
        FolderSync.Unlock(fd);
        fd = -1;
        file?.Dispose();
        file = null;
    }
}
