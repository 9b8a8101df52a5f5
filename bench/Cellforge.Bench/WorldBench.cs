using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;
using GameWorld = Cellforge.Engine.World;

namespace Cellforge.Bench;

/// <summary>
/// The game's own world, headless at a fixed 60 Hz (see <see cref="PlayField"/>): the armed player against N enemies
/// of the real kinds, a quarter of them archers shooting back, with one core per enemy on the ground. The fight is
/// real: weapons and bumps kill enemies, which drop their cores and are replaced on the spawn ring. Reports the whole
/// frame (enemy logic, physics, weapons, tweens, bars) as mean and 99th percentile, the growth from 800 to 1600, a
/// crowd of 1000 enemies with 2000 pickups and 2000 moving projectile-sized triggers, bytes allocated per frame and
/// collections in 60 s of steady play at 400, each goal and the margin left to it, and where each frame's time goes.
/// </summary>
public static class WorldBench
{
    static readonly int[] counts = { 100, 200, 400, 800, 1600 };
    // Long enough for the crowd to close round the player and for the contact and target lists to reach their size.
    const int WarmupFrames = 900, MeasuredFrames = 600;
    /// <summary>Back-to-back 800 and 1600 pairs the growth is the median of.</summary>
    const int GrowthRounds = 3;

    // The goals the figures are held to; each is printed with the margin left (goal minus figure, negative when missed).
    const double MeanGoal400 = 2, P99Goal400 = 4, GrowthGoal = 2.3, CrowdGoal = 4, AllocGoal = 0;

    /// <summary>The crowd sizes measured; CELLFORGE_WORLD_COUNTS="800,1600" picks others while profiling.</summary>
    static int[] Counts() => BenchCounts.From("CELLFORGE_WORLD_COUNTS", counts, "world bench");

    public static void Run(Action<string, double, string> report)
    {
        // The bursts first, while the host is as fresh as for the steady figures after them.
        if (Environment.GetEnvironmentVariable("CELLFORGE_WORLD_BURSTS") != "0") WorldBurstBench.Run(report);
        if (Environment.GetEnvironmentVariable("CELLFORGE_WORLD_BURSTS_ONLY") == "1") return;
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        Measure(200, 200, 0, out _, out _, out _, out _); // lets the JIT settle before anything is reported
        double mean800 = 0, mean1600 = 0;
        long alloc = 0;
        foreach (int n in Counts())
        {
            Measure(n, n, 0, out double mean, out double p99, out long bytes, out var phases, measureSteadyAllocation: n == 400);
            report($"world_sim_mean_{n}", mean, "ms");
            report($"world_sim_p99_{n}", p99, "ms");
            if (n == 400)
            {
                Goal(report, $"world_sim_mean_{n}", mean, MeanGoal400, "ms");
                Goal(report, $"world_sim_p99_{n}", p99, P99Goal400, "ms");
                alloc = bytes;
            }
            if (n == 800) mean800 = mean;
            if (n == 1600) mean1600 = mean;
            ReportPhysicsCounts(report, n.ToString());
            ReportPhases(report, phases, n.ToString());
        }
        if (mean800 > 0 && mean1600 > 0)
        {
            // The host's speed drifts over tens of seconds, and one pair of runs can land on either side of a swing.
            // So the ratio is taken from back-to-back pairs, and the median pair stands for the growth.
            var ratios = new double[GrowthRounds];
            ratios[0] = mean1600 / mean800;
            for (int r = 1; r < GrowthRounds; r++)
            {
                Measure(800, 800, 0, out double again800, out _, out _, out _);
                Measure(1600, 1600, 0, out double again1600, out _, out _, out _);
                ratios[r] = again1600 / again800;
            }
            for (int r = 0; r < GrowthRounds; r++) report($"world_sim_growth_800_1600_round{r + 1}", ratios[r], "ratio");
            Array.Sort(ratios);
            double growth = ratios[GrowthRounds / 2];
            report("world_sim_growth_800_1600", growth, "ratio");
            Goal(report, "world_sim_growth_800_1600", growth, GrowthGoal, "ratio");

            // Not a goal: the same growth with the 1600 crowd given twice the ground (spawn ring, jump range and
            // first placement widened by the square root of two), so it is as dense as the 800 one. Tells how much
            // of the growth is the engine and how much the fuller crowd's extra contacts and kills.
            for (int r = 0; r < GrowthRounds; r++)
            {
                Measure(800, 800, 0, out double again800, out _, out _, out _);
                Measure(1600, 1600, 0, out double wide1600, out _, out _, out _, spread: MathF.Sqrt(2f));
                ratios[r] = wide1600 / again800;
                if (r == 0) ReportPhysicsCounts(report, "1600_even_density");
            }
            Array.Sort(ratios);
            report("world_sim_growth_800_1600_even_density", ratios[GrowthRounds / 2], "ratio");
        }
        Measure(1000, 2000, 2000, out double crowd, out _, out _, out var crowdPhases);
        report("world_crowd_mean", crowd, "ms");
        ReportPhysicsCounts(report, "crowd");
        ReportPhases(report, crowdPhases, "crowd");
        Goal(report, "world_crowd_mean", crowd, CrowdGoal, "ms");
        double perFrame = alloc / (double)MeasuredFrames;
        report("world_alloc_per_frame", perFrame, "bytes");
        Goal(report, "world_alloc_per_frame", perFrame, AllocGoal, "bytes");
        double steady = steadyBytes / (double)SteadyFrames;
        report("world_steady_alloc_per_frame_60s", steady, "bytes");
        Goal(report, "world_steady_alloc_per_frame_60s", steady, AllocGoal, "bytes");
        report("world_steady_gc_60s", steadyCollections, "collections");
        Goal(report, "world_steady_gc_60s", steadyCollections, 0, "collections");
        Log.quiet = wasQuiet;
    }

