/*
 * Checks that colliders on child objects act as one body under a Rigidbody on an ancestor. Most
 * tests build creatures with Creature, advance the physics with Step and compare the lines that
 * Drain takes from the shared journal, so each comparison covers only what happened since the
 * previous Drain. Others read attachedRigidbody directly after the hierarchy or a body has
 * changed. Expected lines depend on which objects carry a ContactRecorder: the root and the left
 * cell do, the right cell does not.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class CompoundBodyTests : PhysicsFixture
{
    /// <summary>A body object with two overlapping child cells; the body and the left cell record.</summary>
    GameObject Creature(string name, Vector3 at, bool trigger = false, bool kinematic = true)
    {
        var root = new GameObject(name).At(at)
            .With<Rigidbody>(r => r.isKinematic = kinematic)
            .With<ContactRecorder>(r => r.journal = journal);
        // The cells' centres are 1 apart and their radii add up to 1.2, so they overlap by 0.2 and
        // would meet if no common body kept them apart.
        var left = new GameObject(name + "L").At(new Vector3(-0.5f, 0, 0))
            .With<SphereCollider>(c => { c.radius = 0.6f; c.isTrigger = trigger; })
            .With<ContactRecorder>(r => r.journal = journal);
        var right = new GameObject(name + "R").At(new Vector3(0.5f, 0, 0))
            .With<SphereCollider>(c => { c.radius = 0.6f; c.isTrigger = trigger; });
        root.WithChild(left).WithChild(right);
        return world.Add(root);
    }

    /// <summary>
    /// The zone is 0.7 from the left cell, under the radius sum of 1.1, but 1.7 from the right one,
    /// so a single cell touches it. The zone's own line names that cell, not the body.
    /// </summary>
    [Fact]
    public void A_childs_trigger_messages_also_reach_the_body_object()
    {
        var pet = Creature("pet", Vector3.Zero);
        Sphere("zone", new Vector3(-1.2f, 0, 0), radius: 0.5f, trigger: true);
        Step();
        Assert.Equal(new[] { "petL:enter:zone", "pet:enter:zone", "zone:enter:petL" }, Drain());
        Assert.Same(Get<Rigidbody>(pet), pet.transform.GetChild(0).gameObject.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    /// <summary>
    /// Mirrors the zone to the right side, where the touched cell has no recorder, leaving the
    /// root's line as the only one from the creature.
    /// </summary>
    [Fact]
    public void A_child_without_its_own_behaviour_still_informs_the_body()
    {
        Creature("pet", Vector3.Zero);
        Sphere("zone", new Vector3(1.2f, 0, 0), radius: 0.5f, trigger: true);
        Step();
        Assert.Equal(new[] { "pet:enter:zone", "zone:enter:petR" }, Drain());
    }

    [Fact]
    public void A_collision_names_the_touched_cell_and_the_body_that_owns_it()
    {
        var pet = Creature("pet", Vector3.Zero);
        var bug = Creature("bug", new Vector3(0, 0, 0.9f), kinematic: false);
        Step();

        // Each cell of one creature touches one or two of the other's; the body object hears all its cells' contacts.
        var petSeen = Get<ContactRecorder>(pet).collisions;
        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(petSeen);
        foreach (var s in petSeen)
        {
            Assert.Same(Get<Rigidbody>(bug), s.otherBody);
            Assert.Same(s.other.gameObject, s.otherObject);
            Assert.Same(bug.transform, s.otherObject.transform.parent);
            Assert.Same(pet.transform, s.self.transform.parent);
        }
        // The dynamic creature was pushed off as a whole; its cells stay where the body put them.
        Assert.True(bug.transform.position.Z > 0.95f);
        // The push must move the root only; a changed local position would mean the cell was
        // shifted on its own.
        Assert.Equal(new Vector3(-0.5f, 0, 0), bug.transform.GetChild(0).localPosition);
        Assert.Equal(Vector3.Zero, pet.transform.position);
    }

    /// <summary>
    /// The silent first step proves that the shared body suppresses the overlap between the cells.
    /// After the body is disabled, the root's recorder is still there but hears nothing, since the
    /// cells no longer belong to its body.
    /// </summary>
    [Fact]
    public void Removing_the_body_makes_its_children_static_and_separate()
    {
        var pet = Creature("pet", Vector3.Zero, trigger: true);
        Step();
        Assert.Empty(Drain());

        Get<Rigidbody>(pet).enabled = false;
        Step();
        // Without a common body the two child triggers meet each other (only the left one records).
        Assert.Equal(new[] { "petL:enter:petR" }, Drain());
        Assert.Null(pet.transform.GetChild(0).gameObject.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void Reparenting_a_collider_under_another_body_moves_its_messages_there()
    {
        var pet = Creature("pet", new Vector3(10, 0, 0));
        var ball = Sphere("ball", Vector3.Zero, record: false);
        Sphere("zone", Vector3.Zero, trigger: true, record: false);
        Step();
        Drain();

        // Switching the ball off around the move ends its old pair with the zone, so the next step
        // reports a fresh enter.
        ball.SetActive(false);
        // Passing true keeps the ball at the world origin, on the zone; keeping its local position
        // instead would carry it to x = 10, out of reach.
        ball.transform.SetParent(pet.transform, true);
        ball.SetActive(true);
        Step();
        Assert.Equal(new[] { "pet:enter:zone" }, Drain());
    }

    /// <summary>
    /// The last value is the control case: the hierarchy changes, but the collider's owner must
    /// not.
    /// </summary>
    public enum DeepChange { MovedUnderOtherBody, BodyAddedAbove, BodyRemovedAbove, PlainPartMovedAway }

    /// <summary>
    /// A collider two levels below a body, under a part that holds none, finds its body again after each change above
    /// it, while a part without colliders moving about touches none of them.
    /// </summary>
    [Theory]
    [InlineData(DeepChange.MovedUnderOtherBody)]
    [InlineData(DeepChange.BodyAddedAbove)]
    [InlineData(DeepChange.BodyRemovedAbove)]
    [InlineData(DeepChange.PlainPartMovedAway)]
    public void A_collider_deep_below_a_part_without_colliders_follows_the_body_above_it(DeepChange change)
    {
        var a = world.Add(new GameObject("a").With<Rigidbody>(r => r.isKinematic = true));
        var b = world.Add(new GameObject("b").At(new Vector3(5, 0, 0)).With<Rigidbody>(r => r.isKinematic = true));
        var part = new GameObject("part");
        var plain = new GameObject("plain");
        var cell = new GameObject("cell").With<SphereCollider>(c => c.radius = 0.5f);
        part.WithChild(cell);
        a.WithChild(part).WithChild(plain);
        Step();
        var collider = cell.GetComponent<SphereCollider>()!;
        // Confirms the starting owner, so that the final check shows the effect of the change.
        Assert.Same(Get<Rigidbody>(a), collider.attachedRigidbody);
        // Each arm performs its change and also returns the body the cell should then have; the
        // default arm moves the plain part and still expects the body of a.
        Rigidbody? expected = change switch
        {
            DeepChange.MovedUnderOtherBody => Move(part, b, Get<Rigidbody>(b)),
            DeepChange.BodyAddedAbove => Add(part),
            DeepChange.BodyRemovedAbove => Remove(Get<Rigidbody>(a)),
            _ => Move(plain, b, Get<Rigidbody>(a)),
        };
        Step();
        Assert.Same(expected, collider.attachedRigidbody);

        static Rigidbody Move(GameObject what, GameObject to, Rigidbody owner)
        {
            what.transform.SetParent(to.transform, true);
            return owner;
        }
        // The new body sits between the cell and a, and the nearest body above the collider wins.
        static Rigidbody Add(GameObject at)
        {
            var body = at.AddComponent<Rigidbody>();
            body.isKinematic = true;
            return body;
        }
        // Nothing above a carries another body, so the cell ends up with none.
        static Rigidbody? Remove(Rigidbody body)
        {
            body.enabled = false;
            return null;
        }
    }
}
