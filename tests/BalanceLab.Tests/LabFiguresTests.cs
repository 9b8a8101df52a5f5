/*
 * Pins down how LabFigures.Compute turns parsed reports into the named balance figures, and how
 * Spread takes its quartiles. Most tests describe seeds with FixtureReport, pass them through
 * Campaign and look up one printed value with Figure. The expected values are worked out by hand
 * from the chapter strings, so a change to a rule such as "half the seeds" or "ten claims" shows
 * up here as a different number. The newcomer and empty cases call Compute directly, because
 * Campaign passes no newcomers.
 */
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.BalanceLab;

/// <summary>The lab's figures, worked out from small fixtures of reports.</summary>
public class LabFiguresTests
{
    /// <summary>
    /// Single throws if a figure is missing or listed twice, so a renamed figure fails here rather
    /// than passing unseen.
    /// </summary>
    static string Figure(LabFigures f, string name) => f.lines.Single(l => l.name == name).value;

    /// <summary>
    /// Seeds are numbered from 1 in the order given, and the empty list stands for no newcomers.
    /// </summary>
    static LabFigures Campaign(params FixtureReport[] seeds) =>
        LabFigures.Compute(seeds.Select((r, i) => r.Read(i + 1)).ToList(), [], "Archer");

    [Fact]
    public void Tries_count_runs_started_until_the_first_win_and_a_revive_is_no_new_try()
    {
        // The first chapter stays at 1 try despite two revives, and the open one counts its 4
        // starts.
        var r = new FixtureReport().Chapters("1!2", "3", "4?").Read(1);
        Assert.Equal([1, 3, 4], r.chapters.Values.Select(c => c.tries));
        Assert.Equal(3, r.chapterReached);
    }

    // Each seed's chapters; the figure over the chapters that at least half the seeds reached.
    [Theory]
    [InlineData("1 2 3|1 4 3|1 2 9", "3")]
    // Chapter 3 is reached by one seed of four: its 9 tries are no wall for the campaign.
    [InlineData("1 2|1 2|1 3|1 2 9", "2")]
    // Two of four reached chapter 3: half counts.
    [InlineData("1 2|1 2|1 2 5|1 2 6", "5.5")]
    // A seed still at a chapter counts the runs it has started so far.
    [InlineData("1 7?|1 2|1 8?", "7")]
    public void The_highest_median_counts_the_chapters_half_the_seeds_reached(string seeds, string expected)
    {
        // In the first case the medians by chapter are 1, 2 and 3, so the highest is 3; in the
        // third, chapter 3 has tries 5 and 6, which gives 5.5.
        var f = Campaign(seeds.Split('|').Select(s => new FixtureReport().Chapters(s.Split(' '))).ToArray());
        Assert.Equal(expected, Figure(f, "balance_tries_median_max"));
    }

    /// <summary>
    /// Chapters with a median of one try count as easy. In the second row chapters 4 and 5 are
    /// easy, 6 takes two tries and 7 to 11 are easy again, so the longest streak is 5. In the first
    /// row the three opening chapters are left out, which leaves 3 of 6.
    /// </summary>
    [Theory]
    [InlineData("1 1 1 1 1 1", "3")]
    [InlineData("2 2 2 1 1 2 1 1 1 1 1 3", "5")]
    [InlineData("1 1 1 2 2 2 2", "0")]
    [InlineData("1 1 1 2 1 2 1", "1")]
    public void The_easy_streak_runs_after_chapter_three(string tries, string expected)
    {
        var chapters = tries.Split(' ');
        // Two identical seeds make the median of each chapter equal to the number in the string.
        var f = Campaign(new FixtureReport().Chapters(chapters), new FixtureReport().Chapters(chapters));
        Assert.Equal(expected, Figure(f, "balance_easy_streak_max"));
    }

    [Fact]
    public void The_chapter_reached_is_the_median_over_seeds_of_the_last_chapter_begun()
    {
        var f = Campaign(new FixtureReport().Chapters("1", "1", "1?"), new FixtureReport().Chapters("1", "1", "1", "1", "2?"),
            new FixtureReport().Chapters("1", "1", "1", "1"), new FixtureReport().Chapters("1", "1?"));
        // The seeds reach chapters 3, 5, 4 and 2; the middle two, 3 and 4, average 3.5.
        Assert.Equal("3.5", Figure(f, "balance_chapter_reached_median"));
        // Index 2 is the third chapter. Three seeds got there, each 120 seconds in, hence a median
        // of 2 minutes.
        var reach = f.chapters[2].reachedMinutes;
        Assert.Equal((3, 2.0), (reach.count, reach.median));
    }

