/*
 * Builds the game when asked and plays sessions of it as child processes, turning what each leaves
 * on disk into SessionReport objects. BuildGame finds the repository and returns a path that can
 * be given to the constructor. PlayAll spreads sessions over parallel jobs; each job calls Play,
 * which runs the game through RunTool and parses the JSON it wrote. A session that fails is logged
 * and left out of the results, so callers compare counts to learn what is missing. Jobs share the
 * results dictionary and the log, and each of the two has its own lock.
 */
using System.Diagnostics;

namespace Cellforge.Tools.BalanceLab;

/// <summary>One game to play: a profile, a seed and how many game minutes.</summary>
public sealed record Session(string profile, int seed, double minutes)
{
    /// <summary>
    /// Names both the report file and the data folder, and is how a later run finds a report again.
    /// Minutes are not part of it, so two sessions in one list must differ in profile or seed or
    /// they would share files.
    /// </summary>
    public string name => $"{profile}-seed{seed}";
}

/// <summary>Builds the game and plays sessions of it headless, each in a process of its own on a fresh data folder.</summary>
public sealed class GameRunner(string game, string reportsFolder, int timeoutSeconds, TextWriter log)
{
    /// <summary>Finds the game's project above <paramref name="from"/> and builds it in Release; the built game, or null.</summary>
    public static string? BuildGame(string from, TextWriter log)
    {
        var root = RepositoryRoot(from);
        if (root is null)
        {
            log.WriteLine("BalanceLab: no Cellforge.slnx above this folder; say where the game is with --game.");
            return null;
        }
        var project = Path.Combine(root, "src", "Cellforge", "Cellforge.csproj");
        var output = Path.Combine(root, "tools", "BalanceLab", "bin", "game");
        log.WriteLine($"BalanceLab: building the game ({project}) in Release...");
        // The explicit output folder makes the path of the built dll predictable; 900 is the
        // build's timeout in seconds. A timeout comes back as code -1 and so takes the failure
        // branch below.
        var (code, text) = RunTool("dotnet", ["build", project, "-c", "Release", "-o", output, "-nologo", "-v", "quiet"], 900);
        var dll = Path.Combine(output, "Cellforge.dll");
        if (code != 0 || !File.Exists(dll))
        {
            log.WriteLine($"BalanceLab: the game did not build (exit code {code}):\n{text}");
            return null;
        }
        return dll;
    }

    static string? RepositoryRoot(string from)
    {
        // Climbs one parent at a time; Parent is null at the top of the drive, which ends the loop
        // with no root found.
        for (var dir = new DirectoryInfo(Path.GetFullPath(from)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cellforge.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Plays every session, <paramref name="jobs"/> at a time; the reports that came back, by session.</summary>
    public async Task<Dictionary<Session, SessionReport>> PlayAll(IReadOnlyList<Session> sessions, int jobs)
    {
        Directory.CreateDirectory(reportsFolder);
        // A new GUID per call keeps two labs running at once out of each other's game data.
        var data = Path.Combine(Path.GetTempPath(), "cellforge-lab-" + Guid.NewGuid().ToString("N"));
        var results = new Dictionary<Session, SessionReport>();
        var gate = new object();
        try
        {
            // Longest first: the campaigns, so the short newcomer sessions fill the gaps at the end.
            var order = sessions.OrderByDescending(s => s.minutes).ToArray();
            await Parallel.ForEachAsync(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, async (session, token) =>
            {
                // Play blocks its thread until the game exits, hence Task.Run; the number of games
                // at once is still bounded by MaxDegreeOfParallelism, since each body awaits its
                // own game.
                var report = await Task.Run(() => Play(session, Path.Combine(data, session.name)), token);
                if (report is null) return;
                // Dictionary does not allow concurrent writes, and several jobs can finish
                // together.
                lock (gate) results[session] = report;
            });
        }
        finally
        {
            // Runs after failures too. Only the games' data goes; the reports stay in
            // reportsFolder so the figures can be worked out again. A failed delete is logged
            // rather than losing the results.
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException e) { log.WriteLine($"BalanceLab: could not delete {data}: {e.Message}"); }
        }
        return results;
    }

    SessionReport? Play(Session session, string dataFolder)
    {
        var reportPath = Path.Combine(reportsFolder, session.name + ".json");
        // Success is judged partly by this file existing, so a report left by an earlier run must
        // go first or a crashed game would be credited with it.
        if (File.Exists(reportPath)) File.Delete(reportPath);
        var args = new List<string> { "--headless", "--autoplay" };
        // The campaign is played by a bare --autoplay; another profile follows it as a word, as in
        // "--autoplay newcomer --seed 3".
        if (session.profile != "campaign") args.Add(session.profile);
        args.AddRange(["--seed", Invariant(session.seed), "--game-minutes", Invariant(session.minutes),
            "--data-dir", dataFolder, "--report", reportPath]);
        var watch = Stopwatch.StartNew();
        // A dll cannot be started by itself and needs the dotnet host, with the dll as first
        // argument; another path is started directly.
        var (code, errors) = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? RunTool(DotnetHost(), [game, .. args], timeoutSeconds)
            : RunTool(game, args, timeoutSeconds);
        if (code != 0 || !File.Exists(reportPath))
        {
            lock (log) log.WriteLine($"BalanceLab: {session.name} failed (exit code {code}): {errors.Trim()}");
            return null;
        }
        try
        {
            var report = SessionReport.Parse(File.ReadAllText(reportPath), session.profile, session.seed);
            lock (log) log.WriteLine($"BalanceLab: {session.name}: chapter {report.chapterReached} reached in {Invariant(session.minutes)} game minutes ({watch.Elapsed.TotalSeconds:0} s)");
            return report;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            lock (log) log.WriteLine($"BalanceLab: {session.name}: its report cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reuses the host running the lab when there is one; if the lab was started from its own
    /// executable, dotnet is looked up on the PATH.
    /// </summary>
    static string DotnetHost() =>
        Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Keeps a decimal point whatever the machine's culture, so 1.5 does not reach the game as
    /// "1,5". Seeds pass through as doubles, which hold each int exactly.
    /// </summary>
    static string Invariant(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs a program to its end or the timeout; its exit code (-1 on a timeout) and what it printed on stderr.</summary>
    static (int code, string errors) RunTool(string program, IEnumerable<string> args, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; if one were left unread, a chatty child
        // would fill its buffer and block, and the wait would end in a timeout.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the children as well, then waits, so the processes have a chance to let go of
            // their files before the data folder is deleted.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out after " + timeoutSeconds + " s");
        }
        // Standard output is appended because dotnet build prints its compile errors there.
        return (process.ExitCode, errors.Result + output.Result);
    }
}
