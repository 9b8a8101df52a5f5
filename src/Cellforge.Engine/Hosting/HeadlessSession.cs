namespace Cellforge.Engine;

/// <summary>
/// One headless session: a world, its preference store, and a fixed clock of 1/targetFrameRate seconds per frame.
/// Disposing it destroys the world and flushes the store.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    public readonly World world;
    public readonly PrefsStore store;
    public readonly HostOptions options;
    readonly string? ownedFolder;
    bool disposed;

    internal HeadlessSession(HostOptions options, PrefsStore store, string? ownedFolder)
    {
        this.options = options;
        this.store = store;
        this.ownedFolder = ownedFolder;
        world = new World(options.seed);
    }

    /// <summary>Frames stepped so far.</summary>
    public int frame { get; private set; }

    /// <summary>Length of the next frame: 1/targetFrameRate (60 when that is not positive).</summary>
    public float frameDelta => 1f / (world.clock.targetFrameRate > 0 ? world.clock.targetFrameRate : 60);

    /// <summary>The game or <see cref="HeadlessHost.RequestQuit"/> asked to stop.</summary>
    public bool quitRequested => world.quitRequested || HeadlessHost.quitting;

    /// <summary>Runs one frame and gives the store its chance to flush.</summary>
    public void Step() => Step(frameDelta);

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (a replay's recorded frame time).</summary>
    public void Step(float delta)
    {
        world.Step(delta);
        // Sound moves on with real time, so fades and music go on while the game is paused.
        Audio.Advance(world.clock.unscaledDeltaTime);
        store.Update(world.clock.unscaledTimeAsDouble);
        frame++;
    }

    /// <summary>Runs exactly <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return;
        double end = world.clock.unscaledTimeAsDouble + seconds;
        // Float frame lengths don't sum to exact seconds; the slack keeps 1 s at 60 Hz at 60 frames.
        while (world.clock.unscaledTimeAsDouble + 1e-6 < end) Step();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The world goes first: objects may still store values while they are destroyed.
        world.Dispose();
        store.Dispose();
        if (Prefs.current == store) Prefs.current = null;
        if (ownedFolder is null) return;
        if (DataFolder.current == ownedFolder) DataFolder.current = null;
        try
        {
            if (Directory.Exists(ownedFolder)) Directory.Delete(ownedFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the temporary data folder {ownedFolder}: {e.Message}");
        }
    }
}
