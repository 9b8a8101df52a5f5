using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>One step that brings a save of version <see cref="from"/> to the next version.</summary>
/// <param name="from">The version the step reads; it leaves the save at <c>from + 1</c>.</param>
/// <param name="what">A few words for the log, saying what the step changes.</param>
public sealed record SaveMigration(int from, string what, Action<PrefsStore> apply);

/// <summary>
/// The save's version, kept in the save itself as the integer <see cref="VersionKey"/> (a file without it is version 1), and
/// the ordered steps that bring an older save up to date at start. Each step runs after a copy of the file as it was
/// is kept beside it (<c>prefs.json.v1.bak</c>), and its result is written before the next one runs, so a step that
/// goes wrong leaves the file of the step before. A save from a newer game is never written: the game runs on a copy
/// of it in <see cref="CopyFolder"/>, made afresh at every start, and <see cref="onCopy"/> says so.
/// </summary>
public static class SaveVersions
{
    public const string VersionKey = "SaveVersion";
    public const string CopyFolder = "newer-save-copy";

    /// <summary>The version this build writes; the game sets it with <see cref="migrations"/> before the store opens.</summary>
    public static int current { get; private set; } = 1;
    static IReadOnlyList<SaveMigration> steps = Array.Empty<SaveMigration>();

    /// <summary>True when the save on disk is from a newer game, so this session plays on a copy of it.</summary>
    public static bool onCopy { get; private set; }

    /// <summary>The steps, in order: the one from version 1 first, each going one version up.</summary>
    public static IReadOnlyList<SaveMigration> migrations => steps;

    static void ResetStatics()
    {
        steps = Array.Empty<SaveMigration>();
        current = 1;
        onCopy = false;
    }

    /// <summary>Sets the steps; the version written is one past the last of them.</summary>
    public static void Use(IReadOnlyList<SaveMigration> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].from != i + 1) throw new ArgumentException($"Save step {i} reads version {list[i].from}, not {i + 1}.", nameof(list));
        steps = list;
        current = list.Count + 1;
    }

    /// <summary>
    /// The folder to open the store in for the save in <paramref name="folder"/>: the folder itself, or, for a save from
    /// a newer game, a folder holding a fresh copy of it.
    /// </summary>
    public static string FolderFor(string folder)
    {
        onCopy = false;
        string file = Path.Combine(folder, PrefsStore.FileName);
        if (Peek(file) is not int version || version <= current) return folder;
        string copyFolder = Path.Combine(folder, CopyFolder);
        try
        {
            Directory.CreateDirectory(copyFolder);
            File.Copy(file, Path.Combine(copyFolder, PrefsStore.FileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still never the newer file itself: the store opens on the empty copy folder, or in memory.
            Log.Warning($"Could not copy the newer save to {copyFolder} ({e.Message}).");
        }
        onCopy = true;
        Log.Warning($"{file} is from a newer version of the game (save version {version}, this one writes {current}); " +
            $"it is left as it is and this session plays on a copy in {copyFolder}.");
        return copyFolder;
    }

    /// <summary>The version a readable save file holds, or null when there is none or it can't be read here.</summary>
    public static int? Peek(string file)
    {
        try
        {
            var info = new FileInfo(file);
            // Pipes, devices and oversized files are the store's to set aside; only a plain file is read here.
            if (!info.Exists || info.LinkTarget is not null || info.Length == 0 || info.Length > PrefsStore.MaxFileBytes) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object) return 1;
            if (!ints.TryGetProperty(VersionKey, out var v)) return 1;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Brings the open store up to <see cref="current"/>: a new save is stamped, an older one goes through each step
    /// after its backup, a newer one is left alone. A backup that can't be made stops the steps for this session.
    /// </summary>
    public static void Migrate(PrefsStore store)
    {
        if (!store.HasKey(VersionKey))
        {
            if (store.count == 0)
            {
                // A first start (or a save set aside as damaged): nothing to bring up to date.
                store.SetInt(VersionKey, current);
                return;
            }
        }
        int version = store.GetInt(VersionKey, 1);
        if (version >= current) return;
        if (version < 1)
        {
            Log.Warning($"The save's version {version} is not one the game wrote; read as version 1.");
            version = 1;
        }
        while (version < current)
        {
            var step = steps[version - 1];
            if (store.path is not null && File.Exists(store.path))
            {
                string backup = BackupName(store.path, version);
                try
                {
                    File.Copy(store.path, backup, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not keep the version {version} save as {Path.GetFileName(backup)} ({e.Message}); it is brought up to date at a later start.");
                    return;
                }
            }
            step.apply(store);
            version++;
            store.SetInt(VersionKey, version);
            store.Save();
            Log.Info($"Brought the save from version {version - 1} to {version}: {step.what}.");
        }
    }

    /// <summary><c>prefs.json.v1.bak</c>, or a numbered name beside it when an earlier backup has it.</summary>
    static string BackupName(string file, int version)
    {
        string stem = $"{file}.v{version}.bak";
        string name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{file}.v{version}-{n}.bak";
        return name;
    }
}
