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
    static readonly Dictionary<Type, PhysicsHooks> cache = new();
    public bool triggerEnter, triggerExit, collisionEnter;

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
