/*
 * Passes gravity, layer collision settings and sphere queries to the physics of the calling
 * thread's current world, and throws InvalidOperationException while there is none.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Static view of the current world's physics, for game code.</summary>
public static class Physics
{
    /// <summary>
    /// Inverting zero sets all 32 bits, so the mask leaves no layer out.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Not cached, because creating or stepping another world changes which one is current.
    /// </summary>
    static PhysicsWorld W => World.Current.physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    public static void SetLayerCollision(int layerA, int layerB, bool collide) => W.SetLayerCollision(layerA, layerB, collide);
    public static bool GetLayerCollision(int layerA, int layerB) => W.GetLayerCollision(layerA, layerB);
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        W.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        bool includeTriggers = true) => W.OverlapSphere(center, radius, results, layerMask, includeTriggers);
}
