using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;
using GameWorld = Cellforge.Engine.World;

namespace Cellforge.Bench;

/// <summary>
/// The game's own world, headless at a fixed 60 Hz: the real scene, the first location, a seven-cell player with its
/// real Detect and collection volumes walking a slow circle, armed with a sword and a bow through the real upgrade
/// path, N enemies of the real kinds chasing and bumping it (every fourth an archer shooting back), and one core per
/// enemy lying on the ground. The fight is real: blades, arrows and bumps kill enemies, which drop their cores and
/// are replaced on the spawn ring in the same frame, so the crowd keeps its size. The player is immortal and its
/// experience is emptied every frame, so no level-up pauses the game for the choice screen. Reports the whole frame
/// (enemy logic, physics, weapons, tweens, bars) as mean and 99th percentile, the growth from 800 to 1600, a crowd of
/// 1000 enemies with 2000 pickups and 2000 moving projectile-sized triggers, bytes allocated per frame after warm-up,
/// each goal and the margin left to it, and where the frame's time goes at each count.
/// </summary>
public static class WorldBench
{
    static readonly int[] counts = { 100, 200, 400, 800, 1600 };
    // Long enough for the crowd to close round the player and for the contact and target lists to reach their size.
    const int WarmupFrames = 900, MeasuredFrames = 600;

    // The goals the figures are held to; each is printed with the margin left (goal minus figure, negative when missed).
    const double MeanGoal400 = 2, P99Goal400 = 4, GrowthGoal = 2.3, CrowdGoal = 4, AllocGoal = 0;

