using Raylib_cs;

namespace Cellforge.Engine.Backend;

/// <summary>
/// The operating-system window and its frame: open, pace, present, read back. The native window is created once per
/// process and reused by later sessions: creating it again after closing it crashes the window library now and then
/// (seen with Mesa under Xvfb), and a process only ever needs one.
/// </summary>
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal static unsafe class RaylibWindow
{
    static bool open;
    static bool created;

    public static bool isOpen => open;


    /// <summary>
    /// Opens a resizable window that refuses to shrink below the given minimum; false (after logging why) when no
    /// window could be created.
    /// </summary>
    public static bool Open(int width, int height, int minWidth, int minHeight, string title)
    {
        if (open) return true;
        if (created)
        {
            Raylib.SetWindowMinSize(minWidth, minHeight);
            Raylib.SetWindowSize(Math.Max(minWidth, width), Math.Max(minHeight, height));
            Raylib.SetWindowTitle(title);
            open = true;
            return true;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Math.Max(minWidth, width), Math.Max(minHeight, height), title);
            if (!Raylib.IsWindowReady())
            {
                Log.Error("The window could not be opened (no display or no OpenGL 3.3).");
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"The window library could not be loaded: {e.Message}");
            return false;
        }
        // Escape belongs to the game; only the window's close button ends the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        GlfwButtonEdges.Install();
        Unpace();
        created = true;
        open = true;
        return true;
    }

    /// <summary>Ends the session. The native window stays for the next session and goes with the process.</summary>
    public static void Close()
    {
        if (!open) return;
        open = false;
    }

    public static bool closeRequested => Raylib.WindowShouldClose();
    public static int width => Raylib.GetScreenWidth();
    public static int height => Raylib.GetScreenHeight();

    public static bool isFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Borderless, monitor-sized window rather than a video-mode switch: the portrait game would otherwise change the
    /// monitor's resolution.
    /// </summary>
    public static void SetFullScreen(bool on)
    {
        if (on != isFullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Takes the pacing and input polling away from the window library: the host waits and polls before it simulates,
    /// and presents a frame only after the next one's simulation (see <see cref="Present"/>).
    /// </summary>
    static void Unpace() => Raylib.SetTargetFPS(0);

    /// <summary>Sleeps (then spins the last fraction of a millisecond) for <paramref name="seconds"/>.</summary>
    public static void Wait(double seconds)
    {
        if (seconds > 0) Raylib.WaitTime(seconds);
    }

    /// <summary>Takes in the window's input events and close requests since the last poll.</summary>
    public static void PollInput() => Raylib.PollInputEvents();

    public static void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Blocks until the GPU has drawn everything sent so far (profiling only).</summary>
    public static void WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        if (!OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Hands everything drawn so far to the GPU without waiting for it. A software rasteriser only starts on a frame
    /// once it is flushed, so flushing before the next frame's simulation lets the two run side by side.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!OperatingSystem.IsLinux() || !canFlush) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { canFlush = false; }
    }

    static bool canFlush = true;

    // One samples-passed query, made on first use: how many pixels a draw wrote (profiling only).
    const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    static uint sampleQuery;
    static bool canQuery = OperatingSystem.IsLinux();

    /// <summary>Starts counting the pixels that pass the depth test; false if this GL cannot count them.</summary>
    public static bool BeginSampleCount()
    {
        if (!canQuery) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            if (sampleQuery == 0)
            {
                uint q;
                GlGenQueries(1, &q);
                sampleQuery = q;
            }
            GlBeginQuery(SamplesPassed, sampleQuery);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            canQuery = false;
            return false;
        }
    }

    /// <summary>Ends the count begun by <see cref="BeginSampleCount"/> and waits for it.</summary>
    public static long EndSampleCount()
    {
        GlEndQuery(SamplesPassed);
        uint result;
        GlGetQueryObjectuiv(sampleQuery, QueryResult, &result);
        return result;
    }

    /// <summary>Drops the query with the session's GPU objects.</summary>
    public static void ReleaseSampleCount()
    {
        if (sampleQuery == 0) return;
        uint q = sampleQuery;
        GlDeleteQueries(1, &q);
        sampleQuery = 0;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGenQueries")]
    static extern void GlGenQueries(int n, uint* ids);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteQueries")]
    static extern void GlDeleteQueries(int n, uint* ids);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    static extern void GlBeginQuery(uint target, uint id);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glEndQuery")]
    static extern void GlEndQuery(uint target);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")]
    static extern void GlGetQueryObjectuiv(uint id, uint name, uint* result);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    /// <summary>Shows the frame drawn since <see cref="BeginFrame"/>, waiting for the GPU to finish it first.</summary>
    public static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Shows the PNG at <paramref name="path"/> as the window's icon; false, with a warning, when it can't be read.</summary>
    public static bool SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The window icon {path} is missing; the window has the system's default icon.");
            return false;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"The window icon {path} could not be read; the window has the system's default icon.");
                return false;
            }
            // The window system takes 8-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Writes what has been drawn this frame (before presenting it) to a PNG. Returns the image's luminance range and
    /// whether it was written; a frame with no variation at all is reported as blank.
    /// </summary>
    public static bool Capture(string path, out float minLuma, out float maxLuma)
    {
        minLuma = maxLuma = 0;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return false;
            var colors = Raylib.LoadImageColors(image);
            try
            {
                minLuma = float.MaxValue;
                maxLuma = float.MinValue;
                int w = image.Width, h = image.Height;
                int stepX = Math.Max(1, w / 64), stepY = Math.Max(1, h / 64);
                for (int y = 0; y < h; y += stepY)
                for (int x = 0; x < w; x += stepX)
                {
                    var c = colors[y * w + x];
                    float l = (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;
                    minLuma = Math.Min(minLuma, l);
                    maxLuma = Math.Max(maxLuma, l);
                }
            }
            finally { Raylib.UnloadImageColors(colors); }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
