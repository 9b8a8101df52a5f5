/*
 * Checks the balance lab from command line to exit code, printed figures and written files. Runs
 * that may reach the chart, and the bad-option run, go through Lab, which starts the built
 * assembly as a child process and hands back its exit code and both output streams. The two runs
 * expected to stop early call LabProgram.Run directly and read its log from a StringWriter. The
 * tests that write to disk do so under one temporary folder per test instance, which Dispose
 * removes.
 */
using System.Diagnostics;
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.Tools.BalanceLab;

/// <summary>
/// The whole lab, short, on the game built beside the tests. Whatever draws the chart runs the lab in a process of its
/// own: once its plotting library has drawn on a pool thread of this process, the window tests' shaders no longer
/// compile.
/// </summary>
public sealed class LabEndToEndTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. xUnit builds a new instance for each test, so the fresh GUID
    /// keeps runs from sharing output.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "lab-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The bad-option test never creates the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs the built lab to its end; its exit code, standard output and standard error.</summary>
    static (int code, string stdout, string stderr) Lab(params string[] args)
    {
        string lab = typeof(LabProgram).Assembly.Location;
        // Under a test runner with its own executable, ProcessPath is not the dotnet host and
        // could not run the lab's assembly, so the one on the PATH is used.
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(lab);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained before the wait starts. Otherwise a child that fills one pipe's
        // buffer would block on writing and the wait would run to its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(300_000))
        {
            // After five minutes the whole tree goes, since a surviving descendant could hold the
            // pipes open and leave the reads below waiting.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result, "timed out; " + stderr.Result);
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    static string Game => typeof(Cellforge.Program).Assembly.Location;

    [Fact]
    public void Two_seeds_of_one_minute_write_the_table_the_chart_and_the_figures()
    {
        var (code, stdout, stderr) = Lab("--seeds", "2", "--minutes", "1", "--newcomer-seeds", "2", "--newcomer-minutes", "1",
            "--jobs", "4", "--out", folder, "--game", Game);
        Assert.True(code == 0, $"exit code {code}: {stderr}");

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The names are pinned in the order LabFigures.Lines adds them, which the indexes 3 and 6
        // below rely on.
        Assert.Equal(["balance_newcomer_chapter1_first_try", "balance_tries_median_max", "balance_easy_streak_max",
            "balance_chapter_reached_median", "balance_kills_per_claim_spread", "balance_first_archer_chapter",
            "balance_enemy_kinds_by_chapter10"], lines.Select(l => l.Split(' ')[0]));
        Assert.All(lines, l => Assert.Equal(2, l.Split(' ').Length));
        // One minute is chapter 1 for everyone (the first chapter lasts longer than that), with all of the game's kinds counted.
        Assert.Equal("balance_chapter_reached_median 1", lines[3]);
        // Only the denominator is pinned; how many kinds turn up in a minute depends on play.
        int kinds = Cellforge.Templates.EnemyKinds().Count();
        Assert.EndsWith($"/{kinds}", lines[6]);

        var csv = File.ReadAllLines(Path.Combine(folder, "balance.csv"));
        Assert.Contains(csv, l => l.StartsWith("chapter,campaign,1,1,1,", StringComparison.Ordinal));
        Assert.Contains(csv, l => l.StartsWith("chapter,newcomer,2,1,", StringComparison.Ordinal));
        foreach (var name in new[] { "campaign-seed1", "campaign-seed2", "newcomer-seed1", "newcomer-seed2" })
            Assert.True(File.Exists(Path.Combine(folder, "reports", name + ".json")), name);
        AssertChart(Path.Combine(folder, "chart.png"));

        // The same figures come back from the reports alone, worked out in this process.
        var again = new StringWriter();
        var options = new LabOptions { seeds = 2, minutes = 2, newcomerSeeds = 2, reports = Path.Combine(folder, "reports") };
        var campaign = LabProgram.ReadReports(options.reports, LabProgram.Sessions(options), TextWriter.Null);
        var figures = LabFigures.Compute(campaign.Where(r => r.profile == "campaign").ToList(),
            campaign.Where(r => r.profile == "newcomer").ToList(), options.archer);
        // Compares whole lines in order, so a value that changes on its way through the JSON
        // reports shows up here.
        Assert.Equal(lines, figures.lines.Select(l => $"{l.name} {l.value}"));
    }

    static void AssertChart(string path)
    {
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The width and height in the header: three panels stacked.
        int Be(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        // PNG stores these big-endian. The 8-byte signature, 4-byte chunk length and 4-byte chunk
        // type put the width at 16 and the height at 20; bytes 0, 0, 4, 0 would read as 1024.
        Assert.Equal((LabChart.width, 3 * LabChart.panelHeight), (Be(16), Be(20)));
    }

    [Fact]
    public void A_game_that_fails_leaves_its_sessions_out_and_the_lab_says_so_in_its_exit_code()
    {
        Directory.CreateDirectory(folder);
        // The file exists but cannot run, so the failure comes from the sessions, unlike the
        // missing-game test: two campaign seeds and one newcomer make the three counted below.
        var broken = Path.Combine(folder, "Broken.dll");
        File.WriteAllText(broken, "not an assembly");
        var (code, stdout, stderr) = Lab("--seeds", "2", "--minutes", "1", "--newcomer-seeds", "1", "--out", Path.Combine(folder, "out"),
            "--game", broken);
        Assert.Equal(LabProgram.SessionsFailedExitCode, code);
        Assert.Contains("campaign-seed2 failed (exit code", stderr);
        Assert.Contains("3 of 3 sessions gave no report", stderr);
        // With nothing to go on, the figures say so and the chart is drawn empty.
        Assert.Equal(7, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // With no campaign reports Compute adds no chapters, so there is no median to take the
        // maximum of.
        Assert.Contains("balance_tries_median_max n/a", stdout);
        AssertChart(Path.Combine(folder, "out", "chart.png"));
    }

    [Fact]
    public void A_bad_option_gives_one_usage_line_and_exit_code_2()
    {
        var (code, stdout, stderr) = Lab("--seeds", "none");
        Assert.Equal(LabProgram.BadUsageExitCode, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(LabOptions.Usage, stderr);
    }

    [Fact]
    public async Task An_output_folder_that_cannot_be_made_stops_the_lab_in_one_line()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "file");
        File.WriteAllText(file, "");
        var log = new StringWriter();
        // The parent of the output path is a plain file, so creating the folder fails whatever the
        // user's rights.
        var options = new LabOptions { seeds = 1, output = Path.Combine(file, "out"), reports = folder };
        Assert.Equal(LabProgram.OutputExitCode, await LabProgram.Run(options, TextWriter.Null, log));
        Assert.StartsWith("BalanceLab: cannot write to ", log.ToString());
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task A_missing_game_stops_the_lab_with_its_exit_code()
    {
        var options = new LabOptions { seeds = 1, minutes = 1, output = folder, game = Path.Combine(folder, "missing", "Cellforge.dll") };
        var log = new StringWriter();
        Assert.Equal(LabProgram.NoGameExitCode, await LabProgram.Run(options, TextWriter.Null, log));
        Assert.Contains("no game to play", log.ToString());
    }
}
