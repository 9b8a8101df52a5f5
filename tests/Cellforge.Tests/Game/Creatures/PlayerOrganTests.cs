/*
 * Checks how organs find and give back slots on the creature's cells. Free slots wait in the
 * player's sides and tops lists; attaching an organ takes a slot out of its list and parents the
 * organ to it, and an organ that cannot stay goes back to the pool, where Parked counts it. Most
 * tests draw and prepare a body, call Upgrade for one organ or MaxUpgrade for many, then compare
 * the organs with the slots left.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Organs on the body: picking a slot, filling every slot, organs of kinds with no template, undo.</summary>
public sealed class PlayerOrganTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the tests that need upgrades switched on dispose this fixture and put
    /// another in its place.
    /// </summary>
    GameFixture f = new(templates: new[]
    {
        TestOrgans.Side(UpgradeType.Sword, forwardDot: 1f),
        TestOrgans.Side(UpgradeType.Bow, forwardDot: -1f),
        TestOrgans.Top(UpgradeType.Aura),
    });

    public void Dispose() => f.Dispose();

    Player player => f.player;

    void Body()
    {
        f.Draw((0, 0), (1, 0), (2, 0));
        f.Prepare();
    }

    /// <summary>A free slot on the first cell whose outward axis makes <paramref name="dot"/> with the cell's heading.</summary>
    Transform Slot(float dot, float distance)
    {
        var cell = player.cells[0].transform;
        var go = new GameObject("Slot");
        go.transform.SetParent(cell, false);
        // Since sin² + dot² = 1, the forward vector has unit length and its dot with the cell's +z
        // is exactly the requested value.
        float sin = MathF.Sqrt(1 - dot * dot);
        go.transform.localPosition = new Vector3(distance, 0, 0);
        go.transform.forward = new Vector3(sin, 0, dot);
        player.sides.Add(go.transform);
        return go.transform;
    }

    [Fact]
    public void Slots_within_the_tolerance_count_as_equal_and_the_nearer_wins()
    {
        f.Draw((0, 0));
        // Drops the slots the drawn cell brought along, so only the three made here compete.
        player.sides.Clear();
        var near98 = Slot(0.98f, 0.5f);
        var far99 = Slot(0.99f, 2f);
        var half = Slot(0.5f, 0.1f);
        var organ = f.pool.Get<Organ>("Sword", player.model)!;

        // The sword wants a dot of 1, so the slots miss by 0.02, 0.01 and 0.5. The first two tie
        // within the tolerance and distance decides, 0.5 before 2. Each call also removes the slot
        // it returns, so the order of these assertions matters.
        Assert.Same(near98, player.GetParent(organ));
        Assert.Same(far99, player.GetParent(organ));
        Assert.Same(half, player.GetParent(organ));
        Assert.Empty(player.sides);
    }

    [Fact]
    public void A_front_organ_takes_a_front_slot_and_a_rear_organ_a_rear_slot()
    {
        Body();
        player.Upgrade(UpgradeType.Sword, false, null);
        player.Upgrade(UpgradeType.Bow, false, null);
        f.Seconds(0.3f);
        var sword = player.organs[0].transform;
        var bow = player.organs[1].transform;
        Assert.True(Vector3.Dot(sword.forward, Vector3.UnitZ) > 0.99f);
        Assert.True(Vector3.Dot(bow.forward, -Vector3.UnitZ) > 0.99f);
        Near(Vector3.Zero, sword.localPosition);
        Assert.DoesNotContain(sword.parent!, player.sides);
    }

    [Fact]
    public void A_top_organ_takes_a_top_slot()
    {
        Body();
        player.Upgrade(UpgradeType.Aura, true, null);
        var aura = player.organs[0];
        // Three cells offer two tops, on the second and third cell, so one organ leaves one free.
        Assert.Single(player.tops);
        Assert.Contains(aura.transform.parent!, new[] { ((PlayerCell)player.cells[1]).top, ((PlayerCell)player.cells[2]).top });
        Assert.True(player.upgradeEffect!.isPlaying);
    }

    [Fact]
    public void A_kind_without_a_template_attaches_nothing()
    {
        f.pool.templates.RemoveAll(t => t.id == nameof(UpgradeType.Cannon));
        Body();
        int sides = player.sides.Count;
        // Both calls must return without using up a slot, and a missing template must not raise a
        // warning either.
        player.Upgrade(UpgradeType.Cannon, true, null);
        player.MaxUpgrade(UpgradeType.Cannon, true);
        Assert.Empty(player.organs);
        Assert.Equal(sides, player.sides.Count);
        Assert.Empty(f.warnings);
    }

    [Fact]
    public void MaxUpgrade_fills_every_side_slot()
    {
        Body();
        int sides = player.sides.Count;
        player.MaxUpgrade(UpgradeType.Sword, true);
        Assert.Equal(sides, player.organs.Count);
        Assert.Empty(player.sides);
        Assert.Equal(2, player.tops.Count);

        // Only tops are free now: a top organ takes one.
        player.MaxUpgrade(UpgradeType.Aura, true);
        // With the sides gone, this call takes a single top and leaves the other. In the test
        // below, where sides are still free, the same call fills both.
        Assert.Single(player.tops);
    }

    [Fact]
    public void MaxUpgrade_with_a_top_organ_fills_the_tops_and_ends()
    {
        Body();
        player.MaxUpgrade(UpgradeType.Aura, true);
        Assert.Empty(player.tops);
        Assert.Equal(2, player.organs.Count);
    }

    [Fact]
    public void A_side_organ_with_no_side_slot_left_is_refused()
    {
        Body();
        player.MaxUpgrade(UpgradeType.Sword, true);
        int organs = player.organs.Count;
        player.Upgrade(UpgradeType.Bow, false, null);
        Assert.Equal(organs, player.organs.Count);
        Assert.Single(f.warnings);
        // The refused organ had already been taken from the pool, so it must be parked again
        // rather than left loose.
        Assert.Equal(1, f.pool.Parked("Bow"));
    }

    [Fact]
    public void In_test_mode_every_new_cell_comes_armed_and_undo_returns_the_organs()
    {
        f.Dispose();
        f = new GameFixture(withUpgrade: true, templates: TestOrgans.Side(UpgradeType.Sword));
        // Has to be set before drawing, because the organs are attached as each cell is added.
        f.game.upgradeType = UpgradeType.Sword;
        f.Draw((0, 0), (1, 0));
        Assert.Equal(2 * CreatureTemplates.sideCount, player.organs.Count);
        var second = (PlayerCell)player.cells[1];
        Assert.All(second.sides, s => Assert.Equal(1, s.childCount));

        player.RemoveLast();

        Assert.Equal(CreatureTemplates.sideCount, player.organs.Count);
        Assert.Equal(CreatureTemplates.sideCount, f.pool.Parked("Sword"));
        // An organ hangs on a slot and the slot on a cell, so the grandparent shows which cell
        // carries it. Only the first cell's organs may remain.
        Assert.All(player.organs, o => Assert.Same(player.cells[0].transform, o.transform.parent!.parent));
    }

    [Fact]
    public void With_upgrades_the_first_bar_is_thirty()
    {
        f.Dispose();
        f = new GameFixture(withUpgrade: true);
        f.Draw((0, 0));
        f.Prepare();
        player.AddExperience(29);
        Assert.Equal(1, player.level);
        // 29 + 6 = 35 pays the bar of 30 and carries 5 into the next one, which is 40.
        player.AddExperience(6);
        Assert.Equal(2, player.level);
        Assert.Equal(5, player.experience);
        Assert.Equal(40, player.maxExperience);
    }
}
