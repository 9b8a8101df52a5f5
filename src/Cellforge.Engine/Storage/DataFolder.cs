namespace Cellforge.Engine;

/// <summary>Where the game keeps its files: the preference store and the local service logs.</summary>
public static class DataFolder
{
    public const string AppName = "Cellforge";

    /// <summary>The folder in use, set when the host opens the preference store; null before that.</summary>
    public static string? current { get; set; }

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics()
    {
        current = null;
        saidNoFolder = null;
    }

    // The launcher and the host both ask; the player hears once that nothing is saved.
    static string? saidNoFolder;

    static string? NoFolder(string message)
    {
        if (message != saidNoFolder) Log.Warning(message);
        saidNoFolder = message;
        return null;
    }

    /// <summary>
    /// <paramref name="dataDir"/> as an absolute path when given, else the user's per-user settings folder + Cellforge,
    /// made when missing. Null when there is none and none can be made: the session then runs without saving. Never
    /// the working folder, which changes with how the game is started.
    /// </summary>
    public static string? Resolve(string? dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable, () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="profile">The account's home folder as the system knows it, for when HOME is not set.</param>
    internal static string? Resolve(string? dataDir, Func<string, string?> env, Func<string?> profile)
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
        string? root = UserRoot(env, profile);
        if (root is null)
        {
            return NoFolder("No per-user settings folder (no home folder is set); progress is not saved this session.");
        }
        string folder = Path.Combine(root, AppName);
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return NoFolder($"Could not make the data folder {folder} ({e.Message.TrimEnd('.')}); progress is not saved this session.");
        }
    }

    /// <summary>
    /// The per-user settings folder of this system: %APPDATA% on Windows, ~/Library/Application Support on macOS,
    /// else $XDG_CONFIG_HOME or ~/.config. Only absolute paths count; a relative one would follow the working folder.
    /// </summary>
    static string? UserRoot(Func<string, string?> env, Func<string?> profile)
    {
        if (OperatingSystem.IsWindows())
        {
            string? appData = env("APPDATA");
            if (!Absolute(appData) && profile() is string user && Absolute(user)) appData = Path.Combine(user, "AppData", "Roaming");
            return Absolute(appData) ? appData : null;
        }
        string? home = env("HOME");
        if (!Absolute(home))
        {
            home = profile();
            if (!Absolute(home)) home = null;
        }
        if (OperatingSystem.IsMacOS()) return home is null ? null : Path.Combine(home, "Library", "Application Support");
        string? config = env("XDG_CONFIG_HOME");
        if (Absolute(config)) return config;
        return home is null ? null : Path.Combine(home, ".config");
    }

    static bool Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
