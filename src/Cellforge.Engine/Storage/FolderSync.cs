using System.Runtime.InteropServices;

namespace Cellforge.Engine;

/// <summary>
/// The few Unix calls the store needs on folders, which .NET can't open: syncing one after a rename, so the rename
/// survives a power cut, and locking one. On Windows a rename is journaled and locks go through a lock file instead.
/// </summary>
internal static partial class FolderSync
{
    const int ReadOnly = 0; // O_RDONLY on every Unix
    const int LockExclusive = 2, LockNoWait = 4; // LOCK_EX, LOCK_NB on Linux and the BSDs
    [KeptAcrossGames("what the system lacks stays lacking")]
    static bool unavailable;

    public static void Sync(string folder)
    {
        if (unavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, ReadOnly);
            if (fd < 0) return;
            // Some file systems refuse to sync a folder (EINVAL); the rename itself has still happened.
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warning($"Can't sync folders on this system ({e.Message}); saves rely on the rename alone.");
        }
    }

    /// <summary>
    /// Opens <paramref name="folder"/> and takes an exclusive, non-blocking lock on it. Returns the descriptor that holds
    /// the lock (close it to let go; the OS lets go when the process ends), or -1 with <paramref name="busy"/> telling
    /// whether another process holds it, as opposed to the lock being impossible here.
    /// </summary>
    public static int Lock(string folder, out bool busy, out string? error)
    {
        busy = false;
        error = null;
        try
        {
            int fd = open(folder, ReadOnly);
            if (fd < 0)
            {
                error = $"error {Marshal.GetLastPInvokeError()} opening it";
                return -1;
            }
            if (flock(fd, LockExclusive | LockNoWait) == 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            busy = errno is 11 or 35; // EWOULDBLOCK on Linux, on macOS and the BSDs
            error = $"error {errno} locking it";
            return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return -1;
        }
    }

    public static void Unlock(int fd)
    {
        if (fd >= 0) close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
