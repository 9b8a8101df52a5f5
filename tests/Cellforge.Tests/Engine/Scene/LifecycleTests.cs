/*
 * Tests the scene runtime: callback order of behaviours, timed calls and coroutines, and transform
 * hierarchies. Recorder writes its callbacks into a journal that LifecycleTests compares with an
 * expected sequence while it adds, steps, deactivates and destroys objects. TimedCallTests
 * advances the World in fixed slices and looks at when calls and coroutine steps ran.
 * TransformTests needs no World: it moves and re-parents bare objects, and checks the poses
 * against hand-worked numbers or against Composed, which recomputes them from local values.
 */
using System.Collections;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Scene;

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Must be set before the object wakes, because Note writes to it from the first callback on.
    /// </summary>
    public List<string> log = null!;
    public string id = "";
    /// <summary>
    /// Runs after the entry is written, so callbacks that the hook itself triggers appear later in
    /// the journal than the one that caused them.
    /// </summary>
    public Action<Recorder, string>? hook;

    void Note(string what)
    {
        log.Add($"{id}.{what}");
        hook?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    readonly World world = new();
    readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds an object with a Recorder, not yet in the World unless the parent is. An inactive
    /// object is switched off before its Recorder is added, so nothing can wake it by accident.
    /// </summary>
    GameObject Make(string id, out Recorder r, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(id);
        if (!active) go.SetActive(false);
        r = go.AddComponent<Recorder>();
        r.log = log;
        r.id = id;
        // Parenting comes last: under a parent that is already live it can wake the object at
        // once, and by then log and id have to be in place.
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Awake and OnEnable run inside Add, while Start waits for the first Step. The fixed step
    /// equals the frame time, so exactly one FixedUpdate is expected. Destroy called outside a Step
    /// finishes at once, with OnDisable before OnDestroy.
    /// </summary>
    [Fact]
    public void A_frame_calls_each_phase_in_order()
    {
        world.clock.fixedDeltaTime = 1f / 60;
        var a = Make("a", out _);
        world.Add(a);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();
        GameObject.Destroy(a);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log);
    }

    [Theory]
    [InlineData(1f / 60, 1, 1f / 60)]   // a paced frame: one step
    [InlineData(0.05f, 3, 0.05f)]       // a slow frame catches up in full
    [InlineData(0.1f, 6, 0.1f)]         // the longest frame still caught up
    [InlineData(0.5f, 6, 0.1f)]         // a stall: no pile of steps, and game time moves on by the cap only
    [InlineData(3f, 6, 0.1f)]
    public void A_slow_frame_catches_up_at_most_a_tenth_of_a_second(float frame, int steps, float advanced)
    {
        // At 60 fixed steps a second, a 0.05 s frame needs 3 steps and a 0.1 s frame needs 6. The
        // 0.5 s frame also gets 6: the other 0.4 s is dropped from game time and fixed time, and
        // only unscaledDeltaTime still reports it.
        world.clock.fixedDeltaTime = 1f / 60;
        var a = Make("a", out _);
        world.Add(a);
        world.Step(1f / 60);
        log.Clear();
        // Taken after a warm-up frame, so the differences below cover the tested frame alone.
        double before = world.clock.timeAsDouble, fixedBefore = world.clock.fixedTime;
        world.Step(frame);
        Assert.Equal(steps, log.Count(e => e == "a.FixedUpdate"));
        Assert.Equal(advanced, (float)(world.clock.timeAsDouble - before), 4);
        Assert.Equal(steps / 60f, world.clock.fixedTime - (float)fixedBefore, 4);
        // Real time still counts the whole frame.
        Assert.Equal(frame, world.clock.unscaledDeltaTime, 5);
    }

    [Fact]
    public void A_recipe_configures_before_anything_wakes()
    {
        // The child joins the root before the root enters the World, so the journal stays empty
        // until Add. Waking then goes parent first, and an object finishes both Awake and OnEnable
        // before its child begins.
        var child = Make("child", out _);
        var root = Make("root", out _).WithChild(child);
        Assert.Empty(log);
        world.Add(root);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, log);
    }

    [Fact]
    public void Deactivation_reaches_the_whole_subtree_and_respects_own_flags()
    {
        var root = Make("root", out _);
        var mid = Make("mid", out _, root.transform);
        // Its own flag is off, so switching the root off and on passes it by. It wakes only when
        // that flag is set, and since this is its first activation it gets Awake as well as
        // OnEnable. The others, awake already, get OnEnable alone.
        var off = Make("off", out _, mid.transform, active: false);
        var leaf = Make("leaf", out _, mid.transform);
        world.Add(root);
        Assert.DoesNotContain("off.Awake", log);
        log.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "mid.OnDisable", "leaf.OnDisable" }, log);
        Assert.False(leaf.activeInHierarchy);
        // The leaf's own flag is untouched by the root's; only activeInHierarchy combines the
        // flags up the chain.
        Assert.True(leaf.activeSelf);
        log.Clear();

        root.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "mid.OnEnable", "leaf.OnEnable" }, log);
        log.Clear();

        off.SetActive(true);
        Assert.Equal(new[] { "off.Awake", "off.OnEnable" }, log);
    }

    [Fact]
    public void Disabled_behaviour_skips_updates_and_starts_once_enabled()
    {
        var a = Make("a", out var r);
        // A disabled behaviour on an active object still gets Awake, but no OnEnable, Start or
        // update phases. Start is postponed, not lost: it comes in the first frame after enabling.
        r.enabled = false;
        world.Add(a);
        Assert.Equal(new[] { "a.Awake" }, log);
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Awake" }, log);
        r.enabled = true;
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void Objects_added_during_update_join_next_phase()
    {
        var a = Make("a", out var ra);
        world.Add(a);
        world.Step(0.02f);
        log.Clear();
        // Adds b from inside a's Update. b has no hook of its own, so the addition cannot repeat
        // itself.
        ra.hook = (self, what) =>
        {
            if (what != "Update" || log.Count > 10) return;
            world.Add(Make("b", out _));
        };
        world.Step(0.02f);
        // b wakes inside a.Update and joins from the next phase; its Start waits for the next frame.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, log);
        // The list above has no b.LateUpdate, as b has not had its Start yet. In the next frame b
        // starts first, and from then on a phase covers a and b, in the order they were added,
        // before the next phase begins.
        ra.hook = null;
        log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void Destroy_during_update_skips_the_victim_and_completes_at_frame_end()
    {
        var a = Make("a", out var ra);
        var b = Make("b", out _);
        world.Add(a);
        world.Add(b);
        world.Step(0.02f);
        log.Clear();
        // b is due for its Update right after a. It gets OnDisable immediately and no further
        // phase, while OnDestroy waits until after a.LateUpdate. Although it is both deactivated
        // and destroyed, OnDisable appears only once.
        ra.hook = (_, what) => { if (what == "Update") { b.SetActive(false); GameObject.Destroy(b); } };
        world.Step(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.OnDisable", "a.LateUpdate", "b.OnDestroy" }, log);
        Assert.True(b.destroyed);
        Assert.Equal(1, world.rootCount);
    }

    [Fact]
    public void Deactivating_a_parent_from_a_child_callback_stays_coherent()
    {
        var root = Make("root", out _);
        var child = Make("child", out var rc, root.transform);
        world.Add(root);
        log.Clear();
        // The hook switches the root off while the root's own activation is still running. The
        // first SetActive(false) gives one OnDisable per object and the nested one gives the
        // second, hence the counts of 2. If the outer activation carried on regardless, something
        // would be left active.
        rc.hook = (_, what) => { if (what == "OnEnable") root.SetActive(false); };
        root.SetActive(false);
        root.SetActive(true);
        // The child turned its parent off while being enabled: everything ends inactive, each disable reported once.
        Assert.False(root.activeInHierarchy);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(2, log.Count(l => l == "child.OnDisable"));
        Assert.Equal(2, log.Count(l => l == "root.OnDisable"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        // Moving a live object under an inactive parent counts as deactivation, and moving it out
        // again as activation, without a second Awake. Back at the top level it is a root again,
        // so the World holds two.
        var hidden = Make("hidden", out _, active: false);
        var a = Make("a", out _);
        world.Add(hidden);
        world.Add(a);
        log.Clear();
        a.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "a.OnDisable" }, log);
        a.transform.SetParent(null);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, log);
        Assert.Equal(2, world.rootCount);
    }

    [Fact]
    public void Find_by_type_sees_inactive_objects_only_when_asked()
    {
        var root = Make("root", out _);
        Make("hidden", out _, root.transform, active: false);
        world.Add(root);
        var found = new List<Recorder>();
        world.FindObjectsOfType(found);
        Assert.Single(found);
        // Emptied so that the second count covers the second search alone: the root's Recorder
        // plus the hidden one.
        found.Clear();
        world.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void Component_search_walks_up_the_parents()
    {
        var root = Make("root", out var rr);
        // Neither mid nor leaf has a Recorder, so the search must pass through mid to reach the
        // root's, while a plain GetComponent looks no further than the leaf.
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        world.Add(root);
        Assert.Same(rr, leaf.GetComponentInParent<Recorder>());
        Assert.Null(leaf.GetComponent<Recorder>());
    }
}

public class TimedCallTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Test behaviour that notes when its code ran: Ping stores game time, and Routine stamps its
    /// steps with a frame number or a time.
    /// </summary>
    public class Caller : Behaviour
    {
        public List<float> calls = new();
        public List<string> steps = new();
        /// <summary>
        /// Called by name through the string "Ping", so renaming it means changing the strings in
        /// the tests too.
        /// </summary>
        void Ping() => calls.Add(Time.time);

        /// <summary>
        /// Passes through three kinds of wait in turn: the next frame, a span of game time, and the
        /// end of the current frame.
        /// </summary>
        public IEnumerator Routine()
        {
            steps.Add("begin@" + Time.frameCount);
            yield return null;
            steps.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            steps.Add("wait@" + Time.time.ToString("0.00"));
            yield return WaitForEndOfFrame.Instance;
            steps.Add("eof@" + Time.frameCount);
        }
    }

    Caller Spawn()
    {
        var go = new GameObject("caller");
        var c = go.AddComponent<Caller>();
        world.Add(go);
        return c;
    }

    /// <summary>
    /// Steps the World in equal slices. The count is rounded to whole steps, so Run(2.05f) makes 20
    /// steps of 0.1 and ends at about 2.0 s.
    /// </summary>
    void Run(float seconds, float dt = 0.1f)
    {
        for (int i = 0; i < Math.Round(seconds / dt); i++) world.Step(dt);
    }

    [Fact]
    public void Invoke_and_repeat_run_on_scaled_time_and_cancel()
    {
        var c = Spawn();
        // A call fires in the first frame whose time has reached its due time: 0.25 s falls
        // between frames and so runs at 0.3. The repeating call is due at 1.0, 1.5 and 2.0, which
        // makes four in total.
        c.Invoke("Ping", 0.25f);
        c.InvokeRepeating("Ping", 1f, 0.5f);
        Run(2.05f);
        Assert.Equal(new[] { 0.3f, 1.0f, 1.5f, 2.0f }, c.calls.Select(t => MathF.Round(t, 2)));
        // The single call is spent by now, so it is the repeating one that still counts as
        // pending. After the cancel, another second must leave the total at four.
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        Run(1);
        Assert.Equal(4, c.calls.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_invokes()
    {
        var c = Spawn();
        c.Invoke("Ping", 0.2f);
        // Ten frames pass with game time standing still, so the 0.2 s delay makes no progress. It
        // is held, not dropped, and runs out once the scale is 1 again.
        world.clock.timeScale = 0;
        Run(1);
        Assert.Empty(c.calls);
        world.clock.timeScale = 1;
        Run(0.3f);
        Assert.Single(c.calls);
    }

    [Fact]
    public void Routine_resumes_next_frame_after_seconds_and_at_end_of_frame()
    {
        var c = Spawn();
        world.Step(0.1f);
        // The body runs up to its first yield inside StartCoroutine, hence begin@1 without a
        // further Step.
        c.StartCoroutine(c.Routine());
        Assert.Equal(new[] { "begin@1" }, c.steps);
        Run(1);
        // The null yield resumes in frame 2, at 0.2 s. Adding 0.5 s gives 0.70, which is frame 7,
        // and the end-of-frame wait finishes within that same frame.
        Assert.Equal(new[] { "begin@1", "next@2", "wait@0.70", "eof@7" }, c.steps);
    }

    [Fact]
    public void Deactivating_stops_routines_and_destroy_cancels_invokes()
    {
        var c = Spawn();
        c.StartCoroutine(c.Routine());
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        Run(1);
        // Only the begin entry exists: deactivation ends the routine for good, and reactivation
        // doesn't resume it.
        Assert.Single(c.steps);

        c.Invoke("Ping", 0.1f);
        GameObject.Destroy(c.gameObject);
        Run(1);
        Assert.Empty(c.calls);
    }
}

/// <summary>
/// Poses here work without a World. The version tests matter to code that watches the number to
/// learn that a transform has moved: it must change with the world pose and stay put when nothing
/// has changed.
/// </summary>
public class TransformTests
{
    [Fact]
    public void Grandchildren_follow_every_move_of_an_ancestor_whether_or_not_the_pose_was_read_between()
    {
        var root = new GameObject("r");
        var mid = new GameObject("m");
        mid.transform.SetParent(root.transform, false);
        mid.transform.localPosition = new(1, 0, 0);
        var leaf = new GameObject("l");
        leaf.transform.SetParent(mid.transform, false);
        leaf.transform.localPosition = new(0, 0, 1);
        int version = leaf.transform.version;

        // Two moves with no read between, then one after a read, then the same pose again.
        root.transform.position = new(5, 0, 0);
        // Overwrites a pose nobody has read. The leaf must still follow: 7 + 1 along x from the
        // root and mid, and its own 1 along z.
        root.transform.position = new(7, 0, 0);
        AssertNear(new(8, 0, 1), leaf.transform.position);
        Assert.NotEqual(version, leaf.transform.version);
        version = leaf.transform.version;
        // Yaw 90 turns the leaf's +z offset into +x, so with the root back at the origin it sits
        // at 1 + 1 = 2.
        mid.transform.localEulerAngles = new(0, 90, 0);
        root.transform.position = new(0, 0, 0);
        AssertNear(new(2, 0, 0), leaf.transform.position);
        Assert.NotEqual(version, leaf.transform.version);
        version = leaf.transform.version;
        // Both assignments repeat the current values, so the leaf's version must not change.
        root.transform.position = new(0, 0, 0);
        mid.transform.localPosition = new(1, 0, 0);
        Assert.Equal(version, leaf.transform.version);
        AssertNear(new(2, 0, 0), leaf.transform.position);
    }

    /// <summary>
    /// Moves, reads and re-parentings in a random order over a small tree, some nodes read often and some never: every
    /// world pose read must match the one composed from the local poses up the current chain of parents.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void World_poses_stay_right_whichever_nodes_were_read_between_moves(int seed)
    {
        // The seed fixes the whole sequence, so a failing case can be replayed.
        var rng = new Random(seed);
        var nodes = new Transform[12];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject("n" + i).transform;
            // A tree: node i hangs under one of the nodes before it (node 0 is the root).
            if (i > 0) nodes[i].SetParent(nodes[rng.Next(i)], false);
        }
        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Length)];
            // Four of the six outcomes change something and two read. Many moves therefore pile up
            // on nodes whose pose has not been read since the last one.
            switch (rng.Next(6))
            {
                case 0: t.localPosition = new(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-3, 4)); break;
                case 1: t.localEulerAngles = new(0, rng.Next(0, 8) * 45, 0); break;
                case 2: t.localScale = new(1 + rng.Next(3) * 0.5f); break;
                case 3:
                    // Under a node that is not its own descendant (or to the root), keeping the local pose.
                    var to = nodes[rng.Next(nodes.Length)];
                    // Parenting under a descendant throws, so when the picked node lies below t, t
                    // is detached instead.
                    if (!to.IsChildOf(t)) t.SetParent(to, false);
                    else t.SetParent(null, false);
                    break;
                default:
                    AssertNear(Composed(t), t.position);
                    break;
            }
        }
        // A last sweep over all nodes, including those the random reads left out.
        foreach (var t in nodes) AssertNear(Composed(t), t.position);
    }

    /// <summary>
    /// Two equal trees get the same moves; where one reads a node's world pose in full, the other reads its rotation
    /// only. The rotation is the same to the bit, and every later move marks exactly the same nodes (their versions
    /// stay equal), so what watches the versions (colliders, renderers) sees no difference.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Reading_the_rotation_alone_marks_and_turns_like_reading_the_whole_pose(int seed)
    {
        // One generator shapes both trees, so node k has the same parent index in each. The moves
        // come from a second generator.
        var shape = new Random(seed);
        var full = new Transform[10];
        var turn = new Transform[10];
        for (int i = 0; i < full.Length; i++)
        {
            full[i] = new GameObject("f" + i).transform;
            turn[i] = new GameObject("t" + i).transform;
            if (i == 0) continue;
            int parent = shape.Next(i);
            full[i].SetParent(full[parent], false);
            turn[i].SetParent(turn[parent], false);
        }
        var rng = new Random(seed * 31);
        for (int step = 0; step < 3000; step++)
        {
            int k = rng.Next(full.Length);
            // Outcomes 0 to 3 change both trees alike, and 4 reads the position in both. The last
            // two read the full tree's position first, but only the rotation in the other.
            switch (rng.Next(7))
            {
                case 0:
                    var p = new System.Numerics.Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4));
                    full[k].localPosition = p;
                    turn[k].localPosition = p;
                    break;
                case 1:
                    var e = new System.Numerics.Vector3(rng.Next(0, 4) * 30, rng.Next(0, 8) * 45, 0);
                    full[k].localEulerAngles = e;
                    turn[k].localEulerAngles = e;
                    break;
                case 2:
                    // A world rotation written through the parent's, as a creature turns its model.
                    var w = Mathf.Euler(0, rng.Next(0, 12) * 30, 0);
                    full[k].rotation = w;
                    turn[k].rotation = w;
                    break;
                case 3:
                    var s = new System.Numerics.Vector3(1 + rng.Next(3) * 0.5f);
                    full[k].localScale = s;
                    turn[k].localScale = s;
                    break;
                case 4:
                    // The values are discarded because the read itself is what matters: it is the
                    // act that could alter how later moves mark the nodes.
                    _ = full[k].position;
                    _ = turn[k].position;
                    break;
                default:
                    _ = full[k].position;
                    Assert.Equal(full[k].rotation, turn[k].rotation);
                    break;
            }
            // Compared after each step, for the whole tree, so a mismatch shows up at the step
            // that caused it and not only at the end.
            for (int i = 0; i < full.Length; i++) Assert.Equal(full[i].versionUnread, turn[i].versionUnread);
        }
        for (int i = 0; i < full.Length; i++)
        {
            // Exact equality is meant here: a tolerance would hide a rotation computed by a
            // slightly different route.
            Assert.Equal(full[i].localToWorldMatrix, turn[i].localToWorldMatrix);
            Assert.Equal(full[i].rotation, turn[i].rotation);
        }
    }

    /// <summary>
    /// World position worked out without the transform's own world pose: starts at the node's
    /// origin and applies scale, rotation and offset at each level up to the root. For a child at
    /// (0, 0, 1) under a parent at x 10 with scale 2 and yaw 90, the point goes (0, 0, 2), (2, 0,
    /// 0), (12, 0, 0).
    /// </summary>
    static System.Numerics.Vector3 Composed(Transform t)
    {
        var p = System.Numerics.Vector3.Zero;
        for (var n = t; n is not null; n = n.parent)
            p = System.Numerics.Vector3.Transform(p * n.localScale, n.localRotation) + n.localPosition;
        return p;
    }

    [Fact]
    public void Leaves_share_no_children_and_a_first_child_goes_to_its_own_parent_only()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        // If childless transforms shared one list, this first child would also show up in the
        // counts of b and c.
        c.SetParent(a, false);
        Assert.Equal(1, a.childCount);
        Assert.Equal(0, b.childCount);
        Assert.Equal(0, c.childCount);
        c.SetParent(b, false);
        Assert.Equal((0, 1), (a.childCount, b.childCount));
        Assert.Same(c, b.GetChild(0));
        c.SetParent(null, false);
        Assert.Equal((0, 0, 0), (a.childCount, b.childCount, c.childCount));
        // A transform made after all the moves must start empty too.
        Assert.Equal(0, new GameObject("d").transform.childCount);
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new(10, 0, 0);
        parent.transform.localEulerAngles = new(0, 90, 0);
        parent.transform.localScale = new(2, 2, 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new(0, 0, 1);

        // Yaw 90 turns +z to +x; the parent's scale doubles the offset.
        AssertNear(new(12, 0, 0), child.transform.position);
        AssertNear(new(1, 0, 0), child.transform.forward);
        AssertNear(new(2, 2, 2), child.transform.lossyScale);

        var world = child.transform.position;
        // Detaching with the world pose kept moves the parent's share into the local values, so
        // the scale of 2 becomes the child's own.
        child.transform.SetParent(null, worldPositionStays: true);
        AssertNear(world, child.transform.position);
        AssertNear(new(2, 2, 2), child.transform.localScale);
    }

    /// <summary>
    /// Positive pitch tips forward downwards, and positive yaw turns it from +z towards +x.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(45, 0, 0, 0, -0.7071f, 0.7071f)]
    public void Euler_degrees_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject().transform;
        t.eulerAngles = new(x, y, z);
        AssertNear(new(fx, fy, fz), t.forward);
        // Compares rotations by angle instead of comparing the degree triples, as different
        // triples can mean the same turn, notably at pitch 90.
        var back = Mathf.Euler(t.eulerAngles);
        Assert.True(Mathf.Angle(back, t.rotation) < 0.01f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject().transform;
        t.position = new(1, 2, 3);
        // The target is 7 units ahead along +z, and the next one 4 units along +x. Both are at the
        // object's own height, so no pitch comes in.
        t.LookAt(new(1, 2, 10));
        AssertNear(new(0, 0, 1), t.forward);
        t.LookAt(new(5, 2, 3));
        AssertNear(new(1, 0, 0), t.forward);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // Accepting this would close a loop of parents, and a walk up the chain such as the one in
        // Composed would never end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    /// <summary>
    /// Compares by distance, since rotations leave small float errors. A NaN in either vector fails
    /// too, because its length is never below the limit.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True((expected - actual).Length() < 1e-3f, $"expected {expected}, got {actual}");
    }
}
