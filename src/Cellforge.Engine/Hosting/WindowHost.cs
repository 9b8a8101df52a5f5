using Cellforge.Engine.Backend;

namespace Cellforge.Engine;

/// <summary>
/// Runs the world in a resizable desktop window at the world's target frame rate (60 by default). Two threads share
/// each frame: this one owns the window and everything drawn (it polls input, draws, presents and takes screenshots),
/// and a game thread steps the world. Each frame this thread waits for the frame's turn, polls input and starts the
/// step, then draws the frame before from its packet while the step runs; at the step's render point the game thread
/// culls and batches the world and records the UI into the frame's own packet. A drawn frame is flushed to the GPU and
/// shown after the next frame's step (the GPU draws it meanwhile). Only the window's close button (or
/// <see cref="World.quitRequested"/>) ends the loop; Escape is left to the game.
/// </summary>
public static partial class WindowHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoWindowExitCode = 3;
    /// <summary>Exit code when the requested screenshot could not be written or came out blank.</summary>
    public const int ScreenshotFailedExitCode = 4;
    /// <summary>Frames run before a screenshot when no frame count was given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Called on the window's thread with each packet just before it is drawn (tests watch the hand-over).</summary>
    internal static Action<FramePacket>? packetDrawing;
    /// <summary>When set, the next drawn frame is also written to this PNG path (then it is cleared).</summary>
    public static string? captureNextFrame;

    /// <summary>Whether a window can be opened here: on Linux a display must be named; elsewhere assumed yes.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Opens the window, opens the preference store, builds the world with <paramref name="setup"/> and runs frames
    /// until the window closes, the game asks to quit, or <see cref="HostOptions.frames"/> have run. With
    /// <see cref="HostOptions.screenshotPath"/> the last frame is also written as a PNG. <paramref name="observer"/>,
    /// if given, is told what the frames cost. Returns the exit code.
    /// </summary>
    public static int Run(HostOptions options, Action<World> setup, IFrameObserver? observer = null) =>
        Run(options, setup, observer, SystemFrameClock.instance);

    /// <summary>As the public one, the loop's time read from <paramref name="clock"/>.</summary>
    internal static int Run(HostOptions options, Action<World> setup, IFrameObserver? observer, IFrameClock clock)
    {
        if (!CanOpenWindow())
        {
            Log.Error("Cannot open a window: no display is set (DISPLAY or WAYLAND_DISPLAY); try --headless.");
            return NoWindowExitCode;
        }
        int minWidth = Math.Max(1, options.minWidth), minHeight = Math.Max(1, options.minHeight);
        int width = Math.Max(minWidth, options.width), height = Math.Max(minHeight, options.height);
        if (width != options.width || height != options.height)
            Log.Warning($"A {options.width}x{options.height} window is below the smallest supported " +
                $"({minWidth}x{minHeight}); opening {width}x{height}.");
        int frameLimit = options.frames;
        if (options.screenshotPath is not null && frameLimit <= 0) frameLimit = DefaultScreenshotFrames;

        var session = new Session(options.screenshotPath, frameLimit, observer, clock, DataFolder.current);
        try
        {
            if (!Open(session, options, setup, width, height, minWidth, minHeight)) return NoWindowExitCode;
            new FrameLoop(session).Run();
            return session.exitCode;
        }
        catch (Exception e) when (session.game is null || !ReferenceEquals(e, session.game.rethrown))
        {
            Log.Error($"The window's thread failed: {e.GetType().Name}: {e.Message}");
            throw;
        }
        finally
        {
            Close(session);
        }
    }

    /// <summary>Opens the window and the store and builds the scene; false if no window could be opened.</summary>
    static bool Open(Session session, HostOptions options, Action<World> setup, int width, int height, int minWidth, int minHeight)
    {
        // Opening the window and building the scene are most of the start-up, and the scene needs no window: it
        // is built on the game thread, at the size asked for, while this one opens the window and uploads the
        // fonts (whose glyphs are drawn on yet other threads). The window's real size takes over from frame one.
        RaylibUi.Prepare();
        Screen.Set(width, height);
        var store = session.store = Prefs.Open(options.dataDir);
        // A sync can take a whole frame's budget; the window's frames never wait for one.
        store.writeInBackground = true;
        Audio.UseBackend(new RaylibAudio());
        Screen.fullScreen = false;
        if (options.replay is { frameCount: > 0 } r) Screen.Set(r.startSize.width, r.startSize.height);
        var input = session.input;
        var game = session.game = new GameThread(() =>
        {
            var w = new World(options.seed);
            // Input source: the window's mouse, touch and keyboard (set first: the game may replace it).
            w.input.source = input;
            session.world = w;
            setup(w);
        }, session.Step);
        FrameTrace.Begin();
        game.Start();
        if (!RaylibWindow.Open(width, height, minWidth, minHeight, "Cellforge")) return false;
        if (options.iconPath is not null) RaylibWindow.SetIcon(options.iconPath);
        RaylibUi.Load();
        RaylibRenderer.Load();
        // Fonts are uploaded while the scene is still being built; what is left goes up a frame at a time.
        while (!game.built && RaylibUi.UploadOnePending()) { }
        game.WaitBuilt();
        var world = session.world ?? throw new InvalidOperationException("The scene was not built.");
        World.Current = world;
        session.replay = options.replay;
        world.onRender += session.Capture;
        world.input.recorder = options.recorder;
        world.input.replay = options.replay;
        return true;
    }

    /// <summary>Lets a step still running finish, then tears down the world, the store, the audio and the window.</summary>
    static void Close(Session session)
    {
        // A window that failed to open still waits for its scene, so the world is not torn down mid-build; a step
        // still running is let finish before the world goes.
        session.game?.Stop();
        FrameTrace.End();
        if (RaylibWindow.isOpen) session.PresentPending();
        var world = session.world;
        if (world is not null)
        {
            world.onRender -= session.Capture;
            world.input.recorder = null;
            world.input.replay = null;
        }
        world?.Dispose();
        RaylibUi.Unload();
        RaylibRenderer.Unload();
        Audio.UseBackend(null);
        if (session.store is { } store)
        {
            store.Dispose();
            if (Prefs.current == store) Prefs.current = null;
            DataFolder.current = session.previousFolder;
        }
        if (RaylibWindow.isOpen) RaylibWindow.SetFullScreen(false);
        RaylibWindow.Close();
    }

    /// <summary>
    /// Off (the default) shows each drawn frame once the step after it has been started, so the software rasteriser
    /// finishes it while the game thread already works; on shows it as soon as the next frame's step is done (a frame
    /// sooner, but the window's thread then waits for the rasteriser with the game thread idle).
    /// </summary>
    internal static bool presentAfterStep;

    /// <summary>
    /// On, each drawn frame is flushed and shown only when the next one is drawn (the software rasteriser then
    /// finishes it during the pacing wait, but it reaches the screen a frame later); off (the default) shows it as
    /// soon as it is drawn. Benches compare the two.
    /// </summary>
    public static bool presentLate;

    /// <summary>
    /// On (the default), a frame whose step, drawing and swap fit in a period takes its input late and is shown within
    /// about a frame; off, every step runs beside the drawing of the frame before.
    /// </summary>
    public static bool lateInput = true;

    /// <summary>
    /// Above zero, every frame is stepped as this many seconds whatever it took (benches comparing two builds: the same
    /// frame then holds the same scene in both); zero steps real time.
    /// </summary>
    public static float fixedFrameTime;

    /// <summary>
    /// One run's frames: the game thread's half steps the world and captures each frame into a packet (two take turns),
    /// the window's half draws a packet, takes the final screenshot and shows the frames.
    /// </summary>
    sealed class Session
    {
        readonly string? screenshotPath;
        readonly int frameLimit;
        readonly FramePacket[] packets = { new(), new() };
        int frames;
        FramePacket? captured;
        public World? world;
        public PrefsStore? store;
        public InputReplay? replay;
        public GameThread? game;
        public readonly WindowInput input = new();
        public readonly IFrameObserver? observer;
        public readonly IFrameClock clock;
        /// <summary>The data folder before the run, put back when its store closes.</summary>
        public readonly string? previousFolder;
        public int exitCode;

        // Handed to the game thread with each step (written before it starts, read inside it).
        public float frameTime;
        public long inputTaken;
        public int windowWidth, windowHeight;
        // Handed back when the step is done.
        public bool replayEnded, quit, fullScreen;
        public int fps;

        public Session(string? screenshotPath, int frameLimit, IFrameObserver? observer, IFrameClock clock, string? previousFolder)
        {
            this.clock = clock;
            this.screenshotPath = screenshotPath;
            this.frameLimit = frameLimit;
            this.observer = observer;
            this.previousFolder = previousFolder;
        }

        /// <summary>Game thread: one frame of the world, then the preference store's turn.</summary>
        public void Step()
        {
            long start = clock.Now();
            StepWorld();
            stepTicks = clock.Now() - start;
        }

        /// <summary>Game thread: how long the last step took (read by the window's thread after the hand-over).</summary>
        public long stepTicks;

        void StepWorld()
        {
            var w = world!;
            FrameTrace.Mark(FrameMark.StepStart);
            if (replay is null)
            {
                Screen.Set(windowWidth, windowHeight);
                w.Step(fixedFrameTime > 0f ? fixedFrameTime : frameTime);
            }
            else
            {
                // The recorded frame times and surface size, not this window's: the run must come out the same.
                if (!replay.MoveNext(out float delta, out int rw, out int rh))
                {
                    replayEnded = true;
                    return;
                }
                Screen.Set(rw, rh);
                w.Step(delta);
            }
            // On the game thread, after the step: the frame's sounds are mixed and handed to the device.
            Audio.Advance(w.clock.unscaledDeltaTime);
            long storeStart = System.Diagnostics.Stopwatch.GetTimestamp();
            store?.Update(w.clock.unscaledTimeAsDouble);
            observer?.StoreUpdated(System.Diagnostics.Stopwatch.GetTimestamp() - storeStart);
            quit = w.quitRequested;
            fullScreen = Screen.fullScreen;
            fps = w.clock.targetFrameRate;
        }

        /// <summary>Game thread, at the step's render point: copies what the frame draws into its packet.</summary>
        public void Capture()
        {
            var w = world;
            if (w is null) return;
            frames++;
            var p = packets[frames & 1];
            p.frame = frames;
            p.inputTaken = inputTaken;
            p.last = frameLimit > 0 && frames >= frameLimit;
            var t = observer?.timings;
            p.timings = t;
            p.capture = captureNextFrame;
            captureNextFrame = null;
            // The culling and batching need no GPU: they run here, beside the window thread's drawing.
            FrameTrace.Mark(FrameMark.GatherStart);
            RaylibRenderer.Gather(w.render, p);
            FrameTrace.Mark(FrameMark.GatherEnd);
            long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            RaylibUi.Record(w, p.ui);
            if (t is not null)
            {
                t.uiLayoutTicks += RaylibUi.lastLayoutTicks;
                t.uiRecordTicks += System.Diagnostics.Stopwatch.GetTimestamp() - mark;
            }
            FrameTrace.Mark(FrameMark.Captured);
            captured = p;
        }

        /// <summary>Window thread, after the step: the packet it captured, if any.</summary>
        public FramePacket? TakeCaptured()
        {
            var p = captured;
            captured = null;
            return p;
        }

        /// <summary>Window thread: draws one packet, flushes it, and shows it at once if it is the first or the last.</summary>
        public void Draw(FramePacket p)
        {
            packetDrawing?.Invoke(p);
            var t = p.timings;
            RaylibRenderer.timings = t;
            long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            // The last frame has had this frame's simulation to be rasterised; showing it waits for what is left.
            FrameTrace.Mark(FrameMark.PresentStart);
            bool presented = PresentPending();
            FrameTrace.Mark(FrameMark.PresentEnd);
            long presentTicks = 0;
            if (t is not null && presented)
            {
                long shown = System.Diagnostics.Stopwatch.GetTimestamp();
                CountShown(t, clock.Now());
                presentTicks = shown - mark;
            }
            RaylibWindow.BeginFrame();
            RaylibRenderer.DrawWorld(p);
            FrameTrace.Mark(FrameMark.WorldSent);
            mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            RaylibUi.Replay(p.ui);
            if (t is not null)
            {
                t.Count(DrawPass.Ui, RaylibUi.lastDrawCalls, 0, RaylibUi.lastVertexCount, RaylibUi.lastVertexCount / 2);
                if (t.waitForGpu) RaylibWindow.WaitForGpu();
                mark = t.Add(DrawPass.Ui, mark);
            }
            FrameTrace.Mark(FrameMark.UiSent);
            if (p.last && screenshotPath is not null) Screenshot(screenshotPath);
            if (p.capture is { } capture)
            {
                p.capture = null;
                if (!RaylibWindow.Capture(capture, out _, out _)) Log.Error($"Could not write the screenshot to {capture}.");
            }
            // Shown at once: the game thread is already working out the next frame, so the wait for the rasteriser
            // costs it nothing, and the player sees this frame a whole frame sooner than if it waited for that step.
            // With presentLate it is flushed now and shown after the next simulation instead.
            if (p.frame == 1 || p.last || !presentLate)
            {
                RaylibWindow.Present();
                FrameTrace.Mark(FrameMark.Shown);
                if (t is not null)
                {
                    long shown = clock.Now();
                    t.CountShown(shown);
                    t.CountInputShown(p.inputTaken, shown);
                }
            }
            else
            {
                RaylibWindow.Flush();
                pending = true;
                pendingInput = p.inputTaken;
            }
            if (t is not null)
            {
                t.Add(DrawPass.Present, mark - presentTicks);
                t.EndFrame();
            }
            if (p.frame == 1) FirstFrameProbe.Shown();
        }

        bool pending;
        long pendingInput, shownInput;

        public void CountShown(DrawTimings t, long shown)
        {
            t.CountShown(shown);
            t.CountInputShown(shownInput, shown);
        }

        /// <summary>Shows the frame drawn and flushed last time, if one waits; true if it did.</summary>
        public bool PresentPending()
        {
            if (!pending) return false;
            pending = false;
            RaylibWindow.Present();
            FrameTrace.Mark(FrameMark.Shown);
            shownInput = pendingInput;
            return true;
        }

        void Screenshot(string path)
        {
            if (!RaylibWindow.Capture(path, out float minLuma, out float maxLuma))
            {
                Log.Error($"Could not write the screenshot to {path}.");
                exitCode = ScreenshotFailedExitCode;
                return;
            }
            if (maxLuma - minLuma < 1f / 255f)
            {
                Log.Error($"The screenshot {path} is blank (every pixel has luminance {maxLuma:0.000}).");
                exitCode = ScreenshotFailedExitCode;
                return;
            }
            Log.Info($"Screenshot written to {path}.");
        }
    }
}
