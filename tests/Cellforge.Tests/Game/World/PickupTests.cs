using System.Numerics;
using Cellforge.Engine;
using static Cellforge.Tests.Game.World.WorldSupport;

namespace Cellforge.Tests.Game.World;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>Drops: cores that hop, wait, fly in and pay; DNA from mutants; the three bonuses; and the bonus roll.</summary>
public sealed class PickupTests : IDisposable
{
    readonly GameFixture f = new();
    Location location => f.location;

    public PickupTests()
    {
        f.Body();
        location.enemyWaves = new[] { new EnemyWave() };
        location.bonusRate = 0f;
        f.Play();
        f.player.immortal = true;
    }

    public void Dispose() => f.Dispose();

    Enemy Spawn(PoolTemplate template, Vector3 at) => location.Spawn(template, at)!;

    [Fact]
    public void Killed_enemies_drop_a_core_per_experience_point_that_flies_in_and_pays_experience_and_money()
    {
        // Killed right by the player, so every landing spot lies within its collection sphere.
        var enemy = Spawn(EnemyTemplates.Big, new Vector3(0.2f, 0, 0));
        Assert.Equal(3, enemy.experience);
        int money = Data.money;
        var at = enemy.transform.position;
        Shoot(enemy);
        Assert.Equal(3, location.cores.Count);
        foreach (var core in location.cores) Assert.Same(location.transform, core.transform.parent);
        f.Seconds(Item.jumpTime + 0.02f);
        foreach (var core in location.cores)
        {
            var p = core.transform.position;
            Assert.Equal(0f, p.Y, 3);
            Assert.True(Vector3.Distance(Flat(at), p) <= 3.001f, $"landed within 3 units: {p}");
        }
        f.Seconds(2f);
        Assert.Empty(location.cores);
        Assert.Equal(money + 3, Data.money);
        Assert.Equal(3, f.player.experience);
        Assert.Equal(3, RunReport.current.coresCollected);
    }