    static void ReportPhases(Action<string, double, string> report, FrameTimings phases, string what)
    {
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            if (phase == FramePhase.Fixed) continue; // the sum of FixedUpdate and Physics
            report($"world_phase_{phase.ToString().ToLowerInvariant()}_{what}", phases.Milliseconds(phase) / MeasuredFrames, "ms");
        }
    }

    static void Goal(Action<string, double, string> report, string name, double value, double goal, string unit)
    {
        report($"{name}_goal", goal, unit);
        report($"{name}_margin", goal - value, unit);
    }

    static void Measure(int enemies, int pickups, int projectiles, out double mean, out double p99, out long bytes,
        out FrameTimings phases, bool measureSteadyAllocation = false, float spread = 1f)
    {
        PlayField field = null!;
        using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = enemies },
            w => field = new PlayField(Cellforge.GameScene.Build(w), enemies, pickups, enemies, 4f * spread, 22f * spread));
        field.location.spawnRange *= spread;
        var world = host.world;
        // Saved as the game's window saves: the store's syncs run on their own thread.
        host.store.writeInBackground = true;
        world.clock.fixedDeltaTime = 1f / 60f;
        while (!field.ready)
        {
            host.Step();
            field.Tick();
        }
        var location = field.location;
        AddShots(field, projectiles, new Random(enemies));

        var times = new double[MeasuredFrames];
        void Step()
        {
            host.Step();
            field.Tick();
        }
        for (int i = 0; i < WarmupFrames; i++) Step();
        int killedBefore = location.killed;
        phases = new FrameTimings();
        world.timings = phases;
        var physics = world.physics;
        long testsBefore = physics.pairTestCount, startsBefore = physics.pairStartCount, messagesBefore = physics.messageCount, pairsSum = 0, quietSum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            pairsSum += physics.activePairCount;
            quietSum += physics.quietContactCount;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        lastTests = (physics.pairTestCount - testsBefore) / (double)MeasuredFrames;
        lastStarts = (physics.pairStartCount - startsBefore) / (double)MeasuredFrames;
        lastMessages = (physics.messageCount - messagesBefore) / (double)MeasuredFrames;
        lastPairs = pairsSum / (double)MeasuredFrames;
        lastQuiet = quietSum / (double)MeasuredFrames;
        lastColliders = physics.colliderCount;
        world.timings = null;
        int kills = location.killed - killedBefore;
        lastKills = kills / (double)MeasuredFrames;
        lastCores = location.cores.Count;
        lastTweens = Cellforge.Engine.World.Current.tweens.activeCount;
        if (measureSteadyAllocation) MeasureSteadyAllocation(host, field, Step);
        field.Check("world bench");
        if (kills == 0) Console.Error.WriteLine($"world bench: nothing was killed in the measured frames at {enemies}");
        double sum = 0;
        foreach (var x in times) sum += x;
        mean = sum / times.Length;
        Array.Sort(times);
        p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
    }

    /// <summary>Shot-sized triggers flying out from the player, as many as asked for.</summary>
    static void AddShots(PlayField field, int projectiles, Random rng)
    {
        var player = field.player;
        var location = field.location;
        for (int i = 0; i < projectiles; i++)
        {
            var go = new Cellforge.Engine.GameObject("Shot", Cellforge.Layers.PlayerWeapon).At(field.Around(0f, 20f));
            go.With<SphereCollider>(c => { c.radius = 0.15f; c.isTrigger = true; })
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = false; })
                .With<Shot>();
            go.transform.SetParent(location.transform, true);
            var shot = go.GetComponent<Shot>()!;
            shot.body = go.GetComponent<Rigidbody>()!;
            shot.center = player.transform;
            float a = rng.NextSingle() * MathF.Tau;
            shot.body.velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 12f;
        }
    }

    /// <summary>60 s of steady play after the warm-up: every byte allocated on the game's thread, and every collection.</summary>
    static void MeasureSteadyAllocation(HeadlessSession host, PlayField field, Action step)
    {
        var location = field.location;
        var world = host.world;
        int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var trace = AllocationTrace.Start();
        int cores = location.cores.Count, made = Cellforge.Pool.active.created;
        var madeById = MadeById();
        var frames = trace is null ? null : new FrameBytes(world);
        long start = GC.GetAllocatedBytesForCurrentThread();
        if (frames is null)
            for (int i = 0; i < SteadyFrames; i++) step();
        else
            for (int i = 0; i < SteadyFrames; i++) frames.Step(i, host, field);
        // Read into locals first: the first write to this class's static fields allocates (120 B), and the
        // trace's report below allocates too; neither is the game's.
        long steady = GC.GetAllocatedBytesForCurrentThread() - start;
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
        if (trace is not null)
        {
            frames?.Report("world bench");
            trace.Stop("world bench allocations");
            Console.Error.WriteLine($"world bench: cores on the ground {cores} -> {location.cores.Count}, " +
                $"pooled objects made {made} -> {Cellforge.Pool.active.created}");
            foreach (var (id, n) in madeById)
            {
                int now = Cellforge.Pool.active.Created(id);
                if (now != n) Console.Error.WriteLine($"world bench: pooled \"{id}\" made {n} -> {now}");
            }
        }
        steadyBytes = steady;
        steadyCollections = collections;
    }

    static List<(string id, int made)> MadeById()
    {
        var pool = Cellforge.Pool.active;
        var list = new List<(string, int)>();
        foreach (var t in pool.templates) list.Add((t.id, pool.Created(t.id)));
        return list;
    }

    static double lastColliders, lastQuiet, lastKills, lastCores, lastTweens, lastTests, lastStarts, lastPairs, lastMessages;

    /// <summary>Physics work of the last measured frames, counted rather than timed so load on the machine does not move it.</summary>
    static void ReportPhysicsCounts(Action<string, double, string> report, string what)
    {
        report($"world_physics_colliders_{what}", lastColliders, "colliders");
        report($"world_physics_pair_tests_{what}", lastTests, "per frame");
        report($"world_physics_pairs_begun_{what}", lastStarts, "per frame");
        report($"world_physics_active_pairs_{what}", lastPairs, "pairs");
        report($"world_physics_quiet_contacts_{what}", lastQuiet, "contacts");
        report($"world_physics_messages_{what}", lastMessages, "per frame");
        report($"world_kills_{what}", lastKills, "per frame");
        report($"world_cores_on_ground_{what}", lastCores, "cores");
        report($"world_tweens_{what}", lastTweens, "tweens");
    }

    const int SteadyFrames = 60 * 60;

    /// <summary>
    /// With the trace on: which frames of the steady window allocated, and in which phase, the store's flush and the
    /// bench's own respawning (exact bytes, unlike the runtime's samples). Everything is made before the window.
    /// </summary>
    sealed class FrameBytes(GameWorld world)
    {
        readonly long[] perFrame = new long[SteadyFrames * Columns];
        readonly long[] before = new long[FrameTimings.PhaseCount];
        readonly FrameTimings phases = new();
        const int Store = FrameTimings.PhaseCount, Bench = Store + 1, Columns = Bench + 1;

        public void Step(int frame, HeadlessSession host, PlayField field)
        {
            world.timings = phases;
            for (int k = 0; k < before.Length; k++) before[k] = phases.Bytes((FramePhase)k);
            phases.MarkBytes();
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long hosted = GC.GetAllocatedBytesForCurrentThread();
            field.Tick();
            long end = GC.GetAllocatedBytesForCurrentThread();
            world.timings = null;
            int row = frame * Columns;
            long inWorld = 0;
            for (int k = 0; k < before.Length; k++)
            {
                perFrame[row + k] = phases.Bytes((FramePhase)k) - before[k];
                inWorld += perFrame[row + k];
            }
            perFrame[row + Store] = hosted - start - inWorld;
            perFrame[row + Bench] = end - hosted;
        }

        public void Report(string label)
        {
            int shown = 0, allocating = 0;
            for (int f = 0; f < SteadyFrames; f++)
            {
                int row = f * Columns;
                long total = 0;
                for (int k = 0; k < Columns; k++) total += perFrame[row + k];
                if (total == 0) continue;
                allocating++;
                if (shown++ >= 40) continue;
                var parts = new List<string>();
                for (int k = 0; k < Columns; k++)
                {
                    if (perFrame[row + k] == 0) continue;
                    string name = k == Store ? "store" : k == Bench ? "bench" : ((FramePhase)k).ToString().ToLowerInvariant();
                    parts.Add($"{name} {perFrame[row + k]}");
                }
                Console.Error.WriteLine($"{label}: steady frame {f} allocated {total} B ({string.Join(", ", parts)})");
            }
            Console.Error.WriteLine($"{label}: {allocating} of {SteadyFrames} steady frames allocated");
        }
    }
    static long steadyBytes;
    static int steadyCollections;

    /// <summary>A projectile-sized trigger flying straight, wrapped round the player so it keeps crossing the crowd.</summary>
    sealed class Shot : Behaviour
    {
        public Rigidbody body = null!;
        public Transform center = null!;

        protected override void FixedUpdate()
        {
            var d = body.position - center.position;
            if (d.X * d.X + d.Z * d.Z > 22f * 22f) body.position = center.position - d * 0.95f;
        }
    }
}
