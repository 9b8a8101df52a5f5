namespace Cellforge;

/// <summary>
/// The physics layers of creatures, weapons and pickups, and which of them meet. Detect and Damage volumes never test
/// teams, so the matrix alone keeps a creature's own cells out of its own volumes.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int PlayerCell = 8;
    public const int EnemyCell = 9;
    public const int PlayerDetect = 10;
    public const int EnemyDetect = 11;
    public const int PlayerWeapon = 12;
    public const int EnemyWeapon = 13;
    public const int Pickup = 14;
    public const int PlayerCollect = 15;
    public const int Goal = 16;

    const int First = PlayerCell, Last = Goal;

    /// <summary>Every game layer meets nothing, then only the pairs that mean something are switched on.</summary>
    public static void Configure(PhysicsWorld physics)
    {
        for (int a = First; a <= Last; a++)
            for (int b = 0; b < PhysicsWorld.LayerCount; b++)
                physics.SetLayerCollision(a, b, false);

        // Bodies bump each other: enemies touch the player's cells and crowd each other.
        physics.SetLayerCollision(PlayerCell, EnemyCell, true);
        physics.SetLayerCollision(EnemyCell, EnemyCell, true);
        // Attack ranges see only the other side's cells.
        physics.SetLayerCollision(PlayerDetect, EnemyCell, true);
        physics.SetLayerCollision(EnemyDetect, PlayerCell, true);
        // Melee volumes and projectiles hit only the other side's cells.
        physics.SetLayerCollision(PlayerWeapon, EnemyCell, true);
        physics.SetLayerCollision(EnemyWeapon, PlayerCell, true);
        physics.SetLayerCollision(Pickup, PlayerCollect, true);
        // Tutorial goals count the body touching them, not the wider collect volume.
        physics.SetLayerCollision(Goal, PlayerCell, true);
    }
}
