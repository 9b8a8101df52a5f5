namespace Cellforge.Engine;

/// <summary>Where the game keeps its files: the preference store and the local service logs.</summary>
public static class DataFolder
{
    public const string AppName = "Cellforge";

    /// <summary>The folder in use, set when the host opens the preference store; null before that.</summary>
    public static string? current { get; set; }

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => current = null;

    /// <summary>
    /// <paramref name="dataDir"/> as an absolute path when given, else the user's application-data folder + Cellforge.
    /// Nothing is created here; writers create the folder on demand.
    /// </summary>
    public static string Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            try
            {
                return Path.GetFullPath(dataDir);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Warning($"Data folder '{dataDir}' is not a usable path ({e.Message}); using the default one.");
            }
        }
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            // No home folder (a bare service account): keep the files beside the working directory.
            root = Directory.GetCurrentDirectory();
            Log.Warning($"No user application-data folder; saving under {root}.");
        }
        return Path.Combine(root, AppName);
    }
}
