/*
 * Checks the numbers organs end up with once they are attached to the player, used again or
 * changed by a claimed upgrade. The constructor gives each case a fresh drawn body; a case then
 * sets stat levels or claims buttons, attaches organs and reads their fields back. Several cases
 * depend on that order: stat levels go in before the organ is attached, and starting values such
 * as the pickup radius are read before anything can change them.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>Damage and reach from the stats and upgrade levels, and modifiers that make weapons run Use again.</summary>
public sealed class WeaponStatTests : IDisposable
{
    readonly GameFixture f = new();

    public WeaponStatTests()
    {
        // The body is prepared but the run is not started, so no start sword goes on; the shield
        // case counts organs from zero.
        f.Draw((0, 0), (1, 0), (2, 0), (0, 1), (1, 1));
        f.Prepare();
    }

    public void Dispose() => f.Dispose();

    Player player => f.player;

    /// <summary>
    /// Returns the newest organ, the last in the list. The count must rise by exactly one, or the
    /// last entry could be an older organ.
    /// </summary>
    T Attach<T>(UpgradeType type) where T : Organ
    {
        int before = player.organs.Count;
        player.Upgrade(type, false, null);
        Assert.Equal(before + 1, player.organs.Count);
        return Assert.IsType<T>(player.organs[^1]);
    }

    /// <summary>
    /// Claims the first button of the type; a missing one fails the test instead of passing with
    /// nothing claimed.
    /// </summary>
    void Claim(UpgradeType type)
    {
        foreach (var b in f.game.upgrade.buttons)
            if (b.type == type) { b.Claim(); return; }
        Assert.Fail($"no {type} button");
    }

    /// <summary>
    /// Each level adds one to a bow's base of 1 damage and 9 range: levels 2 and 5 give 3 and 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 9f)]
    [InlineData(3, 0, 4, 9f)]
    [InlineData(0, 2, 1, 11f)]
    [InlineData(2, 5, 3, 14f)]
    public void A_player_weapon_adds_the_stat_levels(int damageLevel, int rangeLevel, int damage, float range)
    {
        player.damageMultiplier = damageLevel;
        player.rangeMultiplier = rangeLevel;
        var bow = Attach<Bow>(UpgradeType.Bow);
        Assert.Equal(damage, bow.damage);
        Assert.Equal(range, bow.range);
    }

    [Fact]
    public void An_enemy_weapon_keeps_its_template_values()
    {
        player.damageMultiplier = 3;
        var (_, bow) = OrganScene.EnemyWithBow(new Vector3(0, 0, 30), 2);
        bow.damage = 2;
        bow.range = 7f;
        // Use runs after the fields are set; the player's damage level of 3 would show here as 5.
        bow.Use(bow.creature!);
        Assert.Equal(2, bow.damage);
        Assert.Equal(7f, bow.range);
    }

    [Fact]
    public void A_sword_reaches_three_whatever_the_range_stat()
    {
        player.rangeMultiplier = 4;
        player.damageMultiplier = 2;
        var sword = Attach<Sword>(UpgradeType.Sword);
        f.Seconds(0.3f);
        // Had the range level of 4 been added, this would be 7.
        Assert.Equal(3f, sword.range);
        Assert.Equal(sword.baseDamage + 2, sword.damage);
        Near(Vector3.One, sword.model!.localScale);
    }

    [Fact]
    public void Length_claims_grow_every_sword_also_one_attached_later()
    {
        var first = Attach<Sword>(UpgradeType.Sword);
        var second = Attach<Sword>(UpgradeType.Sword);
        Claim(UpgradeType.SwordLength);
        Claim(UpgradeType.SwordLength);
        var late = Attach<Sword>(UpgradeType.Sword);
        f.Seconds(0.3f);
        foreach (var s in new[] { first, second, late })
        {
            Assert.Equal(2, s.swordLength);
            // Two length claims scale reach and model alike by 1.4: 3 x 1.4 = 4.2.
            Near(4.2f, s.range);
            Near(new Vector3(1.4f), s.model!.localScale);
        }
    }

    [Fact]
    public void Bow_modifiers_reach_the_bows_already_attached()
    {
        var bow = Attach<Bow>(UpgradeType.Bow);
        Claim(UpgradeType.MultiShot);
        Claim(UpgradeType.MultiShot);
        Claim(UpgradeType.ThroughShot);
        // No frame has run since the claims, so they must reach the bow at once.
        Assert.Equal(2, bow.multiShot);
        Assert.Equal(1, bow.throughShot);
    }

    [Fact]
    public void A_locator_widens_the_pickup_only_on_a_top_slot()
    {
        float r = player.collectCol.radius;
        var locator = Attach<Locator>(UpgradeType.Locator);
        Near(r * 1.25f, player.collectCol.radius);

        locator.onTop = false;
        locator.Use(player);
        // A second widening would give 1.5625 times the first radius.
        Near(r * 1.25f, player.collectCol.radius);
    }

    [Fact]
    public void A_turn_organ_widens_the_pickup_on_any_slot_and_a_move_organ_speeds_up()
    {
        float r = player.collectCol.radius, speed = player.moveSpeed;
        var go = new GameObject("Turn");
        World.Current.Add(go);
        go.AddComponent<Turn>().Use(player);
        Near(r * 1.25f, player.collectCol.radius);

        var move = Attach<Move>(UpgradeType.Move);
        Assert.Equal(speed + move.speed, player.moveSpeed);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_shield_refills_the_bar_with_its_level_as_extra_points(int claims, int extra)
    {
        // Damage first, so that a full bar at the end proves the refill.
        player.healthBar.Change(-3);
        for (int i = 0; i < claims; i++) Claim(UpgradeType.Shield);
        Assert.Equal(claims, player.organs.Count);
        Assert.Equal(player.health + extra, player.healthBar.max);
        Assert.Equal(player.healthBar.max, player.healthBar.value);
    }
}
