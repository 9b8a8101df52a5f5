/*
 * Runs a sword on a small drawn body through the fixture's loop and watches its cycle from
 * outside. A changed sting handle marks a new cycle, a disabled limb marks a thrust in progress,
 * and a cell's lost health marks a hit. Each test calls the Sword helper before placing targets,
 * because their positions are taken from where the sword ends up.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

/// <summary>The sword's thrust cycle through the real loop and physics: it waits, aims, thrusts, hurts and hands its limb back.</summary>
public sealed class SwordTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    Player player => f.player;

    Sword Sword()
    {
        f.Draw((0, 0), (1, 0), (-1, 0));
        f.Prepare();
        player.Upgrade(UpgradeType.Sword, false, null);
        // The upgrade appends the new organ, so the sword is the last one. The one-second cooldown
        // set next is what the tests' waiting times are measured against.
        var sword = (Sword)player.organs[^1];
        sword.cooldown = 1f;
        f.Seconds(0.3f);
        return sword;
    }

    [Fact]
    public void Without_a_target_it_looks_every_quarter_cycle()
    {
        var sword = Sword();
        int cycles = 0;
        var last = sword.sting;
        for (int i = 0; i < SceneFixture.Frames(2f); i++)
        {
            f.Step();
            if (sword.sting != last) { cycles++; last = sword.sting; }
        }
        // A quarter of the one-second cooldown is 0.25 s, so two seconds hold 8 cycles; one either
        // way allows for where in a cycle the count starts.
        Assert.InRange(cycles, 7, 9);
        Assert.True(sword.limb!.enabled);
    }

    [Fact]
    public void It_thrusts_at_an_enemy_in_its_cone_and_hurts_it()
    {
        var sword = Sword();
        var at = sword.transform.position + sword.transform.forward * 2.2f;
        at.Y = 0;
        var cell = CreatureScene.Cell(20, at);
        bool tookLimb = false;
        for (int i = 0; i < SceneFixture.Frames(3f); i++)
        {
            f.Step();
            // The limb is taken only for part of a cycle, so it is sampled on each frame; a single
            // look at the end could miss it.
            tookLimb |= !sword.limb!.enabled;
        }
        Assert.True(tookLimb, "the sting takes the limb over");
        Assert.True(cell.health < 20, $"the blade hits: health {cell.health}");
        // Between stings the limb is handed back to its table.
        f.Seconds(0.01f);
        cell.transform.position = new Vector3(0, 0, -80);
        // Longer than the one-second cooldown, so a sting already under way can finish.
        f.Seconds(1.5f);
        Assert.True(sword.limb!.enabled);
        Assert.True(sword.coll!.enabled);
    }

    [Fact]
    public void Damage_is_base_plus_the_damage_stat()
    {
        player.damageMultiplier = 2;
        var sword = Sword();
        var at = sword.transform.position + sword.transform.forward * 2.2f;
        at.Y = 0;
        var cell = CreatureScene.Cell(100, at);
        f.Seconds(1.2f);
        // The number of hits is not fixed, but each takes baseDamage + 2, so the total loss is a
        // multiple of that. Zero hits would also leave remainder 0, which the next assertion rules
        // out.
        Assert.Equal(0, (100 - cell.health) % (sword.baseDamage + 2));
        Assert.True(cell.health < 100);
    }

    [Fact]
    public void A_parked_sword_runs_no_cycle_and_comes_back_with_one()
    {
        var sword = Sword();
        player.Clear();
        f.Step();
        Assert.False(sword.sting.isActive);
        player.AddCell(Vector3.Zero);
        player.AddCell(f.CellPoint(1, 0));
        player.Upgrade(UpgradeType.Sword, false, null);
        // The upgrade brings back the parked instance rather than a new one, so its stopped sting
        // has to be running again.
        Assert.Same(sword, player.organs[^1]);
        Assert.True(sword.sting.isActive);
    }
}
