using System.Reflection;

namespace Cellforge.Engine;

// The physics callbacks live with physics, so the scene graph needs no physics types.
public abstract partial class Behaviour
{
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    uint messageLayersValue = ~0u;

    /// <summary>
    /// Layers of the other collider whose physics messages this behaviour acts on (all by default). Messages about
    /// colliders on other layers are not sent to it, and a contact that nobody would hear is never queued: a jammed
    /// crowd begins thousands of contacts a step that only matter against a few layers.
    /// </summary>
    protected int physicsMessageLayers
    {
        get => (int)messageLayersValue;
        set
        {
            if (messageLayersValue == (uint)value) return;
            messageLayersValue = (uint)value;
            PhysicsHooks.ListenersChanged();
        }
    }

    internal uint messageLayers => messageLayersValue;

    PhysicsHooks? hooks;
    internal PhysicsHooks physicsHooks => hooks ??= PhysicsHooks.Of(GetType());

    // Found by reflection once per type: as the behaviour is made, not at its type's first contact in play.
    partial void Constructed() => hooks = PhysicsHooks.Of(GetType());
}

/// <summary>
/// Which physics messages a behaviour type overrides, found once per type: a packed crowd re-touches thousands of
/// pairs a step, and a behaviour that does not override a message would do nothing with it.
/// </summary>
internal sealed class PhysicsHooks
{
    [KeptAcrossGames("fixed by each type's code")]
    static readonly Dictionary<Type, PhysicsHooks> cache = new();
    [KeptAcrossGames("a change count: only its changes are read")]
    static int epoch;
    public bool triggerEnter, triggerExit, collisionEnter;

    /// <summary>Changes whenever a behaviour changes the layers it listens to, so colliders gather their listeners again.</summary>
    public static int listenersEpoch => Volatile.Read(ref epoch);

    public static void ListenersChanged() => Interlocked.Increment(ref epoch);

    public static PhysicsHooks Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new PhysicsHooks
            {
                triggerEnter = Overrides(t, "OnTriggerEnter", typeof(Collider)),
                triggerExit = Overrides(t, "OnTriggerExit", typeof(Collider)),
                collisionEnter = Overrides(t, "OnCollisionEnter", typeof(Collision)),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name, Type parameter)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { parameter });
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
