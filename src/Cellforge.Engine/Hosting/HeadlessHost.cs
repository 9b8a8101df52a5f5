namespace Cellforge.Engine;

/// <summary>
/// Runs the world with no window and no GPU on a fixed clock of 1/targetFrameRate per frame, so a run is the same on
/// every machine. Used by <c>--headless</c>, the tests and the benchmarks.
/// </summary>
public static class HeadlessHost
{
    static volatile bool quitRequested;
    static void ResetStatics() => quitRequested = false;

    internal static bool quitting => quitRequested;

    /// <summary>Stops <see cref="Run"/> after the current frame.</summary>
    public static void RequestQuit()
    {
        quitRequested = true;
        if (World.HasCurrent) World.Current.quitRequested = true;
    }

    /// <summary>
    /// Opens the preference store in the data folder, builds the world with <paramref name="setup"/>, then runs
    /// <see cref="HostOptions.frames"/> frames (0: until <see cref="RequestQuit"/> or <see cref="World.quitRequested"/>).
    /// The store is flushed at most once a second while running and once more on the way out. Returns the exit code.
    /// </summary>
    public static int Run(HostOptions options, Action<World> setup)
    {
        if (options.screenshotPath is not null) Log.Warning("A screenshot needs a window; --screenshot is ignored when headless.");
        quitRequested = false;
        using var host = new HeadlessSession(options, Prefs.Open(options.dataDir), ownedFolder: null);
        int width = Screen.width, height = Screen.height;
        var replay = options.replay;
        if (replay is not null && replay.frameCount > 0) Screen.Set(replay.startSize.width, replay.startSize.height);
        setup(host.world);
        var input = host.world.input;
        input.recorder = options.recorder;
        input.replay = options.replay;
        try
        {
            while (options.frames <= 0 || host.frame < options.frames)
            {
                if (host.quitRequested) break;
                if (replay is null) host.Step();
                else
                {
                    // A replay steps on the recorded frame times and surface size, and ends with its last frame.
                    if (!replay.MoveNext(out float delta, out int w, out int h)) break;
                    Screen.Set(w, h);
                    host.Step(delta);
                }
            }
        }
        finally
        {
            if (replay is not null) Screen.Set(width, height);
            input.recorder = null;
            input.replay = null;
        }
        return 0;
    }

    /// <summary>
    /// A running headless world and its store, for tests. Without <see cref="HostOptions.dataDir"/> the store lives in a
    /// fresh temporary folder that disposing the host deletes.
    /// </summary>
    public static HeadlessSession Create(HostOptions? options = null, Action<World>? setup = null)
    {
        options ??= new HostOptions { headless = true };
        quitRequested = false;
        string? temp = null;
        string? folder;
        if (options.dataDir is null)
        {
            temp = Path.Combine(Path.GetTempPath(), "cellforge-" + Guid.NewGuid().ToString("N"));
            folder = temp;
        }
        else folder = DataFolder.Resolve(options.dataDir);
        DataFolder.current = folder;
        var store = new PrefsStore(folder);
        Prefs.current = store;
        var host = new HeadlessSession(options, store, temp);
        setup?.Invoke(host.world);
        return host;
    }
}
