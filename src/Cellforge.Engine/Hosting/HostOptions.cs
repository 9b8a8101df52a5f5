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
    /// <summary>The smallest window the game supports; smaller sizes are raised to it and the window won't shrink below.</summary>
    public int minWidth = 1, minHeight = 1;
    public int seed;
    /// <summary>Let the game's own autoplayer drive the input.</summary>
    public bool autoplay;
    /// <summary>How the autoplayer plays: null for the usual player, or a profile name such as "newcomer".</summary>
    public string? autoplayProfile;
    /// <summary>Quit once this many minutes of game time have passed (paused time does not count); 0: no limit.</summary>
    public double gameMinutes;
    /// <summary>Developer tools (debug menu and keys, debug read-outs) in a Release build too.</summary>
    public bool dev;
    /// <summary>Ad steps the ad stand-in is told to fail ("load,display,midway"); null leaves the settings file's choice.</summary>
    public string? adFail;
    /// <summary>Debug: show a placeholder advertisement of this kind ("rewarded" or "interstitial") once one has loaded.</summary>
    public string? adPreview;
    /// <summary>Language code that replaces the system language (<c>--lang</c>); null keeps the system's.</summary>
    public string? language;
    /// <summary>Write a JSON summary of the session here on quit.</summary>
    public string? reportPath;
    /// <summary>Mix the session's sound into this WAV file (<c>--audio-out</c>).</summary>
    public string? audioOutPath;
    /// <summary>Write the session's input stream here (<c>--record</c>).</summary>
    public string? recordPath;
    /// <summary>Play the input stream recorded in this file instead of reading input (<c>--replay</c>).</summary>
    public string? replayPath;
    /// <summary>The opened recording the hosts attach to the world's input; set by the program, not the parser.</summary>
    public InputRecorder? recorder;
    /// <summary>The loaded replay the hosts step the world on; set by the program, not the parser.</summary>
    public InputReplay? replay;
    /// <summary>
    /// The CELLFORGE_* environment knobs, read once by <see cref="CommandLine.Handle"/> (the defaults when the options
    /// are made in code); the program applies them before the host starts.
    /// </summary>
    public EnvironmentKnobs knobs = new();
    /// <summary>A PNG the window shows as its icon; set by the program, not the parser. Missing or unreadable: no icon.</summary>
    public string? iconPath;
}