    [Fact]
    public void A_core_dropped_while_paused_stays_put_but_becomes_collectable_on_real_time()
    {
        Time.timeScale = 0f;
        location.DropCore(new Vector3(10, 0, 10));
        var core = location.cores[0];
        var start = core.transform.position;
        f.Seconds(0.2f);
        Assert.False(core.coll!.enabled);
        f.Seconds(0.25f);
        Assert.True(core.coll!.enabled);
        Assert.Equal(start, core.transform.position);
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_mutant_drops_dna()
    {
        var enemy = Spawn(EnemyTemplates.Mutant, new Vector3(0.2f, 0, 0));
        int acid = Data.acid;
        Shoot(enemy);
        Assert.Equal(1, location.Count<Acid>());
        f.Seconds(2f);
        Assert.Equal(acid + 1, Data.acid);
        Assert.Equal(0, location.Count<Acid>());
        Assert.Equal(1, RunReport.current.dnaCollected);
    }

    [Theory]
    [InlineData(200f)] // far out of view: the oldest goes at once and is reused, so the pool stops growing
    [InlineData(7f)] // in view, out of the player's reach: the oldest shrinks away
    public void Uncollected_dna_and_bonuses_lie_about_at_most_the_ground_limit_each(float distance)
    {
        int acid = Data.acid, lying = Location.maxGroundItems, made = f.pool.Created(Location.acidId);
        for (int burst = 0; burst < 6; burst++)
        {
            for (int i = 0; i < 15; i++)
            {
                location.DropAcid(new Vector3(distance, 0, 0));
                location.DropBonus(new Vector3(-distance, 0, 0), PickupTemplates.Heart);
            }
            f.Seconds(0.1f);
        }
        f.Seconds(1f);

        int acids = 0, hearts = 0;
        foreach (var item in location.groundItems)
            if (item is Acid) acids++;
            else hearts++;
        Assert.Equal(lying, acids);
        Assert.Equal(lying, hearts);
        Assert.Equal(lying, location.Count<Acid>());
        Assert.Equal(acid, Data.acid); // fading away pays nothing
        Assert.Equal(0, RunReport.current.bonusesCollected);
        // The run's reserve already holds more than the limit: 90 drops build nothing.
        if (distance > 100f) Assert.Equal(made, f.pool.Created(Location.acidId));
    }

    [Fact]
    public void A_magnet_pulls_every_core_on_the_ground_without_a_level_up()
    {
        for (int i = 0; i < 5; i++) location.DropCore(new Vector3(15 + i, 0, 15));
        f.Seconds(0.5f);
        Assert.Equal(5, location.cores.Count);
        int money = Data.money;
        location.DropBonus(f.player.transform.position, PickupTemplates.Magnet);
        f.Seconds(0.8f);
        Assert.Empty(location.cores);
        f.Seconds(1.5f);
        Assert.Equal(money + 5, Data.money);
        Assert.Equal(1, RunReport.current.bonusesCollected);
    }

    [Fact]
    public void A_magnet_with_no_cores_only_shrinks_away()
    {
        location.DropBonus(f.player.transform.position, PickupTemplates.Magnet);
        f.Seconds(2f);
        Assert.Equal(0, location.Count<Bonus>());
        Assert.Empty(f.warnings);
    }

    [Fact]
    public void A_bomb_deals_health_factor_plus_50_to_every_cell_on_screen_only()
    {
        Data.location = 4;
        var weak = Spawn(EnemyTemplates.Small, new Vector3(2, 0, 3));
        var strong = Spawn(EnemyTemplates.Small, new Vector3(-2, 0, 3));
        var away = Spawn(EnemyTemplates.Small, new Vector3(25, 0, 0));
        int hit = location.healthFactor + 50;
        weak.cells[0].health = hit;
        strong.cells[0].health = hit + 1;
        int awayHealth = away.cells[0].health;
        location.KillOnScreen();
        Assert.Equal(0, weak.cells[0].health);
        Assert.True(weak.inPool);
        Assert.Equal(1, strong.cells[0].health);
        Assert.Equal(awayHealth, away.cells[0].health);
    }

    [Fact]
    public void A_heart_refills_the_health_bar_to_the_body_total()
    {
        f.player.immortal = false;
        f.player.cells[0].TakeDamage(1, Vector3.Zero);
        Assert.Equal(f.player.health - 1, f.player.healthBar.value);
        location.DropBonus(f.player.transform.position, PickupTemplates.Heart);
        f.Seconds(1f);
        Assert.Equal(f.player.health, f.player.healthBar.value);
        Assert.Equal(f.player.health, f.player.healthBar.max);
    }

    [Fact]
    public void A_pickup_is_collected_once_even_when_its_wake_up_comes_after_a_magnet()
    {
        location.DropCore(f.player.transform.position + new Vector3(0.5f, 0, 0));
        // Pulled in while still hopping: the wake-up due later must not open it for a second collection.
        location.CollectCores();
        int money = Data.money;
        f.Seconds(2f);
        Assert.Equal(money + 1, Data.money);
    }

    [Fact]
    public void Stocked_pickups_dropped_and_collected_for_the_first_time_allocate_nothing()
    {
        f.player.level = 1000; // a bar this long never fills: no level-up choice pauses the game
        var at = f.player.transform.position;
        void Burst(int each)
        {
            for (int i = 0; i < each; i++)
            {
                location.DropCore(at);
                location.DropAcid(at);
                location.DropBonus(at, PickupTemplates.Heart);
            }
        }
        // Two big bursts warm the tweens, lists and labels; the pool then hands those same pickups out again.
        for (int round = 0; round < 2; round++)
        {
            Burst(12);
            f.Seconds(2f);
        }
        Assert.Empty(location.cores);
        // They go aside, so the next burst takes pickups the run's stock built and woke but never dropped.
        var aside = new GameObject("Aside").transform;
        World.Current.Add(aside.gameObject);
        foreach (var id in new[] { Location.coreId, Location.acidId, PickupTemplates.Heart.id })
            for (int i = 0; i < 12; i++)
                Assert.NotNull(f.pool.Get<Item>(id, aside));
        int made = f.pool.created, money = Data.money, acid = Data.acid;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(4);
        f.Seconds(2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((money + 4, acid + 4), (Data.money, Data.acid));
        Assert.Equal(made, f.pool.created);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(1, 0.3f, 0.3f)]
    [InlineData(2, 0.3f, 0.6f)]
    [InlineData(3, 1f, 1f)]
    public void The_bonus_roll_doubles_after_the_first_try(int tryCount, float rate, float expected)
    {
        location.bonusRate = rate;
        location.locationTry = tryCount;
        const int kills = 300;
        int drops = 0;
        for (int i = 0; i < kills; i++)
        {
            var enemy = Spawn(EnemyTemplates.Small, new Vector3(20, 0, 20));
            // The newest pickup on the ground: past the ground limit a drop also takes the oldest away, so the count
            // alone would stop telling.
            var ground = location.groundItems;
            var newest = ground.Count > 0 ? ground[^1] : null;
            Shoot(enemy);
            if (ground.Count > 0 && ground[^1] != newest && ground[^1] is Bonus) drops++;
        }
        float share = drops / (float)kills;
        Assert.InRange(share, MathF.Min(1f, expected) - 0.09f, MathF.Min(1f, expected) + 0.09f);
    }
}
