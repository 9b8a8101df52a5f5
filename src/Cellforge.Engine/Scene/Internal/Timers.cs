using System.Collections;

namespace Cellforge.Engine;

/// <summary>A delayed or repeating call by name; the method is bound to a delegate once per behaviour type.</summary>
internal sealed class InvokeEntry
{
    public Behaviour owner = null!;
    public string name = null!;
    public Action<Behaviour>? call;
    public double at;
    public float rate;
    /// <summary>Order of scheduling: calls due at the same moment run in the order they were asked for.</summary>
    public long seq;
    public int heapIndex = -1;
    public int ownerSlot = -1;
    public bool cancelled;
}

/// <summary>
/// Delayed and repeating calls by name, and routines, for every behaviour of a world. Calls wait in a heap ordered by
/// due time, so a frame costs only the calls that are due; each behaviour keeps its own calls and routines, so
/// cancelling, stopping and forgetting cost only what that behaviour has.
/// </summary>
internal sealed class Timers(SceneGraph world)
{
    InvokeEntry[] heap = new InvokeEntry[16];
    int heapCount;
    long lastSeq;
    /// <summary>Calls asked for while calls run, and repeating calls that ran this frame; they join the heap after.</summary>
    readonly List<InvokeEntry> pendingInvokes = new();
    readonly List<InvokeEntry> rescheduled = new();
    readonly Stack<InvokeEntry> freeInvokes = new();
    // A behaviour's list of calls goes back here when its last call ends, so the many behaviours that each wait on a
    // call now and then (every cell's hit glow) share a few lists instead of keeping one each from their first call.
    readonly Stack<List<InvokeEntry>> freeOwnerLists = new();
    readonly List<Coroutine> routines = new();
    readonly List<Coroutine> pendingRoutines = new();
    bool running;

    public int scheduledCount => heapCount + pendingInvokes.Count + rescheduled.Count;

    public void AddInvoke(Behaviour owner, string name, float delay, float rate)
    {
        var e = freeInvokes.Count > 0 ? freeInvokes.Pop() : new InvokeEntry();
        e.owner = owner;
        e.name = name;
        e.call = owner.kind.FindCall(owner.GetType(), name);
        if (e.call is null) Log.Warning($"Invoke: {owner.GetType().Name} has no parameterless method '{name}'.");
        e.at = world.clock.timeAsDouble + Math.Max(0f, delay);
        e.rate = rate;
        e.seq = ++lastSeq;
        e.cancelled = false;
        var mine = owner.invokes ??= freeOwnerLists.Count > 0 ? freeOwnerLists.Pop() : new List<InvokeEntry>(2);
        e.ownerSlot = mine.Count;
        mine.Add(e);
        if (running) pendingInvokes.Add(e);
        else Push(e);
    }

    public void CancelInvokes(Behaviour owner, string? name)
    {
        var mine = owner.invokes;
        if (mine is null) return;
        // Cancelling may take the entry out of this list by moving the last one in; walking down, that one was seen.
        for (int i = mine.Count - 1; i >= 0; i--)
        {
            if (i >= mine.Count) continue;
            var e = mine[i];
            if (name is null || e.name == name) Cancel(e);
        }
    }

    void Cancel(InvokeEntry e)
    {
        if (e.cancelled) return;
        e.cancelled = true;
        // One waiting in the heap goes at once; one running or waiting to rejoin is dropped when it would rejoin.
        if (e.heapIndex >= 0)
        {
            RemoveAt(e.heapIndex);
            Recycle(e);
        }
    }

    void Recycle(InvokeEntry e)
    {
        var mine = e.owner.invokes!;
        int s = e.ownerSlot, last = mine.Count - 1;
        if (s != last)
        {
            mine[s] = mine[last];
            mine[s].ownerSlot = s;
        }
        mine.RemoveAt(last);
        if (last == 0)
        {
            e.owner.invokes = null;
            freeOwnerLists.Push(mine);
        }
        e.owner = null!;
        e.name = null!;
        e.call = null;
        e.ownerSlot = -1;
        e.heapIndex = -1;
        freeInvokes.Push(e);
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        var mine = owner.invokes;
        if (mine is null) return false;
        foreach (var e in mine) if (!e.cancelled && e.name == name) return true;
        return false;
    }

