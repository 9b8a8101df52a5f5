using System.Reflection;

namespace Cellforge.Bench;

/// <summary>Every benchmark, in the order they run. A bench is a static <c>Run(report)</c> that reports figures.</summary>
public static class Benchmarks
{
    public static readonly List<(string name, Action<Action<string, double, string>> run)> all = new()
    {
        ("allocation", AllocationBench.Run),
        ("physics", PhysicsBench.Run),
        ("ui", UiBench.Run),
        // One line per bench, e.g. ("render", RenderBench.Run),
    };

    static Benchmarks()
    {
        // Until the render bench is listed above, pick it up by name if it is in this project.
        AddIfPresent("render", "RenderBench");
    }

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

    static void AddIfPresent(string name, string typeName)
    {
        if (Find(name) is not null) return;
        foreach (var type in typeof(Benchmarks).Assembly.GetTypes())
        {
            if (type.Name != typeName) continue;
            var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(Action<string, double, string>)]);
            if (run is null) continue;
            all.Add((name, run.CreateDelegate<Action<Action<string, double, string>>>()));
            return;
        }
    }
}
