/*
 * Tests enemies in a running game: steering, contact damage, the loss of single cells and death.
 * The constructor gives the player a body, installs a single wave and a spawn range, and only then
 * starts play, so each test begins with a game under way. Tests place enemies through Spawn and
 * either read the steering at once, since it is already set when the call returns, or let game
 * time pass with f.Seconds before comparing health, velocity or counters.
 */
using System.Numerics;
using Cellforge.Engine;
using static Cellforge.Tests.Game.World.WorldSupport;

namespace Cellforge.Tests.Game.World;

using World = Cellforge.Engine.World;

/// <summary>Enemies: the chase and its jump across, bumps, cells shot off, death through the core, and each listener once.</summary>
public sealed class EnemyTests : IDisposable
{
    readonly GameFixture f = new();
    Location location => f.location;

    public EnemyTests()
    {
        f.Body();
        location.enemyWaves = new[] { new EnemyWave() };
        // Puts the jump threshold at 1.2 × 30 = 36, which the distances in the jump test are
        // chosen around.
        location.spawnRange = 30;
        f.Play();
    }

    public void Dispose() => f.Dispose();

    Enemy Spawn(PoolTemplate template, Vector3 at) => location.Spawn(template, at)!;

    /// <summary>
    /// At 40 the enemy is past 36 and lands one spawn range, 30, on the opposite side; at exactly
    /// 36 it stays, so the comparison is strict. After the jump the player lies toward -z, which is
    /// why the expected sign of the velocity flips.
    /// </summary>
    [Theory]
    [InlineData(-40f, true, 30f)]
    [InlineData(-36f, false, -36f)]
    [InlineData(-30f, false, -30f)]
    public void An_enemy_farther_than_1_2_spawn_ranges_jumps_across_the_player(float z, bool jumps, float landed)
    {
        var enemy = Spawn(EnemyTemplates.Small, new Vector3(0, 0, z));
        Assert.Equal(landed, enemy.transform.position.Z, 3);
        // It keeps chasing: its velocity points back at the player either way.
        var v = enemy.body.velocity;
        Assert.Equal(enemy.moveSpeed, v.Length(), 3);
        Assert.True(jumps ? v.Z < 0 : v.Z > 0);
    }

    [Fact]
    public void An_enemy_on_the_player_gets_no_velocity_and_no_turn()
    {
        // With no offset to the player there is no direction, and normalising a zero vector would
        // give NaN; both velocities must be exactly zero instead.
        var enemy = Spawn(EnemyTemplates.Small, f.player.transform.position);
        Assert.Equal(Vector3.Zero, enemy.body.velocity);
        Assert.Equal(Vector3.Zero, enemy.body.angularVelocity);
    }

    [Fact]
    public void Steering_turns_the_body_by_a_tenth_of_the_angle_per_second_in_radians()
    {
        // A fresh enemy faces +z; the player lies 90 degrees to its right: 9 rad/s, which the body takes in degrees.
        var enemy = Spawn(EnemyTemplates.Small, new Vector3(-10, 0, 0));
        // 90 × 0.1 = 9 rad/s, which is about 515.7 degrees per second; the positive sign is a turn
        // to the right.
        Assert.Equal(9f * 180f / MathF.PI, enemy.body.angularVelocity.Y, 2);
        Assert.Equal(new Vector3(enemy.moveSpeed, 0, 0), enemy.body.velocity);
    }

    [Fact]
    public void The_model_turns_toward_the_player_every_physics_step()
    {
        var enemy = Spawn(EnemyTemplates.Big, new Vector3(8, 0, 0));
        f.Seconds(1f);
        var look = Vector3.Normalize(Flat(f.player.transform.position - enemy.transform.position));
        // A dot product above 0.95 between unit vectors allows the model to lag by about 18
        // degrees.
        Assert.True(Vector3.Dot(Flat(enemy.model.forward), look) > 0.95f);
    }

    [Fact]
    public void Enemies_reach_the_player_and_hurt_its_cells()
    {
        int full = f.player.healthBar.value;
        Spawn(EnemyTemplates.Small, new Vector3(0, 0, 6));
        Spawn(EnemyTemplates.Small, new Vector3(6, 0, 0));
        f.Seconds(4f);
        Assert.True(f.player.healthBar.value < full, $"health {f.player.healthBar.value} of {full}");
    }

