/*
 * Checks when overlapping colliders send enter, exit and hit messages, to whom and in what order.
 * A typical test places spheres with recorders, steps the world once to start the overlaps, drains
 * the journal to drop those first messages, makes one change and compares what the journal then
 * holds. Drain empties the journal, so each comparison covers only what happened since the one
 * before. Overlaps begin during a step, whereas disabling, deactivating or destroying a collider
 * outside a frame ends them at once.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// Each row has at least one trigger, so enter and exit are expected rather than hits. The rows
    /// without any body show that a trigger needs none on either side.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> PassThroughCases => new()
    {
        // mover trigger, mover body, zone trigger, zone body
        { true, true, false, false },
        { false, true, true, false },
        { true, false, true, false },
        { false, false, true, false },
        { true, true, true, true },
        { false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void A_collider_moving_through_a_trigger_enters_once_and_leaves_once(bool moverTrigger, bool moverBody,
        bool zoneTrigger, bool zoneBody)
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: zoneTrigger, body: zoneBody, kinematic: true);
        // The odd start of -3.05 keeps the mover off the exact touching distance: it passes from
        // -1.55 to -1.45 around the limit of 1.5, so rounding cannot shift the frame.
        var mover = Sphere("mover", new Vector3(-3.05f, 0, 0), trigger: moverTrigger, body: moverBody, kinematic: true);
        var frames = new List<(int frame, string what)>();
        // Frame numbers are recorded through the hook because the journal holds only the order of
        // messages, not the step they came in.
        Get<ContactRecorder>(zone).hook = (_, what, _) => frames.Add((Time.frameCount, what));

        for (int k = 1; k <= 70; k++)
        {
            mover.transform.position = new Vector3(-3.05f + 0.1f * k, 0, 0);
            Step();
        }

        // Created first, the zone hears each message before the mover does.
        Assert.Equal(new[] { "zone:enter:mover", "mover:enter:zone", "zone:exit:mover", "mover:exit:zone" }, Drain());
        // Overlap while the centres are closer than 1.5: from x = -1.45 (frame 16) until x = 1.55 (frame 46).
        Assert.Equal(new[] { (16, "enter"), (46, "exit") }, frames);
    }

    /// <summary>
    /// Overrides no message method; it sits beside a listener to show that such a neighbour does
    /// not keep messages from it.
    /// </summary>
    sealed class Silent : Behaviour { }

    class Heard : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void OnTriggerEnter(Collider other) => seen.Add("enter");
        protected override void OnTriggerExit(Collider other) => seen.Add("exit");
        protected override void OnCollisionEnter(Collision c) => seen.Add("hit");
    }

    /// <summary>
    /// Declares nothing itself, so its messages arrive only if overrides are also found on base
    /// classes.
    /// </summary>
    sealed class HeardByInheritance : Heard { }

    [Fact]
    public void Messages_reach_overrides_inherited_from_a_base_behaviour_next_to_behaviours_that_hear_nothing()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(-3f, 0, 0), body: true);
        var wall = Sphere("wall", new Vector3(0, 0, 3f), body: true);
        ball.AddComponent<Silent>();
        var inherited = ball.AddComponent<HeardByInheritance>();
        wall.AddComponent<Silent>();
        var own = wall.AddComponent<Heard>();
        // Three moves produce three kinds of message: into the zone, back out, then to 2.2, where
        // the ball is clear of the zone (2.2 > 1.5) but 0.8 from the wall, less than the two radii
        // of 0.5 together. The wall stays 3 from the zone and hears only the hit.
        ball.transform.position = Vector3.Zero;
        Step();
        ball.transform.position = new Vector3(-3f, 0, 0);
        Step();
        ball.transform.position = new Vector3(0, 0, 2.2f);
        Step();
        Assert.Equal(new[] { "enter", "exit", "hit" }, inherited.seen);
        Assert.Equal(new[] { "hit" }, own.seen);
    }

    [Fact]
    public void A_body_moved_by_its_velocity_triggers_without_game_code_moving_it()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(-3.05f, 0, 0), body: true);
        // At 0.1 per step the ball is near -0.05 after 30 steps, inside the zone, and near 2.95
        // after 60, clear of it.
        Get<Rigidbody>(ball).velocity = new Vector3(6f, 0, 0);
        Step(30);
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
        Step(30);
        Assert.Equal(new[] { "zone:exit:ball", "ball:exit:zone" }, Drain());
    }

    [Fact]
    public void Disabling_a_collider_reports_the_exit_at_once_and_enabling_it_reports_a_new_enter_next_step()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        Step();
        Drain();

        // No step runs before the next check, so the exit must come from the setter itself. The
        // three steps after it make sure it is not reported again.
        Get<SphereCollider>(ball).enabled = false;
        // The ball's own behaviour is still enabled, so it hears its side too.
        Assert.Equal(new[] { "zone:exit:ball", "ball:exit:zone" }, Drain());
        Step(3);
        Assert.Empty(Drain());

        Get<SphereCollider>(ball).enabled = true;
        // Enabling sends nothing by itself; the new overlap is found by the pair search of the
        // next step.
        Assert.Empty(Drain());
        Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
    }

    [Fact]
    public void Deactivating_an_object_tells_only_the_other_side_and_reactivating_it_enters_again()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        Step();
        Drain();

        // Unlike disabling just the collider, this switches off the recorder on the same object
        // too, so only the zone hears the exit.
        ball.SetActive(false);
        Assert.Equal(new[] { "zone:exit:ball" }, Drain());
        Step(2);
        Assert.Empty(Drain());

        ball.SetActive(true);
        Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_overlaps_of_its_children()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var holder = world.Add(new GameObject("holder"));
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        // Attaching keeps the world pose, so the ball still overlaps the zone when the holder is
        // switched off.
        ball.transform.SetParent(holder.transform, true);
        Step();
        Drain();

        holder.SetActive(false);
        Assert.Equal(new[] { "zone:exit:ball" }, Drain());
        // The ball counts as gone although its own active flag was never touched; only the zone's
        // collider remains.
        Assert.Equal(1, world.physics.colliderCount);
    }

    [Fact]
    public void Destroying_an_overlapping_object_reports_one_exit_and_nothing_after()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        Step();
        Drain();

        // Outside a frame the destruction takes effect at once, so the exit is there before any
        // step.
        GameObject.Destroy(ball);
        Assert.Equal(new[] { "zone:exit:ball" }, Drain());
        Step(3);
        Assert.Empty(Drain());
        Assert.Equal(0, world.physics.activePairCount);
    }

    [Fact]
    public void Destroying_inside_a_frame_reports_the_exit_when_the_destruction_runs()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        var killer = world.Add(new GameObject("killer")).AddComponent<ActionBehaviour>();
        Step();
        Drain();

        // Here Destroy is called from an update in the middle of a frame, and the exit must still
        // arrive before that same Step returns.
        killer.onUpdate = () => GameObject.Destroy(ball);
        Step();
        Assert.Equal(new[] { "zone:exit:ball" }, Drain());
        Assert.True(ball.destroyed);
    }

    [Fact]
    public void A_growing_trigger_meets_colliders_as_its_scale_reaches_them_and_leaves_them_as_it_shrinks()
    {
        var blast = Sphere("blast", Vector3.Zero, radius: 1f, trigger: true);
        Sphere("near", new Vector3(2f, 0, 0), radius: 0.25f);
        Sphere("mid", new Vector3(0, 0, 3f), radius: 0.25f);
        Sphere("far", new Vector3(-4f, 0, 0), radius: 0.25f);
        var met = new List<(float scale, string other)>();
        float scale = 1f;
        // The hook captures the scale variable rather than its value, so each entry carries the
        // scale in force when the message came. The loop and the shrinking below must therefore
        // set scale before stepping.
        Get<ContactRecorder>(blast).hook = (_, what, other) => met.Add((scale, what + ":" + other.name));

        for (; scale <= 4.01f; scale += 0.5f)
        {
            blast.transform.localScale = new Vector3(scale);
            Step();
        }
        // Reached when the world radius (the scale) passes distance minus 0.25.
        Assert.Equal(new[] { (2f, "enter:near"), (3f, "enter:mid"), (4f, "enter:far") }, met);

        met.Clear();
        scale = 2.5f;
        blast.transform.localScale = new Vector3(scale);
        Step();
        // At 2.5 the blast still reaches near (1.75) but no longer mid (2.75) or far (3.75).
        // Sorting by name leaves the order of the two exits open.
        Assert.Equal(new[] { (2.5f, "exit:far"), (2.5f, "exit:mid") }, met.OrderBy(m => m.other));
    }

    [Fact]
    public void A_parent_scale_grows_its_childs_trigger_by_the_largest_axis()
    {
        var parent = world.Add(new GameObject("parent"));
        var child = Sphere("child", Vector3.Zero, radius: 1f, trigger: true);
        child.transform.SetParent(parent.transform, false);
        Sphere("ball", new Vector3(0, 0, 2.5f), radius: 0.25f);
        Step();
        Assert.Empty(Drain());

        // The sign of the scale is dropped and the largest axis counts: the radius becomes 2.5,
        // and with the ball's 0.25 that reaches past the distance of 2.5. Before the change the
        // reach was only 1.25.
        parent.transform.localScale = new Vector3(1f, 1f, -2.5f);
        Step();
        Assert.Equal(new[] { "child:enter:ball", "ball:enter:child" }, Drain());
        Assert.Equal(2.5f, Get<SphereCollider>(child).worldRadius, 5);
    }

    [Fact]
    public void Two_static_triggers_report_when_game_code_moves_them()
    {
        Sphere("a", Vector3.Zero, trigger: true);
        var b = Sphere("b", new Vector3(5, 0, 0), trigger: true);
        Step();
        // Neither object has a body, so a changed transform alone must be enough to start the
        // overlap: 0.9 apart, with radii of 0.5 each.
        b.transform.position = new Vector3(0.9f, 0, 0);
        Step();
        Assert.Equal(new[] { "a:enter:b", "b:enter:a" }, Drain());
    }

    [Fact]
    public void Colliders_of_one_body_never_meet_each_other()
    {
        var body = world.Add(new GameObject("body").With<Rigidbody>().With<ContactRecorder>(r => r.journal = journal));
        var left = Sphere("left", new Vector3(-0.2f, 0, 0), trigger: true);
        var right = Sphere("right", new Vector3(0.2f, 0, 0));
        // The two spheres are 0.4 apart and overlap deeply, but have no body of their own. Once
        // attached they both belong to the parent's body, so the pair is not even tracked, as the
        // count of 0 shows.
        left.transform.SetParent(body.transform, true);
        right.transform.SetParent(body.transform, true);
        Step(2);
        Assert.Empty(Drain());
        Assert.Equal(0, world.physics.activePairCount);
    }

    [Fact]
    public void A_trigger_reports_vertical_separation_too()
    {
        Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(0, 3, 0));
        Step();
        Assert.Empty(Drain());
        // At a height of 1.4 the ball is just within the joint radius of 1.5, so height counts
        // like any other axis.
        ball.transform.position = new Vector3(0, 1.4f, 0);
        Step();
        Assert.Equal(2, Drain().Length);
    }

    [Fact]
    public void Switching_a_collider_to_trigger_while_overlapping_starts_a_trigger_overlap()
    {
        // Solid colliders on two kinematic bodies still report a hit, and as neither is pushed
        // away the overlap lasts through the switches below.
        Sphere("wall", Vector3.Zero, body: true, kinematic: true);
        var ball = Sphere("ball", new Vector3(0.9f, 0, 0), body: true, kinematic: true);
        Step();
        Assert.Equal(new[] { "wall:hit:ball", "ball:hit:wall" }, Drain());

        Get<SphereCollider>(ball).isTrigger = true;
        Step();
        Assert.Equal(new[] { "wall:enter:ball", "ball:enter:wall" }, Drain());
        Get<SphereCollider>(ball).isTrigger = false;
        Step();
        // Going back to solid ends the trigger overlap before the hit is reported. The switch to
        // trigger above sends no message for the end of the collision, only the enter.
        Assert.Equal(new[] { "wall:exit:ball", "ball:exit:wall", "wall:hit:ball", "ball:hit:wall" }, Drain());
    }
}
