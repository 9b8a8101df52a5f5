using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Steady play with the player's body allocates nothing per frame.</summary>
public sealed class CreatureAllocationTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Steering_a_trailing_body_and_taking_hits_allocates_nothing()
    {
        f.Draw((0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (-1, 0), (0, -1));
        f.Prepare(-1, 0, 1, 0, 1, 0, 0);
        // The body alone: the world's spawns and drops have their own allocation figures.
        f.location.enemyWaves = new[] { new EnemyWave() };
        // Nor the lesson's goals, whose steps happen four times in a player's life and start tweens.
        Data.Set(Tutorial.key, TutorialContent.spots.Length);
        f.Play();
        var start = new Vector2(270, 700);
        f.input.MoveTo(start).Press().NextFrame();
        f.Step();

        void Frames(int count, int from)
        {
            for (int i = from; i < from + count; i++)
            {
                f.input.MoveTo(start + new Vector2(MathF.Sin(i * 0.05f) * 90, -60)).NextFrame();
                f.Step();
                // Hits that leave the bar where it was (0 points) exercise glow, burst, shake and bar tweens.
                if (i % 15 == 0) f.player.cells[i % 7].TakeDamage(0, f.player.cells[i % 7].transform.position);
            }
        }

        Frames(240, 0); // warm-up: pools, lists and caches reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300, 240);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.player.transform.position.Z > 3f);
        Assert.Equal(0, bytes);
    }
}
