using System.Runtime.InteropServices;

namespace Cellforge.Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a rename into it survives a power cut. Unix file systems need it; on Windows
/// a rename is journaled and there is no portable way to sync a folder, so it does nothing there.
/// </summary>
internal static partial class FolderSync
{
    const int ReadOnly = 0; // O_RDONLY on every Unix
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

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
