using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// The real renderer in a 540 x 960 window: first the former figures (100, 300 and 1000 lit, bobbing spheres,
/// unpaced), then the floor (a bare window that clears, draws the HUD's text and swaps), then the game itself as it
/// draws play (the ground and its dressing, enemy cells with their eyes and health bars, the armed player, drops and
/// the HUD; see <see cref="PlayField"/>) with crowds of 100 and then 300 enemies, each at the 60 fps cap and unpaced:
/// frames per second and the 99th percentile of the frame time, the capped play at 300 also over the floor, and frames
/// from input to swap. Needs a display; without one it says so and reports nothing.
/// </summary>
public static class RenderBench
{
    static readonly int[] counts = { 100, 300, 1000 };
    const double WarmUpSeconds = 0.5, MeasureSeconds = 2.0;
    /// <summary>The crowds played; CELLFORGE_RENDER_PLAY_COUNTS="5,30" picks others (the goal is held at 300 only).</summary>
    static readonly int[] playCounts = BenchCounts.From("CELLFORGE_RENDER_PLAY_COUNTS", new[] { 100, 300 }, "render bench");
    const double FloorMeasureSeconds = 5.0;
    const double FpsGoal = 60, P99Goal = 17.5;
    /// <summary>Play at 300 against the bare window's floor of the same run, and frames from input to screen.</summary>
    const double FpsRatioGoal = 0.99, P99RatioGoal = 1.10, InputGoal = 1.5;

