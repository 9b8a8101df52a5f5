/*
 * Checks the summary lines on the outcome screens and the best run kept for each location. Two
 * tests let the autoplayer play the real scene to a win or a forced fail, then compare the shown
 * text with `RunReport.current`, formatted again here by `Expected`. The other two fill a
 * `RunStats` by hand, in the order begin, events, end, and pass it to `BestRuns.Record` or to the
 * summaries directly, which gives exact times and extreme counts without playing.
 */
using Cellforge.Engine;
using Cellforge.Tests.Game.Core;

namespace Cellforge.Tests.Game.Screens;

/// <summary>The run's summary on the outcome screens, and the best run of each location.</summary>
public sealed class RunSummaryTests
{
    /// <summary>
    /// Rebuilds a kills or damage line: zero counts drop out, the largest come first, and ties go
    /// by the raw key in ordinal order, not by the displayed name. Integer division cuts thousands,
    /// so 9999 stays "9999" while 12999 becomes "12k". With nothing left to list, the line reads
    /// "caption: 0".
    /// </summary>
    static string Expected(string caption, SortedDictionary<string, int> counts, int most, Func<string, string> name)
    {
        var shown = counts.Where(p => p.Value > 0).OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
            .Take(most).Select(p => $"{name(p.Key)} {(p.Value < 10_000 ? p.Value.ToString() : p.Value / 1000 + "k")}").ToList();
        return $"{caption}: " + (shown.Count == 0 ? "0" : string.Join(" · ", shown));
    }

    [Fact]
    public void The_win_screen_sums_up_the_run_as_the_run_report_counted_it_and_marks_a_first_win_a_new_best()
    {
        using var f = new CoreFixture();
        var game = f.game!;
        f.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        // The autoplayer's first location: a fail and a revive on the way, all one run.
        for (int i = SceneFixture.Frames(240f); i > 0 && !game.win.isShown; i--) f.Step();
        Assert.True(game.win.isShown, "the autoplayer won within four minutes");

        var report = RunReport.current;
        var summary = game.win.summary!;
        Assert.Equal(1, report.runsStarted);
        Assert.Equal(1, report.runsWon);
        Assert.Equal($"Time {RunSummary.Clock(report.runSeconds)}   Level {report.highestLevel}   Cores {report.coresCollected}   DNA {report.dnaCollected}",
            summary.totals.text);
        Assert.Equal(Expected("Kills", report.killsOf, int.MaxValue, RunSummary.EnemyName), summary.kills.text);
        Assert.Equal(Expected("Damage", report.damageBy, RunSummary.MaxDamageKinds, RunSummary.WeaponName), summary.damage.text);
        // The total and the counts by kind must agree, so a kill that is missing its kind fails
        // here.
        Assert.Equal(report.enemiesKilled, report.killsOf.Values.Sum());
        Assert.True(report.damageBy.Values.Sum() > 0);
        Assert.True(summary.newBest);
        Assert.Equal("New best!", summary.best.text);
        // The stored best is a float, so the run's double is cast the same way before the exact
        // comparison.
        Assert.Equal((float)RunStats.current.seconds, BestRuns.BestSeconds(game.location!.gameObject.name));
        Assert.Empty(f.warnings);
    }

    [Fact]
    public void The_fail_screen_sums_up_the_run_so_far_and_shows_the_best_to_beat()
    {
        using var f = new CoreFixture();
        var game = f.game!;
        // The key is the location object's name followed by "BestTime". The name is asserted
        // below, since a time stored for another location would prove nothing.
        f.store.SetFloat("Chapter1BestTime", 75.5f);
        f.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        // Plays until at least three kills, for at most 30 s, so the kills line has something to
        // list when the run is failed.
        for (int i = SceneFixture.Frames(30f); i > 0 && !(game.player is { enabled: true } && game.location!.killed > 2); i--) f.Step();
        Assert.Equal("Chapter1", game.location!.gameObject.name);
        game.Fail();
        for (int i = SceneFixture.Frames(3f); i > 0 && !game.fail.isShown; i--) f.Step();

        var summary = game.fail.summary!;
        var report = RunReport.current;
        Assert.Equal(Expected("Kills", report.killsOf, int.MaxValue, RunSummary.EnemyName), summary.kills.text);
        Assert.Contains($"Cores {report.coresCollected}", summary.totals.text);
        Assert.False(summary.newBest);
        // 75.5 s is one minute and 15.5 s; the clock text drops the fraction.
        Assert.Equal("Best 1:15", summary.best.text);
    }

