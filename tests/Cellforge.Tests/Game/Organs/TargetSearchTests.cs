using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>The target search every weapon uses: one pass over the owner's targets, strict cone and range window.</summary>
public sealed class TargetSearchTests : IDisposable
{
    readonly GameFixture f = new();
    readonly Creature owner;

    public TargetSearchTests() => owner = OrganScene.Owner();

    public void Dispose() => f.Dispose();

    Cell Target(Vector3 at)
    {
        var c = CreatureScene.Cell(1, at, layer: Layers.Default);
        owner.targets.Add(c);
        return c;
    }

    [Fact]
    public void No_targets_no_owner_an_idle_or_a_destroyed_owner_find_nothing()
    {
        var w = OrganScene.Weapon(owner);
        Assert.Null(w.FindTarget(w.transform));

        Target(new Vector3(0, 0, 5));
        Assert.NotNull(w.FindTarget(w.transform));
        owner.idle = true;
        Assert.Null(w.FindTarget(w.transform));

        var orphan = OrganScene.Weapon(null);
        Assert.Null(orphan.FindTarget(orphan.transform));

        owner.idle = false;
        GameObject.Destroy(owner.gameObject);
        f.Step();
        Assert.Null(w.FindTarget(w.transform));
    }

    [Fact]
    public void List_order_decides_not_distance()
    {
        var w = OrganScene.Weapon(owner);
        var far = Target(new Vector3(0, 0, 8));
        Target(new Vector3(0, 0, 2));
        Assert.Same(far, w.FindTarget(w.transform));
    }

    [Theory]
    // Cell position (radius 0.5) against a weapon at the origin facing +z with range 10, minimum 2, cone ±90°.
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, 10.49f, true)]
    [InlineData(0f, 0f, 10.5f, false)] // exactly range + radius
    [InlineData(0f, 0f, 2f, false)]    // exactly the minimum
    [InlineData(0f, 0f, 2.01f, true)]
    [InlineData(5f, 0f, 0f, false)]    // exactly 90° off forward
    [InlineData(5f, 0f, 0.01f, true)]
    [InlineData(0f, 0f, -5f, false)]   // behind
    [InlineData(0f, 5f, 0.01f, true)]  // distance and angle are three-dimensional
    public void The_cone_and_the_range_window_are_strict(float x, float y, float z, bool found)
    {
        var w = OrganScene.Weapon(owner, incidence2: 90f, range: 10f, rangeMin: 2f);
        var c = Target(new Vector3(x, y, z));
        Assert.Equal(found ? c : null, w.FindTarget(w.transform));
    }

    [Fact]
    public void A_cell_at_the_origin_has_angle_zero_and_distance_zero_and_is_rejected()
    {
        var w = OrganScene.Weapon(owner, incidence2: 1f);
        Target(Vector3.Zero);
        Assert.Null(w.FindTarget(w.transform));
        w.rangeMin = -1f;
        Assert.NotNull(w.FindTarget(w.transform));
    }

    [Fact]
    public void The_cone_is_the_weapons_own_even_when_searching_from_another_transform()
    {
        // The weapon faces +x; the search starts from a point at the origin.
        var w = OrganScene.Weapon(owner, at: new Vector3(0, 0, 50));
        w.transform.localEulerAngles = new Vector3(0, 90, 0);
        var from = new GameObject("From");
        World.Current.Add(from);
        Target(new Vector3(0, 0, 5)); // ahead of the origin, but outside the weapon's cone
        var right = Target(new Vector3(5, 0, 0));
        Assert.Same(right, w.FindTarget(from.transform));
        owner.targets.Remove(right);
        Assert.Null(w.FindTarget(from.transform));
    }

    [Fact]
    public void Dead_targets_are_skipped()
    {
        var w = OrganScene.Weapon(owner);
        var first = Target(new Vector3(0, 0, 3));
        var second = Target(new Vector3(0, 0, 4));
        first.health = 0;
        Assert.Same(second, w.FindTarget(w.transform));
    }
}
