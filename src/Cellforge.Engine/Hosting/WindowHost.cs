using System.Runtime.ExceptionServices;
using Cellforge.Engine.Backend;

namespace Cellforge.Engine;

/// <summary>
/// Runs the world in a resizable desktop window at the world's target frame rate (60 by default). Each frame: wait for
/// the frame's turn, poll input, and step the world on the real frame time; inside the step's render point the world is
/// culled and batched, the frame before presented, then the world phase drawn, the UI painted over it, and the whole
/// flushed to the GPU to be shown next frame (the GPU draws it meanwhile). Only the window's close button (or <see cref="World.quitRequested"/>) ends the loop;
/// Escape is left to the game.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoWindowExitCode = 3;
    /// <summary>Exit code when the requested screenshot could not be written or came out blank.</summary>
    public const int ScreenshotFailedExitCode = 4;
    /// <summary>Frames run before a screenshot when no frame count was given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>When set, every drawn frame's passes are timed and counted into it (benches, profiling).</summary>
    public static DrawTimings? drawTimings;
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
    /// <see cref="HostOptions.screenshotPath"/> the last frame is also written as a PNG. Returns the exit code.
    /// </summary>
    public static int Run(HostOptions options, Action<World> setup)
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

        var session = new Session(options.screenshotPath, frameLimit);
        World? world = null;
        PrefsStore? store = null;
        Thread? builder = null;
        ExceptionDispatchInfo? buildFailure = null;
        string? previousFolder = DataFolder.current;
        try
        {
            // Opening the window and building the scene are most of the start-up, and the scene needs no window: it
            // is built on its own thread, at the size asked for, while this one opens the window and uploads the
            // fonts (whose glyphs are drawn on yet other threads). The window's real size takes over from frame one.
            RaylibUi.Prepare();
            Screen.Set(width, height);
            store = Prefs.Open(options.dataDir);
            // A sync can take a whole frame's budget; the window's frames never wait for one.
            store.writeInBackground = true;
            Audio.UseBackend(new RaylibAudio());
            Screen.fullScreen = false;
            if (options.replay is { frameCount: > 0 } r) Screen.Set(r.startSize.width, r.startSize.height);
            builder = new Thread(() =>
            {
                try
                {
                    var w = new World(options.seed);
                    // Input source: the window's mouse, touch and keyboard (set first: the game may replace it).
                    w.input.source = new Backend.RaylibInput();
                    world = w;
                    setup(w);
                }
                catch (Exception e)
                {
                    buildFailure = ExceptionDispatchInfo.Capture(e);
                }
            }, 8 * 1024 * 1024) { Name = "Scene build", IsBackground = true };
            builder.Start();
            if (!RaylibWindow.Open(width, height, minWidth, minHeight, "Cellforge")) return NoWindowExitCode;
            RaylibUi.Load();
            RaylibRenderer.Load();
            // Fonts are uploaded while the scene is still being built; what is left goes up a frame at a time.
            while (builder.IsAlive && RaylibUi.UploadOnePending()) { }
            builder.Join();
            builder = null;
            buildFailure?.Throw();
            if (world is null) throw new InvalidOperationException("The scene was not built.");
            World.Current = world;
            world.onRender += session.DrawFrame;
            var replay = options.replay;
            world.input.recorder = options.recorder;
            world.input.replay = replay;

            bool fullScreenShown = false;
            long frameStart = 0;
            while (!session.done)
            {
                // Paced here rather than at the swap: the wait comes before input is polled and the world simulated,
                // so what the player did is as fresh as it can be when the frame is worked out.
                int fps = world.clock.targetFrameRate;
                if (fps > 0 && frameStart != 0)
                {
                    double wait = 1.0 / fps - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    if (wait > 0)
                    {
                        long before = System.Diagnostics.Stopwatch.GetTimestamp();
                        RaylibWindow.Wait(wait);
                        drawTimings?.CountWait((long)(wait * System.Diagnostics.Stopwatch.Frequency),
                            System.Diagnostics.Stopwatch.GetTimestamp() - before);
                    }
                }
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                float frameTime = frameStart == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                frameStart = now;
                RaylibWindow.PollInput();
                if (RaylibWindow.closeRequested || world.quitRequested) break;
                if (Screen.fullScreen != fullScreenShown)
                {
                    fullScreenShown = Screen.fullScreen;
                    RaylibWindow.SetFullScreen(fullScreenShown);
                }
                session.world = world;
                if (replay is null)
                {
                    Screen.Set(RaylibWindow.width, RaylibWindow.height);
                    world.Step(frameTime);
                }
                else
                {
                    // The recorded frame times and surface size, not this window's: the run must come out the same.
                    if (!replay.MoveNext(out float delta, out int w, out int h)) break;
                    Screen.Set(w, h);
                    world.Step(delta);
                }
                var storeTimings = drawTimings;
                long storeStart = storeTimings is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                store.Update(world.clock.unscaledTimeAsDouble);
                storeTimings?.CountStore(System.Diagnostics.Stopwatch.GetTimestamp() - storeStart);
            }
            return session.exitCode;
        }
        finally
        {
            // A window that failed to open still waits for its scene, so the world is not torn down mid-build.
            builder?.Join();
            if (RaylibWindow.isOpen) session.PresentPending();
            if (world is not null)
            {
                world.onRender -= session.DrawFrame;
                world.input.recorder = null;
                world.input.replay = null;
            }
            world?.Dispose();
            RaylibUi.Unload();
            RaylibRenderer.Unload();
            Audio.UseBackend(null);
            if (store is not null)
            {
                store.Dispose();
                if (Prefs.current == store) Prefs.current = null;
                DataFolder.current = previousFolder;
            }
            if (RaylibWindow.isOpen) RaylibWindow.SetFullScreen(false);
            RaylibWindow.Close();
        }
    }

    /// <summary>The drawing half of one run: counts frames, draws them, and takes the final screenshot.</summary>
    sealed class Session
    {
        readonly string? screenshotPath;
        readonly int frameLimit;
        int frames;
        public World? world;
        public bool done;
        public int exitCode;

        public Session(string? screenshotPath, int frameLimit)
        {
            this.screenshotPath = screenshotPath;
            this.frameLimit = frameLimit;
        }

        public void DrawFrame()
        {
            var w = world;
            if (w is null) return;
            frames++;
            bool last = frameLimit > 0 && frames >= frameLimit;
            var t = drawTimings;
            RaylibRenderer.timings = t;
            // Gathered first: the culling and batching need no GPU, so they too run beside the last frame's raster.
            var cam = RaylibRenderer.Gather(w.render);
            long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            // The last frame has had this frame's simulation to be rasterised; showing it waits for what is left.
            bool presented = PresentPending();
            long presentTicks = t is null || !presented ? 0 : System.Diagnostics.Stopwatch.GetTimestamp() - mark;
            RaylibWindow.BeginFrame();
            RaylibRenderer.DrawWorld(w.render, cam);
            mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            RaylibUi.Paint(w);
            if (t is not null)
            {
                t.Count(DrawPass.Ui, RaylibUi.lastDrawCalls, 0, RaylibUi.lastVertexCount, RaylibUi.lastVertexCount / 2);
                t.uiLayoutTicks += RaylibUi.lastLayoutTicks;
                if (t.waitForGpu) RaylibWindow.WaitForGpu();
                mark = t.Add(DrawPass.Ui, mark);
            }
            if (last && screenshotPath is not null) Screenshot(screenshotPath);
            if (captureNextFrame is { } capture)
            {
                captureNextFrame = null;
                if (!RaylibWindow.Capture(capture, out _, out _)) Log.Error($"Could not write the screenshot to {capture}.");
            }
            // Flushed now, shown after the next simulation: the software rasteriser's threads draw this frame while the
            // main thread works out the next. The first frame (start-up is timed to it) and the last are shown at once.
            if (frames == 1 || last) RaylibWindow.Present();
            else
            {
                RaylibWindow.Flush();
                pending = true;
            }
            if (t is not null)
            {
                t.Add(DrawPass.Present, mark - presentTicks);
                t.EndFrame();
            }
            if (frames == 1) FirstFrameProbe.Shown();
            if (last) done = true;
        }

        bool pending;

        /// <summary>Shows the frame drawn and flushed last time, if one waits; true if it did.</summary>
        public bool PresentPending()
        {
            if (!pending) return false;
            pending = false;
            RaylibWindow.Present();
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
