/*
 * Drives the wave schedule frame by frame through the game fixture and checks when enemies appear,
 * how one wave hands over to the next, how the chapter bar fills and what counts as a win. Each
 * test swaps in its own wave table before calling Play, because Play places the first wave's
 * initial enemies at once. After that only fixture steps move the clock, so the expected frames
 * and seconds follow from the table. Kills go through Shoot, which damages the core cell, so wave
 * and location counts change as they would in play.
 */
using System.Numerics;
using Cellforge.Engine;
using static Cellforge.Tests.Game.World.WorldSupport;

namespace Cellforge.Tests.Game.World;

using Game = Cellforge.Game;

/// <summary>The wave schedule: spawns on the ring at their times, the hand-over, the chapter bar and the win.</summary>
public sealed class WaveTests : IDisposable
{
    readonly GameFixture f = new();
    Location location => f.location;

    /// <summary>
    /// xUnit builds a new instance for each test, so every one starts with its own fixture and an
    /// undamaged body.
    /// </summary>
    public WaveTests()
    {
        f.Body();
        // The schedule runs on: bumps must not fail the run and stop the clock.
        f.player.immortal = true;
    }

    public void Dispose() => f.Dispose();

    /// <summary>Frame (counted from the start of play) of every spawn, stepping until <paramref name="frames"/>.</summary>
    List<int> SpawnFrames(int frames)
    {
        // Call it right after Play: enemies already placed are entered as frame 0, so index k of
        // the result is the frame of the k-th spawn.
        var at = new List<int>();
        for (int i = 0; i < location.counter; i++) at.Add(0);
        for (int frame = 1; frame <= frames; frame++)
        {
            int before = location.counter;
            f.Step();
            for (int k = before; k < location.counter; k++) at.Add(frame);
        }
        return at;
    }

    [Fact]
    public void A_wave_places_its_initial_enemies_at_once_then_one_per_interval_on_the_ring()
    {
        location.spawnRange = 30;
        // The first wave has 10 - 3 = 7 timed spawns in 14 s, one every 2 s; the second adds 2 at
        // the hand-over and its next one falls after the 850 frames watched.
        location.enemyWaves = new[] { Wave(14, 3, 10), Wave(10, 2, 4) };
        f.game.Play();
        Assert.Equal(3, location.counter);
        foreach (var e in location.enemies)
            Assert.Equal(30f, Vector3.Distance(Flat(e.transform.position), Flat(f.player.transform.position)), 2);

        var frames = SpawnFrames(14 * 60 + 10);
        Assert.Equal(3 + 7 + 2, frames.Count);
        // Timed spawns need strictly more than 2 s collected: one every 120 or 121 frames.
        for (int i = 3; i < 10; i++)
        {
            // Time left over from one spawn counts towards the next, so a spawn at frame 121 may
            // be followed by one at 240, a gap of 119.
            int gap = frames[i] - frames[i - 1];
            if (i == 3) Assert.InRange(frames[i], 120, 121);
            else Assert.InRange(gap, 119, 121);
        }
        // Seven intervals of 120 frames end at 840; the narrow range shows that late spawns do not
        // add up to a drift.
        Assert.InRange(frames[9], 14 * 60 - 2, 14 * 60 + 2);
        // onStop comes at the end of the frame after the last spawn; the next wave places its initial ones then.
        Assert.Equal(frames[9] + 1, frames[10]);
        Assert.Equal(frames[10], frames[11]);
    }

    [Fact]
    public void A_long_frame_gives_one_spawn_and_the_backlog_follows_one_per_frame()
    {
        location.enemyWaves = new[] { Wave(3, 0, 3) };
        f.game.Play();
        Assert.Equal(0, location.counter);
        // The clock caps a frame's time, so the cap is raised to let 3.5 s through whole. With one
        // spawn due per second, three are owed, yet a frame places one.
        f.world.clock.maximumDeltaTime = 10f;
        f.world.Step(3.5f);
        Assert.Equal(1, location.counter);
        f.world.clock.maximumDeltaTime = 1f / 3f;
        f.Step();
        Assert.Equal(2, location.counter);
        f.Step();
        Assert.Equal(3, location.counter);
    }

    [Fact]
    public void The_chapter_bar_measures_every_wave_but_the_last()
    {
        location.enemyWaves = new[] { Wave(20, 1, 2), Wave(30, 1, 2), Wave(40, 1, 2) };
        f.game.Play();
        // 20 + 30 = 50: the last wave's 40 s are left out.
        Assert.Equal(50f, location.totalDuration);
        f.Seconds(10.01f);
        Assert.Equal(10f, location.currTime);
        // 55 s have now passed, beyond the 50 of the bar, so the value must stop at the total and
        // the repeating call must end.
        f.Seconds(45f);
        Assert.Equal(50f, location.currTime);
        Assert.False(location.IsInvoking(nameof(Location.FillProgress)));
    }