    [Fact]
    public void A_bump_costs_the_enemy_cell_as_much_and_an_immortal_player_nothing()
    {
        var enemy = Spawn(EnemyTemplates.Big, new Vector3(0, 0, 5));
        int playerBefore = f.player.healthBar.value;
        int enemyBefore = enemy.health;
        f.player.immortal = true;
        f.Seconds(4f);
        Assert.Equal(playerBefore, f.player.healthBar.value);
        Assert.True(enemy.health < enemyBefore, "the enemy's own touching cell took the bump");
    }

    [Fact]
    public void Enemies_bumping_each_other_take_no_damage()
    {
        var a = Spawn(EnemyTemplates.Big, new Vector3(-3, 0, 20));
        var b = Spawn(EnemyTemplates.Big, new Vector3(3, 0, 20));
        // Zero move speed keeps the chase from pulling them to the player, so the velocities set
        // by hand are what brings them together.
        a.moveSpeed = b.moveSpeed = 0;
        a.body.velocity = new Vector3(3, 0, 0);
        b.body.velocity = new Vector3(-3, 0, 0);
        int ha = a.health, hb = b.health;
        f.Seconds(0.2f);
        f.Seconds(1f);
        Assert.Equal(ha, a.health);
        Assert.Equal(hb, b.health);
    }

    [Fact]
    public void Enemies_pressed_together_far_from_the_player_send_no_contact_messages()
    {
        var a = Spawn(EnemyTemplates.Big, new Vector3(-1.5f, 0, 25));
        var b = Spawn(EnemyTemplates.Big, new Vector3(1.5f, 0, 25));
        a.moveSpeed = b.moveSpeed = 0;
        a.body.velocity = new Vector3(3, 0, 0);
        b.body.velocity = new Vector3(-3, 0, 0);
        var physics = World.Current!.physics;
        // Read after spawning, so the comparison covers just the half second in which the two
        // meet.
        long begun = physics.pairStartCount, queued = physics.eventsQueued;
        f.Seconds(0.5f);
        // Their cells touch and stop each other, but a bump between enemies hurts nobody: nothing is queued for it,
        // and the contact is not even kept.
        Assert.True(a.body.velocity.X < 1f && b.body.velocity.X > -1f, "the two enemies never touched");
        Assert.Equal(begun, physics.pairStartCount);
        Assert.Equal(queued, physics.eventsQueued);
    }

    [Fact]
    public void An_outer_cell_is_shot_off_alone_and_the_enemy_keeps_chasing()
    {
        var enemy = Spawn(EnemyTemplates.Big, new Vector3(0, 0, 20));
        f.Seconds(1.5f);
        var outer = enemy.cells[2];
        // Damage equal to the cell's own health is just enough to kill it, and the cell is hidden
        // before the call returns, with no step between.
        outer.TakeDamage(outer.health, outer.transform.position);
        Assert.False(outer.gameObject.activeSelf);
        Assert.True(enemy.cells[0].gameObject.activeSelf);
        Assert.Contains(enemy, location.enemies);
        Assert.Equal(enemy.health, enemy.healthBar.value);
        Assert.True(enemy.isMoving);
    }

    [Fact]
    public void The_core_cell_kills_the_rest_and_each_listener_hears_the_death_once()
    {
        var wave = Wave(1, 1, 1, EnemyTemplates.Big);
        location.enemyWaves = new[] { wave };
        var enemy = location.Spawn(EnemyTemplates.Big, new Vector3(0, 0, 15))!;
        int heard = 0;
        // Declared before it is assigned because the lambda has to name itself to unsubscribe.
        Action<Enemy> listener = null!;
        listener = e => { heard++; e.onKill -= listener; };
        enemy.onKill += listener;
        Shoot(enemy);
        foreach (var c in enemy.cells)
        {
            Assert.Equal(0, c.health);
            Assert.False(c.gameObject.activeSelf);
        }
        Assert.Equal(1, heard);
        Assert.Equal(1, location.killed);
        Assert.Equal(enemy.experience, location.experience);
        Assert.True(enemy.inPool);
        Assert.DoesNotContain(enemy, location.enemies);
        // A second kill from outside finds nobody listening.
        enemy.Kill();
        Assert.Equal(1, location.killed);
    }

    [Fact]
    public void A_destroyed_target_ends_the_chase()
    {
        var enemy = Spawn(EnemyTemplates.Small, new Vector3(0, 0, 10));
        GameObject.Destroy(f.player.gameObject);
        f.Seconds(0.3f);
        Assert.False(enemy.isMoving);
    }
}
