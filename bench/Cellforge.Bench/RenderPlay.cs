using System.Diagnostics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// The window host's timings go to whichever <see cref="DrawTimings"/> the bench's phase has set, or nowhere between
/// phases, so one window can measure one phase after another.
/// </summary>
sealed class PhaseTimings : IFrameObserver
{
    public volatile DrawTimings? current;

    public DrawTimings? timings => current;
    public void Paced(long meantTicks, long sleptTicks) => ((IFrameObserver?)current)?.Paced(meantTicks, sleptTicks);
    public void HandedOver(long windowWaitedTicks, long gameWaitedTicks) => ((IFrameObserver?)current)?.HandedOver(windowWaitedTicks, gameWaitedTicks);
    public void StoreUpdated(long ticks) => ((IFrameObserver?)current)?.StoreUpdated(ticks);
}

/// <summary>
/// The render bench's play: the game's own scene at each crowd of <see cref="RenderBench"/>'s play counts, capped then
/// unpaced (or capped only), one phase after another in one window; each phase warms up, then is measured.
/// </summary>
sealed class RenderPlay
{
    const double WarmUpSeconds = 3.0, MeasureSeconds = 5.0;

    /// <summary>What one phase measured.</summary>
    public struct Phase
    {
        public double fps, p99, sim, fixedSteps;
        /// <summary>Bytes allocated per measured frame: on the game thread, and on every thread together.</summary>
        public double allocGame, allocAll;
        public int onScreen, renderers, culled, trails, trailsCulled;
        public ThreadCpu cpu;
        public double[] phaseMs;
        public DrawTimings draws;
    }

    public readonly int[] counts;
    public readonly Phase[] phases;
    /// <summary>Phases per crowd: capped and unpaced, or capped only.</summary>
    readonly int perCrowd;
    readonly bool uncappedFirst, allocs;
    readonly string? shots;
    readonly PhaseTimings observer = new();
    readonly Stopwatch clock = new();
    readonly List<double> frameTimes = new(4096);
    PlayField? field;
    World? world;
    FrameTimings? timings;
    int phase = -1, phaseFrames;
    long last, allocGame, allocAll;
    ThreadCpu cpuAtStart;
    float fixedAtStart;

    public RenderPlay(int[] counts, bool cappedOnly = false)
    {
        this.counts = counts;
        perCrowd = cappedOnly ? 1 : 2;
        phases = new Phase[counts.Length * perCrowd];
        // CELLFORGE_DRAW_PROFILE=gpu waits for the GPU after each pass so each carries its raster cost; =mesh also
        // times each mesh's draw. Both slow the frame: the frame rates they print are not the real ones. =meshcpu times
        // each mesh's draw on the main thread only (what it costs the calling thread, the raster left to run on).
        string profile = Environment.GetEnvironmentVariable("CELLFORGE_DRAW_PROFILE") ?? "";
        for (int p = 0; p < phases.Length; p++)
        {
            phases[p].phaseMs = new double[FrameTimings.PhaseCount];
            phases[p].draws = new DrawTimings
            {
                waitForGpu = profile is "gpu" or "mesh", perMesh = profile is "mesh" or "meshcpu", perMeshCallerOnly = profile == "meshcpu",
            };
        }
        shots = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_SHOTS");
        // CELLFORGE_RENDER_ALLOC=1 also prints the bytes each measured frame allocated: on the game thread, and on every
        // thread together (the window's thread, the runtime's own and the rasteriser's callers included).
        allocs = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_ALLOC") == "1";
        // CELLFORGE_RENDER_UNCAPPED_FIRST=1 runs each crowd unpaced before capped (to tell pacing from crowd history).
        uncappedFirst = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_UNCAPPED_FIRST") == "1";
    }

    public bool Capped(int p) => perCrowd == 1 || (p % 2 == 0) != uncappedFirst;

    /// <summary>The crowd phase <paramref name="p"/> plays.</summary>
    public int Crowd(int p) => counts[p / perCrowd];

