using System.Diagnostics;
using System.Numerics;

namespace Cellforge.Bench;

/// <summary>
/// The physics step alone on enemy-like scenes: four-cell enemies chasing a player that carries a detection and a
/// collection volume, optionally each enemy with a wide trigger, then a crowd with pickups on the ground and moving
/// projectile-sized triggers. The chase is steered outside the timed step, so only the engine is measured.
/// </summary>
public static class CrowdPhysicsBench
{
    // The game's layers and matrix, so the pairs are those of play.
    const int PlayerCell = Layers.PlayerCell, EnemyCell = Layers.EnemyCell, PlayerDetect = Layers.PlayerDetect,
        EnemyDetect = Layers.EnemyDetect,
        PlayerWeapon = Layers.PlayerWeapon, Pickup = Layers.Pickup, PlayerCollect = Layers.PlayerCollect;

    const float Dt = 1f / 60f;
    const int WarmupFrames = 90, MeasuredFrames = 300;

    public static void Run(Action<string, double, string> report)
    {
        if (Environment.GetEnvironmentVariable("CELLFORGE_PHYSICS_SCENE") is { Length: > 0 } only)
        {
            RunOne(only, report);
            return;
        }
        Measure(new Setup { enemies = 200 }); // lets the JIT settle before anything is reported

        var plain = new double[2];
        int k = 0;
        foreach (int n in new[] { 400, 1600 })
        {
            var (mean, p99) = Measure(new Setup { enemies = n });
            report($"physics_enemies_{n}_mean", mean, "ms");
            report($"physics_enemies_{n}_p99", p99, "ms");
            plain[k++] = mean;
        }
        report("physics_enemies_growth_400_1600", plain[1] / plain[0], "ratio");

        var wide = new double[3];
        k = 0;
        foreach (int n in new[] { 400, 800, 1600 })
        {
            var (mean, p99) = Measure(new Setup { enemies = n, wideTriggers = true });
            report($"physics_triggers_{n}_mean", mean, "ms");
            report($"physics_triggers_{n}_p99", p99, "ms");
            wide[k++] = mean;
        }
        report("physics_triggers_growth_800_1600", wide[2] / wide[1], "ratio");

        var crowd = new double[2];
        k = 0;
        foreach (int n in new[] { 1000, 2000 })
        {
            var (mean, p99) = Measure(new Setup { enemies = n, pickups = 2 * n, projectiles = 2 * n });
            report($"physics_crowd_{n}_mean", mean, "ms");
            report($"physics_crowd_{n}_p99", p99, "ms");
            // Counted, not timed, so other load on the machine leaves them alone.
            report($"physics_crowd_{n}_pair_tests", lastTests, "per step");
            report($"physics_crowd_{n}_pairs_begun", lastStarts, "per step");
            report($"physics_crowd_{n}_active_pairs", lastPairs, "pairs");
            crowd[k++] = mean;
        }
        report("physics_crowd_growth_1000_2000", crowd[1] / crowd[0], "ratio");
        report("physics_crowd_2000_alloc_per_frame", lastBytesPerFrame, "bytes");
        // The helper threads that share big steps, read from each one's own counter.
        report("physics_crowd_2000_helper_alloc_per_frame", lastHelperBytesPerFrame, "bytes");

        var (rmean, rp99) = Measure(new Setup { enemies = 1000, pickups = 2000, projectiles = 2000, replacePerStep = 20 });
        report("physics_crowd_1000_replace_1pct_mean", rmean, "ms");
        report("physics_crowd_1000_replace_1pct_p99", rp99, "ms");
        report("physics_crowd_1000_replace_1pct_extra", (rmean / crowd[0] - 1) * 100, "%");

        var (wmean, wp99) = Measure(new Setup { enemies = 1000, pickups = 2000, projectiles = 2000, wideTriggers = true });
        report("physics_crowd_1000_triggers_mean", wmean, "ms");
        report("physics_crowd_1000_triggers_p99", wp99, "ms");

        report("physics_overlap_sphere_8000_us", MeasureQueries(2000), "us");
        report("physics_crowd_1000_alloc_per_frame_settled", SettledAllocation(), "bytes");
        report("physics_crowd_1000_helper_alloc_per_frame_settled", settledHelperBytes, "bytes");
    }

