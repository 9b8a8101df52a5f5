namespace Cellforge.Engine;

/// <summary>
/// For the start-up bench: when CELLFORGE_FIRST_FRAME_FILE names a file, the window host writes into it the wall
/// clock (UTC ticks) at which its first frame was shown, so the caller can tell how long the program took to draw.
/// </summary>
public static class FirstFrameProbe
{
    public const string Variable = EnvironmentKnobs.FirstFrameFileVariable;

    /// <summary>Where the moment goes; null writes nothing (set from the host's knobs).</summary>
    [KeptAcrossGames("a knob set once at start from the environment (see EnvironmentKnobs)")]
    internal static string? path;

    internal static void Shown()
    {
        if (path is null) return;
        try
        {
            File.WriteAllText(path, DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"{Variable}: could not write '{path}' ({e.Message}); the first frame time is not recorded.");
        }
    }
}