    /// <summary>
    /// The spread is the best kills per claim over the worst, 20 / 5 = 4. Claims are summed over
    /// seeds before the limit of ten applies: the sword's 6 and 4 just meet it. Were the cannon's
    /// 400 / 9 let in, the spread would be near 8.9.
    /// </summary>
    [Fact]
    public void Kills_per_claim_weigh_only_claimable_kinds_with_ten_claims_over_all_seeds()
    {
        var f = Campaign(
            new FixtureReport().Chapters("1").Weapon("Sword", 6, 120).Weapon("Bow", 5, 20).Weapon("Bump", -1, 500).Weapon("Drone", 2, 0),
            new FixtureReport().Chapters("1").Weapon("Sword", 4, 80).Weapon("Bow", 5, 30).Weapon("Cannon", 9, 400));
        // Sword 200/10 = 20, Bow 50/10 = 5; the cannon (9 claims), the drones (2) and bumps (never claimed) are left out.
        Assert.Equal("4", Figure(f, "balance_kills_per_claim_spread"));
        // The weapons list still holds the kinds with too few claims, sorted by name, but not the
        // bump, which has no claim entry.
        Assert.Equal(["Bow", "Cannon", "Drone", "Sword"], f.weapons.Select(w => w.kind));
        Assert.Equal((400, 9), (f.weapons[1].kills, f.weapons[1].claims));
    }

    [Fact]
    public void A_weapon_claimed_often_that_never_kills_spreads_without_bound()
    {
        var f = Campaign(new FixtureReport().Chapters("1").Weapon("Sword", 10, 100).Weapon("Drone", 12, 0));
        // The drone's 0 / 12 makes the lowest rate zero, and the division by it is printed as
        // "inf".
        Assert.Equal("inf", Figure(f, "balance_kills_per_claim_spread"));
    }

    [Fact]
    public void The_enemy_kinds_come_from_the_reports_and_the_first_archer_from_any_seed()
    {
        var late = new FixtureReport().Chapters(Enumerable.Repeat("1", 12).ToArray()).Spawned(5, "EnemyArcher", 2).Spawned(11, "EnemyBoss", 1);
        var early = new FixtureReport().Chapters("1", "1", "1", "1").Spawned(4, "EnemyArcher", 1).Spawned(2, "EnemyBig", 3);
        var f = Campaign(late, early);
        Assert.Equal("4", Figure(f, "balance_first_archer_chapter"));
        // The boss first comes in chapter 11: three of the four kinds by chapter 10.
        Assert.Equal("3/4", Figure(f, "balance_enemy_kinds_by_chapter10"));

        var none = Campaign(new FixtureReport().Chapters("1", "1"));
        Assert.Equal("none", Figure(none, "balance_first_archer_chapter"));
        // The total of 4 comes from the kinds listed in the reports, including those with a count
        // of zero; the small enemy is the one kind placed.
        Assert.Equal("1/4", Figure(none, "balance_enemy_kinds_by_chapter10"));
    }

    [Fact]
    public void The_newcomer_share_counts_a_revived_first_try_as_a_win_and_an_unwon_chapter_as_none()
    {
        // The first two of the four win on try 1, the third needs 2 and the last has not won: 2 /
        // 4 = 0.5.
        var newcomers = new[] { "1", "1!1", "2", "1?" }.Select((c, i) => new FixtureReport().Chapters(c).Read(i + 1, "newcomer")).ToList();
        var f = LabFigures.Compute([new FixtureReport().Chapters("1").Read(1)], newcomers, "Archer");
        Assert.Equal("0.5", Figure(f, "balance_newcomer_chapter1_first_try"));
    }

    [Fact]
    public void No_reports_give_figures_that_say_so_rather_than_fail()
    {
        var f = LabFigures.Compute([], [], "Archer");
        Assert.Equal(
            ["balance_newcomer_chapter1_first_try n/a", "balance_tries_median_max n/a", "balance_easy_streak_max n/a",
             "balance_chapter_reached_median n/a", "balance_kills_per_claim_spread n/a", "balance_first_archer_chapter none",
             "balance_enemy_kinds_by_chapter10 0/0"],
            f.lines.Select(l => l.name + " " + l.value));
        var png = Path.Combine(Path.GetTempPath(), "lab-empty-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            LabChart.Write(f, png, 120);
            // The size just shows that a picture was written for empty data; its content is not
            // checked.
            Assert.True(new FileInfo(png).Length > 1000);
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// A quartile sits at p * (count - 1) in the sorted values. For 1, 2, 3, 4 the 25% point is
    /// position 0.75, giving 1.75; for 1, 1, 1, 10 the 75% point is position 2.25, giving 1 + 0.25
    /// * 9 = 3.25. The second row is unsorted on purpose of the check, so Spread.Of must order its
    /// input.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3 }, 3, 3, 3)]
    [InlineData(new double[] { 4, 1, 2, 3 }, 1.75, 2.5, 3.25)]
    [InlineData(new double[] { 1, 1, 1, 10 }, 1, 1, 3.25)]
    public void Spreads_interpolate_between_neighbours(double[] values, double p25, double median, double p75)
    {
        var s = Spread.Of(values);
        Assert.Equal((p25, median, p75), (s.p25, s.median, s.p75));
        Assert.Equal((values.Min(), values.Max(), values.Length), (s.min, s.max, s.count));
    }
}
