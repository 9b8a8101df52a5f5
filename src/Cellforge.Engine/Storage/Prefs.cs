namespace Cellforge.Engine;

/// <summary>Static view of the preference store the host opened, for game code.</summary>
public static class Prefs
{
    static PrefsStore? detached;

    /// <summary>The open store; set by the host. Tests open their own store on a temporary folder.</summary>
    [KeptAcrossGames("the store each host or fixture opens and sets itself")]
    public static PrefsStore? current { get; set; }

    static PrefsStore Store => current ?? Detached();

    static PrefsStore Detached()
    {
        if (detached is null)
        {
            Log.Warning("No preference store is open; preferences are kept in memory only.");
            detached = PrefsStore.InMemory();
        }
        return detached;
    }

    /// <summary>Opens the store in the data folder (<paramref name="dataDir"/> or the user's default) and makes it current.</summary>
    public static PrefsStore Open(string? dataDir)
    {
        var folder = DataFolder.Resolve(dataDir);
        DataFolder.current = folder;
        noFolder = folder is null;
        var store = new PrefsStore(folder is null ? null : SaveVersions.FolderFor(folder));
        if (folder is not null) SaveVersions.Migrate(store);
        current = store;
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    /// <summary>See <see cref="PrefsStore.KeepOriginal"/>.</summary>
    public static void KeepOriginal() => Store.KeepOriginal();
    /// <summary>True while the open store's writes fail, or when it has no folder: progress is not reaching the disk.</summary>
    public static bool failing => noFolder || (current?.failing ?? false);
    /// <summary>True when the open store could not read its file whole and took values from the backup.</summary>
    public static bool restoredFromBackup => current?.restoredFromBackup ?? false;
    /// <summary>Set when no data folder could be found or made: the session runs without saving.</summary>
    public static bool noFolder { get; set; }
    static void ResetStatics() => (noFolder, detached) = (false, null);
}
