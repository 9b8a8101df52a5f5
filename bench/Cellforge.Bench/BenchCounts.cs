namespace Cellforge.Bench;

/// <summary>Crowd sizes a bench measures, which an environment variable may replace while profiling.</summary>
public static class BenchCounts
{
    /// <summary>
    /// The comma-separated sizes in <paramref name="variable"/>, or <paramref name="defaults"/> when it is unset or
    /// holds none that are usable; each unusable entry is named in one line on standard error.
    /// </summary>
    public static int[] From(string variable, int[] defaults, string bench) =>
        Parse(Environment.GetEnvironmentVariable(variable), defaults, $"{bench}: ignoring crowd size '{{0}}' in {variable}");

    internal static int[] Parse(string? text, int[] defaults, string warning)
    {
        if (string.IsNullOrWhiteSpace(text)) return defaults;
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, out int n) && n > 0 && n <= 100_000) list.Add(n);
            else Console.Error.WriteLine(string.Format(warning, part));
        return list.Count > 0 ? list.ToArray() : defaults;
    }
}
