using System.Numerics;
using Cellforge.Engine;
using static Cellforge.Tests.Game.World.WorldSupport;

namespace Cellforge.Tests.Game.World;

using Game = Cellforge.Game;

/// <summary>
/// Whole runs in the first location: its own waves spawn and close in, kills pay, the last wave's kill wins; what a
/// run spawns belongs to its location, and pooled enemies and cores come back clean in the next run.
/// </summary>
public sealed class RunTests : IDisposable
{
    readonly GameFixture f = new();
    Location location => f.location;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Quiet has to swap the waves before play, which starts them. Without settle the game is
    /// started directly, so a test can still see the enemies where they were placed.
    /// </summary>
    void Start(bool quiet, bool settle = true)
    {
        f.Body();
        if (quiet) location.enemyWaves = new[] { new EnemyWave() };
        if (settle) f.Play();
        else f.game.Play();
    }

    /// <summary>
    /// The first chapter is a gentle, held-back handful for newcomers; a crowd that comes at once and at full speed is
    /// a later chapter's (the third unless said), played here on the first location's ground.
    /// </summary>
    void CrowdWaves(int chapterIndex = 2)
    {
        location.enemyWaves = WorldContent.Waves(chapterIndex);
        location.speedFactor = 1f;
    }

    /// <summary>
    /// The order matters: the old run is cleared and a frame passes before the new player and
    /// location are made, and both must be in place before Start uses them.
    /// </summary>
    void NextRun()
    {
        f.game.Clear();
        f.Step();
        var game = f.game;
        game.player = GameObject.Instantiate(game.playerTemplate).GetComponent<Player>()!;
        game.player.enabled = false;
        game.location = GameObject.Instantiate(game.locationTemplates[0]).GetComponent<Location>()!;
        game.location.enabled = false;
        Start(quiet: true);
    }

    [Fact]
    public void The_first_location_spawns_on_its_schedule_and_its_enemies_close_in_and_hurt()
    {
        CrowdWaves();
        Start(quiet: false, settle: false);
        var first = location.enemyWaves[0];
        Assert.Equal(first.initialCount, location.counter);
        foreach (var e in location.enemies)
        {
            Assert.Equal(location.spawnRange, Vector3.Distance(Flat(e.transform.position), Flat(f.player.transform.position)), 2);
            Assert.Same(location.transform, e.transform.parent);
        }
        int full = f.player.healthBar.value;
        f.Seconds(first.interval + 0.1f);
        Assert.Equal(first.initialCount + 1, location.counter);
        f.Seconds(9f);
        Assert.True(f.player.healthBar.value < full, "the enemies reached the player and bumped it");
    }

    [Fact]
    public void A_player_with_no_weapons_loses_the_first_location()
    {
        CrowdWaves(9);
        Start(quiet: false);
        f.Seconds(60f);
        Assert.True(RunReport.current.runsFailed == 1, $"won {RunReport.current.runsWon}, killed {location.killed} of {location.counter}, health {f.player.healthBar.value}");
        Assert.Equal(1, f.game.fail.shown + f.game.failRetry.shown);
    }

    [Fact]
    public void Killing_the_whole_first_location_wins_it()
    {
        Start(quiet: false);
        f.player.immortal = true;
        var last = location.enemyWaves[^1];
        const int frameBound = 60 * 400;
        int frame = 0;
        for (; frame < frameBound && !f.player.isWinner; frame++)
        {
            f.Step();
            // Each shot kills one; an enemy that outlives its shot would loop here forever.
            for (int shots = location.enemies.Count; shots > 0 && location.enemies.Count > 0 && !f.player.isWinner; shots--)
                Shoot(location.enemies[0]);
        }
        Assert.True(f.player.isWinner,
            $"no win after {frame} frames: {location.enemies.Count} enemies alive, last wave {last.kills}/{last.count} killed");
        Assert.Equal(last.count, last.kills);
        Assert.Equal(1, RunReport.current.runsWon);
        Assert.True(RunReport.current.coresCollected > 0 || location.cores.Count > 0);
    }

    [Fact]
    public void Pooled_enemies_and_cores_come_back_clean_in_the_next_run()
    {
        Start(quiet: true);
        var firstLocation = location;
        var hit = location.Spawn(EnemyTemplates.Big, new Vector3(0, 0, 12))!;
        var alive = location.Spawn(EnemyTemplates.Small, new Vector3(12, 0, 0))!;
        f.Seconds(0.5f);
        // One cell is destroyed, another hurt and the whole enemy scaled down, leaving traces that
        // reuse has to undo.
        hit.cells[1].TakeDamage(hit.cells[1].health, hit.cells[1].transform.position);
        hit.cells[2].TakeDamage(1, hit.cells[2].transform.position);
        hit.transform.localScale = new Vector3(0.5f);
        Shoot(hit);
        Assert.True(hit.inPool);
        var grounded = location.cores[0];
        Assert.Same(firstLocation.transform, grounded.transform.parent);
        location.DropCore(f.player.transform.position);
        // The newest core is last in the list; it is fetched now because collection takes it out.
        var collected = location.cores[^1];
        f.Seconds(2f);
        Assert.True(collected.inPool);
        // Everything still in the field belongs to the location and goes with it.
        Assert.Same(firstLocation.transform, alive.transform.parent);

        NextRun();
        Assert.True(firstLocation.gameObject.destroyed);
        Assert.True(alive.gameObject.destroyed);

        var again = location.Spawn(EnemyTemplates.Big, new Vector3(0, 0, 12))!;
        // Getting the same object back proves it was reused; otherwise the checks below would only
        // describe a new enemy.
        Assert.Same(hit, again);
        Assert.Same(location.transform, again.transform.parent);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(again.health, again.healthBar.max);
        foreach (var cell in again.cells)
        {
            Assert.True(cell.gameObject.activeSelf);
            Assert.Equal(cell.maxHealth + location.healthFactor, cell.health);
            Assert.Equal(0f, cell.models[0].GetFloat(MeshRenderer.GlowProperty));
            // Listeners left over from the last run would push this total above two.
            Assert.Equal(2, cell.onKill.count + cell.onDamage.count);
        }
        Assert.Equal(1, again.onKill.count);
        // An equal count together with the membership check shows that no cell of the old player
        // is still a target.
        Assert.Equal(f.player.cells.Count, again.targets.Count);
        foreach (var t in again.targets) Assert.Contains(t, f.player.cells);
        Assert.Same(f.player.transform, again.chaseTarget);

        // The new run stocked fresh cores on top of the old ones; dig down to the one used last run.
        for (int i = 0; i < 64 && !location.cores.Contains(collected); i++) location.DropCore(new Vector3(20, 0, 20));
        var core = collected;
        // The loop gives up after 64 drops, so this fails if the old core never came back.
        Assert.Contains(core, location.cores);
        Assert.Same(location.transform, core.transform.parent);
        Assert.Equal(Vector3.One, core.transform.localScale);
        // A freshly dropped core cannot be collected until it wakes, so its collider must be off
        // again although it was on when last used.
        Assert.False(core.coll!.enabled);
        Assert.True(core.trail!.enabled);
        Assert.False(core.isCollecting);
        Assert.Equal(1, core.onHide.count);
    }
}
