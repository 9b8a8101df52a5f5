using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.World;

/// <summary>Steady play in the world: a chasing, bumping crowd with drops on the ground allocates nothing per frame.</summary>
public sealed class WorldAllocationTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_crowd_chasing_a_walking_player_over_its_drops_allocates_nothing()
    {
        f.Draw((0, 0), (1, 0), (0, 1), (-1, 0), (0, -1));
        f.Prepare(-1, 0, 0, 0, 0);
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        f.player.immortal = true;
        var kinds = new[] { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Mutant, EnemyTemplates.Small };
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = 4f + rng.NextSingle() * 16f;
            // Bumps still land, flash and shake, but take no health, so the crowd stays as it is.
            f.location.Spawn(kinds[i % kinds.Length], new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r))!.damage = 0;
        }
        for (int i = 0; i < 40; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = 6f + rng.NextSingle() * 14f;
            f.location.DropCore(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
        }
        int frame = 0;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                float t = frame / 60f;
                f.player.direction = new Vector3(MathF.Sin(t * 0.4f), 0, MathF.Cos(t * 0.4f)) * 0.5f;
                f.Step();
            }
        }
        // Warm-up: the crowd closes in, and the contact, target, timer and tween pools reach the size of its peaks.
        Frames(2400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The starting sword takes a few; the crowd is still there around the player.
        Assert.True(f.location.enemies.Count >= 30, $"{f.location.enemies.Count} enemies left");
        Assert.True(f.player.targets.Count > 0, "the Detect volume sees the crowd");
        Assert.Equal(0, bytes);
    }
}
