using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay.Creatures;

/// <summary>The attack range through real physics: targets come and go with the cells, and layers keep own cells out.</summary>
public sealed class DetectTests : IDisposable
{
    readonly GameFixture f = new();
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
        Assert.Equal(new[] { other }, player.targets);
        Assert.Equal(0, cell.onKill.count);

        cell.transform.position = far;
        f.Step(2);
        Assert.Equal(new[] { other }, player.targets);
    }

    [Fact]
    public void A_dead_cell_that_enters_is_not_a_target()
    {
        var cell = CreatureScene.Cell(1, far);
        cell.Kill();
        cell.transform.position = near;
        f.Step(2);
        Assert.Empty(player.targets);
    }

    [Fact]
    public void The_players_own_cells_never_reach_its_range()
    {
        f.Draw((0, 0), (1, 0));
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
