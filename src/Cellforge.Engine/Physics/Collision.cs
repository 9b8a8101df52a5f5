using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// One contact between two solid colliders, as seen from the receiving side. The physics world reuses a single
/// instance for every callback: read what you need inside <see cref="Behaviour.OnCollisionEnter"/> and do not keep it.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    /// <summary>The collider on the receiving side.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The collider that was touched.</summary>
    public Collider otherCollider { get; internal set; } = null!;
    /// <summary>Same as <see cref="otherCollider"/>.</summary>
    public Collider collider => otherCollider;
    public GameObject gameObject => otherCollider.gameObject;
    public Transform transform => otherCollider.transform;
    /// <summary>The other side's body, or null for a collider without one.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>World point in the middle of the overlap, where the two shapes met.</summary>
    public Vector3 contactPoint { get; internal set; }
    /// <summary>Unit vector pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>This side's velocity minus the other side's, taken just before the push-apart.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Always 1: one contact per touching pair.</summary>
    public int contactCount => 1;

    public override string ToString() => $"Collision({thisCollider} with {otherCollider} at {contactPoint})";
}
