using System.Diagnostics;

namespace Cellforge.Engine;

/// <summary>
/// Per-step times of the physics step's phases, kept only when CELLFORGE_PHYSICS_PROFILE=1 (see <see cref="EnvironmentKnobs"/>) and printed (mean, p99,
/// max) when the world goes away, so the spread of a step can be compared between builds. Off, it costs a branch.
/// </summary>
internal sealed class StepProfile
{
    /// <summary>Worlds made while this is on keep a profile (set from the host's knobs).</summary>
    [KeptAcrossGames("a knob set once at start from the environment (see EnvironmentKnobs)")]
    public static bool enabled;

    public const int Integrate = 0, Shapes = 1, Build = 2, Pairs = 3, Pushes = 4, Stale = 5, Flush = 6, Stall = 7,
        Total = 8, Taken = 9, ShapesBefore = 10, ShapesJob = 11, Phases = 12;
    [KeptAcrossGames("a fixed table")]
    static readonly string[] names = { "integrate", "shapes", "build", "pairs", "pushes", "stale", "flush", "stall", "total", "taken", "shapes-before", "shapes-job" };
    const int MaxSteps = 1 << 14;
    /// <summary>The last steps only: the world bench measures its last 600 frames, after the crowd closed in.</summary>
    const int Window = 600;

    readonly long[,] ticks = new long[Phases, MaxSteps];
    int steps;
    long mark, begin;

    public void Begin()
    {
        begin = mark = Stopwatch.GetTimestamp();
        if (steps < MaxSteps)
            for (int p = 0; p < Phases; p++) ticks[p, steps] = 0;
    }

    public void Lap(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (steps < MaxSteps) ticks[phase, steps] += now - mark;
        mark = now;
    }

    public void Add(int phase, long value)
    {
        if (steps < MaxSteps) ticks[phase, steps] += value;
    }

    public void End()
    {
        if (steps < MaxSteps) ticks[Total, steps] = Stopwatch.GetTimestamp() - begin;
        steps++;
    }

    public void Print()
    {
        int last = Math.Min(steps, MaxSteps), n = Math.Min(last, Window), first = last - n;
        if (n < 100) return;
        var line = new System.Text.StringBuilder($"physics profile: last {n} of {steps} steps (mean/p99/max ms):");
        var values = new double[n];
        for (int p = 0; p < Phases; p++)
        {
            double sum = 0;
            double scale = p == Taken ? 1.0 : 1000.0 / Stopwatch.Frequency;
            for (int s = 0; s < n; s++) sum += values[s] = ticks[p, first + s] * scale;
            Array.Sort(values);
            line.Append($" {names[p]} {sum / n:0.000}/{values[(int)Math.Ceiling(0.99 * n) - 1]:0.000}/{values[n - 1]:0.000}");
        }
        Console.Error.WriteLine(line.ToString());
        steps = 0;
    }
}
