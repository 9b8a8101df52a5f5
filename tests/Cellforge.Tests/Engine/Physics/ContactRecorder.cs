using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>Writes each trigger and collision message into a shared journal as "who:what:other".</summary>
public sealed class ContactRecorder : Behaviour
{
    public List<string> journal = new();
    /// <summary>Runs after the message is written; tests use it to misbehave inside a callback.</summary>
    public Action<ContactRecorder, string, Collider>? hook;
    public readonly List<Seen> collisions = new();

    public readonly record struct Seen(Collider self, Collider other, GameObject otherObject, Rigidbody? otherBody,
        Vector3 point, Vector3 normal, Vector3 relativeVelocity, int frame);

    void Note(string what, Collider other)
    {
        journal.Add($"{name}:{what}:{other.name}");
        hook?.Invoke(this, what, other);
    }

    protected override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected override void OnTriggerExit(Collider other) => Note("exit", other);

    protected override void OnCollisionEnter(Collision c)
    {
        collisions.Add(new Seen(c.thisCollider, c.otherCollider, c.gameObject, c.rigidbody, c.contactPoint, c.normal,
            c.relativeVelocity, Time.frameCount));
        Note("hit", c.collider);
    }
}
