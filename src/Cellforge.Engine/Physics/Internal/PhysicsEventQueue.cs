namespace Cellforge.Engine;

/// <summary>
/// The enter, exit and collision messages of a physics world, queued while the pairs change and delivered in order
/// once they are settled. Messages queued by a callback (a collider switched off inside one) join the end of the same
/// pass, so the queue is never reentered.
/// </summary>
internal sealed class PhysicsEventQueue
{
    PhysicsEvent[] events = new PhysicsEvent[64];
    int count;
    bool dispatching;
    readonly Collision collision = new();

    /// <summary>Messages queued so far; lets tests see that contacts nobody hears cost no message.</summary>
    internal long queued;

    internal ref PhysicsEvent Next()
    {
        queued++;
        if (count == events.Length) Array.Resize(ref events, events.Length * 2);
        events[count] = default;
        return ref events[count++];
    }

    /// <summary>Delivers the queued messages in order; an enter whose pair is gone from <paramref name="pairs"/> is dropped.</summary>
    internal void Flush(PairCache pairs)
    {
        if (dispatching || count == 0) return;
        dispatching = true;
        try
        {
            // The array may grow while callbacks run, so each event is copied out before use.
            for (int i = 0; i < count; i++)
            {
                var e = events[i];
                Dispatch(in e, pairs);
            }
        }
        finally
        {
            Array.Clear(events, 0, count);
            count = 0;
            dispatching = false;
        }
    }

    internal void Clear()
    {
        if (dispatching) return; // the running pass clears the queue when it ends
        Array.Clear(events, 0, count);
        count = 0;
    }

    void Dispatch(in PhysicsEvent e, PairCache pairs)
    {
        if (e.kind == PhysicsEventKind.TriggerExit)
        {
            Send(e.a, e.bodyA, PhysicsEventKind.TriggerExit, e.b);
            Send(e.b, e.bodyB, PhysicsEventKind.TriggerExit, e.a);
            return;
        }

        // An enter whose pair already ended (a collider went off in an earlier callback) is dropped.
        if (!pairs.TakeEnter(e.key, e.serial)) return;

        if (e.kind == PhysicsEventKind.TriggerEnter)
        {
            Send(e.a, e.bodyA, PhysicsEventKind.TriggerEnter, e.b);
            Send(e.b, e.bodyB, PhysicsEventKind.TriggerEnter, e.a);
            return;
        }

        FillCollision(e.a, e.b, e.bodyB, in e, 1f);
        Send(e.a, e.bodyA, PhysicsEventKind.CollisionEnter, e.b);
        FillCollision(e.b, e.a, e.bodyA, in e, -1f);
        Send(e.b, e.bodyB, PhysicsEventKind.CollisionEnter, e.a);
    }

    void FillCollision(Collider self, Collider other, Rigidbody? otherBody, in PhysicsEvent e, float side)
    {
        collision.thisCollider = self;
        collision.otherCollider = other;
        collision.rigidbody = otherBody;
        collision.contactPoint = e.point;
        // The event's normal points from a to b; each side sees it pointing from the other side toward itself.
        collision.normal = -side * e.normal;
        collision.relativeVelocity = side * e.relativeVelocity;
    }

    /// <summary>Tells one side: its own object's behaviours, then its body's object's when that is another object.</summary>
    void Send(Collider self, Rigidbody? body, PhysicsEventKind kind, Collider other)
    {
        var go = self.gameObject;
        uint otherLayer = LayerBitOf(other);
        SendTo(go, kind, other, otherLayer);
        if (body is not null && body.gameObject != go) SendTo(body.gameObject, kind, other, otherLayer);
    }

    /// <summary>The collider's layer as a bit, as the step reads it (out of range counts as layer 0).</summary>
    internal static uint LayerBitOf(Collider c)
    {
        int layer = c.gameObject.layer;
        return (uint)layer < PhysicsWorld.LayerCount ? 1u << layer : 1u;
    }

    void SendTo(GameObject go, PhysicsEventKind kind, Collider other, uint otherLayer)
    {
        // Callbacks may add or remove components; the count is read afresh and each behaviour checked just before.
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.GetComponentAt(i) is not Behaviour b || (b.messageLayers & otherLayer) == 0) continue;
            // A behaviour that does not override the message would do nothing with it.
            var k = b.physicsHooks;
            switch (kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    if (k.triggerEnter && b.isActiveAndEnabled) b.CallOnTriggerEnter(other);
                    break;
                case PhysicsEventKind.TriggerExit:
                    if (k.triggerExit && b.isActiveAndEnabled) b.CallOnTriggerExit(other);
                    break;
                default:
                    if (k.collisionEnter && b.isActiveAndEnabled) b.CallOnCollisionEnter(collision);
                    break;
            }
        }
    }
}
