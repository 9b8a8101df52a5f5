/*
 * Changes the world from inside contact callbacks (destroying, disabling, moving, spawning) and
 * pins down which messages still go out and in what order. Each test builds spheres with
 * recorders, puts the change in one recorder's hook, runs Step and compares what Drain returns.
 * The recorders share one journal, so its order is the delivery order across objects. Drain also
 * clears it, so each check covers only what happened since the previous one.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class DispatchSafetyTests : PhysicsFixture
{
    [Fact]
    public void Destroying_the_other_colliders_inside_the_first_enter_drops_their_pending_enters()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true);
        var balls = new List<GameObject>();
        // The balls sit at x = 0, 0.3, 0.6 and 0.9, well inside the zone's radius of 2, so four
        // enters are pending when the first one is delivered.
        for (int i = 0; i < 4; i++) balls.Add(Sphere("ball" + i, new Vector3(i * 0.3f, 0, 0)));
        Get<ContactRecorder>(zone).hook = (_, what, other) =>
        {
            if (what != "enter") return;
            foreach (var b in balls)
                if (b != other.gameObject) GameObject.DestroyImmediate(b);
        };
        Step();

        // The first enter went out to the zone; the rest ended before anyone heard them, so nobody hears an exit.
        var seen = Drain();
        Assert.Equal(2, seen.Length);
        // Only prefixes are compared, so the test does not depend on which ball is reported first.
        Assert.StartsWith("zone:enter:ball", seen[0]);
        Assert.StartsWith("ball", seen[1]);
        Assert.Equal(1, world.physics.activePairCount);
        Step(3);
        Assert.Empty(Drain());
    }

    [Fact]
    public void Disabling_its_own_collider_inside_an_enter_reports_the_exit_after_the_enter_finishes()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true);
        Sphere("a", new Vector3(0.5f, 0, 0));
        Sphere("b", new Vector3(-0.5f, 0, 0));
        Get<ContactRecorder>(zone).hook = (self, what, _) =>
        {
            // Just the collider goes off and the zone object stays active, so the zone still hears
            // its own exit. The pair with b was never announced, so it leaves neither an enter nor
            // an exit.
            if (what == "enter") self.GetComponent<SphereCollider>()!.enabled = false;
        };
        Step();

        Assert.Equal(new[] { "zone:enter:a", "a:enter:zone", "zone:exit:a", "a:exit:zone" }, Drain());
        Assert.Equal(0, world.physics.activePairCount);
    }

    [Fact]
    public void Deactivating_the_receiver_inside_its_enter_queues_its_exit_behind_the_pending_messages()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true);
        var a = Sphere("a", new Vector3(0.5f, 0, 0));
        Sphere("b", new Vector3(-0.5f, 0, 0));
        // This switches off the whole object, so a is inactive by the time its exit is sent and
        // only the zone reports it.
        Get<ContactRecorder>(a).hook = (self, what, _) => { if (what == "enter") self.gameObject.SetActive(false); };
        Step();

        // The step's pair changes go out first; the exit raised inside the pass joins its end.
        Assert.Equal(new[] { "zone:enter:a", "a:enter:zone", "zone:enter:b", "b:enter:zone", "zone:exit:a" }, Drain());
        Step();
        Assert.Empty(Drain());
    }

    [Fact]
    public void Moving_and_reparenting_colliders_inside_callbacks_takes_effect_at_the_next_step()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var far = world.Add(new GameObject("far").At(new Vector3(50, 0, 0)));
        var a = Sphere("a", new Vector3(0.5f, 0, 0));
        Sphere("b", new Vector3(-0.5f, 0, 0));
        Get<ContactRecorder>(zone).hook = (_, what, other) =>
        {
            // Passing false keeps the local position, so a lands at x = 50.5. The pair survives
            // the current step and its exit comes from the next one.
            if (what == "enter" && other.gameObject == a) a.transform.SetParent(far.transform, false);
        };
        Step();
        Assert.Equal(new[] { "zone:enter:a", "a:enter:zone", "zone:enter:b", "b:enter:zone" }, Drain());
        Step();
        Assert.Equal(new[] { "zone:exit:a", "a:exit:zone" }, Drain());
    }

    [Fact]
    public void Spawning_colliders_inside_a_callback_meets_them_at_the_next_step()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        Sphere("a", new Vector3(0.5f, 0, 0));
        int spawned = 0;
        Get<ContactRecorder>(zone).hook = (_, what, _) =>
        {
            // The counter limits this to one spawn; without it, the enter of "late" itself would
            // spawn another sphere.
            if (what == "enter" && spawned++ == 0) Sphere("late", Vector3.Zero);
        };
        Step();
        Assert.Equal(new[] { "zone:enter:a", "a:enter:zone" }, Drain());
        Step();
        Assert.Equal(new[] { "zone:enter:late", "late:enter:zone" }, Drain());
    }

    [Fact]
    public void An_exit_callback_that_switches_off_more_colliders_reports_each_exit_once()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true);
        var a = Sphere("a", new Vector3(0.5f, 0, 0));
        var b = Sphere("b", new Vector3(-0.5f, 0, 0));
        Step();
        Drain();
        Get<ContactRecorder>(zone).hook = (_, what, other) =>
        {
            if (what == "exit" && other.gameObject == a) b.SetActive(false);
        };

        // No Step follows, because deactivation delivers exits at once. The hook then deactivates
        // b during that delivery, and neither ball records an exit since both are inactive.
        a.SetActive(false);
        Assert.Equal(new[] { "zone:exit:a", "zone:exit:b" }, Drain());
        Assert.Equal(0, world.physics.activePairCount);
    }

    [Fact]
    public void Collision_callbacks_that_destroy_both_sides_leave_the_world_consistent()
    {
        var a = Sphere("a", Vector3.Zero, body: true);
        var b = Sphere("b", new Vector3(0.8f, 0, 0), body: true);
        // The hook runs on a's first message and removes both objects, so b never records its side
        // of the hit.
        Get<ContactRecorder>(a).hook = (_, _, _) => { GameObject.DestroyImmediate(a); GameObject.DestroyImmediate(b); };
        Step(3);
        Assert.Equal(new[] { "a:hit:b" }, Drain());
        Assert.Equal(0, world.physics.colliderCount);
        Assert.Equal(0, world.physics.bodyCount);
    }

    [Fact]
    public void Colliders_that_take_over_a_leaving_colliders_place_keep_their_pairs_and_end_them_once()
    {
        // The first ball leaves, so the last registered shape moves into its place with both of its pairs.
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true);
        var first = Sphere("first", new Vector3(0.5f, 0, 0));
        var mid = Sphere("mid", new Vector3(-0.5f, 0, 0), body: true);
        // Last is about 0.78 from mid, less than the radii's sum of 1, so it touches mid as well
        // as the zone.
        var last = Sphere("last", new Vector3(0, 0, 0.6f), body: true);
        Step();
        Drain();

        Get<SphereCollider>(first).enabled = false;
        Assert.Equal(new[] { "zone:exit:first", "first:exit:zone" }, Drain());
        Step();
        // A pair lost or duplicated when the shape changed place would show up here as a stray
        // enter or exit.
        Assert.Empty(Drain());

        // A moved transform is noticed only by the next Step, whereas disabling a collider reports
        // its exits immediately.
        last.transform.position = new Vector3(0, 0, 30);
        Step();
        Assert.Equal(new[] { "zone:exit:last", "last:exit:zone" }, Drain());
        Get<SphereCollider>(zone).enabled = false;
        Assert.Equal(new[] { "zone:exit:mid", "mid:exit:zone" }, Drain());
        Assert.Equal(0, world.physics.activePairCount);
        Step(2);
        Assert.Empty(Drain());
    }
}
