using System.Collections;
using System.Reflection;

namespace Cellforge.Engine;

/// <summary>
/// A component with game logic. Order within a frame: pending <see cref="Start"/> calls (each behaviour once, before
/// its first update), then per physics step <see cref="FixedUpdate"/> followed by the step and its trigger and
/// collision callbacks, then <see cref="Update"/>, delayed calls and routines, tweens, and <see cref="LateUpdate"/>;
/// end-of-frame routines and destruction close the frame. Behaviours are called in the order they woke. Objects added
/// during a phase join from the next phase; removed ones are skipped at once.
/// </summary>
public abstract partial class Behaviour : Component
{
    internal bool started;
    internal bool inStartQueue;
    internal int startSlot = -1;
    /// <summary>This behaviour's own delayed calls and routines, so cancelling looks at nothing else.</summary>
    internal List<InvokeEntry>? invokes;
    internal List<Coroutine>? routines;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly BehaviourKind kind;

    protected Behaviour()
    {
        kind = BehaviourKind.Of(GetType());
        Constructed();
    }

    /// <summary>Other parts of the class look up what they need of the type here, not at its first use in play.</summary>
    partial void Constructed();

    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    SceneGraph W => gameObject.scene ?? SceneGraph.Current;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => W.timers.AddInvoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        W.timers.AddInvoke(this, methodName, delay, Math.Max(rate, 1e-4f));

    public void CancelInvoke() => W.timers.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => W.timers.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => W.timers.IsInvoking(this, methodName);

    /// <summary>
    /// Runs a routine: yield <c>null</c> to resume next frame, <see cref="WaitForSeconds"/> (scaled),
    /// <see cref="WaitForSecondsRealtime"/>, or <see cref="WaitForEndOfFrame"/>. Stops when the object deactivates.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => W.timers.StartRoutine(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) W.timers.StopRoutine(routine); }
    public void StopAllCoroutines() => W.timers.StopRoutines(this);

}

/// <summary>Which update callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourKind
{
    [KeptAcrossGames("fixed by each type's code")]
    static readonly Dictionary<Type, BehaviourKind> cache = new();
    readonly Dictionary<string, Action<Behaviour>?> calls = new();
    public bool update, fixedUpdate, lateUpdate;

    public static BehaviourKind Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                update = Overrides(t, "Update"),
                fixedUpdate = Overrides(t, "FixedUpdate"),
                lateUpdate = Overrides(t, "LateUpdate"),
            };
            cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The parameterless method <paramref name="name"/> of <paramref name="t"/> as a delegate, bound once.</summary>
    public Action<Behaviour>? FindCall(Type t, string name)
    {
        lock (calls)
        {
            if (calls.TryGetValue(name, out var call)) return call;
            MethodInfo? m = null;
            for (var x = t; x is not null && m is null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public |
                                      BindingFlags.DeclaredOnly, Type.EmptyTypes);
            call = m is null ? null : Bind(m);
            calls[name] = call;
            return call;
        }
    }

    static Action<Behaviour> Bind(MethodInfo m)
    {
        try
        {
            var binder = m.ReturnType == typeof(void)
                ? bindAction.MakeGenericMethod(m.DeclaringType!)
                : bindFunc.MakeGenericMethod(m.DeclaringType!, m.ReturnType);
            return (Action<Behaviour>)binder.Invoke(null, new object[] { m })!;
        }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or NotSupportedException)
        {
            // A signature no delegate can take (a by-ref return, say): call it the slow way.
            return b => m.Invoke(b, null);
        }
    }

    static readonly MethodInfo bindAction = typeof(BehaviourKind).GetMethod(nameof(BindAction),
        BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo bindFunc = typeof(BehaviourKind).GetMethod(nameof(BindFunc),
        BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Behaviour> BindAction<T>(MethodInfo m) where T : class
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return b => call((T)(object)b);
    }

    static Action<Behaviour> BindFunc<T, R>(MethodInfo m) where T : class
    {
        var call = (Func<T, R>)Delegate.CreateDelegate(typeof(Func<T, R>), m);
        return b => call((T)(object)b);
    }
}