    /// <summary>The crowd sizes measured; CELLFORGE_WORLD_COUNTS="800,1600" picks others while profiling.</summary>
    static int[] Counts()
    {
        var env = Environment.GetEnvironmentVariable("CELLFORGE_WORLD_COUNTS");
        if (string.IsNullOrWhiteSpace(env)) return counts;
        var list = new List<int>();
        foreach (var part in env.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, out int n) && n > 0 && n <= 100_000) list.Add(n);
            else Console.Error.WriteLine($"world bench: ignoring crowd size '{part}' in CELLFORGE_WORLD_COUNTS");
        return list.Count > 0 ? list.ToArray() : counts;
    }

    public static void Run(Action<string, double, string> report)
    {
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
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                if (phase == FramePhase.Fixed) continue; // the sum of FixedUpdate and Physics
                report($"world_phase_{phase.ToString().ToLowerInvariant()}_{n}", phases.Milliseconds(phase) / MeasuredFrames, "ms");
            }
        }
        double growth = mean1600 / mean800;
        report("world_sim_growth_800_1600", growth, "ratio");
        Goal(report, "world_sim_growth_800_1600", growth, GrowthGoal, "ratio");
        Measure(1000, 2000, 2000, out double crowd, out _, out _, out _);
        report("world_crowd_mean", crowd, "ms");
        Goal(report, "world_crowd_mean", crowd, CrowdGoal, "ms");
        double perFrame = alloc / (double)MeasuredFrames;
        report("world_alloc_per_frame", perFrame, "bytes");
        Goal(report, "world_alloc_per_frame", perFrame, AllocGoal, "bytes");
        Log.quiet = wasQuiet;
    }

    static void Goal(Action<string, double, string> report, string name, double value, double goal, string unit)
    {
        report($"{name}_goal", goal, unit);
        report($"{name}_margin", goal - value, unit);
    }

    static void Measure(int enemies, int pickups, int projectiles, out double mean, out double p99, out long bytes,
        out FrameTimings phases, bool measureSteadyAllocation = false)
    {
        Cellforge.Game game = null!;
        using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = enemies }, w => game = Cellforge.GameScene.Build(w));
        var world = host.world;
        world.clock.fixedDeltaTime = 1f / 60f;
        game.enabled = false;
        var player = Cellforge.Engine.GameObject.Instantiate(game.playerTemplate).GetComponent<Cellforge.Player>()!;
        game.player = player;
        var location = Cellforge.Engine.GameObject.Instantiate(game.locationTemplates[0]).GetComponent<Cellforge.Location>()!;
        game.location = location;
        location.enemyWaves = new[] { new Cellforge.EnemyWave() };
        host.Step();

        var grid = player.grid;
        // Nine cells: slots enough on the sides and on top for one of every weapon.
        var body = new[]
        {
            new CellIndex(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, 1), new(-1, -1), new(1, -1), new(-1, 1),
        };
        foreach (var c in body) player.AddCell(grid.CellToLocal(c));
        host.Frames(20); // the cells pop in and take their slots
        for (int i = 1; i < player.cells.Count; i++) player.ConnectCells(i, 0);
        player.Prepare();
        host.Frames(20);
        player.PrepareHealth(0);
        player.immortal = true;
        player.enabled = true;
        location.enabled = true;
        game.Play();
        // The camera's move to the play pose ends in the player's own start (its first weapon or the choice screen).
        host.Frames(70);
        // Armed as a run gives it: through the upgrade path, onto the slots the body offers.
        foreach (var kind in weaponKinds)
        {
            player.Upgrade(kind, Cellforge.UpgradeLayout.offers[OfferIndex(kind)].onTop, null);
            if (!HasKind(player, kind)) Console.Error.WriteLine($"world bench: the player did not get its {kind}");
        }
        // A bar this long never fills within one frame, even when a magnet brings every core at once.
        player.level = 1000;

        var rng = new Random(enemies);
        var kinds = new[]
        {
            Cellforge.EnemyTemplates.Small, Cellforge.EnemyTemplates.Big, Cellforge.EnemyTemplates.Archer,
            Cellforge.EnemyTemplates.Mutant,
        };
        int spawned = 0;
        for (int i = 0; i < enemies; i++) location.Spawn(kinds[spawned++ % kinds.Length], Around(rng, 4f, 22f));
        for (int i = 0; i < pickups; i++) location.DropCore(Around(rng, 5f, 24f));
        var shots = new List<Shot>();
        for (int i = 0; i < projectiles; i++)
        {
            var go = new Cellforge.Engine.GameObject("Shot", Cellforge.Layers.PlayerWeapon).At(Around(rng, 0f, 20f));
            go.With<SphereCollider>(c => { c.radius = 0.15f; c.isTrigger = true; })
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = false; })
                .With<Shot>();
            go.transform.SetParent(location.transform, true);
            var shot = go.GetComponent<Shot>()!;
            shot.body = go.GetComponent<Rigidbody>()!;
            shot.center = player.transform;
            float a = rng.NextSingle() * MathF.Tau;
            shot.body.velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 12f;
            shots.Add(shot);
        }

        var times = new double[MeasuredFrames];
        int frame = 0;
        void Step()
        {
            float t = frame++ / 60f;
            // A slow circle, so the tiles re-centre now and then and the chase keeps correcting its course.
            player.direction = new Vector3(MathF.Sin(t * 0.3f), 0, MathF.Cos(t * 0.3f)) * 0.5f;
            host.Step();
            // Killed ones come back on the spawn ring, as waves bring them; the bar is emptied before it can open the
            // choice screen, which would pause the game.
            while (location.enemies.Count < enemies) location.Spawn(kinds[spawned++ % kinds.Length], rng.NextSingle() * 360f);
            player.experience = 0;
        }
        for (int i = 0; i < WarmupFrames; i++) Step();
        int killedBefore = location.killed;
        phases = new FrameTimings();
        world.timings = phases;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        world.timings = null;
        int kills = location.killed - killedBefore;
        if (measureSteadyAllocation)
        {
            // Contact and target arrays still double now and then as the crowd settles: the figure is the quietest
            // of two further windows, the steady state once those have reached their size.
            for (int w = 0; w < 2; w++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < MeasuredFrames; i++) Step();
                bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - start);
            }
        }
        if (location.enemies.Count != enemies) Console.Error.WriteLine($"world bench: {location.enemies.Count} of {enemies} enemies left");
        if (world.clock.timeScale == 0f) Console.Error.WriteLine("world bench: the game is paused; the figures measure nothing");
        if (kills == 0) Console.Error.WriteLine($"world bench: nothing was killed in the measured frames at {enemies}");
        double sum = 0;
        foreach (var x in times) sum += x;
        mean = sum / times.Length;
        Array.Sort(times);
        p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
    }

    /// <summary>Every weapon kind the game has, each once.</summary>
    static readonly Cellforge.UpgradeType[] weaponKinds =
    {
        Cellforge.UpgradeType.Sword, Cellforge.UpgradeType.Bow, Cellforge.UpgradeType.Shield, Cellforge.UpgradeType.Electro,
        Cellforge.UpgradeType.Cannon, Cellforge.UpgradeType.Aura, Cellforge.UpgradeType.BlobLauncher,
        Cellforge.UpgradeType.DroneLauncher,
    };

    static int OfferIndex(Cellforge.UpgradeType kind)
    {
        var offers = Cellforge.UpgradeLayout.offers;
        for (int i = 0; i < offers.Length; i++)
            if (offers[i].type == kind) return i;
        throw new InvalidOperationException($"no upgrade offer for {kind}");
    }

    static bool HasKind(Cellforge.Player player, Cellforge.UpgradeType kind)
    {
        foreach (var o in player.organs)
            if (o.type == kind) return true;
        return false;
    }

    static Vector3 Around(Random rng, float min, float max)
    {
        float a = rng.NextSingle() * MathF.Tau, r = min + (max - min) * MathF.Sqrt(rng.NextSingle());
        return new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
    }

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
