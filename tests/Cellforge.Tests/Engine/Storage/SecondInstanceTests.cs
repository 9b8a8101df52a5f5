/*
 * Runs the built game as a child process on a temporary folder, then calls Program.Main inside the
 * test process and looks at the exit code. StartOther must come first, because it waits for the
 * child to take the folder's InstanceLock. Console output is redirected during a test so that the
 * refusal message can be read, and Dispose puts the writers back and ends the child.
 */
using System.Diagnostics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>Two games on one data folder would overwrite each other's progress: the second start must refuse.</summary>
public sealed class SecondInstanceTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly TextWriter stdout = Console.Out, stderr = Console.Error;
    readonly StringWriter output = new(), errors = new();
    Process? other;

    public SecondInstanceTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
        // The child runs until killed, so it has to be ended, and waited for, before the folder it
        // uses is deleted.
        if (other is { HasExited: false })
        {
            other.Kill();
            other.WaitForExit();
        }
        other?.Dispose();
        folder.Dispose();
    }

    /// <summary>Starts the built game headless on the folder, running until killed, and waits until it has started.</summary>
    void StartOther()
    {
        string game = typeof(Cellforge.Program).Assembly.Location;
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--headless", "--data-dir", folder.path }) start.ArgumentList.Add(a);
        other = Process.Start(start)!;
        // Both streams are read and dropped, as a child whose redirected pipe fills up would block
        // on its next write.
        other.ErrorDataReceived += (_, _) => { };
        other.BeginErrorReadLine();
        other.BeginOutputReadLine();
        // Started once the folder is taken: probe the lock until it is refused.
        var quiet = new LogCapture();
        // Up to 400 probes 25 ms apart give the child about ten seconds, and its early exit ends
        // the wait.
        for (int i = 0; i < 400 && !other.HasExited; i++)
        {
            var probe = InstanceLock.Acquire(folder.path);
            if (probe is null) break;
            // A probe that got the lock must give it back, or the child could not take it.
            probe.Dispose();
            Thread.Sleep(25);
        }
        quiet.Dispose();
        Assert.False(other.HasExited, "the first game did not keep running");
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_exits_with_its_own_code()
    {
        StartOther();
        int code = Cellforge.Program.Main(["--headless", "--frames", "3", "--data-dir", folder.path]);
        Assert.Equal(InstanceLock.AlreadyRunningExitCode, code);
        // The child's error output goes to its own pipe, so this one line comes from the Main call
        // above.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line);
        Assert.Null(Prefs.current);
        Assert.False(other!.HasExited);
    }

    [Fact]
    public void A_killed_game_does_not_keep_the_next_start_out()
    {
        StartOther();
        other!.Kill();
        other.WaitForExit();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--frames", "3", "--data-dir", folder.path]));
    }

    [Fact]
    public void Games_on_different_folders_run_side_by_side()
    {
        StartOther();
        using var second = new TempFolder();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--frames", "3", "--data-dir", second.path]));
    }
}