    [Fact]
    public void A_single_wave_gives_an_empty_bar_that_stops_at_once()
    {
        // The only wave is also the last, so no duration is left to measure.
        location.enemyWaves = new[] { Wave(20, 1, 3) };
        f.game.Play();
        Assert.Equal(0f, location.totalDuration);
        f.Seconds(0.55f);
        Assert.False(location.IsInvoking(nameof(Location.FillProgress)));
        Assert.Equal(0f, location.currTime);
    }

    [Fact]
    public void The_count_th_kill_of_the_last_wave_wins_whatever_earlier_enemies_still_live()
    {
        location.enemyWaves = new[] { Wave(1, 2, 2), Wave(1, 3, 3) };
        f.game.Play();
        // With count equal to the initial number neither wave has timed spawns, so three frames
        // are enough for the hand-over and all 2 + 3 enemies.
        f.Step(3);
        Assert.Equal(5, location.counter);
        // Enemies are listed in spawn order, so indices 2 to 4 are the last wave. GetRange copies
        // them, which keeps the references steady while kills shrink the live list.
        var lastWave = location.enemies.GetRange(2, 3);
        Shoot(lastWave[0]);
        Shoot(lastWave[1]);
        Assert.False(f.player.isWinner);
        Shoot(lastWave[2]);
        Assert.True(f.player.isWinner);
        Assert.Equal(2, location.enemies.Count);
        Assert.Equal(0, location.locationTry);

        // The win sequence kills the rest after 0.5 s, pulls the cores in after 1.5 s and shows the win screen after 2.5 s.
        f.Seconds(0.6f);
        Assert.Empty(location.enemies);
        f.Seconds(2.2f);
        Assert.Empty(location.cores);
        Assert.Equal(1, f.game.win.shown);
        Assert.True(f.player.experience > 0 || f.player.level > 0);
    }

    [Fact]
    public void Kills_beyond_the_count_raise_nothing_and_earlier_waves_never_win()
    {
        int wins = 0;
        location.enemyWaves = new[] { Wave(1, 3, 3), Wave(1, 1, 1) };
        // Counts how often the first wave reports itself finished: once for its three kills, not
        // once per kill.
        location.enemyWaves[0].onKill += () => wins++;
        f.game.Play();
        f.Step(3);
        // A killed enemy leaves the list, so index 0 moves on through the first wave's three; the
        // last wave's single enemy stays alive.
        for (int i = 0; i < 3; i++) Shoot(location.enemies[0]);
        Assert.Equal(1, wins);
        Assert.False(f.player.isWinner);
    }

    [Fact]
    public void A_boss_wave_points_the_marker_at_the_last_boss_and_hides_it_when_one_dies()
    {
        var wave = Wave(1, 2, 2, EnemyTemplates.Boss);
        wave.isBoss = true;
        location.enemyWaves = new[] { wave };
        f.game.Play();
        var mark = f.game.info.bossMark;
        Assert.Same(location.enemies[1].transform, mark.target);
        Assert.True(mark.enabled);
        // The marker points at the other boss, so this shows that any boss's death hides it.
        Shoot(location.enemies[0]);
        Assert.False(mark.enabled);
    }

    [Fact]
    public void A_spawner_places_an_enemy_every_cooldown_that_counts_for_the_location_but_no_wave()
    {
        // Four timed spawns in 100 s put the first at 25 s, well after this test ends, so every
        // later rise of the counter comes from the spawner.
        location.enemyWaves = new[] { Wave(100, 1, 5) };
        f.game.Play();
        var point = new GameObject("Point").At(new Vector3(5, 0, 5));
        var spawnerObj = new GameObject("Spawner");
        spawnerObj.WithChild(point);
        spawnerObj.With<Spawner>(s =>
        {
            s.spawnPoint = point.transform;
            s.cooldown = 1f;
            s.enemyTemplate = EnemyTemplates.Small;
        });
        spawnerObj.transform.SetParent(location.transform, false);
        // Still the wave's own enemy: the spawner waits a full cooldown before its first.
        Assert.Equal(1, location.counter);
        f.Seconds(1.05f);
        Assert.Equal(2, location.counter);
        var spawned = location.enemies[^1];
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), Flat(spawned.transform.position)) < 1f);
        Shoot(spawned);
        Assert.Equal(0, location.enemyWaves[0].kills);
        Assert.Equal(1, location.killed);
        f.Seconds(1f);
        Assert.Equal(3, location.counter);
        spawnerObj.SetActive(false);
        f.Seconds(2f);
        Assert.Equal(3, location.counter);
    }

    [Fact]
    public void Starting_the_waves_twice_is_ignored_with_a_warning()
    {
        location.enemyWaves = new[] { Wave(10, 1, 2), Wave(10, 1, 2) };
        f.game.Play();
        // Play has already started the schedule; a second start must not place the initial enemy
        // again.
        location.RunWaves();
        Assert.Equal(1, location.counter);
        Assert.Single(f.warnings, w => w.Contains("already running"));
    }
}
