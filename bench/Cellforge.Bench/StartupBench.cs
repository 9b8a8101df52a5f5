using System.Diagnostics;
using System.Globalization;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// Time from starting the built game (the program next to this bench, Release) to its first drawn frame, which
/// shows the build screen: the game writes the moment it showed that frame (see <see cref="FirstFrameProbe"/>). One
/// cold run, then the median of five. Needs a display; without one it says so and reports nothing.
/// </summary>
public static class StartupBench
{
    const int Runs = 5;
    const double Goal = 0.5;

    public static void Run(Action<string, double, string> report)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("startup bench skipped: no display to open a window on");
            return;
        }
        string dir = AppContext.BaseDirectory;
        string host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Cellforge.exe" : "Cellforge");
        string dll = Path.Combine(dir, "Cellforge.dll");
        bool apphost = File.Exists(host);
        if (!apphost && !File.Exists(dll))
        {
            Console.Error.WriteLine($"startup bench skipped: no built game in {dir}");
            return;
        }
        var times = new List<double>();
        double cold = -1;
        for (int i = 0; i <= Runs; i++)
        {
            double s = Once(apphost ? host : "dotnet", apphost ? null : dll);
            if (s < 0) return;
            if (i == 0) cold = s;
            else times.Add(s);
        }
        times.Sort();
        double median = times[times.Count / 2];
        report("startup_first_frame_cold", cold, "s");
        report("startup_first_frame", median, "s");
        report("startup_first_frame_goal", Goal, "s");
        report("startup_first_frame_margin", Goal - median, "s");
    }

    /// <summary>Seconds from the start call to the game's first frame; -1 after saying what went wrong.</summary>
    static double Once(string program, string? dll)
    {
        string stamp = Path.Combine(Path.GetTempPath(), $"cellforge-first-frame-{Environment.ProcessId}.txt");
        string data = Path.Combine(Path.GetTempPath(), $"cellforge-bench-startup-{Environment.ProcessId}");
        File.Delete(stamp);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (dll is not null) info.ArgumentList.Add(dll);
        foreach (var a in new[] { "--frames", "3", "--data-dir", data }) info.ArgumentList.Add(a);
        info.Environment[FirstFrameProbe.Variable] = stamp;
        long started = DateTime.UtcNow.Ticks;
        using var p = Process.Start(info);
        if (p is null)
        {
            Console.Error.WriteLine($"startup bench: could not start {program}");
            return -1;
        }
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Console.Error.WriteLine("startup bench: the game did not quit after three frames");
            return -1;
        }
        if (!File.Exists(stamp) || !long.TryParse(File.ReadAllText(stamp), NumberStyles.Integer, CultureInfo.InvariantCulture, out long shown))
        {
            Console.Error.WriteLine($"startup bench: the game (exit code {p.ExitCode}) drew no frame; {err.Trim()}");
            return -1;
        }
        File.Delete(stamp);
        return (shown - started) / (double)TimeSpan.TicksPerSecond;
    }
}
