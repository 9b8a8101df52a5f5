using System.Numerics;
using Cellforge.Engine;
using static Cellforge.Tests.Game.World.WorldSupport;

namespace Cellforge.Tests.Game.World;

/// <summary>
/// Moments that act on a whole crowd in one frame come out as the same things done one at a time: a bomb over a
/// crowd against the same crowd struck down one enemy and one cell at a time, and a wave bigger than a frame's spawns
/// against the ones that fit.
/// </summary>
public sealed class BurstTests
{
    static readonly PoolTemplate[] kinds =
        { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Mutant, EnemyTemplates.Archer };

    /// <summary>What a kill leaves behind, read off the location, the report, the pool and the physics.</summary>
    sealed record Aftermath(int killed, int experience, int cores, int acid, int reportKills, int bombKills, int parked,
        int colliders, int visibleCells, string report);

    /// <summary>A crowd of <paramref name="count"/> of every kind in view round the player, after a frame to settle.</summary>
    static (GameFixture f, List<Enemy> crowd) Crowd(int count)
    {
        var f = new GameFixture(seed: 5);
        f.Body();
        f.location.enemyWaves = new[] { new EnemyWave() };
        // The bonus roll draws from the world's random numbers, whose other users differ from frame to frame.
        f.location.bonusRate = 0f;
        f.Play();
        f.player.immortal = true;
        f.player.idle = true;
        foreach (var o in f.player.organs) o.enabled = false;
        var crowd = new List<Enemy>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            // Rows close in front of the camera, clear of the player: the bomb must see them all.
            var at = new Vector3(-3f + 6f * (i % side) / side, 0, 3f + 4f * (i / side) / side);
            crowd.Add(f.location.Spawn(kinds[i % kinds.Length], f.player.transform.position + at)!);
        }
        // They stay where they were put, so none bumps into the player and dies of that instead.
        foreach (var e in crowd)
        {
            e.enabled = false;
            e.body.velocity = Vector3.Zero;
            e.body.isKinematic = true;
        }
        return (f, crowd);
    }

    static Aftermath Read(GameFixture f, List<Enemy> crowd, int parkedBefore)
    {
        int parked = 0;
        foreach (var t in kinds) parked += f.pool.Parked(t.id);
        int visible = 0;
        foreach (var e in crowd)
            foreach (var c in e.cells)
                if (c.gameObject.activeInHierarchy) visible++;
        int acid = 0;
        foreach (var item in f.location.groundItems)
            if (item.id == Location.acidId) acid++;
        var report = RunReport.current;
        report.killsBy.TryGetValue("Bomb", out int bombKills);
        // The report's frame and time counters differ by construction: one path takes a frame per kill.
        string text = $"spawned {report.enemiesSpawned}, killed {report.enemiesKilled}, cores {report.coresCollected}, " +
            $"bonuses {report.bonusesCollected}, by {string.Join(",", report.killsBy)}";
        return new Aftermath(f.location.killed, f.location.experience, f.location.cores.Count, acid,
            report.enemiesKilled, bombKills, parked - parkedBefore, f.world.physics.colliderCount, visible, text);
    }

    static int Parked(GameFixture f)
    {
        int n = 0;
        foreach (var t in kinds) n += f.pool.Parked(t.id);
        return n;
    }

    [Theory]
    [InlineData(12)]
    [InlineData(60)]
    [InlineData(150)]
    public void A_bomb_over_a_crowd_leaves_what_striking_it_down_one_enemy_and_one_cell_at_a_time_leaves(int count)
    {
        Aftermath burst, oneByOne;
        {
            var (f, crowd) = Crowd(count);
            using var _ = f;
            int parked = Parked(f);
            f.location.KillOnScreen();
            f.Step();
            burst = Read(f, crowd, parked);
        }
        {
            var (f, crowd) = Crowd(count);
            using var _ = f;
            int parked = Parked(f);
            // The outer cells first, each dying on its own and hidden at once, then the core that takes the body.
            foreach (var enemy in crowd)
                for (int i = enemy.cells.Count - 1; i >= 0; i--)
                {
                    var cell = enemy.cells[i];
                    if (cell.alive) Cell.Strike(cell, cell.health + 50, cell.transform.position, "Bomb");
                    if (i > 0) Assert.False(cell.gameObject.activeInHierarchy);
                }
            f.Step();
            oneByOne = Read(f, crowd, parked);
        }
        Assert.Equal(count, burst.killed);
        Assert.Equal(count, burst.bombKills);
        Assert.Equal(0, burst.visibleCells);
        Assert.Equal(oneByOne, burst);
    }

    [Theory]
    [InlineData(Location.spawnsPerFrame)]
    [InlineData(Location.spawnsPerFrame + 1)]
    [InlineData(5 * Location.spawnsPerFrame + 3)]
    public void A_wave_places_at_most_a_frame_s_share_at_once_and_the_rest_on_the_next_frames_all_counted_for_it(int initial)
    {
        using var f = new GameFixture();
        f.Body();
        f.player.immortal = true;
        var wave = Wave(100, initial, initial);
        bool won = false;
        f.location.enemyWaves = new[] { wave };
        f.game.Play();
        wave.onKill += () => won = true;
        var placed = new List<int> { f.location.enemies.Count };
        while (f.location.pendingSpawnCount > 0)
        {
            f.Step();
            placed.Add(f.location.enemies.Count);
        }
        int frames = (initial + Location.spawnsPerFrame - 1) / Location.spawnsPerFrame;
        Assert.Equal(frames, placed.Count);
        for (int i = 0; i < placed.Count; i++) Assert.Equal(Math.Min(initial, (i + 1) * Location.spawnsPerFrame), placed[i]);
        Assert.Equal(initial, wave.spawned);
        Assert.Equal(initial, f.location.counter);
        foreach (var e in f.location.enemies.ToArray()) Shoot(e);
        Assert.Equal(initial, wave.kills);
        Assert.True(won);
    }
}