    public Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner, routine = routine };
        if (!owner.gameObject.activeInHierarchy) { c.done = true; return c; }
        // The routine runs to its first yield at once, like a call.
        Advance(c);
        if (c.done) return c;
        (running ? pendingRoutines : routines).Add(c);
        var mine = owner.routines ??= new List<Coroutine>();
        c.ownerSlot = mine.Count;
        mine.Add(c);
        return c;
    }

    public void StopRoutine(Coroutine c) => c.done = true;

    public void StopRoutines(Behaviour owner)
    {
        var mine = owner.routines;
        if (mine is null) return;
        foreach (var c in mine) c.done = true;
    }

    public void StopRoutinesOf(GameObject obj)
    {
        for (int i = 0; i < obj.componentCount; i++)
            if (obj.GetComponentAt(i) is Behaviour { routines.Count: > 0 } b) StopRoutines(b);
    }

    public void Forget(GameObject obj)
    {
        for (int i = 0; i < obj.componentCount; i++)
        {
            if (obj.GetComponentAt(i) is not Behaviour b) continue;
            StopRoutines(b);
            CancelInvokes(b, null);
        }
    }

    /// <summary>After Update: due invokes, earliest first, then routines waiting for a frame or for time.</summary>
    public void RunFrame()
    {
        running = true;
        double now = world.clock.timeAsDouble, real = world.clock.unscaledTimeAsDouble;
        while (heapCount > 0 && heap[0].at <= now + 1e-9)
        {
            var e = heap[0];
            RemoveAt(0);
            if (e.owner.gameObject.destroyed)
            {
                e.cancelled = true;
                Recycle(e);
                continue;
            }
            // A repeating call runs at most once a frame; it rejoins the heap after this pass.
            if (e.rate > 0) e.at += e.rate;
            else e.cancelled = true;
            e.call?.Invoke(e.owner);
            if (e.cancelled) Recycle(e);
            else rescheduled.Add(e);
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
        Rejoin(rescheduled);
        Rejoin(pendingInvokes);

        int w = 0;
        for (int r = 0; r < routines.Count; r++)
        {
            var c = routines[r];
            if (c.done) { DropRoutine(c); continue; }
            routines[w++] = c;
        }
        routines.RemoveRange(w, routines.Count - w);
        routines.AddRange(pendingRoutines);
        pendingRoutines.Clear();
    }

    void Rejoin(List<InvokeEntry> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.cancelled) Recycle(e);
            else Push(e);
        }
        list.Clear();
    }

    static void DropRoutine(Coroutine c)
    {
        var mine = c.owner.routines;
        int s = c.ownerSlot;
        if (mine is null || (uint)s >= (uint)mine.Count || mine[s] != c) return;
        int last = mine.Count - 1;
        if (s != last)
        {
            mine[s] = mine[last];
            mine[s].ownerSlot = s;
        }
        mine.RemoveAt(last);
        c.ownerSlot = -1;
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
            case WaitForSecondsRealtime w: c.resumeAt = world.clock.unscaledTimeAsDouble + w.seconds; c.realtime = true; break;
            case WaitForEndOfFrame: c.endOfFrame = true; break;
            // null or anything else: next frame.
            default: c.resumeAt = double.NegativeInfinity; c.resumeFrame = world.clock.frameCount + 1; break;
        }
    }

    static bool Before(InvokeEntry a, InvokeEntry b) => a.at < b.at || (a.at == b.at && a.seq < b.seq);

    void Push(InvokeEntry e)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        heap[heapCount] = e;
        e.heapIndex = heapCount;
        SiftUp(heapCount++);
    }

    void RemoveAt(int i)
    {
        heap[i].heapIndex = -1;
        int last = --heapCount;
        if (i == last)
        {
            heap[last] = null!;
            return;
        }
        var moved = heap[last];
        heap[last] = null!;
        heap[i] = moved;
        moved.heapIndex = i;
        SiftDown(i);
        SiftUp(moved.heapIndex);
    }

    void SiftUp(int i)
    {
        var e = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, heap[p])) break;
            heap[i] = heap[p];
            heap[i].heapIndex = i;
            i = p;
        }
        heap[i] = e;
        e.heapIndex = i;
    }

    void SiftDown(int i)
    {
        var e = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && Before(heap[r], heap[l]) ? r : l;
            if (!Before(heap[m], e)) break;
            heap[i] = heap[m];
            heap[i].heapIndex = i;
            i = m;
        }
        heap[i] = e;
        e.heapIndex = i;
    }
}