    /// <summary>
    /// An equal time does not beat the stored one: 90 against 90 keeps the old record. Negative,
    /// NaN and infinite times count as nothing stored; taken at face value, -5 could not be beaten
    /// by any real run.
    /// </summary>
    [Theory]
    [InlineData(null, 90.0, true, 90f)]
    [InlineData(120f, 90.0, true, 90f)]
    [InlineData(60f, 90.0, false, 60f)]
    [InlineData(90f, 90.0, false, 90f)]
    [InlineData(-5f, 90.0, true, 90f)]
    [InlineData(float.NaN, 90.0, true, 90f)]
    [InlineData(float.PositiveInfinity, 90.0, true, 90f)]
    public void A_win_is_the_new_best_when_it_beats_the_stored_time_and_a_bad_stored_time_counts_as_none(
        float? stored, double seconds, bool beaten, float kept)
    {
        using var f = new CoreFixture(scene: false);
        if (stored is float s) f.store.SetFloat("LagoonBestTime", s);
        var run = new RunStats();
        run.Begin(10, 1);
        run.Kill("EnemySmall");
        run.ReachLevel(4);
        // The run began at 10, so ending at 10 + 90 = 100 gives 90 s, which shows that the length
        // is kept and not the clock reading.
        run.End(10 + seconds);

        Assert.Equal(beaten, BestRuns.Record("Lagoon", run));
        Assert.Equal(kept, BestRuns.BestSeconds("Lagoon"));
        if (beaten) Assert.Equal((1, 4), (BestRuns.BestKills("Lagoon"), BestRuns.BestLevel("Lagoon")));
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("ru", 540, 960)]
    [InlineData("ru", 1280, 720)]
    [InlineData("ru", 360, 640)]
    public void Every_line_fits_its_width_at_its_longest(string language, int width, int height)
    {
        using var f = new CoreFixture(scene: false);
        // Language and screen size are set before the scene is built, so its texts and layout are
        // made for the case under test.
        Locale.languageOverride = language;
        Screen.Set(width, height);
        var game = GameScene.Build(f.world);
        f.Step();
        var run = new RunStats();
        run.Begin(0, 1);
        foreach (var kind in new[] { TemplateIds.smallId, TemplateIds.bigId, TemplateIds.mutantId, TemplateIds.archerId, TemplateIds.bossId })
            for (int i = 0; i < 999; i++) run.Kill(kind);
        // Past 10 000 a count shows in thousands.
        foreach (var source in new[] { "BlobLauncher", "DroneLauncher", "Electro", "Cannon", "Sword", "Bow" })
            run.Damage(source, 9_999_999);
        // Together with the 999 kills of each kind and the damage that prints as "9999k", these
        // values stretch the lines. The end time of 35,999 s is one second short of ten hours.
        run.cores = run.dna = 99_999;
        run.ReachLevel(999);
        run.End(35_999);
        foreach (var summary in new[] { game.win.summary!, game.fail.summary!, game.failRetry.summary! })
        {
            summary.Show(won: false, run);
            foreach (var line in new[] { summary.totals, summary.kills, summary.damage, summary.best })
            {
                // Half a unit allows for rounding in the measured width. The font check after it
                // keeps a line from passing merely by shrinking below 20.
                Assert.True(line.preferredWidth <= line.rectTransform!.rect.width + 0.5f,
                    $"'{line.text}' is {line.preferredWidth:0} wide in {line.rectTransform.rect.width:0}");
                Assert.True(line.fontSize >= 20f, $"'{line.text}' shrank to {line.fontSize}");
            }
        }
        // A text with no translation in the tested language would leave this warning, and its
        // width would say nothing about the real wording.
        Assert.DoesNotContain(f.warnings, w => w.Contains(Localization.missingWarning));
    }
}
