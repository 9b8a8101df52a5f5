/*
 * Checks which layers may collide after Layers.Configure has set up a physics world. The
 * constructor configures a bare engine World for each case, Pairs supplies two layers with the
 * expected answer, and the theory reads that answer back from the collision matrix. No colliders
 * are made and no frames are stepped.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

using World = Cellforge.Engine.World;

/// <summary>The layer matrix: only the pairs that mean something meet.</summary>
public sealed class LayerTests : IDisposable
{
    readonly World world = new();

    public LayerTests() => Layers.Configure(world.physics);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each pair is listed in one order, as the theory tries both. The two sides are not mirror
    /// images: enemy cells meet one another, player cells do not.
    /// </summary>
    public static TheoryData<int, int, bool> Pairs => new()
    {
        { Layers.PlayerCell, Layers.EnemyCell, true },
        { Layers.EnemyCell, Layers.EnemyCell, true },
        { Layers.PlayerDetect, Layers.EnemyCell, true },
        { Layers.EnemyDetect, Layers.PlayerCell, true },
        { Layers.PlayerWeapon, Layers.EnemyCell, true },
        { Layers.EnemyWeapon, Layers.PlayerCell, true },
        { Layers.Pickup, Layers.PlayerCollect, true },
        // A creature's own cells stay out of its own volumes.
        { Layers.PlayerDetect, Layers.PlayerCell, false },
        { Layers.EnemyDetect, Layers.EnemyCell, false },
        { Layers.PlayerWeapon, Layers.PlayerCell, false },
        { Layers.EnemyWeapon, Layers.EnemyCell, false },
        // Volumes and pickups meet nothing else.
        { Layers.PlayerCell, Layers.PlayerCell, false },
        { Layers.PlayerDetect, Layers.EnemyDetect, false },
        { Layers.PlayerCollect, Layers.PlayerCell, false },
        { Layers.PlayerCollect, Layers.EnemyCell, false },
        { Layers.Pickup, Layers.PlayerCell, false },
        { Layers.PlayerWeapon, Layers.EnemyWeapon, false },
        { Layers.PlayerCell, Layers.Default, false },
        { Layers.Default, Layers.Default, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Only_meaningful_pairs_collide(int a, int b, bool collide)
    {
        Assert.Equal(collide, world.physics.GetLayerCollision(a, b));
        // The matrix must be symmetric, so the swapped pair has to give the same answer.
        Assert.Equal(collide, world.physics.GetLayerCollision(b, a));
    }
}
