/*
 * Runs the lab through LabProgram.Run, from options to exit code, printed figures and files on
 * disk. One test plays real sessions with the built game and then recomputes the figures from the
 * saved reports; the other two give it a game that is missing and one that cannot start. The tests
 * share no state, as xUnit makes a new instance, and so a new folder, for each of them and
 * disposes it afterwards. The first test starts game processes, so it needs the game assembly in a
 * runnable state.
 */
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.BalanceLab;

/// <summary>The whole lab, short: two campaigns and two newcomers of one game minute on the game built beside the tests.</summary>
public sealed class LabEndToEndTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lab-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test can end before anything has created the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Two_seeds_of_one_minute_write_the_table_the_chart_and_the_figures()
    {
        // Two campaigns and two newcomers make four sessions, so four jobs let them all run side
        // by side.
        var options = new LabOptions
        {
            seeds = 2, minutes = 1, newcomerSeeds = 2, newcomerMinutes = 1, jobs = 4, output = folder,
            game = typeof(Cellforge.Program).Assembly.Location,
        };
        var stdout = new StringWriter();
        var log = new StringWriter();
        Assert.Equal(0, await LabProgram.Run(options, stdout, log));

        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The order matters as well as the names: the checks below pick figures by position,
        // lines[3] and lines[6].
        Assert.Equal(["balance_newcomer_chapter1_first_try", "balance_tries_median_max", "balance_easy_streak_max",
            "balance_chapter_reached_median", "balance_kills_per_claim_spread", "balance_first_archer_chapter",
            "balance_enemy_kinds_by_chapter10"], lines.Select(l => l.Split(' ')[0]));
        // Name and value are parted by a single space, so no value may contain one.
        Assert.All(lines, l => Assert.Equal(2, l.Split(' ').Length));
        // One minute is chapter 1 for everyone (the first chapter lasts longer than that), with all of the game's kinds counted.
        Assert.Equal("balance_chapter_reached_median 1", lines[3]);
        int kinds = Cellforge.Templates.EnemyKinds().Count();
        Assert.EndsWith($"/{kinds}", lines[6]);

        var csv = File.ReadAllLines(Path.Combine(folder, "balance.csv"));
        Assert.Contains(csv, l => l.StartsWith("chapter,campaign,1,1,1,", StringComparison.Ordinal));
        Assert.Contains(csv, l => l.StartsWith("chapter,newcomer,2,1,", StringComparison.Ordinal));
        foreach (var name in new[] { "campaign-seed1", "campaign-seed2", "newcomer-seed1", "newcomer-seed2" })
            Assert.True(File.Exists(Path.Combine(folder, "reports", name + ".json")), name);

        var png = File.ReadAllBytes(Path.Combine(folder, "chart.png"));
        // A PNG opens with an eight-byte signature, of which the first four are compared.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The width and height in the header: three panels stacked.
        int Be(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        // After the signature come four bytes of chunk length and four of chunk type, so the width
        // starts at byte 16 and the height at 20, both big-endian.
        Assert.Equal((LabChart.width, 3 * LabChart.panelHeight), (Be(16), Be(20)));

        // The same figures come back from the reports alone.
        var again = new StringWriter();
        // With a reports folder given and no game named, the lab reads the saved sessions; equal
        // text shows that the JSON files hold all that the figures need.
        Assert.Equal(0, await LabProgram.Run(new LabOptions { seeds = 2, minutes = 2, newcomerSeeds = 2, output = folder,
            reports = Path.Combine(folder, "reports") }, again, TextWriter.Null));
        Assert.Equal(stdout.ToString(), again.ToString());
    }

    [Fact]
    public async Task A_missing_game_stops_the_lab_with_its_exit_code()
    {
        // Nothing creates the "missing" folder, so the path cannot exist.
        var options = new LabOptions { seeds = 1, minutes = 1, output = folder, game = Path.Combine(folder, "missing", "Cellforge.dll") };
        var log = new StringWriter();
        Assert.Equal(LabProgram.NoGameExitCode, await LabProgram.Run(options, TextWriter.Null, log));
        Assert.Contains("no game to play", log.ToString());
    }

    [Fact]
    public async Task A_game_that_fails_leaves_its_sessions_out_and_the_lab_says_so_in_its_exit_code()
    {
        Directory.CreateDirectory(folder);
        var broken = Path.Combine(folder, "Broken.dll");
        // The file exists, so the lab gets as far as starting sessions, and it is the runs that
        // fail.
        File.WriteAllText(broken, "not an assembly");
        var options = new LabOptions { seeds = 2, minutes = 1, newcomerSeeds = 1, output = Path.Combine(folder, "out"), game = broken };
        var stdout = new StringWriter();
        var log = new StringWriter();
        Assert.Equal(LabProgram.SessionsFailedExitCode, await LabProgram.Run(options, stdout, log));
        Assert.Contains("campaign-seed2 failed (exit code", log.ToString());
        // Two campaigns plus one newcomer make the three sessions.
        Assert.Contains("3 of 3 sessions gave no report", log.ToString());
        // Even with no report at all, the figures are printed as n/a and the chart is still
        // written.
        Assert.Contains("balance_tries_median_max n/a", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(folder, "out", "chart.png")));
    }
}