    /// <summary>
    /// One scene only, for comparing builds on a noisy host: "enemies:N" or "crowd:N" (N enemies, twice as many
    /// pickups and shots), repeated, with the fastest and the median step besides the mean.
    /// </summary>
    static void RunOne(string only, Action<string, double, string> report)
    {
        var parts = only.Split(':');
        int n = parts.Length > 1 && int.TryParse(parts[1], out int v) ? v : 1600;
        var s = parts[0] == "crowd" ? new Setup { enemies = n, pickups = 2 * n, projectiles = 2 * n } : new Setup { enemies = n };
        Measure(new Setup { enemies = 200 });
        var all = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            Measure(s);
            all.AddRange(lastTimes);
        }
        all.Sort();
        report($"physics_{parts[0]}_{n}_min", all[0], "ms");
        report($"physics_{parts[0]}_{n}_p10", all[all.Count / 10], "ms");
        report($"physics_{parts[0]}_{n}_median", all[all.Count / 2], "ms");
    }

    static double[] lastTimes = Array.Empty<double>();

    sealed class Setup
    {
        public int enemies, pickups, projectiles, replacePerStep;
        public bool wideTriggers;
    }

    sealed class Scene
    {
        public World world = null!;
        public Rigidbody player = null!;
        public Rigidbody[] enemies = null!;
        public GameObject[] projectiles = null!;
        public Vector3[] headings = null!;
        public Random rng = null!;
        public int nextReplace;
    }

    static Scene Build(Setup s)
    {
        var world = new World(seed: s.enemies);
        world.clock.fixedDeltaTime = Dt;
        Layers.Configure(world.physics);
        var scene = new Scene { world = world, rng = new Random(s.enemies + s.pickups) };

        // The player: seven cells, a collection volume and a detection volume on one kinematic body.
        var player = new GameObject("Player");
        var body = player.AddComponent<Rigidbody>();
        body.isKinematic = true;
        for (int i = 0; i < 7; i++)
        {
            var at = i == 0 ? Vector3.Zero : Ring(i - 1, 6, 1f);
            player.WithChild(Ball("PlayerCell", PlayerCell, at, 0.5f, trigger: false));
        }
        player.WithChild(Ball("Collect", PlayerCollect, Vector3.Zero, 3f, trigger: true));
        player.WithChild(Ball("Detect", PlayerDetect, Vector3.Zero, 12f, trigger: true));
        world.Add(player);
        scene.player = body;

        // Enemies packed on a disc around the player, as a crowd that has closed in.
        float reach = MathF.Sqrt(s.enemies * 4f / MathF.PI) + 4f;
        scene.enemies = new Rigidbody[s.enemies];
        for (int i = 0; i < s.enemies; i++)
        {
            float r = MathF.Sqrt(scene.rng.NextSingle()) * (reach - 3f) + 3f;
            float a = scene.rng.NextSingle() * MathF.Tau;
            var enemy = new GameObject("Enemy").At(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            var rb = enemy.AddComponent<Rigidbody>();
            rb.drag = 1f;
            enemy.WithChild(Ball("Core", EnemyCell, Vector3.Zero, 0.5f, trigger: false));
            for (int c = 0; c < 3; c++) enemy.WithChild(Ball("Cell", EnemyCell, Ring(c, 3, 0.8f), 0.4f, trigger: false));
            if (s.wideTriggers) enemy.WithChild(Ball("Sight", EnemyDetect, Vector3.Zero, 12f, trigger: true));
            world.Add(enemy);
            scene.enemies[i] = rb;
        }

        // Pickups lie still on the ground over the crowd's area and a bit beyond.
        float ground = reach + 10f;
        for (int i = 0; i < s.pickups; i++)
        {
            float r = MathF.Sqrt(scene.rng.NextSingle()) * ground;
            float a = scene.rng.NextSingle() * MathF.Tau;
            world.Add(Ball("Pickup", Pickup, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 0.3f, trigger: true));
        }

        // Projectiles fly out of the player in every direction and are fired again once they are 30 units out.
        scene.projectiles = new GameObject[s.projectiles];
        scene.headings = new Vector3[s.projectiles];
        for (int i = 0; i < s.projectiles; i++)
        {
            float a = scene.rng.NextSingle() * MathF.Tau;
            var heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var shot = Ball("Shot", PlayerWeapon, heading * (scene.rng.NextSingle() * 30f), 0.2f, trigger: true);
            var rb = shot.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            world.Add(shot);
            scene.projectiles[i] = shot;
            scene.headings[i] = heading;
        }
        return scene;
    }

    static Vector3 Ring(int i, int count, float radius)
    {
        float a = i * MathF.Tau / count;
        return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
    }

    static GameObject Ball(string name, int layer, Vector3 at, float radius, bool trigger)
    {
        var go = new GameObject(name, layer).At(at);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    static double lastBytesPerFrame, lastTests, lastStarts, lastPairs, lastHelperBytesPerFrame, settledHelperBytes;

    /// <summary>Mean and 99th percentile of the timed part of a frame, in milliseconds.</summary>
    static (double mean, double p99) Measure(Setup s)
    {
        var scene = Build(s);
        try
        {
            var times = new double[MeasuredFrames];
            for (int f = 0; f < WarmupFrames; f++) Frame(scene, s, f);
            var physics = scene.world.physics;
            long tests = physics.pairTestCount, starts = physics.pairStartCount, pairs = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long helperBytes = PhysicsWorld.helperAllocatedBytes;
            for (int f = 0; f < MeasuredFrames; f++)
            {
                times[f] = Frame(scene, s, WarmupFrames + f);
                pairs += physics.activePairCount;
            }
            lastBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)MeasuredFrames;
            lastHelperBytesPerFrame = (PhysicsWorld.helperAllocatedBytes - helperBytes) / (double)MeasuredFrames;
            lastTests = (physics.pairTestCount - tests) / (double)MeasuredFrames;
            lastStarts = (physics.pairStartCount - starts) / (double)MeasuredFrames;
            lastPairs = pairs / (double)MeasuredFrames;
            if (Environment.GetEnvironmentVariable("CELLFORGE_PHYSICS_CHECKSUM") == "1") PrintChecksum(scene, s);
            lastTimes = (double[])times.Clone();
            double mean = times.Average();
            Array.Sort(times);
            return (mean, times[(int)Math.Ceiling(0.99 * times.Length) - 1]);
        }
        finally
        {
            scene.world.Dispose();
        }
    }

    /// <summary>
    /// Every body's pose and velocity and the physics counters, hashed bit for bit, so two builds can be shown to
    /// step the same crowd identically.
    /// </summary>
    static void PrintChecksum(Scene scene, Setup s)
    {
        ulong h = 14695981039346656037ul;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211ul;
        }
        foreach (var rb in scene.enemies)
        {
            var p = rb.position;
            var v = rb.velocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(v.X); Mix(v.Y); Mix(v.Z);
        }
        var physics = scene.world.physics;
        h ^= (ulong)physics.pairTestCount * 31 + (ulong)physics.pairStartCount * 17 + (ulong)physics.messageCount;
        Console.Error.WriteLine(
            $"checksum enemies={s.enemies} pickups={s.pickups} wide={s.wideTriggers} replace={s.replacePerStep}: {h:x16}");
    }

    /// <summary>Steers everything (untimed), then times the frame's physics step and any projectile replacement.</summary>
    static double Frame(Scene scene, Setup s, int frame)
    {
        float t = frame * Dt;
        var center = new Vector3(MathF.Cos(t * 0.3f) * 4f, 0, MathF.Sin(t * 0.3f) * 4f);
        scene.player.MovePosition(center);
        foreach (var rb in scene.enemies)
        {
            var to = center - rb.position;
            to.Y = 0;
            float d = to.Length();
            rb.velocity = d > 1e-3f ? to * (3f / d) : Vector3.Zero;
        }
        for (int i = 0; i < scene.projectiles.Length; i++)
        {
            var tr = scene.projectiles[i].transform;
            var p = tr.position + scene.headings[i] * (15f * Dt);
            if ((p - center).LengthSquared() > 900f) p = center;
            tr.position = p;
        }

        long start = Stopwatch.GetTimestamp();
        // Pool-like replacement: a shot goes back to the pool and another one comes out at the player.
        for (int r = 0; r < s.replacePerStep && scene.projectiles.Length > 0; r++)
        {
            var shot = scene.projectiles[scene.nextReplace];
            scene.nextReplace = (scene.nextReplace + 1) % scene.projectiles.Length;
            shot.SetActive(false);
            shot.transform.position = center;
            shot.SetActive(true);
        }
        scene.world.Step(Dt);
        return (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Bytes per frame once the crowd has closed in (after 25 s): before that the pair tables grow with the crowd.
    /// </summary>
    static double SettledAllocation()
    {
        var s = new Setup { enemies = 1000, pickups = 2000, projectiles = 2000, replacePerStep = 20 };
        var scene = Build(s);
        try
        {
            for (int f = 0; f < 1500; f++) Frame(scene, s, f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long helpers = PhysicsWorld.helperAllocatedBytes;
            for (int f = 0; f < 300; f++) Frame(scene, s, 1500 + f);
            settledHelperBytes = (PhysicsWorld.helperAllocatedBytes - helpers) / 300.0;
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
        }
        finally
        {
            scene.world.Dispose();
        }
    }

    /// <summary>Microseconds per sphere query in a crowd of four-cell enemies (four colliders each).</summary>
    static double MeasureQueries(int enemies)
    {
        var s = new Setup { enemies = enemies };
        var scene = Build(s);
        try
        {
            for (int f = 0; f < 10; f++) Frame(scene, s, f);
            var found = new List<Collider>();
            var rng = new Random(5);
            float reach = MathF.Sqrt(enemies * 4f / MathF.PI);
            const int queries = 2000;
            var points = new Vector3[queries];
            for (int i = 0; i < queries; i++)
            {
                float r = MathF.Sqrt(rng.NextSingle()) * reach, a = rng.NextSingle() * MathF.Tau;
                points[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            int hits = 0;
            for (int i = 0; i < 200; i++) hits += scene.world.physics.OverlapSphere(points[i], 3f, found);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < queries; i++)
                hits += scene.world.physics.OverlapSphere(points[i], 3f, found, 1 << EnemyCell, includeTriggers: false);
            double us = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / queries;
            if (hits == 0) throw new InvalidOperationException("the queries found nothing");
            return us;
        }
        finally
        {
            scene.world.Dispose();
        }
    }
}
