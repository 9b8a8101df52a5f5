using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>Steady fighting allocates nothing per frame: stings, volleys, arrows in flight and the pool round trip.</summary>
public sealed class FightAllocationTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_sword_two_bows_and_an_enemy_bow_cycling_allocate_nothing()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1));
        f.Prepare();
        // The targets below are the whole fight: no wave enemy comes to die and grow the pools while measuring.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        var player = f.player;
        // Enemy arrows land on the player's cells without changing the bar, so the run never fails.
        player.immortal = true;
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.MultiShot).level = 2;
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.ThroughShot).level = 1;
        player.Upgrade(UpgradeType.Bow, false, null);
        player.Upgrade(UpgradeType.Bow, false, null);
        f.Seconds(0.5f);
        // Targets all round, listed by hand on a layer the blade and the arrows do not meet: the weapons aim,
        // thrust and loose every cycle, and every arrow flies its whole range and goes back to the pool.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            float r = i % 2 == 0 ? 2.4f : 6f;
            player.targets.Add(CreatureScene.Cell(1, new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), layer: Layers.Default));
        }
        var (enemy, _) = OrganScene.EnemyWithBow(new Vector3(0, 0, -8), 1);
        for (int i = 0; i < player.cells.Count; i++) enemy.targets.Add(player.cells[i]);

        f.Seconds(40f); // warm-up: arrow pools, pair tables and particle lists reach their size
        int parked = f.pool.Parked(OrganTemplates.arrowId) + f.pool.Parked(OrganTemplates.enemyArrowId);
        // Frame by frame, so a failure names the frames that allocated.
        var frames = new System.Text.StringBuilder(256);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 300; k++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (d > 0) frames.Append($"[frame {k}: {d} B] ");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(parked > 0, "arrows went round the pool");
        Assert.True(bytes == 0, $"{bytes} B allocated: {frames}");
    }

    [Fact]
    public void Every_weapon_kind_fighting_a_crowd_allocates_nothing()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1));
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        var player = f.player;
        player.immortal = true;
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.MultiShock).level = 2;
        f.game.upgrade.buttons.First(b => b.type == UpgradeType.ExplosionRadius).level = 1;
        foreach (var kind in new[] { UpgradeType.Bow, UpgradeType.Electro, UpgradeType.Cannon, UpgradeType.BlobLauncher })
            player.Upgrade(kind, false, null);
        foreach (var kind in new[] { UpgradeType.DroneLauncher, UpgradeType.Aura })
            player.Upgrade(kind, true, null);
        // Tough cells that walk in, are hit by everything and never die: no spawning in the measured window.
        var crowd = new GameObject("Crowd").With<Crowd>(c =>
        {
            c.size = 14;
            c.bowEvery = 0;
            c.experience = 0;
            c.cellHealth = 1_000_000;
            c.stopDistance = 2.5f;
        }).GetComponent<Crowd>()!;
        World.Current.Add(crowd.gameObject);

        f.Seconds(40f); // warm-up: the squadron is built, pools, pair tables and particle arrays reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(8f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.pool.Parked(Electro.lightningId) + f.pool.Parked(Cannon.grenadeId) > 0, "projectiles went round the pool");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Every_weapon_kind_in_the_worlds_crowd_allocates_nothing_while_the_body_walks()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1));
        f.Prepare();
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        f.player.immortal = true;
        foreach (var kind in new[] { UpgradeType.Bow, UpgradeType.Electro, UpgradeType.Cannon, UpgradeType.BlobLauncher })
            f.player.Upgrade(kind, false, null);
        foreach (var kind in new[] { UpgradeType.DroneLauncher, UpgradeType.Aura })
            f.player.Upgrade(kind, true, null);
        var kinds = new[] { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Mutant, EnemyTemplates.Small };
        var rng = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = 4f + rng.NextSingle() * 18f;
            var e = f.location.Spawn(kinds[i % kinds.Length], new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r))!;
            // Real enemies that bump for nothing and mostly outlast the run. Their health stays small: the bars make
            // each value's label once, so a huge health would show as new labels, not as the weapons' cost.
            e.damage = 0;
            foreach (var c in e.cells) c.health = c.maxHealth = 50;
        }
        int frame = 0;
        var log = new System.Text.StringBuilder();
        long Frames(int count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++, frame++)
            {
                float t = frame / 60f;
                f.player.direction = new Vector3(MathF.Sin(t * 0.4f), 0, MathF.Cos(t * 0.4f)) * 0.5f;
                f.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Frames(2400); // warm-up: the squadron, the pools and the contact tables reach their size
        long bytes = Frames(600);

        Assert.True(f.player.targets.Count > 0, "the crowd is within reach");
        Assert.True(f.location.enemies.Count >= 40, $"{f.location.enemies.Count} enemies left");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_real_fight_with_kills_drops_and_respawns_allocates_nothing_once_warm()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1));
        f.Prepare();
        f.location.enemyWaves = new[] { new EnemyWave() };
        // At full speed, as the fight was measured: a slow chapter lets the cores pile up past the warm-up.
        f.location.speedFactor = 1f;
        f.Play();
        var player = f.player;
        player.immortal = true;
        foreach (var kind in new[] { UpgradeType.Bow, UpgradeType.Electro, UpgradeType.Cannon, UpgradeType.BlobLauncher })
            player.Upgrade(kind, false, null);
        foreach (var kind in new[] { UpgradeType.DroneLauncher, UpgradeType.Aura })
            player.Upgrade(kind, true, null);
        // Enemies of every kind die to the weapons, drop cores, DNA and bonuses (magnets, hearts and bombs are used
        // as the body walks over them) and come back on the spawn ring as their own kind.
        var kinds = new[] { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Mutant, EnemyTemplates.Archer };
        var alive = new int[kinds.Length];
        var rng = new Random(7);
        const int crowd = 60;
        player.level = 1000; // no level-up screen pauses the fight
        // As in every player's build: the developer read-outs (a new kill-count text per kill) are hidden.
        f.game.info.counter.transform.parent!.gameObject.SetActive(false);
        int frame = 0;
        var log = new System.Text.StringBuilder();
        long Frames(int count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++, frame++)
            {
                if (f.location.enemies.Count < crowd)
                {
                    Array.Clear(alive);
                    foreach (var e in f.location.enemies)
                        for (int k = 0; k < kinds.Length; k++)
                            if (e.id == kinds[k].id) alive[k]++;
                    for (int tries = 0; f.location.enemies.Count < crowd; tries++)
                    {
                        // A spawn the location refuses would loop here for ever.
                        // (The message is made only on failure: this loop runs inside the measured frames.)
                        if (tries >= crowd * 4) Assert.Fail($"the location keeps {f.location.enemies.Count} enemies of the {crowd} asked for");
                        int best = 0;
                        for (int k = 1; k < kinds.Length; k++)
                            if (alive[k] < alive[best]) best = k;
                        alive[best]++;
                        f.location.Spawn(kinds[best], rng.NextSingle() * 360f);
                    }
                }
                float t = frame / 60f;
                player.direction = new Vector3(MathF.Sin(t * 0.3f), 0, MathF.Cos(t * 0.3f)) * 0.5f;
                player.experience = 0;
                long s0 = GC.GetAllocatedBytesForCurrentThread();
                f.Step();
                long d = GC.GetAllocatedBytesForCurrentThread() - s0;
                if (d > 0 && log.Length < 600) log.Append($"[frame {frame}: {d} B] ");
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Frames(7200); // warm-up: pools, the ground's pickups, pair tables and labels reach their size
        int killed = f.location.killed;
        var made = new Dictionary<string, int>();
        foreach (var t in f.pool.templates) made[t.id] = f.pool.Created(t.id);
        int cores = f.location.cores.Count;
        log.Clear();
        long bytes = Frames(900);
        var grew = new System.Text.StringBuilder();
        foreach (var t in f.pool.templates)
            if (f.pool.Created(t.id) != made[t.id]) grew.Append($"{t.id} {made[t.id]} -> {f.pool.Created(t.id)}; ");
        grew.Append($"cores on the ground {cores} -> {f.location.cores.Count}");

        Assert.True(f.location.killed - killed > 20, $"{f.location.killed - killed} kills while measuring");
        Assert.Equal(crowd, f.location.enemies.Count);
        // No pooled object is built once warm: drops, DNA and bonuses go round the pool, and nothing else grows
        // (before the ground limit and the balance texts it was 74 KB in 900 frames, then 1.3 KB of list growth).
        Assert.True(bytes == 0, $"{bytes} B; pool grew: {grew}; {log}");
        foreach (var t in f.pool.templates) Assert.True(f.pool.Created(t.id) == made[t.id], $"pool grew: {grew}");
    }
}
