/*
 * Runs drones against a real player body in a started game, with enemies that stand still and are
 * put by hand on the player's target list. The constructor starts that fight for each test, and
 * Dispose tears it down. One test calls the target search directly, two let a DroneLauncher on the
 * body build its drones over simulated time, and the last takes a drone from the pool and sets it
 * up without a launcher. Time moves only when a test steps the fixture, so positions and health
 * can be read between frames.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

/// <summary>The squadron: building up, the ring above the body, the dive at the toughest cell, the blast.</summary>
public sealed class DroneTests : IDisposable
{
    readonly GameFixture f = new();

    public DroneTests()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1));
        // The waves are replaced between Prepare and Play, so the fight starts with the single
        // empty wave already in place.
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
    }

    public void Dispose() => f.Dispose();

    Player player => f.player;

    /// <summary>
    /// Listing the cell by hand lets a test decide what the search sees and in which order; the tie
    /// between equal healths depends on that order.
    /// </summary>
    Cell Detected(int health, Vector3 at, int layer = Layers.Default)
    {
        var c = CreatureScene.Cell(health, at, layer: layer);
        player.targets.Add(c);
        return c;
    }

    [Fact]
    public void A_dive_picks_the_first_cell_of_the_highest_health_and_never_a_dead_one()
    {
        Assert.Null(Drone.FindEnemyTarget());
        var dead = Detected(0, new Vector3(0, 0, 4));
        Assert.Null(Drone.FindEnemyTarget());
        Detected(5, new Vector3(1, 0, 4));
        // The list now holds healths 0, 5, 8 and 8: the 5 loses although it comes earlier, and the
        // second 8 does not displace the first.
        var first8 = Detected(8, new Vector3(2, 0, 4));
        Detected(8, new Vector3(3, 0, 4));
        Assert.Same(first8.transform, Drone.FindEnemyTarget());
        // An idle player yields no target even with living cells listed.
        player.idle = true;
        Assert.Null(Drone.FindEnemyTarget());
        Assert.NotNull(dead);
    }

    [Fact]
    public void Six_drones_build_up_into_a_ring_above_the_body_and_keep_circling_without_enemies()
    {
        player.Upgrade(UpgradeType.DroneLauncher, true, null);
        var launcher = player.organs.OfType<DroneLauncher>().Single();
        // One build cycle for each of six drones, then 8 seconds for the last ones to reach the
        // ring.
        f.Seconds(6f * (launcher.duration + launcher.cooldown) + 8f);
        Assert.Equal(launcher.dronesCount, launcher.drones.Count);
        // They chase their places and overshoot a little, never coming to rest: near, not on, the place.
        float worst = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            f.Step();
            var centre = player.model.position + new Vector3(0, 3, 0);
            foreach (var d in launcher.drones)
            {
                Assert.True(d.circling);
                worst = MathF.Max(worst, Vector3.Distance(centre + d.offset, d.transform.position));
            }
        }
        Assert.InRange(worst, 0f, 1.5f);
        // Evenly spread: the places are 60° apart.
        var offsets = launcher.drones.Select(d => MathF.Atan2(d.offset.Z, d.offset.X)).OrderBy(a => a).ToArray();
        // Six sorted angles give five gaps of 60°, which leaves 60° for the gap across the ends.
        for (int i = 1; i < offsets.Length; i++) Assert.Equal(MathF.PI / 3f, offsets[i] - offsets[i - 1], 3);
    }

    [Fact]
    public void A_drone_whose_target_dies_mid_dive_explodes_at_the_old_place_and_the_launcher_replaces_it()
    {
        player.Upgrade(UpgradeType.DroneLauncher, true, null);
        var launcher = player.organs.OfType<DroneLauncher>().Single();
        // Set before any time passes, so a single drone is built and a later one can only be its
        // replacement.
        launcher.dronesCount = 1;
        // Climb and the first ring delay pass with nothing to dive at.
        f.Seconds(launcher.duration + 1f);
        var drone = Assert.Single(launcher.drones);
        var target = Detected(6, new Vector3(4, 0, 4), Layers.EnemyCell);
        // Kept as a value because the target is destroyed before the drone arrives.
        var from = target.transform.position;
        StepBound.Until(() => f.Step(), () => drone.diving, 600, "the drone to dive");
        Assert.True(drone.diving);
        Near(from, drone.diveTo);
        // Killed by something else while the drone is on its way.
        player.targets.Remove(target);
        target.Kill();
        GameObject.Destroy(target.gameObject);
        Drone? hidden = null;
        Action<Drone> onHide = d => hidden = d;
        drone.onHide += onHide;
        StepBound.Until(() => f.Step(), () => hidden is not null, 600, "a drone to hide");
        Assert.Same(drone, hidden);
        Near(from, drone.transform.position, 0.05f);
        Assert.Empty(launcher.drones);
        // The next build step replaces it.
        f.Seconds(launcher.cooldown + launcher.duration + 0.5f);
        Assert.Single(launcher.drones);
    }

    [Fact]
    public void A_dive_hurts_its_target_and_what_the_blast_reaches_but_not_the_players_cells()
    {
        var drone = f.pool.Get<Drone>(DroneLauncher.droneId, f.location.transform)!;
        drone.Prepare(1, 1.2f);
        drone.transform.position = new Vector3(0, 3, 6);
        drone.coll.enabled = true;
        var target = Detected(6, new Vector3(0, 0, 6), Layers.EnemyCell);
        // Not on the target list, so only the blast around the dive's target can take its health
        // from 6 to 5.
        var beside = CreatureScene.Cell(6, new Vector3(1f, 0, 6));
        drone.delay = 0.1f;
        drone.SetPlayerAsTarget();
        f.Seconds(3f);
        Assert.Equal(5, target.health);
        Assert.Equal(5, beside.health);
        Assert.All(player.cells, c => Assert.Equal(c.maxHealth, c.health));
    }
}
