namespace Cellforge.Engine;

/// <summary>
/// The file calls the preference store makes to replace a file for good: a new file written and synced, a rename over
/// the old one, and a sync of the folder that makes the rename last. Tests hand the store a layer that records the
/// calls, since a missing sync is invisible until the power goes.
/// </summary>
public interface IStoreFiles
{
    /// <summary>Creates <paramref name="path"/>, which must not exist yet, writes <paramref name="data"/> and syncs it to disk.</summary>
    void WriteNewSynced(string path, ReadOnlySpan<byte> data);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void Replace(string from, string to);

    /// <summary>Syncs the folder itself, so the renames in it survive a power cut.</summary>
    void SyncFolder(string folder);
}

/// <summary>
/// The real calls: through the C library on Linux, which allocates nothing once a path is encoded (the store saves
/// about once a second while money comes in), else through .NET.
/// </summary>
internal sealed class StoreFiles : IStoreFiles
{
    // The store passes the same few path strings every time; their encodings are kept beside them.
    readonly string?[] encodedFor = new string?[4];
    readonly byte[]?[] encoded = new byte[]?[4];
    int nextSlot;

    public void WriteNewSynced(string path, ReadOnlySpan<byte> data)
    {
        if (NativeFile.available && Encoded(path) is { } p)
        {
            int error = NativeFile.WriteNew(p, data);
            if (NativeFile.IsMissingFolder(error))
            {
                // The first save, or the folder was deleted while the game ran: make it, as .NET's path does every time.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                error = NativeFile.WriteNew(p, data);
            }
            if (error == 0) return;
            if (error > 0) throw NativeFile.Failure(error, "could not write", path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A bare handle: a FileStream would bring its own buffer and wrappers to every save.
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, data, 0);
        RandomAccess.FlushToDisk(handle);
    }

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
