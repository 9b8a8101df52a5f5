/*
 * Hits the cells of a four-cell player in a running game and follows the effects through the
 * shared health bar, the camera, the fail screens and the period of immortality after a revive.
 * The constructor brings each case to the same start, a full bar of 4. Damage enters through any
 * cell's TakeDamage but is taken from the bar. Fixture time goes on while the game's time scale is
 * 0, which lets the tests tell real time from game time.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Hits on the player's cells: the bar, the camera shake, failing on an empty bar, and the revive grace.</summary>
public sealed class PlayerDamageTests : IDisposable
{
    readonly GameFixture f = new();

    public PlayerDamageTests()
    {
        // Cells must exist before they are given one point each, and both must happen before
        // Prepare, which adds the points up to the maximum of 4.
        f.Draw((0, 0), (1, 0), (2, 0), (3, 0));
        f.OnePointCells();
        f.Prepare();
        f.Play();
    }

    public void Dispose() => f.Dispose();

    Player player => f.player;
    Health bar => player.healthBar;

    [Fact]
    public void A_hit_on_any_cell_reaches_the_bar_but_not_the_cell()
    {
        var cell = player.cells[2];
        cell.TakeDamage(3, cell.transform.position);

        // The bar goes from 4 to 1, while the cell keeps its own point and merely glows and sheds
        // particles.
        Assert.Equal(1, bar.value);
        Assert.Equal("1/4", bar.label.text);
        Assert.Equal(1, cell.health);
        Assert.Equal(1f, cell.models[0].glow);
        Assert.True(f.effect.kill.particleCount > 0);
        Assert.True(player.enabled);
    }

    [Fact]
    public void A_hit_shakes_the_camera_and_it_settles_back()
    {
        var cam = f.view.cam.transform;
        var rest = cam.localRotation;
        player.cells[0].TakeDamage(1, Vector3.Zero);
        f.Step(5);
        Assert.True(Mathf.Angle(rest, cam.localRotation) > 1e-3f);
        // Hits in a row never leave the camera tilted.
        for (int i = 0; i < 3; i++)
        {
            // A hit of 0 shakes the camera without draining the bar. Each one lands four frames
            // after the last, so a shake that took the tilted pose as its rest would leave the
            // camera turned.
            player.cells[1].TakeDamage(0, Vector3.Zero);
            f.Step(4);
        }
        f.Seconds(0.4f);
        Assert.True(Mathf.Angle(rest, cam.localRotation) < 1e-3f);
    }

    [Fact]
    public void An_empty_bar_fails_the_run()
    {
        player.cells[0].TakeDamage(4, Vector3.Zero);
        Assert.Equal(0, bar.value);
        Assert.False(player.enabled);
        Assert.False(f.location.enabled);
        f.Seconds(0.6f);
        Assert.Equal(0f, f.world.clock.timeScale);
        // Either of the two fail screens will do, but together they must have been shown exactly
        // once.
        Assert.Equal(1, f.game.fail.shown + f.game.failRetry.shown);
    }

    [Fact]
    public void After_a_revive_hits_do_nothing_for_two_seconds_of_real_time()
    {
        player.cells[0].TakeDamage(4, Vector3.Zero);
        f.Seconds(0.6f);
        f.game.Revive();
        f.Seconds(0.3f); // the camera reaches the play pose and the player revives
        Assert.True(player.immortal);
        Assert.Equal(4, bar.value);
        f.Seconds(0.3f);

        f.world.clock.timeScale = 0f; // the grace runs on real time, paused or not
        // Remembered so that the ignored hit can be shown to add no particles, besides leaving the
        // bar and the glow alone.
        int particles = f.effect.kill.particleCount;
        player.cells[1].TakeDamage(2, Vector3.Zero);
        Assert.Equal(4, bar.value);
        Assert.Equal(particles, f.effect.kill.particleCount);
        Assert.Equal(0f, player.cells[1].models[0].glow);

        f.Seconds(1.5f);
        Assert.True(player.immortal); // 1.85 s into the grace
        // Takes the grace to about 2.15 s, past its two seconds, after which the same hit must
        // count: 4 - 2 = 2.
        f.Seconds(0.3f);
        Assert.False(player.immortal);
        f.world.clock.timeScale = 1f;
        player.cells[1].TakeDamage(2, Vector3.Zero);
        Assert.Equal(2, bar.value);
    }

    [Fact]
    public void The_debug_switch_makes_the_player_immortal()
    {
        player.Immortality(true);
        // More than the whole bar, so a single point getting through would show.
        player.cells[0].TakeDamage(10, Vector3.Zero);
        Assert.Equal(4, bar.value);
        player.Immortality(false);
        player.cells[0].TakeDamage(1, Vector3.Zero);
        Assert.Equal(3, bar.value);
    }

    [Theory]
    [InlineData(1.25f, 3.75f, 12f)]
    [InlineData(2f, 6f, 12f)]
    public void The_collect_range_widens(float cent, float collect, float detect)
    {
        // The factor scales the base collect radius of 3, as in 3 * 1.25 = 3.75, and leaves
        // detection at 12.
        player.SetCollectRange(cent);
        Assert.Equal(collect, player.collectCol.radius, 4);
        Assert.Equal(detect, player.detectCol.radius, 4);
        // The attack range scales the detection radius instead: 12 * 0.5 = 6.
        player.SetAttackRange(0.5f);
        Assert.Equal(detect * 0.5f, player.detectCol.radius, 4);
    }
}
