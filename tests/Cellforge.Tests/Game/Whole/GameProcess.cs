using System.Diagnostics;

namespace Cellforge.Tests.Game.Whole;

/// <summary>The built game run as a child process, as a player or a script would start it.</summary>
static class GameProcess
{
    public static ProcessStartInfo Start(params string[] args)
    {
        string game = typeof(Cellforge.Program).Assembly.Location;
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs the game to its end (at most <paramref name="timeoutSeconds"/>); the exit code and standard error.</summary>
    public static (int code, string errors) Run(int timeoutSeconds, params string[] args) => Run(Start(args), timeoutSeconds);

    /// <summary>Runs a start made with <see cref="Start"/> (and given its own environment or folder) the same way.</summary>
    public static (int code, string errors) Run(ProcessStartInfo start, int timeoutSeconds)
    {
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out; " + errors.Result);
        }
        _ = output.Result;
        return (process.ExitCode, errors.Result);
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
