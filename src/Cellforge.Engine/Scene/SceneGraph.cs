namespace Cellforge.Engine;

/// <summary>
/// The object graph of one world: its root objects, the lifecycle of every component (wake, enable, start, destroy)
/// and the per-phase lists of behaviours to call. It knows no subsystem: those register themselves as services
/// (<see cref="Get{T}"/>), and the world above it decides when each phase runs.
/// </summary>
internal sealed class SceneGraph
{
    [KeptAcrossGames("set and cleared by each world itself")]
    [ThreadStatic] static SceneGraph? current;

    /// <summary>The graph of the world stepping or created last; where objects added without a parent go.</summary>
    internal static SceneGraph Current => current ?? throw new InvalidOperationException("No world exists yet.");

    internal static bool HasCurrent => current is not null;

    public readonly TimeClock clock;
    internal readonly Timers timers;
    /// <summary>
    /// Indexed by ServiceSlot&lt;T&gt;.index. Those numbers are shared by all graphs, so this array
    /// can have gaps and can be shorter than an index, which Get answers with null.
    /// </summary>
    object?[] services = new object?[8];
    /// <summary>Told when a transform that something watches moves or changes parent (physics).</summary>
    internal ITransformWatcher? transformWatcher;

    readonly OrderedSlotList<GameObject> roots = new();
    readonly BehaviourList updateList = new(BehaviourList.Phase.Update);
    readonly BehaviourList fixedList = new(BehaviourList.Phase.Fixed);
    readonly BehaviourList lateList = new(BehaviourList.Phase.Late);
    /// <summary>Behaviours waiting for Start, in wake order; each knows its index, so leaving costs nothing.</summary>
    readonly List<Behaviour?> startQueue = new();
    /// <summary>
    /// Unsorted; the second value is the clock time at which the destroy falls due.
    /// </summary>
    readonly List<(GameObject obj, double at)> delayedDestroys = new();
    readonly List<GameObject> destroyQueue = new();
    /// <summary>
    /// Filled and copied within Attach before any callback runs, because a callback that attaches
    /// something clears it again.
    /// </summary>
    readonly List<GameObject> scratchObjects = new();
    bool inFrame;

    internal SceneGraph(TimeClock clock)
    {
        this.clock = clock;
        timers = new Timers(this);
        current = this;
    }

    internal void MakeCurrent() => current = this;

    /// <summary>The subsystem of type <typeparamref name="T"/> this graph's world registered, if any.</summary>
    internal T? Get<T>() where T : class
    {
        int i = ServiceSlot<T>.index;
        return i < services.Length ? services[i] as T : null;
    }

    /// <summary>
    /// The key is the type argument, not the runtime type of the service, so Get must ask with the
    /// same T. Registering the same T again replaces the earlier service.
    /// </summary>
    internal void Register<T>(T service) where T : class
    {
        int i = ServiceSlot<T>.index;
        if (i >= services.Length) Array.Resize(ref services, Math.Max(i + 1, services.Length * 2));
        services[i] = service;
    }

    public int rootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    /// <summary>Brings a detached object into the world at the scene root.</summary>
    public GameObject Add(GameObject obj)
    {
        if (obj.scene == this && obj.transform.parent is null) return obj;
        if (obj.transform.parent is not null) obj.transform.SetParent(null, true);
        if (obj.scene is null) Attach(obj);
        return obj;
    }

    /// <summary>
    /// Takes in a whole subtree: scene first, then activeness, then waking, so that the first Awake
    /// already finds its relatives in the world.
    /// </summary>
    internal void Attach(GameObject obj)
    {
        if (obj.transform.parent is null && !roots.Contains(obj)) roots.Add(obj);
        scratchObjects.Clear();
        Collect(obj, scratchObjects, onlyActive: false);
        var list = RentList();
        list.AddRange(scratchObjects);
        foreach (var o in list) o.scene = this;
        // Compute activeness before any callback so a component sees a coherent hierarchy.
        foreach (var o in list)
        {
            // Collect lists a parent before its children, so the parent's value is final when a
            // child reads it. With the parent switched off, a child whose activeSelf is true gets
            // false here.
            var p = o.transform.parent;
            o.activeInHierarchyValue = o.activeSelf && (p is null || p.gameObject.activeInHierarchyValue);
        }
        foreach (var o in list)
        {
            if (!o.activeInHierarchyValue || o.destroyed) continue;
            for (int i = 0; i < o.components.Count; i++)
            {
                // A callback may have switched the object off; its remaining components then stay
                // asleep until PropagateActive wakes them.
                if (!o.activeInHierarchyValue) break;
                Wake(o.components[i]);
            }
        }
        ReturnList(list);
    }

