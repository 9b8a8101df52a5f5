using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>The lightning thrower and its bolt: hops, bounces by MultiShock, damage along the path, hand-over.</summary>
public sealed class ElectroTests : IDisposable
{
    readonly GameFixture f = new();
    readonly Creature owner;

    public ElectroTests() => owner = OrganScene.Owner();

    public void Dispose() => f.Dispose();

    /// <summary>A thrower at the origin facing +z, owned by the test's bare owner.</summary>
    Electro Thrower(int bounces)
    {
        var go = OrganTemplates.ElectroObject();
        var e = go.GetComponent<Electro>()!;
        e.creature = owner;
        e.maxBounces = bounces;
        World.Current.Add(go);
        return e;
    }

    Cell Target(Vector3 at, int health = 5)
    {
        var c = CreatureScene.Cell(health, at);
        owner.targets.Add(c);
        return c;
    }

    Lightning FreeBolt(Vector3 at, int bounces)
    {
        var l = f.pool.Get<Lightning>(Electro.lightningId, f.location.transform)!;
        l.Prepare(1, bounces);
        l.transform.position = at;
        return l;
    }

    [Fact]
    public void Without_MultiShock_a_bolt_makes_one_hop_hurts_its_target_and_shrinks_away()
    {
        var target = CreatureScene.Cell(5, new Vector3(0, 0, 4));
        var bolt = FreeBolt(Vector3.Zero, bounces: 0);
        Lightning? hidden = null;
        Action<Lightning> onHide = l => hidden = l;
        bolt.onHide += onHide;
        bolt.Shoot(target, 0.25f);
        f.Seconds(0.3f);
        Assert.Equal(4, target.health);
        Assert.Equal(-1, bolt.bounces);
        Assert.False(bolt.coll.enabled);
        f.Seconds(0.3f);
        Assert.Same(bolt, hidden);
        Near(Vector3.One, bolt.transform.localScale);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_bolt_makes_one_hop_plus_one_per_bounce_through_a_line_of_cells(int bounces, int hops)
    {
        // A line ahead, each cell within range of the one before; every hop goes on to the next, never back.
        var cells = new[] { Target(new Vector3(0, 0, 3)), Target(new Vector3(0, 0, 6)), Target(new Vector3(0, 0, 9)),
            Target(new Vector3(0, 0, 12)) };
        var e = Thrower(bounces);
        var bolt = Thrown(e);
        e.enabled = false; // one bolt only
        f.Seconds(1.5f);
        Assert.Equal(hops, bolt.hops);
        for (int i = 0; i < cells.Length; i++)
            Assert.Equal(i < hops ? 4 : 5, cells[i].health);
    }

    /// <summary>Runs the thrower until it lets its nocked bolt go, and returns that bolt.</summary>
    Lightning Thrown(Electro e)
    {
        for (int i = 0; i < 120; i++)
        {
            var nocked = e.lightning;
            f.Step();
            if (nocked is not null && e.lightning is null) return nocked;
        }
        throw new Xunit.Sdk.XunitException("the thrower never threw");
    }

    [Fact]
    public void A_bolt_with_hops_left_but_nothing_to_jump_to_goes_back_to_the_pool_at_once_without_shrinking()
    {
        // The only cell is where the bolt stops, inside the range minimum: no further hop.
        var cell = Target(new Vector3(0, 0, 3));
        var e = Thrower(bounces: 3);
        var bolt = Thrown(e);
        e.enabled = false;
        f.Seconds(0.25f + 2 * SceneFixture.Dt);
        Assert.Equal(4, cell.health);
        Assert.Equal(1, bolt.hops);
        Assert.True(bolt.inPool);
        Near(Vector3.One, bolt.transform.localScale);
    }

    [Fact]
    public void A_cell_on_the_path_is_hurt_as_well_and_a_cell_of_the_throwers_team_is_not()
    {
        var onPath = CreatureScene.Cell(5, new Vector3(0, 0, 2));
        var own = CreatureScene.Cell(5, new Vector3(0, 0, 3), layer: Layers.PlayerCell);
        own.team = Team.Player;
        var target = CreatureScene.Cell(5, new Vector3(0, 0, 4));
        var bolt = FreeBolt(Vector3.Zero, bounces: 0);
        bolt.chains = 1; // a straight line through both
        bolt.Shoot(target, 0.25f);
        f.Seconds(0.6f);
        Assert.Equal(4, onPath.health);
        Assert.Equal(4, target.health);
        Assert.Equal(5, own.health);
    }

    [Fact]
    public void A_target_that_leaves_the_list_while_aiming_keeps_the_bolt_nocked()
    {
        var cell = Target(new Vector3(0, 0, 4));
        var e = Thrower(0);
        // Nocking takes half a cycle, aiming a quarter: the target leaves just before the throw.
        f.Seconds(0.6f);
        var nocked = e.lightning;
        Assert.NotNull(nocked);
        owner.targets.Remove(cell);
        f.Seconds(0.5f);
        Assert.Same(nocked, e.lightning);
        Assert.Equal(5, cell.health);
    }

    [Fact]
    public void MultiShock_claimed_later_reaches_the_thrower_already_on_the_body()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1));
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        var player = f.player;
        player.Upgrade(UpgradeType.Electro, false, null);
        var electro = player.organs.OfType<Electro>().Single();
        Assert.Equal(0, electro.maxBounces);
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.MultiShock).level = 2;
        player.Upgrade(UpgradeType.MultiShock, true, null);
        Assert.Equal(2, electro.maxBounces);
    }
}
