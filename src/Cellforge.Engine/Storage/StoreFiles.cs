using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;

namespace Cellforge.Engine;

/// <summary>
/// The file calls the preference store makes to replace a file for good, one step each: a new file created, written,
/// synced and closed, a rename over the old one, and a sync of the folder that makes the rename last. Tests hand the
/// store a layer that records the calls, since a missing sync is invisible until the power goes.
/// </summary>
public interface IStoreFiles
{
    /// <summary>Creates <paramref name="path"/>, which must not exist yet, for writing; the number names it below.</summary>
    int CreateNew(string path);

    void Write(int file, ReadOnlySpan<byte> data);

    /// <summary>Flushes what was written to the disk itself.</summary>
    void Sync(int file);

    void Close(int file);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void Replace(string from, string to);

    /// <summary>Syncs the folder itself, so the renames in it survive a power cut.</summary>
    void SyncFolder(string folder);
}

/// <summary>
/// The real calls: through the C library on Linux, which allocates nothing once a path is encoded (the store saves
/// about once a second while money comes in), else through .NET. One file is open at a time.
/// </summary>
internal sealed class StoreFiles : IStoreFiles
{
    const int Managed = int.MaxValue; // names the .NET handle below instead of a descriptor
    // The store passes the same few path strings every time; their encodings are kept beside them.
    readonly string?[] encodedFor = new string?[4];
    readonly byte[]?[] encoded = new byte[]?[4];
    int nextSlot;
    SafeFileHandle? handle;
    string? openPath;

    // Called once a second, these would change tiers half a minute into play, and a tier change costs a few bytes on
    // the game's thread: compiled once, optimized, instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CreateNew(string path)
    {
        openPath = path;
        if (NativeFile.available && Encoded(path) is { } p)
        {
            int fd = NativeFile.OpenNew(p);
            if (fd < 0 && fd != int.MinValue && NativeFile.IsMissingFolder(-fd))
            {
                // The first save, or the folder was deleted while the game ran: make it, as .NET's path does every time.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                fd = NativeFile.OpenNew(p);
            }
            if (fd >= 0) return fd;
            if (fd != int.MinValue) throw NativeFile.Failure(-fd, "could not write", path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A bare handle: a FileStream would bring its own buffer and wrappers to every save.
        handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        return Managed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Write(int file, ReadOnlySpan<byte> data)
    {
        if (file == Managed) RandomAccess.Write(handle!, data, 0);
        else if (NativeFile.WriteAll(file, data) is int error and not 0) throw NativeFile.Failure(error, "could not write", openPath!);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sync(int file)
    {
        if (file == Managed) RandomAccess.FlushToDisk(handle!);
        else if (NativeFile.Sync(file) is int error and not 0) throw NativeFile.Failure(error, "could not sync", openPath!);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Close(int file)
    {
        if (file == Managed)
        {
            handle?.Dispose();
            handle = null;
        }
        else if (NativeFile.Close(file) is int error and not 0) throw NativeFile.Failure(error, "could not close", openPath!);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Replace(string from, string to)
    {
        if (NativeFile.available && Encoded(from) is { } f && Encoded(to) is { } t)
        {
            int error = NativeFile.Replace(f, t);
            if (error == 0) return;
            if (error > 0) throw NativeFile.Failure(error, "could not rename", from);
        }
        File.Move(from, to, overwrite: true);
    }

    public void SyncFolder(string folder) => FolderSync.Sync(folder);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte[]? Encoded(string path)
    {
        for (int i = 0; i < encodedFor.Length; i++)
            if (ReferenceEquals(encodedFor[i], path)) return encoded[i];
        int slot = nextSlot;
        nextSlot = (nextSlot + 1) % encodedFor.Length;
        encodedFor[slot] = path;
        return encoded[slot] = NativeFile.Encode(path);
    }
}
