/*
 * Runs the lab from command line to exit code. Main parses the options and answers usage errors
 * and --help itself; Run does the work. Run lists the sessions, gets their reports either by
 * playing the game through GameRunner or by reading those of an earlier run, then computes the
 * figures and writes the table, the chart and the printed lines. Both ways of getting reports end
 * in the same list, so everything after that point is shared.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cellforge.Tools.BalanceLab;

/// <summary>
/// Plays fresh-profile campaigns with the game's autoplayer, headless, one process per core, each on its own data
/// folder and seed, then writes balance.csv and chart.png and prints the figures as <c>name value</c> lines.
/// </summary>
public static class LabProgram
{
    /// <summary>
    /// Scripts can tell the outcomes apart by these codes; 4 still comes with a table and a chart,
    /// made from the sessions that did report.
    /// </summary>
    public const int BadUsageExitCode = 2, NoGameExitCode = 3, SessionsFailedExitCode = 4;

    public static async Task<int> Main(string[] args)
    {
        if (!LabOptions.TryParse(args, out var options, out bool help, out var error))
        {
            Console.Error.WriteLine($"BalanceLab: {error}; {LabOptions.Usage}");
            return BadUsageExitCode;
        }
        if (help)
        {
            Console.WriteLine(LabOptions.Help);
            return 0;
        }
        return await Run(options, Console.Out, Console.Error);
    }

    /// <summary>
    /// Figures go to stdout alone and progress to the log, so the output can be piped into another
    /// tool.
    /// </summary>
    public static async Task<int> Run(LabOptions options, TextWriter stdout, TextWriter log)
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(options.output);
        var sessions = Sessions(options);
        List<SessionReport> reports;
        int missing;
        if (options.reports is not null)
        {
            // The sessions are rebuilt from the options, so --seeds, --first-seed and the newcomer
            // count should match the earlier run: a report outside the list is ignored, and a
            // listed one without a file counts as missing.
            reports = ReadReports(options.reports, sessions, log);
            missing = sessions.Count - reports.Count;
        }
        else
        {
            // A path from --game skips the build. Otherwise the search starts from the lab's own
            // folder, and if that finds or builds nothing, from the current directory.
            var game = options.game ?? GameRunner.BuildGame(AppContext.BaseDirectory, log) ?? GameRunner.BuildGame(".", log);
            if (game is null || !File.Exists(game))
            {
                log.WriteLine($"BalanceLab: no game to play{(game is null ? "" : $" at {game}")}.");
                return NoGameExitCode;
            }
            var runner = new GameRunner(Path.GetFullPath(game), Path.Combine(options.output, "reports"), options.timeoutSeconds, log);
            var played = await runner.PlayAll(sessions, options.jobs);
            // Follows the session list rather than the order in which games finished, so the same
            // results come out in the same order. The lookup works because records compare by
            // value.
            reports = sessions.Where(played.ContainsKey).Select(s => played[s]).ToList();
            missing = sessions.Count - reports.Count;
        }

        // The profile names are matched as text and must stay the same as those given out in
        // Sessions.
        var campaign = reports.Where(r => r.profile == "campaign").ToList();
        var newcomer = reports.Where(r => r.profile == "newcomer").ToList();
        var figures = LabFigures.Compute(campaign, newcomer, options.archer);
        File.WriteAllText(Path.Combine(options.output, "balance.csv"), LabCsv.Write(reports));
        LabChart.Write(figures, Path.Combine(options.output, "chart.png"), options.minutes);
        foreach (var (name, value) in figures.lines) stdout.WriteLine($"{name} {value}");
        log.WriteLine($"BalanceLab: {campaign.Count} campaigns of {Invariant(options.minutes)} game minutes and {newcomer.Count} newcomer " +
            $"sessions in {watch.Elapsed.TotalSeconds:0} s on {options.jobs} jobs; wrote {Path.Combine(options.output, "balance.csv")} and chart.png");
        if (missing > 0)
        {
            log.WriteLine($"BalanceLab: {missing} of {sessions.Count} sessions gave no report; the figures leave them out.");
            return SessionsFailedExitCode;
        }
        return 0;
    }

    /// <summary>
    /// Both profiles count up from the same first seed: 3 seeds from 7 give campaign-seed7 to
    /// campaign-seed9 and, by default, newcomer-seed7 to newcomer-seed9.
    /// </summary>
    public static List<Session> Sessions(LabOptions options)
    {
        var list = new List<Session>();
        for (int i = 0; i < options.seeds; i++) list.Add(new Session("campaign", options.firstSeed + i, options.minutes));
        for (int i = 0; i < options.newcomers; i++) list.Add(new Session("newcomer", options.firstSeed + i, options.newcomerMinutes));
        return list;
    }

    static List<SessionReport> ReadReports(string folder, IEnumerable<Session> sessions, TextWriter log)
    {
        var list = new List<SessionReport>();
        foreach (var s in sessions)
        {
            var path = Path.Combine(folder, s.name + ".json");
            try
            {
                list.Add(SessionReport.Parse(File.ReadAllText(path), s.profile, s.seed));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                log.WriteLine($"BalanceLab: {path}: {e.Message}");
            }
        }
        return list;
    }

    static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
