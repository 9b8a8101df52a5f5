namespace Cellforge.Engine;

/// <summary>Command-line options shared by both hosts.</summary>
public sealed class HostOptions
{
    public bool headless;
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int frames;
    public string? dataDir;
    public string? screenshotPath;
    public int width = 540, height = 960;
    public int seed;
    /// <summary>Let the game's own autoplayer drive the input.</summary>
    public bool autoplay;
    /// <summary>Write a JSON summary of the session here on quit.</summary>
    public string? reportPath;
}
