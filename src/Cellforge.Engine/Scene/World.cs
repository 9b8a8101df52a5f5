/*
 * Carries game objects and their components through attach, wake, start, update and destruction,
 * one frame at a time. Attach and PropagateActive decide which objects are active and pass their
 * components to Wake, EnableComponent or DisableComponent, which keep the per-phase lists and the
 * start queue in step. Step then runs those lists between clock, input, physics, tweens and timers
 * in a fixed order. Callbacks may change the hierarchy at nearly any point, so flags are set
 * before callbacks run and loops check state again after them. Destruction asked for during a
 * frame waits in a queue that Step empties before and after rendering.
 */
namespace Cellforge.Engine;

/// <summary>
/// The one scene: its objects, clocks and subsystems, and the frame loop that calls every component. A host (window
/// or headless) calls <see cref="Step"/> once per frame. The latest world created is <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>
    /// Held per thread: a world becomes current only on the thread that constructs or steps it, and
    /// other threads see null.
    /// </summary>
    [ThreadStatic] static World? current;

    /// <summary>The world that game code's static facades (Time, Input, ...) talk to.</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world exists yet.");
        internal set => current = value;
    }

    public static bool HasCurrent => current is not null;

    public readonly Clock clock = new();
    internal readonly Timers timers;
    public readonly PhysicsWorld physics;
    public readonly TweenManager tweens;
    public readonly InputState input = new();
    public readonly UiSystem ui;
    public readonly RenderWorld render;
    public Rng random { get; set; }
    /// <summary>Set by game code to ask the host to stop after this frame.</summary>
    public bool quitRequested { get; set; }

    readonly OrderedSlotList<GameObject> roots = new();
    readonly BehaviourList updateList = new(BehaviourList.Phase.Update);
    readonly BehaviourList fixedList = new(BehaviourList.Phase.Fixed);
    readonly BehaviourList lateList = new(BehaviourList.Phase.Late);
    /// <summary>Behaviours waiting for Start, in wake order; each knows its index, so leaving costs nothing.</summary>
    readonly List<Behaviour?> startQueue = new();
    readonly List<(GameObject obj, double at)> delayedDestroys = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<GameObject> scratchObjects = new();
    bool inFrame;

    /// <summary>Called after LateUpdate each frame: the host draws here.</summary>
    public event Action? onRender;

    public World(int seed = 0)
    {
        // The field initialisers have already run, so clock and input exist when each subsystem
        // receives this half-built world. Current is assigned last; while these constructors run
        // it still gives the previous world, or throws if there was none.
        random = new Rng(seed);
        timers = new Timers(this);
        physics = new PhysicsWorld(this);
        tweens = new TweenManager(this);
        ui = new UiSystem(this);
        render = new RenderWorld(this);
        current = this;
    }

    public int rootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    /// <summary>Brings a detached object into the world at the scene root.</summary>
    public GameObject Add(GameObject obj)
    {
        // A root already in this world is left alone, so adding it twice wakes nothing again. A
        // parented object is first moved to the root.
        if (obj.world == this && obj.transform.parent is null) return obj;
        if (obj.transform.parent is not null) obj.transform.SetParent(null, true);
        if (obj.world is null) Attach(obj);
        return obj;
    }

    internal void Attach(GameObject obj)
    {
        // Only a parentless object is listed as a root, and the Contains check prevents a double
        // entry.
        if (obj.transform.parent is null && !roots.Contains(obj)) roots.Add(obj);
        scratchObjects.Clear();
        Collect(obj, scratchObjects, onlyActive: false);
        // Awake and OnEnable below can attach further objects, which refills scratchObjects, so
        // the loops walk a rented copy.
        var list = RentList();
        list.AddRange(scratchObjects);
        foreach (var o in list) o.world = this;
        // Compute activeness before any callback so a component sees a coherent hierarchy.
        foreach (var o in list)
        {
            // Collect lists parents before children, so the parent's value is already final here.
            // With an inactive parent, a child whose activeSelf is true still gets false.
            var p = o.transform.parent;
            o.activeInHierarchyValue = o.activeSelf && (p is null || p.gameObject.activeInHierarchyValue);
        }
        foreach (var o in list)
        {
            if (!o.activeInHierarchyValue || o.destroyed) continue;
            for (int i = 0; i < o.components.Count; i++)
            {
                // A component's Awake or OnEnable can deactivate its own object; the remaining
                // components then stay asleep until it is activated again.
                if (!o.activeInHierarchyValue) break;
                Wake(o.components[i]);
            }
        }
        ReturnList(list);
    }

    internal void OnHierarchyChanged(GameObject obj)
    {
        bool isRoot = obj.transform.parent is null;
        bool listed = roots.Contains(obj);
        if (isRoot && !listed) roots.Add(obj);
        else if (!isRoot && listed) roots.Remove(obj);
    }

    /// <summary>
    /// Adds the object before its children, an order Attach depends on. With onlyActive, an object
    /// switched off by itself hides its whole subtree, even children whose activeSelf is true.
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
            // Set before the call so that a nested Wake or EnableComponent cannot run Awake twice.
            // The condition below is read afterwards because Awake may disable the component.
            c.awoken = true;
            c.Awake();
        }
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        // A component that has not awoken goes through Wake, which marks it awoken and comes back
        // here if it should be enabled, so Awake precedes OnEnable.
        if (!c.awoken) { Wake(c); return; }
        if (c.enabledCalled) return;
        // Flag and registration come before OnEnable, so a component that disables itself there is
        // properly taken off the lists again.
        c.enabledCalled = true;
        if (c is Behaviour b) Register(b);
        c.OnEnable();
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Behaviour b) Unregister(b);
        c.OnDisable();
    }

    void Register(Behaviour b)
    {
        // Start runs once per behaviour: one that has started, or is still waiting, is not queued
        // when enabled again.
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
    /// Leaves the start queue alone, so a behaviour disabled before its Start keeps its place and
    /// RunStarts passes over it.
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
        if (active) Collect(top, list, onlyActive: true);
        else CollectActive(top, list);
        // The whole subtree gets its new state before any callback, so callbacks never see it half
        // switched.
        foreach (var o in list) o.activeInHierarchyValue = active;
        foreach (var o in list)
        {
            // An earlier callback may have switched this object back or destroyed it; this pass
            // must then not act on the outdated state.
            if (o.activeInHierarchyValue != active || o.destroyed) continue;
            for (int i = 0; i < o.components.Count; i++)
            {
                if (o.activeInHierarchyValue != active) break;
                var c = o.components[i];
                if (active) { if (c.enabled) Wake(c); }
                else DisableComponent(c);
            }
            // Routines stop when the object goes inactive; disabling a single component does not
            // stop them.
            if (!active) timers.StopRoutinesOf(o);
        }
        ReturnList(list);
    }

    static void CollectActive(GameObject obj, List<GameObject> into)
    {
        // Goes by the stored hierarchy state, not activeSelf, so it picks just the objects that
        // still need switching off.
        if (!obj.activeInHierarchyValue) return;
        into.Add(obj);
        var kids = obj.transform.children;
        for (int i = 0; i < kids.Count; i++) CollectActive(kids[i].gameObject, into);
    }

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (obj.destroyQueued) return;
        // The object is not marked as queued yet, so an immediate destroy can still overtake the
        // delayed one. A delay of 2 asked for at time 10 falls due at 12.
        if (delay > 0) { delayedDestroys.Add((obj, clock.timeAsDouble + delay)); return; }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
        // Outside a frame nothing would flush the queue until the next Step, so the object is
        // destroyed at once.
        if (!inFrame) FlushDestroys();
    }

    internal void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        // Deactivating first gives enabled components OnDisable before OnDestroy. The subtree is
        // collected afterwards, so it reflects changes made by those callbacks.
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
                // Components that never awoke get no OnDestroy.
                if (c.awoken) c.OnDestroy();
                if (c is Behaviour b) RemoveFromStartQueue(b);
            }
        }
        var parent = obj.transform.parent;
        if (parent is not null) parent.children.Remove(obj.transform);
        else roots.Remove(obj);
        ReturnList(list);
    }

    void RemoveFromStartQueue(Behaviour b)
    {
        if (!b.inStartQueue) return;
        int i = b.startSlot;
        // The slot is blanked rather than removed, because removal would shift the startSlot of
        // every behaviour behind it and disturb a running RunStarts.
        if ((uint)i < (uint)startQueue.Count && startQueue[i] == b) startQueue[i] = null;
        b.startSlot = -1;
        b.inStartQueue = false;
    }

    void FlushDestroys()
    {
        // Count is read on each pass, so objects queued by an OnDestroy are destroyed in the same
        // flush.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>When set, each frame adds the ticks spent in each phase to it (benches read it; null costs nothing).</summary>
    public FrameTimings? timings;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        current = this;
        inFrame = true;
        var t = timings;
        long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        clock.BeginFrame(realDelta);
        input.BeginFrame();
        ui.Update();
        if (t is not null) mark = t.Add(FramePhase.Ui, mark);

        RunStarts();
        RunFixedSteps();
        // Runs again so that behaviours woken during the fixed steps get Start before their first
        // Update.
        RunStarts();
        if (t is not null) mark = t.Add(FramePhase.Fixed, mark);
        updateList.Run(static b => b.Update());
        timers.RunFrame();
        if (t is not null) mark = t.Add(FramePhase.Update, mark);
        tweens.Update(clock.deltaTime, clock.unscaledDeltaTime);
        if (t is not null) mark = t.Add(FramePhase.Tweens, mark);
        lateList.Run(static b => b.LateUpdate());
        if (t is not null) mark = t.Add(FramePhase.Late, mark);
        RunDelayedDestroys();
        // Flushed before onRender so destroyed objects are gone when the host draws; the second
        // flush takes those queued while drawing or by end-of-frame routines.
        FlushDestroys();
        onRender?.Invoke();
        timers.RunEndOfFrame();
        FlushDestroys();
        if (t is not null) t.Add(FramePhase.Other, mark);
        inFrame = false;
    }

    double fixedAccumulator;

    void RunFixedSteps()
    {
        // Unused time carries over: a deltaTime of 0.05 with a step of 0.02 runs two steps and
        // leaves 0.01 for the next frame.
        fixedAccumulator += clock.deltaTime;
        int steps = 0;
        float step = clock.fixedDeltaTime;
        // A little slack keeps 1/60 frames with a 1/60 step from skipping a step to float rounding.
        while (fixedAccumulator + 1e-7 >= step && steps < 8)
        {
            fixedAccumulator -= step;
            steps++;
            clock.inFixedStep = true;
            clock.AdvanceFixed();
            var t = timings;
            long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            fixedList.Run(static b => b.FixedUpdate());
            if (t is not null) mark = t.Add(FramePhase.FixedUpdate, mark);
            physics.Step(step);
            if (t is not null) t.Add(FramePhase.Physics, mark);
            clock.inFixedStep = false;
        }
        // At the cap of eight steps the remaining time is dropped, so a slow frame does not burden
        // later ones. With 0.5 seconds due at 0.02, eight steps run and 0.34 is discarded.
        if (steps == 8) fixedAccumulator = 0;
    }

    void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b is null) continue;
            if (!b.isActiveAndEnabled) continue; // stays queued until enabled again
            // Leaves the queue and counts as started before Start runs, so toggling itself there
            // cannot queue it again. Behaviours queued by a Start are reached in this same loop.
            startQueue[i] = null;
            b.startSlot = -1;
            b.inStartQueue = false;
            b.started = true;
            b.Start();
        }
        // Close the gaps, keeping the order of those still waiting.
        int w = 0;
        // For example, [null, A, null, B] becomes [A, B] with slots 0 and 1, and the last two
        // entries are cut.
        for (int r = 0; r < startQueue.Count; r++)
        {
            var b = startQueue[r];
            if (b is null) continue;
            b.startSlot = w;
            startQueue[w++] = b;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    void RunDelayedDestroys()
    {
        // Runs backwards so RemoveAt does not skip an entry; objects due in the same frame are
        // therefore queued latest request first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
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
    /// Callbacks can start another traversal while one is running, so each rents its own list and
    /// returns it, cleared, only when its loops are done.
    /// </summary>
    readonly Stack<List<GameObject>> listPool = new();
    List<GameObject> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<GameObject>();
    void ReturnList(List<GameObject> l) { l.Clear(); listPool.Push(l); }

    /// <summary>Destroys every object and leaves the world empty.</summary>
    public void Dispose()
    {
        // OnDestroy may remove other roots as well, so the index is checked against the current
        // count before use.
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) DestroyNow(roots[i]);
        tweens.KillAll(false);
        physics.Clear();
        // A newer world that has become current stays so when an older one is disposed.
        if (current == this) current = null;
    }
}
