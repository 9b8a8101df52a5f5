using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Cellforge.Engine;

/// <summary>
/// Writing a whole new file and renaming it through the C library, with paths encoded once: the store saves about
/// once a second while money comes in, and .NET's file calls bring a handle object and full path strings to each save.
/// Linux only, where the flag values are fixed and open's mode travels like any argument; elsewhere
/// <see cref="available"/> is false and the store uses .NET's calls.
/// </summary>
internal static unsafe partial class NativeFile
{
    const int WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, CloseOnExec = 0x80000; // Linux open(2) flags
    const int Interrupted = 4, NotFound = 2, AccessDenied = 13, NotPermitted = 1, ReadOnlyFileSystem = 30;
    const int NewFileMode = 0x1B6; // 0666, less the umask, as .NET creates files
    [KeptAcrossGames("what the system lacks stays lacking")]
    static bool unavailable;

    public static bool available => !unavailable && OperatingSystem.IsLinux();

    /// <summary><paramref name="path"/> as NUL-terminated UTF-8, or null when it can't be passed to C (a NUL inside).</summary>
    public static byte[]? Encode(string path)
    {
        if (path.Contains('\0')) return null;
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Creates <paramref name="path"/>, which must not exist yet, for writing. Returns its descriptor (0 or more), or
    /// the negated error number, or <see cref="int.MinValue"/> when the C library can't be called here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int OpenNew(byte[] path)
    {
        try
        {
            int fd;
            fixed (byte* p = path)
                do fd = open(p, WriteOnly | Create | Exclusive | CloseOnExec, NewFileMode);
                while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
            return fd >= 0 ? fd : -Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(e);
            return int.MinValue;
        }
    }

    /// <summary>Writes all of <paramref name="data"/> to <paramref name="fd"/>; 0 or the error number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int WriteAll(int fd, ReadOnlySpan<byte> data)
    {
        fixed (byte* d = data)
        {
            for (int done = 0; done < data.Length;)
            {
                nint n = write(fd, d + done, (nuint)(data.Length - done));
                if (n > 0) done += (int)n;
                else if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                else return n < 0 ? Marshal.GetLastPInvokeError() : 28; // a write of nothing: no space left
            }
        }
        return 0;
    }

    /// <summary>Flushes <paramref name="fd"/> to the disk; 0 or the error number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Sync(int fd)
    {
        while (fsync(fd) != 0)
        {
            int e = Marshal.GetLastPInvokeError();
            if (e != Interrupted) return e;
        }
        return 0;
    }

    /// <summary>Closes <paramref name="fd"/>; 0 or the error number (a close that fails after a good sync loses nothing).</summary>
    public static int Close(int fd) => close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step; 0 or the error number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Replace(byte[] from, byte[] to)
    {
        try
        {
            fixed (byte* f = from)
            fixed (byte* t = to)
                return rename(f, t) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(e);
        }
    }

    public static bool IsMissingFolder(int error) => error == NotFound;

    /// <summary>The exception .NET's own calls would throw for <paramref name="error"/>, so callers catch one set.</summary>
    public static Exception Failure(int error, string what, string path)
    {
        string message = $"{what} '{path}': {Marshal.GetPInvokeErrorMessage(error)}";
        return error is AccessDenied or NotPermitted or ReadOnlyFileSystem
            ? new UnauthorizedAccessException(message)
            : new IOException(message, error);
    }

    static int Unavailable(Exception e)
    {
        unavailable = true;
        Log.Warning($"Can't write files through the C library here ({e.Message}); saving through .NET instead.");
        return -1;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int rename(byte* from, byte* to);
}
