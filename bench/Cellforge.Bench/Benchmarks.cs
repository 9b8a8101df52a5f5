namespace Cellforge.Bench;

/// <summary>Every benchmark, in the order they run. A bench is a static <c>Run(report)</c> that reports figures.</summary>
public static class Benchmarks
{
    public static readonly List<(string name, Action<Action<string, double, string>> run)> all = new()
    {
        ("allocation", AllocationBench.Run),
        ("physics", PhysicsBench.Run),
        ("ui", UiBench.Run),
        ("render", RenderBench.Run),
        ("render-goals", RenderGoalsBench.Run),
        ("world", WorldBench.Run),
        ("startup", StartupBench.Run),
    };

    /// <summary>Run only when named with --only: they repeat figures another bench prints (on a quiet host, for goals).</summary>
    public static readonly HashSet<string> onRequest = new(StringComparer.OrdinalIgnoreCase) { "render-goals" };

    public static Action<Action<string, double, string>>? Find(string name)
    {
        foreach (var b in all)
            if (string.Equals(b.name, name, StringComparison.OrdinalIgnoreCase)) return b.run;
        return null;
    }

    public static IEnumerable<string> Names()
    {
        foreach (var b in all) yield return b.name;
    }
}
