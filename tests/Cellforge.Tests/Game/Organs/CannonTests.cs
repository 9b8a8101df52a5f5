using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>The cannon's search from the body's centre, the grenade's arc and landing point, and the blast.</summary>
public sealed class CannonTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    Grenade FreeGrenade(Vector3 at, float radius = 3f, int damage = 1)
    {
        var g = f.pool.Get<Grenade>(Cannon.grenadeId, f.location.transform)!;
        g.Prepare(radius, damage);
        g.transform.position = at;
        return g;
    }

    [Fact]
    public void A_grenade_lands_where_its_target_was_at_launch_and_misses_a_target_that_moved()
    {
        var target = CreatureScene.Cell(5, new Vector3(0, 0, 6));
        var g = FreeGrenade(new Vector3(0, 0.5f, 0));
        g.Shoot(target);
        f.Seconds(0.3f);
        target.transform.position = new Vector3(8, 0, 6);
        f.Seconds(0.7f + SceneFixture.Dt);
        Assert.True(g.exploding);
        Near(new Vector3(0, 0, 6), g.transform.position, 0.05f);
        f.Seconds(0.6f);
        Assert.Equal(5, target.health);
    }

    [Fact]
    public void The_blast_hurts_every_foe_it_reaches_once_and_spares_its_own_team()
    {
        var centre = CreatureScene.Cell(5, new Vector3(0, 0, 6));
        var near = CreatureScene.Cell(5, new Vector3(1.6f, 0, 6));
        var far = CreatureScene.Cell(5, new Vector3(4.5f, 0, 6));
        var own = CreatureScene.Cell(5, new Vector3(-1.4f, 0, 6), layer: Layers.PlayerCell);
        own.team = Team.Player;
        Grenade? hidden = null;
        Action<Grenade> onHide = x => hidden = x;
        var g = FreeGrenade(new Vector3(0, 0.5f, 0));
        g.onHide += onHide;
        g.Shoot(centre);
        f.Seconds(2f);
        Assert.Equal(new[] { 4, 4, 5, 5 }, new[] { centre.health, near.health, far.health, own.health });
        Assert.Same(g, hidden);
        Assert.False(g.coll.enabled);
    }

    [Fact]
    public void A_cell_the_swelling_blast_reaches_at_its_widest_is_hurt_once()
    {
        // The volume reaches 0.45 x (1 + 3) at its widest; a cell just inside it is touched on the way out and left on the way back.
        var g = FreeGrenade(new Vector3(0, 0, 0));
        var edge = CreatureScene.Cell(9, new Vector3(2.1f, 0, 0));
        g.coll.enabled = true; // as in flight
        g.Explode();
        f.Seconds(0.6f);
        Assert.Equal(8, edge.health);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 4f)]
    [InlineData(3, 6f)]
    public void ExplosionRadius_grows_the_blast_of_cannons_already_attached(int level, float radius)
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1));
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        var player = f.player;
        player.Upgrade(UpgradeType.Cannon, false, null);
        var cannon = player.organs.OfType<Cannon>().Single();
        Assert.Equal(3f, cannon.radius);
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.ExplosionRadius).level = level;
        if (level > 0) player.Upgrade(UpgradeType.ExplosionRadius, true, null);
        Assert.Equal(radius, cannon.radius, 3);
        // A grenade nocked from now on carries the new size.
        var g = cannon.GetGrenade()!;
        Assert.Equal(radius, g.explosionRadiusValue, 3);
        Assert.Equal(0.45f * (1f + radius), g.reach, 3);
    }

    [Fact]
    public void The_cannon_measures_from_the_body_centre_inside_its_own_cone()
    {
        var owner = OrganScene.Owner();
        owner.transform.position = Vector3.Zero;
        var go = OrganTemplates.CannonObject();
        var cannon = go.GetComponent<Cannon>()!;
        cannon.creature = owner;
        // The barrel sits 5 units out along +x, facing +x; the cell is 4 units from the centre at 20° off +x
        // but 1.4 units from the barrel at a wide angle to it: the search, from the centre, accepts it.
        go.transform.position = new Vector3(5, 0, 0);
        go.transform.rotation = Mathf.LookRotation(Vector3.UnitX);
        World.Current.Add(go);
        var cell = CreatureScene.Cell(5, new Vector3(4f * MathF.Cos(0.35f), 0, 4f * MathF.Sin(0.35f)));
        owner.targets.Add(cell);
        Assert.Same(cell, cannon.FindTarget(owner.transform));
        // Behind the centre, the same cone rejects it.
        cell.transform.position = new Vector3(-4, 0, 0);
        Assert.Null(cannon.FindTarget(owner.transform));
    }
}
