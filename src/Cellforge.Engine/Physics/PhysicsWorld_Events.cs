namespace Cellforge.Engine;

public sealed partial class PhysicsWorld
{
    PhysicsEvent[] events = new PhysicsEvent[64];
    int eventCount;
    bool dispatching;
    readonly Collision collision = new();

    /// <summary>Messages queued so far; lets tests see that contacts nobody hears cost no message.</summary>
    internal long eventsQueued;

    ref PhysicsEvent NextEvent()
    {
        eventsQueued++;
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount] = default;
        return ref events[eventCount++];
    }

    /// <summary>
    /// Delivers queued messages in order. Messages queued by a callback (a collider switched off inside one) join the
    /// end of the same pass, so the queue is never reentered.
    /// </summary>
    void Flush()
    {
        if (dispatching || eventCount == 0) return;
        dispatching = true;
        try
        {
            // The array may grow while callbacks run, so each event is copied out before use.
            for (int i = 0; i < eventCount; i++)
            {
                var e = events[i];
                Dispatch(in e);
            }
        }
        finally
        {
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
            dispatching = false;
        }
    }

    void Dispatch(in PhysicsEvent e)
    {
        if (e.kind == PhysicsEventKind.TriggerExit)
        {
            Send(e.a, e.bodyA, PhysicsEventKind.TriggerExit, e.b);
            Send(e.b, e.bodyB, PhysicsEventKind.TriggerExit, e.a);
            return;
        }

        // An enter whose pair already ended (a collider went off in an earlier callback) is dropped.
        if (!pairIndex.TryGetValue(e.key, out int idx) || pairs[idx].serial != e.serial) return;
        pairs[idx].enterPending = false;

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
    static uint LayerBitOf(Collider c)
    {
        int layer = c.gameObject.layer;
        return (uint)layer < LayerCount ? 1u << layer : 1u;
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

    /// <summary>
    /// Brings a shape's listener layers up to date: gathered again only when a behaviour changed its layers, the body
    /// changed, or a component was attached anywhere (components are only ever added, and steady play adds none), so
    /// the common case reads the shape's own slot and two counters. Needs the body refreshed first.
    /// </summary>
    static void RefreshHearing(ref ShapeData d)
    {
        int epoch = PhysicsHooks.listenersEpoch, attached = GameObject.componentsAttached;
        var body = d.body;
        if (d.hearsEpoch == epoch && d.hearsAttached == attached && d.hearsBody == body) return;
        var go = d.collider.gameObject;
        uint enter = 0, exit = 0, collision = 0;
        Hear(go, ref enter, ref exit, ref collision);
        if (body is not null && body.gameObject != go) Hear(body.gameObject, ref enter, ref exit, ref collision);
        // Each field is written once, with its final value, and the count last: a helper thread of a shared step
        // reads the count first, so when it finds the layers current they are the whole of them.
        d.hearsTriggerEnter = enter;
        d.hearsTriggerExit = exit;
        d.hearsCollision = collision;
        d.hearsEpoch = epoch;
        d.hearsBody = body;
        Volatile.Write(ref d.hearsAttached, attached);
    }

    static void Hear(GameObject go, ref uint enter, ref uint exit, ref uint collision)
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.GetComponentAt(i) is not Behaviour b) continue;
            var k = b.physicsHooks;
            uint layers = b.messageLayers;
            if (k.triggerEnter) enter |= layers;
            if (k.triggerExit) exit |= layers;
            if (k.collisionEnter) collision |= layers;
        }
    }

    /// <summary>
    /// Whether anyone would act on a new pair's messages. A trigger pair counts its exit too: its enter going out is
    /// what lets the exit follow.
    /// </summary>
    bool Heard(ref ShapeData a, ref ShapeData b, bool trigger)
    {
        RefreshHearing(ref a);
        RefreshHearing(ref b);
        uint ha = trigger ? a.hearsTriggerEnter | a.hearsTriggerExit : a.hearsCollision;
        uint hb = trigger ? b.hearsTriggerEnter | b.hearsTriggerExit : b.hearsCollision;
        return ((ha & b.layerBit) | (hb & a.layerBit)) != 0;
    }

    /// <summary>Whether anyone would act on the exit of a trigger pair between two registered shapes.</summary>
    bool ExitHeard(int slotA, int slotB)
    {
        ref var a = ref shapes[slotA];
        ref var b = ref shapes[slotB];
        RefreshBody(ref a);
        RefreshBody(ref b);
        RefreshHearing(ref a);
        RefreshHearing(ref b);
        return ((a.hearsTriggerExit & LayerBitOf(b.collider)) | (b.hearsTriggerExit & LayerBitOf(a.collider))) != 0;
    }

    void ClearEvents()
    {
        if (dispatching) return; // the running pass clears the queue when it ends
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }
}
