using System.Globalization;

namespace Cellforge.Engine;

/// <summary>
/// The <c>.damaged-…</c> copies beside the store's file: a file that could not be used whole, or that held values
/// the game corrected, is kept there before anything replaces it, so no hand edit is lost. The newest
/// <see cref="PrefsStore.DamagedCopiesKept"/> are kept, and bytes an earlier copy holds are not copied again.
/// </summary>
static class PrefsDamagedCopies
{
    const string DamagedInfix = ".damaged-";

    /// <summary>
    /// Keeps <paramref name="bytes"/>, the file as it was loaded, in a new damaged copy beside it, unless one already
    /// holds them; throws what the disk threw.
    /// </summary>
    public static void Keep(string file, byte[] bytes, Func<DateTime> wallClock)
    {
        if (CopyHolding(file, bytes) is string same)
        {
            Log.Info($"{Path.GetFileName(file)} as it was is already kept in {same}; saving corrected values.");
            return;
        }
        string backup = FreeBackupName(file, wallClock);
        try
        {
            using var stream = new FileStream(backup, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            PrefsWriter.TryDelete(backup);
            throw;
        }
        Log.Info($"Kept {Path.GetFileName(file)} as it was in {Path.GetFileName(backup)} before saving corrected values.");
        PruneDamagedCopies(file);
    }

    /// <summary>A backup name beside <paramref name="file"/> that never replaces an earlier backup.</summary>
    static string FreeBackupName(string file, Func<DateTime> wallClock)
    {
        string stem = $"{file}{DamagedInfix}{wallClock():yyyyMMdd-HHmmss}";
        string backup = stem;
        for (int n = 2; Taken(backup); n++) backup = $"{stem}-{n}";
        return backup;
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Moves an unusable file (or whatever lies at the path) out of the way, never over an earlier backup, and says
    /// where it went. A file whose bytes an earlier copy already holds is removed instead.
    /// </summary>
    public static string SetAside(string file, byte[]? bytes, Func<DateTime> wallClock)
    {
        try
        {
            if (bytes is not null && CopyHolding(file, bytes) is string same)
            {
                File.Delete(file);
                return $"removed it, as {same} already holds it";
            }
            string backup = FreeBackupName(file, wallClock);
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

    /// <summary>Keeps the newest <see cref="PrefsStore.DamagedCopiesKept"/> damaged copies of regular files; folders set aside stay.</summary>
    static void PruneDamagedCopies(string file)
    {
        var copies = DamagedCopies(file);
        copies.RemoveAll(c => Directory.Exists(c));
        for (int i = 0; i < copies.Count - PrefsStore.DamagedCopiesKept; i++)
        {
            PrefsWriter.TryDelete(copies[i]);
            Log.Info($"Removed the old damaged copy {Path.GetFileName(copies[i])}; the newest {PrefsStore.DamagedCopiesKept} are kept.");
        }
    }
}
