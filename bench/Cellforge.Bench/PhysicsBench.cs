using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// Step cost of the physics world with N moving solid spheres at a constant density (one per 4 square units), so the
/// number of contacts per body stays the same as N grows. Reports milliseconds per step and the 1000 to 2000 growth.
/// </summary>
public static class PhysicsBench
{
    static readonly int[] sizes = { 250, 500, 1000, 2000 };

    public static void Run(Action<string, double, string> report)
    {
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        MeasureStep(500); // lets the JIT settle before anything is reported
        var results = new double[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            results[i] = MeasureStep(sizes[i]);
            report($"physics_step_{sizes[i]}", results[i], "ms");
        }
        report("physics_growth_1000_2000", results[3] / results[2], "ratio");
        CrowdPhysicsBench.Run(report);
        Log.quiet = wasQuiet;
    }

    /// <summary>Best of three rounds of the mean step time, in milliseconds.</summary>
    static double MeasureStep(int count)
    {
        using var world = new World(seed: count);
        const float dt = 1f / 60f;
        world.clock.fixedDeltaTime = dt;
        float half = MathF.Sqrt(count * 4f) * 0.5f;
        var rng = new Random(count);
        var bodies = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((rng.NextSingle() * 2f - 1f) * half, 0f, (rng.NextSingle() * 2f - 1f) * half);
            float angle = rng.NextSingle() * MathF.Tau;
            var go = new GameObject("ball").At(at)
                .With<SphereCollider>(c => c.radius = 0.5f)
                .With<Rigidbody>(r => r.velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 3f);
            world.Add(go);
            bodies[i] = go.GetComponent<Rigidbody>()!;
        }

        for (int f = 0; f < 60; f++) Frame(world, bodies, half, dt);
        double best = double.MaxValue;
        const int frames = 200;
        for (int round = 0; round < 3; round++)
        {
            long ticks = 0;
            for (int f = 0; f < frames; f++) ticks += Frame(world, bodies, half, dt);
            best = Math.Min(best, ticks * 1000.0 / Stopwatch.Frequency / frames);
        }
        return best;
    }

    /// <summary>Runs one frame (one physics step) and returns its duration; walls outside the timing keep density.</summary>
    static long Frame(World world, Rigidbody[] bodies, float half, float dt)
    {
        long start = Stopwatch.GetTimestamp();
        world.Step(dt);
        long elapsed = Stopwatch.GetTimestamp() - start;
        foreach (var rb in bodies)
        {
            var p = rb.position;
            var v = rb.velocity;
            if (MathF.Abs(p.X) > half && p.X * v.X > 0) v.X = -v.X;
            if (MathF.Abs(p.Z) > half && p.Z * v.Z > 0) v.Z = -v.Z;
            // Contacts eat speed; keep everyone moving so the scene never settles.
            float speed = v.Length();
            rb.velocity = speed < 1e-3f ? new Vector3(3f, 0f, 0f) : v * (3f / speed);
        }
        return elapsed;
    }
}