    public static void Run(Action<string, double, string> report)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("render bench skipped: no display to open a window on");
            return;
        }
        ChoosePresenting();
        // CELLFORGE_RENDER_PLAY_ONLY=1 leaves out the bare spheres (quicker runs while working on the game's drawing).
        if (Environment.GetEnvironmentVariable("CELLFORGE_RENDER_PLAY_ONLY") != "1") Spheres(report);
        var floor = Floor(report);
        Play(report, floor);
    }

    /// <summary>
    /// CELLFORGE_RENDER_PRESENT=late shows each frame when the next is drawn, with every step beside the drawing (as
    /// before frames were shown at once); =soon shows at once but still steps beside the drawing. For comparing.
    /// </summary>
    internal static void ChoosePresenting()
    {
        string present = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_PRESENT") ?? "";
        WindowHost.presentLate = present == "late";
        WindowHost.lateInput = present is not ("late" or "soon");
    }

    /// <summary>The bare window's figures the play is held to, measured in the same run.</summary>
    internal readonly record struct FloorFigures(double fps, double p99);

    /// <summary>The figures the capped play at 300 is held to: its frames as shown, over the floor, and input to swap.</summary>
    internal readonly record struct GoalFigures(double fps, double p99, double fpsRatio, double p99Ratio, double inputMedian, double inputP99)
    {
        public static GoalFigures Of(in RenderPlay.Phase r, FloorFigures floor)
        {
            var (fps, p99) = Shown(r);
            var (inputMedian, inputP99) = InputToSwap(r.draws);
            return new GoalFigures(fps, p99, floor.fps > 0 ? fps / floor.fps : 0, floor.fps > 0 ? p99 / floor.p99 : 0, inputMedian, inputP99);
        }
    }

    /// <summary>Frames per second and p99 as the window showed the frames; the game thread's steps if none was timed.</summary>
    internal static (double fps, double p99) Shown(in RenderPlay.Phase r)
    {
        var shown = r.draws.shownFrameTicks;
        return shown.Length > 1 ? Rate(ToMilliseconds(shown)) : (r.fps, r.p99);
    }

    /// <summary>
    /// The floor: a window of the same size and pacing that only clears, draws the HUD's text and swaps. What the
    /// play costs beyond it is ours; the floor itself is the host's and its rasteriser's.
    /// </summary>
    internal static FloorFigures Floor(Action<string, double, string> report)
    {
        var (width, height) = WindowSize();
        var timings = new DrawTimings();
        var observer = new PhaseTimings();
        var clock = new Stopwatch();
        World? world = null;
        void Tick()
        {
            double t = clock.Elapsed.TotalSeconds;
            if (t >= WarmUpSeconds) observer.current = timings;
            if (t >= WarmUpSeconds + FloorMeasureSeconds) world!.quitRequested = true;
        }
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        int code = WindowHost.Run(new HostOptions { width = width, height = height, dataDir = Path.Combine(Path.GetTempPath(), "cellforge-bench-floor") }, w =>
        {
            world = w;
            w.clock.targetFrameRate = 60;
            var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
            cam.AddComponent<Camera>().backgroundColor = new Color(0.36f, 0.62f, 0.55f);
            // The HUD's lines of text at play: the badges, the chapter label, the counters.
            var canvas = UiFactory.Canvas("Floor HUD");
            w.Add(canvas.gameObject);
            string[] lines = { "1234", "56", "Location 1", "Enemies 300/1200", "01:23", "Level 12", "Try 3", "60 fps" };
            for (int i = 0; i < lines.Length; i++)
                UiFactory.Label(canvas.transform, "Label", lines[i], new Vector2(i % 2 == 0 ? 0.2f : 0.8f, 0.95f - 0.1f * (i / 2)),
                    Vector2.Zero, new Vector2(400, 80), 48f);
            clock.Start();
            w.onRender += Tick;
        }, observer);
        Log.quiet = wasQuiet;
        if (code != 0 || timings.shownFrameTicks.Length < 2)
        {
            Console.Error.WriteLine($"render bench: the floor window gave no timed frames (exit code {code})");
            return default;
        }
        var (fps, p99) = Rate(ToMilliseconds(timings.shownFrameTicks));
        report("render_floor_fps_capped", fps, "fps");
        report("render_floor_p99_capped", p99, "ms");
        var (median, p99Input) = InputToSwap(timings);
        report("render_floor_input_to_swap_median", median, "frames");
        report("render_floor_input_to_swap_p99", p99Input, "frames");
        return new FloorFigures(fps, p99);
    }

    /// <summary>Median and 99th percentile of the time from a frame's input to its swap, in frames of the 60 fps cap.</summary>
    internal static (double median, double p99) InputToSwap(DrawTimings timings) => timings.InputToShownFrames(60);

    static (int width, int height) WindowSize()
    {
        int width = 540, height = 960;
        // CELLFORGE_RENDER_SIZE=WxH draws the play at another window shape (for looking at it, not for the figures).
        if (Environment.GetEnvironmentVariable("CELLFORGE_RENDER_SIZE") is { } size)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height))
            {
                Console.Error.WriteLine($"render bench: CELLFORGE_RENDER_SIZE '{size}' is not WxH; using 540x960");
                (width, height) = (540, 960);
            }
        }
        return (width, height);
    }

    /// <summary>The game's play at each crowd size, capped then unpaced, in one window.</summary>
    static void Play(Action<string, double, string> report, FloorFigures floor)
    {
        // CELLFORGE_RENDER_PLAY_FIELD=stress plays the older field: the fallen come back at once, in view, a hundred
        // in a frame after a bomb. Its figures carry "_stress".
        bool stress = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_PLAY_FIELD") == "stress";
        string suffix = stress ? "_stress" : "";
        var options = PlayOptions();
        // CELLFORGE_RENDER_FIXED_DT=S steps every frame as S seconds, so two builds draw the same scenes frame by frame
        // (for comparing them; the figures to report step real time).
        if (float.TryParse(Environment.GetEnvironmentVariable("CELLFORGE_RENDER_FIXED_DT"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float fixedDt) && fixedDt > 0f && fixedDt < 1f)
            WindowHost.fixedFrameTime = fixedDt;
        var play = new RenderPlay(playCounts);
        int code = play.Run(options, stress);
        WindowHost.fixedFrameTime = 0f;
        if (code != 0)
        {
            Console.Error.WriteLine($"render bench: the window host failed with exit code {code}");
            return;
        }
        for (int p = 0; p < play.phases.Length; p++)
        {
            ref var r = ref play.phases[p];
            if (r.fps <= 0) continue;
            int n = play.Crowd(p);
            string name = $"{(play.Capped(p) ? "capped" : "uncapped")}_{n}{suffix}";
            ReportFrames(report, ref r, name);
            ReportDrawing(report, r, name, play.Capped(p));
            if (play.Capped(p) && n == 300) ReportGoals(report, r, floor, n, suffix);
        }
    }

    internal static HostOptions PlayOptions()
    {
        var (width, height) = WindowSize();
        return new HostOptions { width = width, height = height, seed = 7, dataDir = Path.Combine(Path.GetTempPath(), "cellforge-bench-play") };
    }

    /// <summary>
    /// The frames as the window showed them; the game thread's own step-to-step times beside, for comparison: a step
    /// that ends late within its frame shows there without the frame on screen being any later.
    /// </summary>
    static void ReportFrames(Action<string, double, string> report, ref RenderPlay.Phase r, string name)
    {
        var step = (r.fps, r.p99);
        (r.fps, r.p99) = Shown(r);
        if (r.draws.shownFrameTicks.Length <= 1) Console.Error.WriteLine($"render bench: no frames shown were timed at {name}; the game thread's steps stand in");
        report($"render_play_fps_{name}", r.fps, "fps");
        report($"render_play_p99_{name}", r.p99, "ms");
        report($"render_play_step_fps_{name}", step.fps, "fps");
        report($"render_play_step_p99_{name}", step.p99, "ms");
        report($"render_play_on_screen_{name}", r.onScreen, "enemies");
        report($"render_play_sim_{name}", r.sim, "ms");
        report($"render_play_fixed_steps_{name}", r.fixedSteps, "steps/frame");
        // Processor time per frame by thread: the window's, the game's, and the software rasteriser's all together.
        report($"render_play_cpu_window_{name}", r.cpu.window, "ms");
        report($"render_play_cpu_game_{name}", r.cpu.game, "ms");
        report($"render_play_cpu_raster_{name}", r.cpu.raster, "ms");
        report($"render_play_cpu_other_{name}", r.cpu.other, "ms");
        report($"render_play_alloc_game_{name}", r.allocGame, "bytes/frame");
        report($"render_play_alloc_all_{name}", r.allocAll, "bytes/frame");
        foreach (var ph in Enum.GetValues<FramePhase>())
            if (ph != FramePhase.Fixed)
                report($"render_play_phase_{ph.ToString().ToLowerInvariant()}_{name}", r.phaseMs[(int)ph], "ms");
    }

    /// <summary>Where the drawn frames' time went and what they sent, per frame.</summary>
    static void ReportDrawing(Action<string, double, string> report, in RenderPlay.Phase r, string name, bool capped)
    {
        var d = r.draws;
        if (d.frames == 0) return;
        long calls = 0;
        foreach (var pass in Enum.GetValues<DrawPass>())
        {
            calls += d.DrawCalls(pass);
            report($"render_play_pass_{pass.ToString().ToLowerInvariant()}_{name}", d.Milliseconds(pass) / d.frames, "ms");
        }
        report($"render_play_draw_calls_{name}", (double)calls / d.frames, "calls");
        report($"render_play_renderers_{name}", r.renderers, "renderers");
        report($"render_play_renderers_culled_{name}", r.culled, "renderers");
        report($"render_play_trails_{name}", r.trails, "trails");
        report($"render_play_trails_culled_{name}", r.trailsCulled, "trails");
        report($"render_play_ui_draw_calls_{name}", (double)d.DrawCalls(DrawPass.Ui) / d.frames, "calls");
        report($"render_play_ui_layout_{name}", DrawTimings.ToMilliseconds(d.uiLayoutTicks) / d.frames, "ms");
        report($"render_play_ui_record_{name}", DrawTimings.ToMilliseconds(d.uiRecordTicks) / d.frames, "ms");
        report($"render_play_wait_render_{name}", DrawTimings.ToMilliseconds(d.renderWaitTicks) / d.frames, "ms");
        report($"render_play_wait_game_{name}", DrawTimings.ToMilliseconds(d.gameWaitTicks) / d.frames, "ms");
        report($"render_play_store_{name}", DrawTimings.ToMilliseconds(d.storeTicks) / d.frames, "ms");
        report($"render_play_store_max_{name}", DrawTimings.ToMilliseconds(d.storeMaxTicks), "ms");
        report($"render_play_instances_{name}", (double)d.instances / d.frames, "instances");
        report($"render_play_vertices_{name}", (double)d.vertices / d.frames, "vertices");
        report($"render_play_triangles_{name}", (double)d.triangles / d.frames, "triangles");
        if (capped)
        {
            // How often the host slept for the cap, how long, and how far past the deadline it woke.
            report($"render_play_paced_frames_{name}", (double)d.pacedFrames / d.frames, "share");
            report($"render_play_paced_sleep_{name}", DrawTimings.ToMilliseconds(d.pacedTicks) / d.frames, "ms");
            report($"render_play_overslept_{name}", DrawTimings.ToMilliseconds(d.oversleptTicks) / d.frames, "ms");
        }
        if (d.perMesh) PrintMeshes(d, name);
    }

    static void PrintMeshes(DrawTimings d, string name)
    {
        var names = new List<string>(d.meshes.Keys);
        names.Sort((a, b) => d.meshes[b].ticks.CompareTo(d.meshes[a].ticks));
        foreach (var mesh in names)
        {
            var m = d.meshes[mesh];
            Console.Error.WriteLine($"  {name.Replace('_', ' ')} mesh {mesh}: {DrawTimings.ToMilliseconds(m.ticks) / d.frames:0.000} ms, " +
                $"{(double)m.calls / d.frames:0.0} calls, {(double)m.instances / d.frames:0} instances, {(double)m.vertices / d.frames:0} vertices, " +
                $"{(double)m.fragments / d.frames:0} fragments per frame");
        }
    }

    /// <summary>The capped play at 300 held to the floor of the same run, and its frames from input to screen.</summary>
    static void ReportGoals(Action<string, double, string> report, in RenderPlay.Phase r, FloorFigures floor, int n, string suffix) =>
        ReportGoals(report, GoalFigures.Of(r, floor), floor.fps > 0, n, suffix);

    internal static void ReportGoals(Action<string, double, string> report, GoalFigures g, bool hasFloor, int n, string suffix)
    {
        if (hasFloor)
        {
            report($"render_play_fps_ratio_{n}{suffix}", g.fpsRatio, "ratio");
            report($"render_play_fps_ratio_{n}{suffix}_goal", FpsRatioGoal, "ratio");
            report($"render_play_fps_ratio_{n}{suffix}_margin", g.fpsRatio - FpsRatioGoal, "ratio");
            report($"render_play_p99_ratio_{n}{suffix}", g.p99Ratio, "ratio");
            report($"render_play_p99_ratio_{n}{suffix}_goal", P99RatioGoal, "ratio");
            report($"render_play_p99_ratio_{n}{suffix}_margin", P99RatioGoal - g.p99Ratio, "ratio");
        }
        report($"render_input_to_swap_median_{n}{suffix}", g.inputMedian, "frames");
        report($"render_input_to_swap_median_{n}{suffix}_goal", InputGoal, "frames");
        report($"render_input_to_swap_median_{n}{suffix}_margin", InputGoal - g.inputMedian, "frames");
        report($"render_input_to_swap_p99_{n}{suffix}", g.inputP99, "frames");
        report($"render_play_fps_capped_{n}{suffix}_goal", FpsGoal, "fps");
        report($"render_play_fps_capped_{n}{suffix}_margin", g.fps - FpsGoal, "fps");
        report($"render_play_p99_capped_{n}{suffix}_goal", P99Goal, "ms");
        report($"render_play_p99_capped_{n}{suffix}_margin", P99Goal - g.p99, "ms");
    }

    internal static double[] ToMilliseconds(ReadOnlySpan<long> ticks)
    {
        var ms = new double[ticks.Length];
        for (int i = 0; i < ms.Length; i++) ms[i] = DrawTimings.ToMilliseconds(ticks[i]);
        return ms;
    }

    /// <summary>Frames per second and the 99th percentile of the frame times given in ms (sorted in place).</summary>
    internal static (double fps, double p99) Rate(double[] ms)

    {
        if (ms.Length == 0) return (0, 0);
        double sum = 0;
        foreach (var t in ms) sum += t;
        Array.Sort(ms);
        return (sum > 0 ? ms.Length / (sum / 1000.0) : 0, ms[(int)Math.Ceiling(ms.Length * 0.99) - 1]);
    }

    /// <summary>Enemies whose centre the main camera sees.</summary>
    internal static int OnScreen(PlayField field)
    {
        var cam = Camera.main;
        if (cam is null) return 0;
        int n = 0;
        var list = field.location.enemies;
        for (int i = 0; i < list.Count; i++)
        {
            var p = cam.WorldToScreenPoint(list[i].transform.position);
            if (p.Z > 0 && p.X >= 0 && p.X <= Screen.width && p.Y >= 0 && p.Y <= Screen.height) n++;
        }
        return n;
    }

    static void Spheres(Action<string, double, string> report)
    {
        var results = new double[counts.Length];
        int phase = -1, frames = 0;
        var clock = new Stopwatch();
        var cells = new List<Transform>();
        var bases = new List<Vector3>();
        World? world = null;

        void StartPhase()
        {
            foreach (var c in cells) GameObject.Destroy(c.gameObject);
            cells.Clear();
            bases.Clear();
            phase++;
            if (phase >= counts.Length)
            {
                world!.quitRequested = true;
                return;
            }
            Spawn(world!, counts[phase], cells, bases);
            frames = 0;
            clock.Restart();
        }

        void Tick()
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            for (int i = 0; i < cells.Count; i++)
                cells[i].position = bases[i] + new Vector3(0f, 0.15f * MathF.Sin(t * 3f + i * 0.37f), 0f);
            double elapsed = clock.Elapsed.TotalSeconds;
            if (elapsed < WarmUpSeconds) return;
            frames++;
            if (elapsed < WarmUpSeconds + MeasureSeconds) return;
            results[phase] = frames / (elapsed - WarmUpSeconds);
            StartPhase();
        }

        int code = WindowHost.Run(new HostOptions { width = 540, height = 960, dataDir = Path.Combine(Path.GetTempPath(), "cellforge-bench") }, w =>
        {
            world = w;
            w.clock.targetFrameRate = 0; // unpaced: measure what the renderer can do
            var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
            cam.transform.position = new Vector3(0f, 20f, 0f);
            cam.transform.eulerAngles = new Vector3(90f, 0f, 0f);
            cam.AddComponent<Camera>().fieldOfView = 60f;
            StartPhase();
            w.onRender += Tick;
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"render bench: the window host failed with exit code {code}");
            return;
        }
        for (int i = 0; i < counts.Length; i++)
            if (results[i] > 0) report($"render_fps_{counts[i]}", results[i], "fps");
    }

    /// <summary>Lays <paramref name="count"/> spheres on a grid that fills the view of a camera 20 units up.</summary>
    static void Spawn(World world, int count, List<Transform> cells, List<Vector3> bases)
    {
        float halfHeight = 20f * MathF.Tan(30f * MathF.PI / 180f);
        float halfWidth = halfHeight * 540f / 960f;
        int cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(count * halfWidth / halfHeight)));
        int rows = (count + cols - 1) / cols;
        float spacing = MathF.Min(2f * halfWidth / cols, 2f * halfHeight / rows);
        for (int i = 0; i < count; i++)
        {
            int c = i % cols, r = i / cols;
            var at = new Vector3((c - (cols - 1) * 0.5f) * spacing, 0f, (r - (rows - 1) * 0.5f) * spacing);
            float hue = (float)i / count;
            var color = new Color(0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.33f)),
                0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.67f)));
            var cell = new GameObject("cell").With<MeshRenderer>(m =>
            {
                m.mesh = Mesh.Sphere;
                m.color = color;
                m.glow = i % 10 == 0 ? 1f : 0f;
            });
            cell.transform.localScale = new Vector3(spacing * 0.9f);
            cell.transform.position = at;
            world.Add(cell);
            cells.Add(cell.transform);
            bases.Add(at);
        }
    }
}

