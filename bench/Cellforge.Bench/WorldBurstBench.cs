using System.Diagnostics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// The moments that act on a whole crowd in one frame, played several times in the world of <see cref="PlayField"/>
/// at 400 enemies: a bomb over the crowd, putting the fallen back all at once, a magnet over a field of cores, and a
/// wave that places every enemy at once. Each burst's figure is the worst frame from the burst to a few frames after
/// it, since work pushed to later frames must not hitch there either; the ordinary frames of the same run give the
/// median the bursts are held to.
/// </summary>
public static class WorldBurstBench
{
    const int Enemies = 400, Rounds = 6, WarmupFrames = 900, QuietFrames = 120, AfterFrames = 20, MagnetFrames = 90;
    /// <summary>A burst may cost this many ordinary frames.</summary>
    const double RatioGoal = 2;

    enum Burst { Kill, Respawn, Magnet, Wave }

    public static void Run(Action<string, double, string> report)
    {
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        PlayField field = null!;
        using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = Enemies },
            w => field = new PlayField(Cellforge.GameScene.Build(w), Enemies, Enemies, Enemies));
        host.store.writeInBackground = true;
        host.world.clock.fixedDeltaTime = 1f / 60f;
        var location = field.location;
        var ordinary = new List<double>(Rounds * QuietFrames * 2);
        var worst = new double[4];
        var cold = new double[4];
        var killedPerBomb = new List<int>();
        var coresPerMagnet = new List<int>();
        // Spread over the whole ring, as the game's waves are.
        var wave = new Cellforge.EnemyWave
        {
            initialCount = Enemies, count = Enemies, mainAngle = 0, deltaAngle = 180, templates = PlayField.kinds,
        };

        double Frame(Action? burst = null)
        {
            long start = Stopwatch.GetTimestamp();
            burst?.Invoke();
            host.Step();
            field.Tick();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // The bonuses a mass kill drops would be picked up in the frames after and set off bursts of their own.
        var items = new List<Cellforge.Item>();
        void Tidy()
        {
            items.Clear();
            items.AddRange(location.groundItems);
            foreach (var item in items) item.Vanish();
        }
        void Quiet(int frames)
        {
            for (int i = 0; i < frames; i++) ordinary.Add(Frame());
        }
        bool verbose = Environment.GetEnvironmentVariable("CELLFORGE_WORLD_BURSTS_ONLY") == "1";
        int round = 0;
        void Play(Burst kind, Action burst, int after)
        {
            int gcs = GC.CollectionCount(0);
            double first = Frame(burst), max = first;
            for (int i = 0; i < after; i++) max = Math.Max(max, Frame());
            gcs = GC.CollectionCount(0) - gcs;
            if (round == 0) cold[(int)kind] = max;
            else worst[(int)kind] = Math.Max(worst[(int)kind], max);
            if (verbose) Console.Error.WriteLine($"world burst bench: round {round} {kind} {first:0.00} ms, worst after {max:0.00} ms, {gcs} collections");
        }

        while (!field.ready) Frame();
        for (int i = 0; i < WarmupFrames; i++) Frame();
        // Round 0 runs the burst code for the first time in the process: its frames are printed apart, as `_cold`.
        for (round = 0; round <= Rounds; round++)
        {
            Quiet(QuietFrames);
            // A bomb in a crowd: the weapons keep the view clear, so the crowd is put in view first. Nothing comes
            // back until the respawn below.
            field.holdRespawn = true;
            location.KillEnemies();
            field.inView = field.respawnInView = true;
            field.Respawn();
            field.inView = field.respawnInView = false;
            Frame();
            int before = location.killed;
            Play(Burst.Kill, location.KillOnScreen, AfterFrames);
            if (round > 0) killedPerBomb.Add(location.killed - before);
            Tidy();
            Play(Burst.Respawn, field.Respawn, AfterFrames);
            field.holdRespawn = false;
            Quiet(QuietFrames);
            // A field of cores, landed and lying about.
            Tidy();
            for (int i = 0; i < Enemies; i++) location.DropCore(field.Around(5f, 20f));
            for (int i = 0; i < 30; i++) Frame();
            if (round > 0) coresPerMagnet.Add(location.cores.Count);
            Play(Burst.Magnet, location.CollectCores, MagnetFrames);
            // The crowd gone without a trace, then one wave bringing all of it.
            field.holdRespawn = true;
            location.KillEnemies();
            for (int i = 0; i < AfterFrames; i++) Frame();
            Play(Burst.Wave, wave.Run, AfterFrames);
            field.holdRespawn = false;
        }
        field.Check("world burst bench");
        ordinary.Sort();
        double median = ordinary[ordinary.Count / 2];
        report("world_sim_median_400", median, "ms");
        foreach (var kind in Enum.GetValues<Burst>())
        {
            string name = $"world_burst_{kind.ToString().ToLowerInvariant()}_{Enemies}";
            double ratio = worst[(int)kind] / median;
            report(name, worst[(int)kind], "ms");
            report($"{name}_ratio", ratio, "ratio");
            report($"{name}_cold", cold[(int)kind], "ms");
            report($"{name}_ratio_goal", RatioGoal, "ratio");
            report($"{name}_ratio_margin", RatioGoal - ratio, "ratio");
        }
        report("world_burst_kill_enemies_400", Min(killedPerBomb), "enemies");
        report("world_burst_magnet_cores_400", Min(coresPerMagnet), "cores");
        Log.quiet = wasQuiet;
    }

    static int Min(List<int> values)
    {
        int min = int.MaxValue;
        foreach (int v in values) min = Math.Min(min, v);
        return min;
    }
}
