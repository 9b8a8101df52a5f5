namespace Cellforge.Engine;

/// <summary>Who hears a pair's messages, read off the behaviours of the shapes' objects and bodies.</summary>
public sealed partial class PhysicsWorld
{
    readonly PhysicsEventQueue events = new();

    /// <summary>Messages queued so far; lets tests see that contacts nobody hears cost no message.</summary>
    internal long eventsQueued => events.queued;

    /// <summary>Delivers the queued messages in order (see <see cref="PhysicsEventQueue"/>).</summary>
    void Flush() => events.Flush(pairCache);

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
        return ((a.hearsTriggerExit & PhysicsEventQueue.LayerBitOf(b.collider)) |
                (b.hearsTriggerExit & PhysicsEventQueue.LayerBitOf(a.collider))) != 0;
    }
}