    /// <summary>Plays every phase in one window; the window host's exit code.</summary>
    public int Run(HostOptions options, bool stress)
    {
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        int code = WindowHost.Run(options, w =>
        {
            world = w;
            w.clock.fixedDeltaTime = 1f / 60f;
            // Placed within the view, so the crowd is on screen from the start and presses in round the player; the
            // fallen come back from the spawn ring, as the game's waves bring them.
            field = new PlayField(Cellforge.GameScene.Build(w), counts[0], counts[0], 11, 2.5f, 7f)
            {
                inView = true, respawnInView = stress,
            };
            w.onRender += Tick;
        }, observer);
        Log.quiet = wasQuiet;
        return code;
    }

    void StartPhase()
    {
        phase++;
        if (phase >= phases.Length)
        {
            world!.quitRequested = true;
            return;
        }
        field!.enemies = Crowd(phase);
        world!.clock.targetFrameRate = Capped(phase) ? 60 : 0;
        frameTimes.Clear();
        phaseFrames = 0;
        timings = null;
        world.timings = null;
        observer.current = null;
        clock.Restart();
    }

    void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        var f = field!;
        f.Tick();
        if (!f.ready) return;
        if (phase < 0)
        {
            StartPhase();
            last = now;
            return;
        }
        // With a fixed frame time the phases count frames, so two builds measure the very same frames.
        phaseFrames++;
        double elapsed = WindowHost.fixedFrameTime > 0f ? phaseFrames * (double)WindowHost.fixedFrameTime : clock.Elapsed.TotalSeconds;
        if (elapsed >= WarmUpSeconds)
        {
            frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            if (timings is null) StartMeasuring();
        }
        last = now;
        if (elapsed < WarmUpSeconds + MeasureSeconds) return;
        EndPhase(f);
        StartPhase();
    }

    /// <summary>From here the world's own phases are summed too: what of the frame is simulation, not drawing.</summary>
    void StartMeasuring()
    {
        cpuAtStart = ThreadCpu.Sample();
        world!.timings = timings = new FrameTimings();
        observer.current = phases[phase].draws;
        fixedAtStart = world.clock.fixedTime;
        // Read last and, at the end, first: the bench's own reading of /proc and its sums are not the game's.
        allocGame = GC.GetAllocatedBytesForCurrentThread();
        allocAll = GC.GetTotalAllocatedBytes(true);
    }

    void EndPhase(PlayField f)
    {
        long game = GC.GetAllocatedBytesForCurrentThread() - allocGame, all = GC.GetTotalAllocatedBytes(true) - allocAll;
        ref var r = ref phases[phase];
        int frames = frameTimes.Count - 1;
        (r.fps, r.p99) = RenderBench.Rate(frameTimes.ToArray());
        if (timings is not null && frames > 0)
        {
            double sim = 0;
            foreach (var ph in Enum.GetValues<FramePhase>())
            {
                r.phaseMs[(int)ph] = timings.Milliseconds(ph) / frames;
                if (ph is not (FramePhase.Fixed or FramePhase.Other)) sim += timings.Milliseconds(ph); // Other holds the drawing
            }
            r.sim = sim / frames;
        }
        var w = world!;
        if (frames > 0)
        {
            r.fixedSteps = (w.clock.fixedTime - fixedAtStart) / w.clock.fixedDeltaTime / frames;
            r.cpu = ThreadCpu.Sample().Minus(cpuAtStart).PerFrame(frames);
        }
        r.onScreen = RenderBench.OnScreen(f);
        (r.renderers, r.culled, r.trails, r.trailsCulled) = (w.render.rendererCount, w.render.lastCulledCount, w.render.trailCount,
            w.render.lastCulledTrailCount);
        f.Check("render bench");
        if (frames > 0) (r.allocGame, r.allocAll) = ((double)game / frames, (double)all / frames);
        if (allocs && frames > 0)
        {
            Console.Error.WriteLine($"render bench allocations, {(Capped(phase) ? "capped" : "uncapped")} {Crowd(phase)}: " +
                $"{(double)game / frames:0.0} bytes per frame on the game thread, " +
                $"{(double)all / frames:0.0} on all threads, over {frames} frames");
        }
        observer.current = null;
        if (shots is not null)
            WindowHost.captureNextFrame = Path.Combine(shots,
                $"render-play-{Crowd(phase)}-{(Capped(phase) ? "capped" : "uncapped")}-{Screen.width}x{Screen.height}.png");
    }
}
