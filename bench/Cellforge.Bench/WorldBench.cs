using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;
using GameWorld = Cellforge.Engine.World;

namespace Cellforge.Bench;

/// <summary>
/// The game's own world, headless at a fixed 60 Hz: the real scene, the first location, a seven-cell player with its
/// real Detect and collection volumes walking a slow circle, N enemies of the real kinds chasing and bumping it, and
/// one core per enemy lying on the ground. Reports the whole frame (enemy logic, physics, tweens, bars) as mean and
/// 99th percentile, the growth from 800 to 1600, a crowd of 1000 enemies with 2000 pickups and 2000 moving
/// projectile-sized triggers, and bytes allocated per frame after warm-up. Bumps deal no damage here, so the crowd
/// stays the same size while it is measured.
/// </summary>
public static class WorldBench
{
    static readonly int[] counts = { 100, 200, 400, 800, 1600 };
    // Long enough for the crowd to close round the player and for the contact and target lists to reach their size.
    const int WarmupFrames = 900, MeasuredFrames = 600;

    public static void Run(Action<string, double, string> report)
    {
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        Measure(200, 200, 0, out _, out _, out _); // lets the JIT settle before anything is reported
        double mean800 = 0, mean1600 = 0;
        long alloc = 0;
        foreach (int n in counts)
        {
            Measure(n, n, 0, out double mean, out double p99, out long bytes, measureSteadyAllocation: n == 400);
            report($"world_sim_mean_{n}", mean, "ms");
            report($"world_sim_p99_{n}", p99, "ms");
            if (n == 800) mean800 = mean;
            if (n == 1600) mean1600 = mean;
            if (n == 400) alloc = bytes;
        }
        report("world_sim_growth_800_1600", mean1600 / mean800, "ratio");
        Measure(1000, 2000, 2000, out double crowd, out _, out _);
        report("world_crowd_mean", crowd, "ms");
        report("world_alloc_per_frame", alloc / (double)MeasuredFrames, "bytes");
        Log.quiet = wasQuiet;
    }

    static void Measure(int enemies, int pickups, int projectiles, out double mean, out double p99, out long bytes,
        bool measureSteadyAllocation = false)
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
        var body = new[] { new CellIndex(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, 1), new(-1, -1) };
        foreach (var c in body) player.AddCell(grid.CellToLocal(c));
        for (int i = 1; i < player.cells.Count; i++) player.ConnectCells(i, 0);
        player.Prepare();
        player.PrepareHealth(0);
        player.immortal = true;
        player.enabled = true;
        location.enabled = true;
        game.Play();
        host.Frames(10);

        var rng = new Random(enemies);
        var kinds = new[] { Cellforge.EnemyTemplates.Small, Cellforge.EnemyTemplates.Small, Cellforge.EnemyTemplates.Big, Cellforge.EnemyTemplates.Mutant };
        for (int i = 0; i < enemies; i++)
        {
            var enemy = location.Spawn(kinds[i % kinds.Length], Around(rng, 4f, 22f))!;
            enemy.damage = 0;
        }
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
        }
        for (int i = 0; i < WarmupFrames; i++) Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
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
        double sum = 0;
        foreach (var x in times) sum += x;
        mean = sum / times.Length;
        Array.Sort(times);
        p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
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
