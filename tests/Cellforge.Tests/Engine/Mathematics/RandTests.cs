/*
 * Checks that the static Rand facade and world.random draw from one generator, the one owned by
 * the current world. Creating a World makes it current, so the field must exist before Rand is
 * used.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Mathematics;

public class RandTests : IDisposable
{
    readonly World world = new(seed: 42);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Facade_draws_from_the_current_worlds_generator()
    {
        // The mirror has the world's seed and must make the same calls in the same order, or the
        // two drift apart.
        var mirror = new RandStream(42);
        Assert.Equal(mirror.Range(0, 1000), Rand.Range(0, 1000));
        Assert.Equal(mirror.Range(-1f, 1f), Rand.Range(-1f, 1f));
        Assert.Equal(mirror.value, Rand.value);
        Assert.Equal(mirror.onUnitSphere, Rand.onUnitSphere);
        Assert.Equal(mirror.insideUnitCircle, Rand.insideUnitCircle);
    }

    [Fact]
    public void Worlds_with_the_same_seed_replay_the_same_numbers()
    {
        var first = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1 << 30)).ToArray();
        // Dispose runs again when the test ends, so World has to accept a second call.
        world.Dispose();
        using var again = new World(seed: 42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1 << 30)).ToArray());
    }

    [Fact]
    public void Seed_through_the_facade_restarts_the_worlds_sequence()
    {
        Rand.Seed(5);
        int a = Rand.Range(0, int.MaxValue);
        world.random.Seed(5);
        Assert.Equal(a, world.random.Range(0, int.MaxValue));
    }
}
