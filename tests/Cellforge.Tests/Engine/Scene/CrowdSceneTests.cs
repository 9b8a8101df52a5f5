/*
 * Drives a small World by hand and checks the order in which things are listed, started, updated
 * and called. The nested behaviours write their names or ids to a log list shared with the test,
 * so one comparison shows both what ran and in what order. The timer tests build an object with
 * Spawn and advance it with Run, whose frames last 0.1 seconds. Tests that count allocations or
 * renumbering first run the same work once, then measure only what comes after.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Scene;

/// <summary>
/// Scene paths a crowd leans on: children and roots leave from anywhere and keep the order of the rest, the start
/// queue forgets the destroyed, and delayed calls run in time order through a heap of bound calls.
/// </summary>
public class CrowdSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects, timers or
    /// counters carry over between them.
    /// </summary>
    readonly World world = new();
    public void Dispose() => world.Dispose();

    static string Names(Transform t) => string.Join(" ", Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).gameObject.name));

    [Fact]
    public void Children_leaving_from_anywhere_keep_the_order_of_the_rest()
    {
        var holder = world.Add(new GameObject("holder").With<Marker>());
        var other = world.Add(new GameObject("other").With<Marker>());
        var kids = Enumerable.Range(0, 8).Select(i => new GameObject("k" + i).With<Marker>()).ToList();
        // The kids enter the world only through their parent; they are not added as roots
        // themselves.
        foreach (var k in kids) k.transform.SetParent(holder.transform, false);

        // Three ways of leaving are mixed: to another parent, by destruction and to the top level.
        // They take k2, k5 and k0 from the middle and the front.
        kids[2].transform.SetParent(other.transform, false);
        GameObject.DestroyImmediate(kids[5]);
        kids[0].transform.SetParent(null, true);
        Assert.Equal("k1 k3 k4 k6 k7", Names(holder.transform));
        // Coming back puts it at the end, like any new child.
        kids[2].transform.SetParent(holder.transform, false);
        kids[7].transform.SetParent(other.transform, false);
        Assert.Equal("k1 k3 k4 k6 k2", Names(holder.transform));
        Assert.Equal("k7", Names(other.transform));

        var found = new List<Marker>();
        world.FindObjectsOfType(found);
        // The search goes root by root, each followed by its children. k0 comes last because it
        // became a root after holder and other.
        Assert.Equal("holder k1 k3 k4 k6 k2 other k7 k0", string.Join(" ", found.Select(t => t.name)));
        Assert.Equal(3, world.rootCount);
        Assert.Same(kids[0], world.GetRoot(2));
    }

    /// <summary>
    /// Has no behaviour of its own; it gives FindObjectsOfType a type that only this test's objects
    /// carry.
    /// </summary>
    sealed class Marker : Behaviour { }

    [Fact]
    public void A_child_destroyed_while_its_siblings_are_walked_is_skipped_like_a_list_removal()
    {
        var holder = world.Add(new GameObject("holder"));
        for (int i = 0; i < 5; i++) new GameObject("k" + i).transform.SetParent(holder.transform, false);
        var seen = new List<string>();
        var kids = holder.transform;
        // childCount is read again on each turn, so the walk ends at the shortened list: after k1
        // goes, index 2 is k3, index 3 is k4, and 4 is past the end.
        for (int i = 0; i < kids.childCount; i++)
        {
            var k = kids.GetChild(i).gameObject;
            seen.Add(k.name);
            if (k.name == "k1") GameObject.DestroyImmediate(k);
        }
        // Removing k1 at index 1 moves k2 into it, so a forward walk steps over k2, as with a list.
        Assert.Equal(new[] { "k0", "k1", "k3", "k4" }, seen);
        Assert.Equal("k0 k2 k3 k4", Names(holder.transform));
    }

    /// <summary>
    /// The empty overrides matter: they enter the behaviour for the fixed and late phases too, so a
    /// removal touches three lists, the factor 3 in the bound below.
    /// </summary>
    sealed class PhaseLogger : Behaviour
    {
        public List<string> log = null!;
        protected override void Update() => log.Add(name);
        protected override void FixedUpdate() { }
        protected override void LateUpdate() { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Behaviours_leaving_a_crowd_one_by_one_keep_the_order_and_renumber_few_of_the_rest(bool destroy)
    {
        var log = new List<string>();
        var all = new List<GameObject>();
        for (int i = 0; i < 2000; i++)
            all.Add(world.Add(new GameObject("b" + i).With<PhaseLogger>(t => t.log = log)));
        // Lets all 2000 settle before the counter is read, so the cost of joining is not charged
        // to the removals.
        world.Step(1f / 60f);
        long before = world.scene.behavioursRenumbered;

        // Every third leaves, one at a time from the front, outside any pass; a few come back (at the end).
        var expected = new List<string>();
        // Indices 0, 3, ... 1998 leave, which makes 667 removals and 1333 that stay.
        for (int i = 0; i < all.Count; i++)
        {
            if (i % 3 != 0) { expected.Add(all[i].name); continue; }
            if (destroy) GameObject.DestroyImmediate(all[i]);
            else all[i].SetActive(false);
        }
        // Only deactivated objects can return. Ten do, 0 to 27, and each is expected after all
        // those that never left.
        if (!destroy)
            for (int i = 0; i < 30; i += 3)
            {
                all[i].SetActive(true);
                expected.Add(all[i].name);
            }
        log.Clear();
        world.Step(1f / 60f);
        Assert.Equal(expected, log);
        // Closing the holes per removal renumbered two million behaviours here (each removal renumbers the rest
        // of the list in three lists); closing them in batches costs a few per removal.
        long renumbered = world.scene.behavioursRenumbered - before;
        // The limit is 40,020, an average of 20 per removal in each list.
        Assert.True(renumbered < 20 * 667 * 3, $"{renumbered} behaviours renumbered for 667 removals");
    }

    /// <summary>
    /// Logs its name before running onStart, so whatever the callback changes happens in the middle
    /// of the start pass, with this entry already written.
    /// </summary>
    sealed class Starter : Behaviour
    {
        public List<string> log = null!;
        public Action? onStart;
        protected override void Start()
        {
            log.Add(name);
            onStart?.Invoke();
        }
    }

    [Fact]
    public void The_start_queue_forgets_destroyed_behaviours_and_keeps_the_order_of_the_rest()
    {
        var log = new List<string>();
        var objects = Enumerable.Range(0, 6).Select(i =>
        {
            var go = new GameObject("s" + i);
            go.AddComponent<Starter>().log = log;
            return world.Add(go);
        }).ToList();
        GameObject.DestroyImmediate(objects[1]);
        // Disabled is not destroyed: s3 is passed over in the first step but must still get its
        // Start once it is enabled.
        objects[3].GetComponent<Starter>()!.enabled = false;
        // A start that destroys one still waiting, and makes a new one that starts in the same pass.
        objects[0].GetComponent<Starter>()!.onStart = () =>
        {
            GameObject.DestroyImmediate(objects[4]);
            var late = new GameObject("late");
            late.AddComponent<Starter>().log = log;
            world.Add(late);
        };
        world.Step(0.02f);
        // s1 was gone before the step, and s4 was destroyed by s0 while still queued. The late one
        // joins behind s5.
        Assert.Equal(new[] { "s0", "s2", "s5", "late" }, log);

        objects[3].GetComponent<Starter>()!.enabled = true;
        world.Step(0.02f);
        // Only s3 is added, which also shows that the others are not started twice.
        Assert.Equal(new[] { "s0", "s2", "s5", "late", "s3" }, log);
    }

    /// <summary>
    /// Targets for Invoke, which finds methods by name, so renaming one here means changing the
    /// strings in the tests. StopMe and Again log IsInvoking for themselves to show whether a
    /// running call still counts as pending.
    /// </summary>
    public class Timed : Behaviour
    {
        public List<string> log = null!;
        public string id = "";
        void A() => log.Add($"{id}.A@{Time.time:0.0}");
        void B() => log.Add($"{id}.B@{Time.time:0.0}");
        int Counted() { log.Add($"{id}.Counted"); return log.Count; }
        void StopMe()
        {
            log.Add($"{id}.StopMe@{Time.time:0.0}:{IsInvoking("StopMe")}");
            CancelInvoke("StopMe");
        }
        void Again()
        {
            log.Add($"{id}.Again@{Time.time:0.0}:{IsInvoking("Again")}");
            Invoke("Again", 0f);
        }
    }

    /// <summary>
    /// Adds nothing on purpose: Spawn uses it so that each lookup by name has to reach private
    /// methods declared in the base class.
    /// </summary>
    public class TimedChild : Timed { }

    (Timed, List<string>) Spawn(string id = "t")
    {
        var log = new List<string>();
        var go = new GameObject(id);
        var t = go.AddComponent<TimedChild>();
        t.log = log;
        t.id = id;
        world.Add(go);
        return (t, log);
    }

    void Run(int frames)
    {
        // A call runs in the first frame that reaches its due time, so one due at 0.25 is logged
        // at 0.3.
        for (int i = 0; i < frames; i++) world.Step(0.1f);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_by_the_order_they_were_asked_for()
    {
        var (t, log) = Spawn();
        // Asked for out of order. By due time they are A at 0.21, B and A at 0.22 in the order
        // requested, then B at 0.25, all in the third frame.
        t.Invoke("B", 0.25f);
        t.Invoke("A", 0.21f);
        t.Invoke("B", 0.22f);
        t.Invoke("A", 0.22f);
        Run(3);
        Assert.Equal(new[] { "t.A@0.3", "t.B@0.3", "t.A@0.3", "t.B@0.3" }, log);
    }

    [Fact]
    public void A_repeating_call_runs_once_a_frame_and_can_stop_itself_from_inside()
    {
        var (t, log) = Spawn();
        // The interval fits ten times into a frame, yet three frames must give three calls, not
        // thirty.
        t.InvokeRepeating("A", 0f, 0.01f);
        Run(3);
        Assert.Equal(3, log.Count);
        t.CancelInvoke();
        log.Clear();
        t.InvokeRepeating("StopMe", 0.1f, 0.1f);
        Run(4);
        // The clock stood at 0.3, so the first call is due at 0.4. It reads True because a
        // repeating call stays pending while it runs, and the three later frames add nothing.
        Assert.Equal(new[] { "t.StopMe@0.4:True" }, log);
        Assert.False(t.IsInvoking("StopMe"));
    }

    [Fact]
    public void A_call_asked_for_inside_a_call_waits_for_the_next_frame()
    {
        var (t, log) = Spawn();
        // Again asks for itself with no delay. Were that served in the same frame, the step would
        // never finish.
        t.Invoke("Again", 0f);
        Run(3);
        // While a one-off call runs it no longer counts as pending.
        Assert.Equal(new[] { "t.Again@0.1:False", "t.Again@0.2:False", "t.Again@0.3:False" }, log);
    }

    [Fact]
    public void Cancelling_touches_only_that_behaviour_and_name_and_base_class_or_valued_methods_are_found()
    {
        var (t, log) = Spawn("t");
        var (u, ulog) = Spawn("u");
        t.Invoke("A", 0.1f);
        t.Invoke("B", 0.1f);
        // Counted returns an int, which must not keep it from being found; the value is dropped.
        t.Invoke("Counted", 0.1f);
        u.Invoke("A", 0.1f);
        t.CancelInvoke("A");
        Assert.False(t.IsInvoking("A"));
        Assert.True(t.IsInvoking("B"));
        Assert.True(u.IsInvoking("A"));
        Run(2);
        Assert.Equal(new[] { "t.B@0.1", "t.Counted" }, log);
        Assert.Equal(new[] { "u.A@0.1" }, ulog);
        // Cancelled and finished calls must both be gone from the schedule, not merely skipped.
        Assert.Equal(0, world.timers.scheduledCount);
    }

    [Fact]
    public void Many_pending_calls_cost_only_those_due()
    {
        var (t, log) = Spawn();
        // Due from 100 to 1099 seconds, far beyond the frames run here, with A and B taking 500
        // each.
        for (int i = 0; i < 1000; i++) t.Invoke(i % 2 == 0 ? "A" : "B", 100f + i);
        t.Invoke("A", 0.1f);
        Run(2);
        Assert.Single(log);
        Assert.Equal(1000, world.timers.scheduledCount);
        t.CancelInvoke("B");
        Assert.Equal(500, world.timers.scheduledCount);
        GameObject.Destroy(t.gameObject);
        // The count is read after another step, by which time Destroy must have taken the
        // remaining 500 calls along.
        Run(1);
        Assert.Equal(0, world.timers.scheduledCount);
    }

    public class Ticker : Behaviour
    {
        public int ticks;
        void Tick() => ticks++;
        void Once()
        {
            ticks++;
            // The delay is shorter than a frame, so a re-armed call comes due in each following
            // frame, matching the repeating ones.
            Invoke("Once", 0.05f);
        }
    }

    [Fact]
    public void Repeating_and_re_armed_calls_allocate_nothing_once_running()
    {
        var tickers = Enumerable.Range(0, 100).Select(i =>
        {
            var t = world.Add(new GameObject("t" + i)).AddComponent<Ticker>();
            if (i % 2 == 0) t.InvokeRepeating("Tick", 0f, 0.05f);
            else t.Invoke("Once", 0f);
            return t;
        }).ToList();
        // Warm-up: lists and bound calls may be allocated here, before the measurement. The
        // counter covers only the current thread, so tests on other threads do not disturb it.
        Run(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 + 50 frames give about one tick each; 69 leaves room for one frame of rounding in the
        // due times.
        Assert.All(tickers, t => Assert.True(t.ticks >= 69, $"{t.name}: {t.ticks}"));
    }

    [Fact]
    public void Behaviours_taking_their_first_call_in_turn_share_lists_and_keep_their_own_calls()
    {
        var tickers = Enumerable.Range(0, 200).Select(i => world.Add(new GameObject("t" + i)).AddComponent<Ticker>()).ToList();
        // A few at a time, as hits come to a crowd: each one waits on a single call that then runs out.
        void Wave(int from, int to)
        {
            for (int i = from; i < to; i += 4)
            {
                // Each group of four is armed and then run for one frame, so its calls finish
                // before the next group asks for any.
                for (int k = i; k < i + 4 && k < to; k++) tickers[k].Invoke("Tick", 0.05f);
                Run(1);
            }
            Run(1);
        }
        // The first twenty create whatever lists are needed. The other 180 must then manage with
        // those, or the byte count below is not zero.
        Wave(0, 20);
        Assert.Equal(0, world.timers.scheduledCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Wave(20, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(tickers, t => Assert.Equal(1, t.ticks));

        // A list handed on carries nothing of its last owner: each cancel and query sees only its own calls.
        var (a, b, c) = (tickers[0], tickers[1], tickers[2]);
        a.Invoke("Tick", 0.05f);
        // Cancelling leaves a with no calls just before b and c ask for theirs, so a list it gave
        // up can pass to one of them.
        a.CancelInvoke();
        b.Invoke("Tick", 0.05f);
        c.Invoke("Once", 0.05f);
        Assert.False(a.IsInvoking("Tick"));
        Assert.True(b.IsInvoking("Tick"));
        a.Invoke("Tick", 0.05f);
        b.CancelInvoke("Tick");
        Assert.True(a.IsInvoking("Tick"));
        Assert.False(b.IsInvoking("Tick"));
        Assert.True(c.IsInvoking("Once"));
        Run(1);
        // All three began at 1. a and c each run once more, b was cancelled, and c has re-armed
        // itself while running.
        Assert.Equal((2, 1, 2), (a.ticks, b.ticks, c.ticks));
        Assert.True(c.IsInvoking("Once"));
    }
}
