using System.Collections;
using System.Reflection;

namespace Cellforge.Engine;

/// <summary>Delayed and repeating calls by name, and routines, for every behaviour of a world.</summary>
internal sealed class Timers(World world)
{
    sealed class InvokeEntry
    {
        public Behaviour owner = null!;
        public string name = null!;
        public MethodInfo? method;
        public double at;
        public float rate;
        public bool cancelled;
    }

    sealed class ByTime : IComparer<InvokeEntry>
    {
        public static readonly ByTime Instance = new();
        public int Compare(InvokeEntry? a, InvokeEntry? b) => a!.at.CompareTo(b!.at);
    }

    /// <summary>
    /// Insertion sort: the list is nearly in order from the frame before, and the library sort wraps the comparer in
    /// a new delegate on every call, which a fight with many hit glows pays every frame.
    /// </summary>
    static void SortByTime(List<InvokeEntry> list)
    {
        var cmp = ByTime.Instance;
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(list[j], e) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
    }

    readonly List<InvokeEntry> invokes = new();
    readonly List<InvokeEntry> pendingInvokes = new();
    readonly Stack<InvokeEntry> freeInvokes = new();
    readonly List<Coroutine> routines = new();
    readonly List<Coroutine> pendingRoutines = new();
    bool running;

    public void AddInvoke(Behaviour owner, string name, float delay, float rate)
    {
        var e = freeInvokes.Count > 0 ? freeInvokes.Pop() : new InvokeEntry();
        e.owner = owner;
        e.name = name;
        e.method = owner.FindMethod(name);
        if (e.method is null) Log.Warning($"Invoke: {owner.GetType().Name} has no parameterless method '{name}'.");
        e.at = world.clock.timeAsDouble + Math.Max(0f, delay);
        e.rate = rate;
        e.cancelled = false;
        (running ? pendingInvokes : invokes).Add(e);
    }

    public void CancelInvokes(Behaviour owner, string? name)
    {
        Cancel(invokes, owner, name);
        Cancel(pendingInvokes, owner, name);
    }

    static void Cancel(List<InvokeEntry> list, Behaviour owner, string? name)
    {
        foreach (var e in list)
            if (e.owner == owner && (name is null || e.name == name)) e.cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in invokes) if (!e.cancelled && e.owner == owner && e.name == name) return true;
        foreach (var e in pendingInvokes) if (!e.cancelled && e.owner == owner && e.name == name) return true;
        return false;
    }

    public Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner, routine = routine };
        if (!owner.gameObject.activeInHierarchy) { c.done = true; return c; }
        // The routine runs to its first yield at once, like a call.
        Advance(c);
        if (!c.done) (running ? pendingRoutines : routines).Add(c);
        return c;
    }

    public void StopRoutine(Coroutine c) => c.done = true;

    public void StopRoutines(Behaviour owner)
    {
        foreach (var c in routines) if (c.owner == owner) c.done = true;
        foreach (var c in pendingRoutines) if (c.owner == owner) c.done = true;
    }

    public void StopRoutinesOf(GameObject obj)
    {
        foreach (var c in routines) if (c.owner.gameObject == obj) c.done = true;
        foreach (var c in pendingRoutines) if (c.owner.gameObject == obj) c.done = true;
    }

    public void Forget(GameObject obj)
    {
        StopRoutinesOf(obj);
        foreach (var e in invokes) if (e.owner.gameObject == obj) e.cancelled = true;
        foreach (var e in pendingInvokes) if (e.owner.gameObject == obj) e.cancelled = true;
    }

    /// <summary>After Update: due invokes, then routines waiting for a frame or for time.</summary>
    public void RunFrame()
    {
        running = true;
        double now = world.clock.timeAsDouble, real = world.clock.unscaledTimeAsDouble;
        // Earliest due first, so two calls due in one frame run in time order.
        SortByTime(invokes);
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.cancelled || e.at > now + 1e-9) continue;
            if (e.rate > 0) e.at += e.rate;
            else e.cancelled = true;
            if (e.owner.gameObject.destroyed) { e.cancelled = true; continue; }
            e.method?.Invoke(e.owner, null);
        }
        for (int i = 0; i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.done || c.endOfFrame) continue;
            if (c.resumeFrame > world.clock.frameCount) continue;
            if (c.realtime ? real + 1e-9 < c.resumeAt : now + 1e-9 < c.resumeAt) continue;
            Advance(c);
        }
        running = false;
        Merge();
    }

    public void RunEndOfFrame()
    {
        running = true;
        for (int i = 0; i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.done || !c.endOfFrame) continue;
            Advance(c);
        }
        running = false;
        Merge();
    }

    void Merge()
    {
        for (int i = invokes.Count - 1; i >= 0; i--)
        {
            var e = invokes[i];
            if (!e.cancelled) continue;
            invokes.RemoveAt(i);
            e.owner = null!;
            e.method = null;
            freeInvokes.Push(e);
        }
        invokes.AddRange(pendingInvokes);
        pendingInvokes.Clear();
        routines.RemoveAll(static c => c.done);
        routines.AddRange(pendingRoutines);
        pendingRoutines.Clear();
    }

    void Advance(Coroutine c)
    {
        if (c.done) return;
        if (c.owner.gameObject.destroyed || !c.owner.gameObject.activeInHierarchy) { c.done = true; return; }
        if (!c.routine.MoveNext()) { c.done = true; return; }
        c.endOfFrame = false;
        c.realtime = false;
        c.resumeFrame = 0;
        switch (c.routine.Current)
        {
            case WaitForSeconds w: c.resumeAt = world.clock.timeAsDouble + w.seconds; break;
            case WaitForSecondsRealtime w: c.realtime = true; c.resumeAt = world.clock.unscaledTimeAsDouble + w.seconds; break;
            case WaitForEndOfFrame: c.endOfFrame = true; break;
            // null or anything else: next frame.
            default: c.resumeAt = double.NegativeInfinity; c.resumeFrame = world.clock.frameCount + 1; break;
        }
    }
}
