using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>
/// Each new weapon alone on a real body against a test-built crowd: it kills, its kills are credited to its kind, and
/// its modifier changes what it should.
/// </summary>
public sealed class WeaponRunTests : IDisposable
{
    readonly GameFixture f = new(seed: 3);
    Crowd crowd = null!;

    public void Dispose() => f.Dispose();

    Player Run(params UpgradeType[] kinds) => Run(null, kinds);

    /// <summary>The body, the run started (the equipped sword goes on), then <paramref name="kinds"/> attached.</summary>
    Player Run((UpgradeType kind, int level)? modifier, params UpgradeType[] kinds)
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1));
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        if (modifier is var (m, level)) f.game.upgrade.buttons.First(b => b.type == m).level = level;
        var player = f.player;
        player.immortal = true;
        foreach (var k in kinds) player.Upgrade(k, UpgradeButtonOnTop(k), null);
        var go = new GameObject("Crowd");
        crowd = go.AddComponent<Crowd>();
        crowd.bowEvery = 0;
        // Kills pay nothing, so no choice screen pauses the fight.
        crowd.experience = 0;
        crowd.size = 12;
        World.Current.Add(go);
        return player;
    }

    /// <summary>Steers the body round a wide circle through the input path for <paramref name="seconds"/>.</summary>
    void Walk(float seconds)
    {
        var start = new Vector2(270, 700);
        f.input.MoveTo(start).Press().NextFrame();
        int frames = SceneFixture.Frames(seconds);
        for (int i = 0; i < frames; i++)
        {
            float a = i * 0.01f;
            f.input.MoveTo(start + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 80f).NextFrame();
            f.Step();
        }
        f.input.Release().NextFrame();
    }

    static bool UpgradeButtonOnTop(UpgradeType k) =>
        UpgradeLayout.offers.First(o => o.type == k).onTop;

    [Theory]
    [InlineData(UpgradeType.Electro)]
    [InlineData(UpgradeType.Cannon)]
    [InlineData(UpgradeType.DroneLauncher)]
    [InlineData(UpgradeType.BlobLauncher)]
    [InlineData(UpgradeType.Aura)]
    public void Each_weapon_kills_in_a_run_and_its_kills_are_credited_to_its_kind(UpgradeType kind)
    {
        Run(kind);
        // Puddles land ahead of the body, so the blob's case walks a wide circle and the crowd follows across them;
        // a body stood still in a pressing crowd only lays them beyond it.
        if (kind == UpgradeType.BlobLauncher)
        {
            crowd.cellHealth = 2; // one puddle fells a cell
            Walk(45f);
        }
        else f.Seconds(45f);
        Assert.True(crowd.killsBy[(int)kind] > 0, $"{kind} killed nothing; {crowd.kills} kills, sword {crowd.killsBy[0]}");
        // The rest are the start sword's: every kill has a kind.
        Assert.Equal(crowd.kills, crowd.killsBy[(int)kind] + crowd.killsBy[(int)UpgradeType.Sword]);
    }

    [Fact]
    public void Every_kind_of_weapon_on_one_body_gets_its_own_kills()
    {
        var kinds = new[] { UpgradeType.Sword, UpgradeType.Bow, UpgradeType.Electro, UpgradeType.Cannon,
            UpgradeType.DroneLauncher, UpgradeType.BlobLauncher, UpgradeType.Aura };
        Run(kinds);
        f.Seconds(60f);
        Assert.Equal(crowd.kills, kinds.Sum(k => crowd.killsBy[(int)k]));
        Assert.All(kinds, k => Assert.True(crowd.killsBy[(int)k] > 0, $"{k} killed nothing"));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 2, 3)] // up to three hops; fewer when no cell lies in the cone from where a hop stopped
    public void MultiShock_sets_how_many_hops_a_bolt_makes_in_a_fight(int level, int least, int mostHops)
    {
        var player = Run((UpgradeType.MultiShock, level), UpgradeType.Electro);
        crowd.cellHealth = 40; // nothing dies, so the chains are not cut short by kills
        crowd.stopDistance = 3f;
        var electro = player.organs.OfType<Electro>().Single();
        var bolts = new HashSet<Lightning>();
        int most = 0;
        for (int i = 0; i < SceneFixture.Frames(20f); i++)
        {
            if (electro.lightning is not null) bolts.Add(electro.lightning);
            f.Step();
            foreach (var b in bolts) most = Math.Max(most, b.hops);
        }
        Assert.InRange(most, least, mostHops);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(3, 6f)]
    public void ExplosionRadius_sets_the_size_of_the_grenades_a_cannon_throws_in_a_fight(int level, float radius)
    {
        var player = Run((UpgradeType.ExplosionRadius, level), UpgradeType.Cannon);
        var cannon = player.organs.OfType<Cannon>().Single();
        // The grenade nocked as the cannon came out of the pool, before it was used, keeps the size it had.
        var first = cannon.grenade;
        var seen = new HashSet<float>();
        for (int i = 0; i < SceneFixture.Frames(10f); i++)
        {
            f.Step();
            if (cannon.grenade is not null && cannon.grenade != first) seen.Add(cannon.grenade.explosionRadiusValue);
        }
        Assert.Equal(new[] { radius }, seen);
        Assert.True(crowd.kills > 0);
    }
}
