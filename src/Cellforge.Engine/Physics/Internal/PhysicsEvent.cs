using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A queued callback for both sides of a pair; the bodies are the ones attached when it was queued.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind kind;
    public Collider a, b;
    public Rigidbody? bodyA, bodyB;
    public ulong key;
    public int serial;
    /// <summary>Contact data of a collision; <see cref="normal"/> points from a to b, velocity is a's minus b's.</summary>
    public Vector3 point, normal, relativeVelocity;
}
