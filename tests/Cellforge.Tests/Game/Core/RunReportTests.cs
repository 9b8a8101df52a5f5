/*
 * Plays runs in the game fixture and compares what the current RunReport has counted for
 * locations, enemy kinds, kills and damage. Tests put a new report into RunReport.current before
 * the events they count. Where the listed kinds matter, they do so inside Relaunch, because
 * building the scene writes the kinds into whichever report is current. Play, Die and CloseScreens
 * carry a run from one state to the next by calling the game directly and letting fixture time
 * pass. The last test fills a report by hand and checks its JSON.
 */
using System.Text.Json;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Core;

using Game = Cellforge.Game;

/// <summary>The report's runs per stored location and its enemies per kind, bumped by the real run flow.</summary>
public sealed class RunReportTests : IDisposable
{
    readonly CoreFixture f = new();

    /// <summary>
    /// Read from the fixture at each use, so it still points at the running game after a Relaunch.
    /// </summary>
    Game game => f.game!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Hides the end screens by switching off their canvases, so the tests move on through the
    /// game's methods and not through buttons.
    /// </summary>
    void CloseScreens()
    {
        game.fail.canvas.enabled = false;
        game.failRetry.canvas.enabled = false;
        game.win.canvas.enabled = false;
    }

    void Play()
    {
        // This half second before the start is what the first location's reachedSeconds measures.
        f.Seconds(0.5f);
        game.Play();
        f.Seconds(1f);
    }

    void Die()
    {
        game.Fail();
        f.Seconds(0.5f);
        CloseScreens();
    }

    /// <summary>
    /// Packs a row's counts into one tuple, so a single assert compares them together.
    /// </summary>
    static (int started, int won, int failed, int revived, int firstWinTry) Row(LocationRuns r) =>
        (r.started, r.won, r.failed, r.revived, r.firstWinTry);

