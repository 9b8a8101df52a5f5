/*
 * Moves cells in and out of attack ranges and checks which ones are listed as targets. The first
 * class goes through physics: a position is set, the fixture is stepped so the overlap is noticed,
 * and then the list is read. The second covers the order of the list, first through the player's
 * range and then on a TargetList alone.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>The attack range through real physics: targets come and go with the cells, and layers keep own cells out.</summary>
public sealed class DetectTests : IDisposable
{
    readonly GameFixture f = new();
    /// <summary>
    /// Outside and inside the player's range; the tests move cells between the two.
    /// </summary>
    static readonly Vector3 far = new(40, 0, 0), near = new(5, 0, 0);

    public void Dispose() => f.Dispose();

    Player player => f.player;

    [Fact]
    public void A_live_enemy_cell_is_a_target_while_it_is_in_range()
    {
        var cell = CreatureScene.Cell(2, far);
        f.Step(2);
        Assert.Empty(player.targets);

        cell.transform.position = near;
        f.Step(2);
        Assert.Equal(new[] { cell }, player.targets);
        // A listed cell has one listener for its death, and it must go when the cell leaves, or
        // the count below would stay at 1.
        Assert.Equal(1, cell.onKill.count);

        cell.transform.position = far;
        f.Step(2);
        Assert.Empty(player.targets);
        Assert.Equal(0, cell.onKill.count);
    }

    [Fact]
    public void A_cell_killed_in_range_leaves_the_targets_once()
    {
        var cell = CreatureScene.Cell(1, near);
        var other = CreatureScene.Cell(1, near + new Vector3(0, 0, 2));
        f.Step(2);
        Assert.Equal(2, player.targets.Count);

        cell.TakeDamage(1, cell.transform.position);
        // No step in between: the death itself takes the cell off the list, without waiting for
        // physics.
        Assert.Equal(new[] { other }, player.targets);
        Assert.Equal(0, cell.onKill.count);

        // The dead cell now leaves the range as well; that second departure must not disturb the
        // one still listed.
        cell.transform.position = far;
        f.Step(2);
        Assert.Equal(new[] { other }, player.targets);
    }

    [Fact]
    public void A_dead_cell_that_enters_is_not_a_target()
    {
        var cell = CreatureScene.Cell(1, far);
        // Killed while out of range, so nothing was listening, and the check has to happen on
        // entry.
        cell.Kill();
        cell.transform.position = near;
        f.Step(2);
        Assert.Empty(player.targets);
    }

    [Fact]
    public void The_players_own_cells_never_reach_its_range()
    {
        f.Draw((0, 0), (1, 0));
        // Not part of the player's body but on its layer, which shows that the layer keeps it out.
        // It is checked to be alive below, so death is not the reason.
        var stranger = CreatureScene.Cell(1, near, layer: Layers.PlayerCell);
        f.Step(2);
        Assert.Empty(player.targets);
        Assert.True(stranger.alive);
    }

    [Fact]
    public void An_enemy_range_sees_the_players_cells()
    {
        f.Draw((0, 0));
        var go = new GameObject("EnemyRange", Layers.EnemyDetect);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var col = go.AddComponent<SphereCollider>();
        // The range reaches 3 units, so it misses the player's cell from x 20 and covers it from x
        // 1.
        col.radius = 3f;
        col.isTrigger = true;
        var enemy = new GameObject("Enemy").AddComponent<Creature>();
        go.With<Detect>(d => d.creature = enemy);
        go.transform.position = new Vector3(20, 0, 0);
        f.world.Add(enemy.gameObject);
        f.world.Add(go);
        f.Step(2);
        Assert.Empty(enemy.targets);

        go.transform.position = new Vector3(1, 0, 0);
        f.Step(2);
        Assert.Equal(new Cell[] { player.cells[0] }, enemy.targets);
    }
}

/// <summary>The order weapons read targets in: order of arrival, kept through removals from anywhere.</summary>
public sealed class TargetOrderTests : IDisposable
{
    readonly GameFixture f = new();
    static readonly Vector3 far = new(40, 0, 0);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Targets_keep_their_order_of_arrival_when_others_leave_or_die()
    {
        var cells = Enumerable.Range(0, 6).Select(i => CreatureScene.Cell(1, far + new Vector3(0, 0, 2 * i))).ToList();
        f.Step(2);
        // Fetched once before anyone arrives; the later checks read the same list as it changes.
        var targets = f.player.targets;
        // They come into range one by one.
        foreach (var i in new[] { 3, 0, 5, 1, 4, 2 })
        {
            cells[i].transform.position = new Vector3(4, 0, i);
            f.Step(2);
        }
        Assert.Equal(new[] { 3, 0, 5, 1, 4, 2 }.Select(i => cells[i]), targets);

        // One leaves alive and one dies, both from the middle of the list. 3, 0, 5, 1, 4, 2
        // becomes 3, 1, 4, 2, so cell 4 moves from index 4 to index 2.
        cells[5].transform.position = far;
        cells[0].TakeDamage(1, cells[0].transform.position);
        f.Step(2);
        Assert.Equal(new[] { 3, 1, 4, 2 }.Select(i => cells[i]), targets);
        Assert.Same(cells[1], targets[1]);
        Assert.Equal(2, targets.IndexOf(cells[4]));
        Assert.False(targets.Contains(cells[5]));

        // Coming back puts a cell at the end.
        cells[5].transform.position = new Vector3(4, 0, 5);
        f.Step(2);
        Assert.Equal(new[] { 3, 1, 4, 2, 5 }.Select(i => cells[i]), targets);
        Assert.Equal(5, targets.Count);
    }

    [Fact]
    public void A_target_list_stays_in_order_through_many_removals_and_ignores_repeats()
    {
        var list = new TargetList();
        var cells = Enumerable.Range(0, 200).Select(_ => new GameObject("c").AddComponent<Cell>()).ToList();
        list.AddRange(cells);
        Assert.False(list.Add(cells[7]));
        // A fixed seed, so a failing sequence can be run again.
        var rng = new System.Random(4);
        // A plain list gets the same removals and serves as the expected order.
        var model = new List<Cell>(cells);
        for (int i = 0; i < 150; i++)
        {
            var c = model[rng.Next(model.Count)];
            Assert.True(list.Remove(c));
            Assert.False(list.Remove(c));
            model.Remove(c);
            // Compared now and then as well as at the end, so an error in the order shows near the
            // removal that caused it. After 150 removals, 50 cells are left.
            if (i % 20 == 0) Assert.Equal(model, list);
        }
        Assert.Equal(model, list);
        Assert.Equal(model.Count, list.Count);
        list.Clear();
        Assert.Empty(list);
        // Clear must also forget who was listed, or this cell would be turned away as a repeat.
        Assert.True(list.Add(cells[0]));
    }
}