/// <summary>
/// Processor time spent so far by this process's threads, read from /proc: the window's (main) thread, the game thread,
/// the software rasteriser's threads, and the rest. Zero where /proc is not there.
/// </summary>
readonly struct ThreadCpu
{
    public readonly double window, game, raster, other;

    ThreadCpu(double window, double game, double raster, double other)
    {
        this.window = window;
        this.game = game;
        this.raster = raster;
        this.other = other;
    }

    public ThreadCpu Minus(ThreadCpu b) => new(window - b.window, game - b.game, raster - b.raster, other - b.other);

    public ThreadCpu PerFrame(int frames) => new(window / frames, game / frames, raster / frames, other / frames);

    /// <summary>Milliseconds on a processor per kind of thread.</summary>
    public static ThreadCpu Sample()
    {
        double window = 0, game = 0, raster = 0, other = 0;
        try
        {
            int pid = Environment.ProcessId;
            foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string comm, stat;
                try
                {
                    comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                    stat = File.ReadAllText(Path.Combine(dir, "schedstat"));
                }
                catch (IOException) { continue; } // the thread ended meanwhile
                int space = stat.IndexOf(' ');
                if (space <= 0 || !long.TryParse(stat.AsSpan(0, space), out long ns)) continue;
                double ms = ns / 1e6;
                if (Path.GetFileName(dir) == pid.ToString()) window += ms;
                else if (comm == "Game") game += ms;
                else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ms;
                else other += ms;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new ThreadCpu(window, game, raster, other);
    }
}