    // Stored numbers past the end of the location list: the report keys on the stored number, not the template.
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(Data.MaxLocation - 1)]
    public void Runs_are_counted_per_stored_location_and_a_revive_is_no_new_try(int stored)
    {
        f.Relaunch(s => s.SetInt("Location", stored));
        // Replaced after the relaunch and before the first step, so nothing counted earlier leaks
        // into the rows.
        var report = RunReport.current = new RunReport();
        f.Step();

        // Try 1: dies, is revived, dies again and gives up.
        Play();
        Die();
        game.Revive();
        f.Seconds(0.5f);
        Die();
        // Giving up after the second death adds no failure of its own; the two calls of Fail are
        // the two that count.
        game.KillPlayer();
        f.Seconds(0.5f);
        game.Retry();
        f.Step();
        // Try 2 wins; the next location's first try is lost.
        Play();
        game.Win();
        f.Seconds(3f);
        CloseScreens();
        game.Load(1);
        f.Step();
        Play();
        Die();

        Assert.Equal(new[] { stored, stored + 1 }, report.runsByLocation.Keys);
        // Two starts, one win, two failures (both in try 1), one revive, and a first win on try 2.
        // Had the revive counted as a start, this would read 3 starts and a win on try 3.
        Assert.Equal((2, 1, 2, 1, 2), Row(report.runsByLocation[stored]));
        Assert.Equal((1, 0, 1, 0, 0), Row(report.runsByLocation[stored + 1]));
        // The totals are the sums of the two rows: 2+1 starts, 1+0 wins, 2+1 failures and 1+0
        // revives.
        Assert.Equal((3, 1, 3, 1), (report.runsStarted, report.runsWon, report.runsFailed, report.revives));
        var first = report.runsByLocation[stored].reachedSeconds;
        var next = report.runsByLocation[stored + 1].reachedSeconds;
        Assert.InRange(first, 0.4, 1.0);
        // The waits between the two first starts add up to about 8 seconds, so a gap of 4 leaves a
        // wide margin and still fails if the second location took over the first one's time.
        Assert.True(next > first + 4, $"reached at {first} and {next}");
    }

    [Fact]
    public void A_later_win_at_a_location_keeps_the_try_of_the_first()
    {
        var report = RunReport.current = new RunReport();
        f.Step();
        Play();
        game.Win();
        f.Seconds(3f);
        CloseScreens();
        game.Retry();
        f.Step();
        Play();
        game.Win();

        // Two starts and two wins, but firstWinTry stays 1; the win on try 2 must not overwrite
        // it.
        Assert.Equal((2, 2, 0, 0, 1), Row(report.runsByLocation[0]));
    }

    [Fact]
    public void Every_enemy_kind_is_listed_and_spawns_and_kills_are_counted_by_kind()
    {
        // The scene lists the kinds into the report that is current while it is built.
        f.Relaunch(_ => RunReport.current = new RunReport());
        var report = RunReport.current;
        var kinds = Templates.EnemyKinds().ToArray();
        Assert.Equal(kinds.Order(StringComparer.Ordinal), report.enemiesSpawnedByKind.Keys);
        Assert.Equal(kinds.Order(StringComparer.Ordinal), report.enemiesKilledByKind.Keys);
        Assert.All(report.enemiesSpawnedByKind.Values, n => Assert.Equal(0, n));

        f.Step();
        Play();
        var location = game.location!;
        // Copied after Play, because the location may spawn enemies of its own during that second;
        // the asserts below compare against these counts and not against zero.
        var spawned = new Dictionary<string, int>(report.enemiesSpawnedByKind);
        var killed = new Dictionary<string, int>(report.enemiesKilledByKind);
        var big = location.Spawn(EnemyTemplates.Big, 90f)!;
        location.Spawn(EnemyTemplates.Big, 180f);
        location.Spawn(EnemyTemplates.Archer, 270f);
        // Set by hand because Kill is called directly here, without a strike to name the weapon.
        big.killedBy = "Sword";
        big.Kill();

        Assert.Equal(spawned[TemplateIds.bigId] + 2, report.enemiesSpawnedByKind[TemplateIds.bigId]);
        Assert.Equal(spawned[TemplateIds.archerId] + 1, report.enemiesSpawnedByKind[TemplateIds.archerId]);
        Assert.Equal(killed[TemplateIds.bigId] + 1, report.enemiesKilledByKind[TemplateIds.bigId]);
        Assert.Equal(killed[TemplateIds.archerId], report.enemiesKilledByKind[TemplateIds.archerId]);
        // Each spawn and kill has to reach both the total and its kind's entry, so the sums have
        // to agree.
        Assert.Equal(report.enemiesSpawned, report.enemiesSpawnedByKind.Values.Sum());
        Assert.Equal(report.enemiesKilled, report.enemiesKilledByKind.Values.Sum());
    }

    [Fact]
    public void A_kill_goes_to_what_hit_the_core_last_and_the_win_sweep_to_the_win()
    {
        f.Relaunch(_ => RunReport.current = new RunReport());
        var report = RunReport.current;
        f.Step();
        Play();
        var location = game.location!;
        var big = location.Spawn(EnemyTemplates.Big, 90f)!;
        // Left alive on purpose, so the sweep at the end has at least one enemy to kill.
        location.Spawn(EnemyTemplates.Big, 180f);
        var kills = new Dictionary<string, int>(report.killsBy);
        var damage = new Dictionary<string, int>(report.damageBy);
        // Both helpers give the change since the copies above; a source with no entry yet counts
        // as zero.
        int Kills(string by) => report.killsBy.GetValueOrDefault(by) - kills.GetValueOrDefault(by);
        int Damage(string by) => report.damageBy.GetValueOrDefault(by) - damage.GetValueOrDefault(by);

        var outer = big.cells[1];
        // Read before the strike, which lowers it; the sword's damage is compared with this value
        // further down.
        int outerHealth = outer.health;
        Cell.Strike(outer, outerHealth, outer.transform.position, "Sword");
        // An outer cell's death is no kill, but its health is the sword's damage.
        Assert.Equal(0, Kills("Sword"));
        Assert.Equal(outerHealth, Damage("Sword"));

        var core = big.cells[0];
        Cell.Strike(core, core.health, core.transform.position, "Bow");
        Assert.Equal(1, Kills("Bow"));
        Assert.Equal(0, Kills("Sword"));
        // The next life of a pooled enemy starts as a bump's, whatever killed this one.
        Assert.Equal(Cell.bump, big.killedBy);

        int left = location.enemies.Count;
        Assert.True(left >= 1);
        location.KillEnemies();
        // Each enemy still standing goes to "Win". None may fall to the bump that a fresh enemy
        // starts with, and the bow keeps its single kill.
        Assert.Equal(left, Kills("Win"));
        Assert.Equal(0, Kills(Cell.bump));
        Assert.Equal(1, Kills("Bow"));
    }

    [Fact]
    public void The_weapon_kinds_listed_are_the_weapon_organs_but_the_shield_and_start_at_no_kills()
    {
        f.Relaunch(_ => RunReport.current = new RunReport());
        var weapons = new List<string>();
        foreach (var t in OrganTemplates.Pooled())
        {
            if (!GameContent.current.TryKind(t.id, out _)) continue;
            // Whether an organ is a weapon shows only on its built object, so each kind is built,
            // looked at and destroyed again.
            var built = t.build();
            if (built.GetComponent<Weapon>() is not null) weapons.Add(t.id);
            GameObject.Destroy(built);
        }
        // A new weapon kind must be listed too, or the balance lab never weighs its kills.
        weapons.Remove(nameof(UpgradeType.Shield));
        Assert.Equal(weapons.Order(StringComparer.Ordinal), Templates.WeaponKinds().Order(StringComparer.Ordinal));
        // Reading by key also checks that the kind was listed, since a missing entry would fail
        // here rather than pass as zero.
        Assert.All(weapons, w => Assert.Equal(0, RunReport.current.killsBy[w]));
    }

    [Fact]
    public void The_runs_and_the_kinds_are_written_as_objects_in_order()
    {
        var report = new RunReport();
        report.ListEnemyKinds(["EnemyB", "EnemyA"]);
        // Location 10 starts first, so order of arrival and numeric order differ. The fail,
        // revive, win and spawns that follow all belong to the run started last, at location 2.
        report.StartRun(10, 1.23456);
        report.StartRun(2, 65.5);
        report.FailRun();
        report.ReviveRun();
        report.WinRun();
        report.Spawn("EnemyB");
        report.Spawn("EnemyC");

        using var json = JsonDocument.Parse(report.ToJson());
        var runs = json.RootElement.GetProperty("runsByLocation");
        // Numeric order, not text order: "2" before "10".
        Assert.Equal(["2", "10"], runs.EnumerateObject().Select(p => p.Name));
        Assert.Equal("""{"started":1,"won":1,"failed":1,"revived":1,"firstWinTry":1,"reachedSeconds":65.5,"spawned":{"EnemyA":0,"EnemyB":1,"EnemyC":1}}""",
            Compact(runs.GetProperty("2")));
        // 1.23456 is written with three decimals as 1.235. EnemyC is missing because it spawned
        // during the other run, while the listed kinds stand at zero.
        Assert.Equal("""{"started":1,"won":0,"failed":0,"revived":0,"firstWinTry":0,"reachedSeconds":1.235,"spawned":{"EnemyA":0,"EnemyB":0}}""",
            Compact(runs.GetProperty("10")));
        // A kind the game did not list still counts, from its first spawn on.
        Assert.Equal("""{"EnemyA":0,"EnemyB":1,"EnemyC":1}""", Compact(json.RootElement.GetProperty("enemiesSpawnedByKind")));
        // A spawn of an unlisted kind adds it to the spawn counts alone; the kill counts still
        // hold just the two listed kinds.
        Assert.Equal("""{"EnemyA":0,"EnemyB":0}""", Compact(json.RootElement.GetProperty("enemiesKilledByKind")));
    }

    /// <summary>
    /// Writes the element again without whitespace, so the comparisons don't depend on how the
    /// report is indented.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);
}
