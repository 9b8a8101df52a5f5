namespace Cellforge.Engine;

/// <summary>
/// Process-wide switches of the world's subsystems for profiling and comparing builds, set once at start from the
/// host's <see cref="EnvironmentKnobs"/>. Worlds made afterwards follow them.
/// </summary>
public static class WorldSwitches
{
    /// <param name="physicsWorkers">Threads sharing a big physics step; 0 lets the machine's cores decide.</param>
    /// <param name="physicsProfile">Time the physics step's phases and print them when a world goes away.</param>
    /// <param name="prefetch">Hint the processor to load what the crowd's passes reach next.</param>
    public static void Set(int physicsWorkers, bool physicsProfile, bool prefetch)
    {
        PhysicsWorld.workersOverride = Math.Max(0, physicsWorkers);
        StepProfile.enabled = physicsProfile;
        Prefetch.off = !prefetch;
    }
}
