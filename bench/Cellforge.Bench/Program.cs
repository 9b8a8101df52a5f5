/*
 * Turns the command line into a choice of benchmarks and runs them one after another. Main parses
 * the arguments, checks the chosen names, applies the environment knobs and quiets the log, then
 * hands each benchmark Report as its way to print figures. Bad arguments or names return 2.
 */
using System.Globalization;

namespace Cellforge.Bench;

/// <summary>Runs the benchmarks and prints one figure a line: <c>name value unit</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--only" when i + 1 < args.Length:
                    // Taking the value with ++i keeps the loop from reading it as an option; a
                    // value of "," adds no names, so the default set runs.
                    only.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--list":
                    foreach (var b in Benchmarks.all) Console.WriteLine(b.name);
                    return 0;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Cellforge.Bench: bad argument '{args[i]}'; {Usage}");
                    return 2;
            }
        }
        foreach (var name in only)
        {
            if (Benchmarks.Find(name) is null)
            {
                Console.Error.WriteLine($"Cellforge.Bench: no benchmark '{name}' (have: {string.Join(", ", Benchmarks.Names())})");
                return 2;
            }
        }

        // The engine's profiling knobs (physics threads, frame trace, ...), read once as the game reads them.
        EnvironmentKnobs.FromEnvironment().Apply();
        Log.quiet = true;
        foreach (var bench in Benchmarks.all)
        {
            // Chosen benchmarks run in the order of Benchmarks.all, whatever order they were named
            // in; those in onRequest run only when named.
            if (only.Count > 0 ? !only.Contains(bench.name, StringComparer.OrdinalIgnoreCase) : Benchmarks.onRequest.Contains(bench.name)) continue;
            bench.run(Report);
        }
        return 0;
    }

    const string Usage = "usage: Cellforge.Bench [--only NAME[,NAME...]] [--list]";

    /// <summary>
    /// Rounds to four decimals, so 0.00004 prints as 0.
    /// </summary>
    static void Report(string name, double value, string unit) =>
        Console.WriteLine($"{name} {value.ToString("0.####", CultureInfo.InvariantCulture)} {unit}");
}