    /// <summary>
    /// Brings the root list in line with the object's present parent. The listed check makes
    /// repeated calls harmless.
    /// </summary>
    internal void OnHierarchyChanged(GameObject obj)
    {
        bool isRoot = obj.transform.parent is null;
        bool listed = roots.Contains(obj);
        if (isRoot && !listed) roots.Add(obj);
        else if (!isRoot && listed) roots.Remove(obj);
    }

    /// <summary>
    /// Depth first, parent before children. With onlyActive, a switched-off object cuts off its
    /// whole branch, since nothing below it can be active.
    /// </summary>
    static void Collect(GameObject obj, List<GameObject> into, bool onlyActive)
    {
        if (onlyActive && !obj.activeSelf) return;
        into.Add(obj);
        var kids = obj.transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, into, onlyActive);
    }

    internal void Wake(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so an Awake that leads back here does not run a second time.
            c.awoken = true;
            c.CallAwake();
        }
        // Checked after Awake, which may itself have disabled the component or already enabled it.
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        // No endless loop with Wake: it sets awoken before it comes back here.
        if (!c.awoken) { Wake(c); return; }
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        // Registered before OnEnable runs, so if that callback disables the component, Unregister
        // finds it in the lists.
        if (c is Behaviour b) Register(b);
        c.CallOnEnable();
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Behaviour b) Unregister(b);
        c.CallOnDisable();
    }

    void Register(Behaviour b)
    {
        // A behaviour disabled before its Start keeps its place in the queue, so enabling it again
        // must not add it twice.
        if (!b.started && !b.inStartQueue)
        {
            b.inStartQueue = true;
            b.startSlot = startQueue.Count;
            startQueue.Add(b);
        }
        if (b.kind.update) updateList.Add(b, ref b.updateSlot);
        if (b.kind.fixedUpdate) fixedList.Add(b, ref b.fixedSlot);
        if (b.kind.lateUpdate) lateList.Add(b, ref b.lateSlot);
    }

    /// <summary>
    /// Leaves the start queue alone; RunStarts passes over disabled behaviours. All three lists are
    /// asked whatever the kind, so Remove must accept a slot that was never filled.
    /// </summary>
    void Unregister(Behaviour b)
    {
        updateList.Remove(ref b.updateSlot);
        fixedList.Remove(ref b.fixedSlot);
        lateList.Remove(ref b.lateSlot);
    }

    internal void PropagateActive(GameObject top, bool active)
    {
        var list = RentList();
        SubtreeOrder.Collect(top, list, active);
        foreach (var o in list) o.activeInHierarchyValue = active;
        foreach (var o in list)
        {
            if (o.activeInHierarchyValue != active || o.destroyed) continue;
            for (int i = 0; i < o.components.Count; i++)
            {
                if (o.activeInHierarchyValue != active) break;
                var c = o.components[i];
                if (active) { if (c.enabled) Wake(c); }
                else DisableComponent(c);
            }
            if (!active) timers.StopRoutinesOf(o);
        }
        ReturnList(list);
    }

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (obj.destroyQueued) return;
        // destroyQueued stays false for a delayed destroy, so an immediate one can still overtake
        // it. The late entry then finds the object already destroyed and does nothing.
        if (delay > 0) { delayedDestroys.Add((obj, clock.timeAsDouble + delay)); return; }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
        if (!inFrame) FlushDestroys();
    }

    internal void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        if (obj.activeInHierarchy) PropagateActive(obj, false);
        var list = RentList();
        Collect(obj, list, onlyActive: false);
        foreach (var o in list)
        {
            if (o.destroyed) continue;
            o.destroyed = true;
            timers.Forget(o);
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.awoken) c.CallOnDestroy();
                if (c is Behaviour b) RemoveFromStartQueue(b);
            }
        }
        var parent = obj.transform.parent;
        if (parent is not null) parent.children.Remove(obj.transform);
        else roots.Remove(obj);
        SubtreeOrder.Invalidate(parent);
        ReturnList(list);
    }

    void RemoveFromStartQueue(Behaviour b)
    {
        if (!b.inStartQueue) return;
        int i = b.startSlot;
        // Leaves a gap instead of removing the entry, so the other behaviours' startSlot values
        // and a RunStarts loop in progress stay valid.
        if ((uint)i < (uint)startQueue.Count && startQueue[i] == b) startQueue[i] = null;
        b.startSlot = -1;
        b.inStartQueue = false;
    }

    internal void FlushDestroys()
    {
        // Count is read each time round, so objects queued by an OnDestroy go in the same flush.
        // Outside a frame such a destroy flushes from within; the inner flush empties the queue
        // and this loop then ends.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // The phases of a frame, in the order the world calls them.
    internal void BeginFrame()
    {
        current = this;
        inFrame = true;
    }

    /// <summary>Behaviours moved to another slot of a phase list so far (tests hold removal costs to it).</summary>
    internal long behavioursRenumbered => updateList.renumbered + fixedList.renumbered + lateList.renumbered;

    internal void RunUpdates() => updateList.Run(static b => b.CallUpdate());
    internal void RunFixedUpdates() => fixedList.Run(static b => b.CallFixedUpdate());
    internal void RunLateUpdates() => lateList.Run(static b => b.CallLateUpdate());

    internal void EndFrame() => inFrame = false;

    internal void RunStarts()
    {
        // Behaviours that a Start brings in land at the end of the queue and are started in this
        // same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b is null) continue;
            if (!b.isActiveAndEnabled) continue; // stays queued until enabled again
            // Taken off the queue and marked started before the call, so a Start that disables and
            // re-enables its behaviour does not queue it again.
            startQueue[i] = null;
            b.startSlot = -1;
            b.inStartQueue = false;
            b.started = true;
            b.CallStart();
        }
        // Close the gaps, keeping the order of those still waiting.
        int w = 0;
        // For example, [null, B, null, D] becomes [B, D] with slots 0 and 1; w ends at 2 and the
        // last two entries are cut off.
        for (int r = 0; r < startQueue.Count; r++)
        {
            var b = startQueue[r];
            if (b is null) continue;
            b.startSlot = w;
            startQueue[w++] = b;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    internal void RunDelayedDestroys()
    {
        // Walks down so that RemoveAt shifts only entries already seen.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            // The margin absorbs rounding: an entry due at 2.0 goes when the clock reads
            // 1.9999999999.
            if (clock.timeAsDouble + 1e-9 < at) continue;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(obj, 0);
        }
    }

    /// <summary>Every <typeparamref name="T"/> in the world, in scene order; inactive ones too when asked.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// A pool rather than one shared list, because a callback can start another pass while the
    /// outer one is still walking its own list.
    /// </summary>
    readonly Stack<List<GameObject>> listPool = new();
    List<GameObject> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<GameObject>();
    void ReturnList(List<GameObject> l) { l.Clear(); listPool.Push(l); }

    /// <summary>Destroys every object and leaves the graph empty.</summary>
    internal void Clear()
    {
        // An OnDestroy may remove other roots too, hence the second check of the index.
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) DestroyNow(roots[i]);
        if (current == this) current = null;
    }

    /// <summary>One small number per service type, handed out on first use.</summary>
    static class ServiceSlot<T>
    {
        /// <summary>
        /// Runs once per T. The increment is atomic because two service types may be first used on
        /// different threads; the first gets 0.
        /// </summary>
        internal static readonly int index = Interlocked.Increment(ref ServiceSlots.next) - 1;
    }
}

static class ServiceSlots
{
    [KeptAcrossGames("each service type takes its slot once; starting again would hand one out twice")]
    internal static int next;
}
