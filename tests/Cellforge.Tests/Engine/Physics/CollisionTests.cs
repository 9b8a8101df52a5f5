/*
 * Checks how solid spheres collide: who is told, what the contact says, and how overlap and
 * velocity are resolved. Each test places overlapping or approaching spheres, steps the world,
 * then reads the journal, the contacts kept by each ContactRecorder and the final transforms.
 * Bodies are dynamic, kinematic or absent, and that choice decides which side can be pushed and
 * whether a solid pair is reported at all. Drain hands over the lines written since the previous
 * Drain, so tests with several phases call it between them.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class CollisionTests : PhysicsFixture
{
    [Fact]
    public void Overlapping_solid_spheres_report_the_contact_to_both_sides()
    {
        var a = Sphere("a", Vector3.Zero, radius: 0.5f, body: true);
        // Kinematic, so b takes no part of the push, yet both sides must still hear of the
        // contact.
        var b = Sphere("b", new Vector3(1.2f, 0, 0), radius: 1f, body: true, kinematic: true);
        Step();

        Assert.Equal(new[] { "a:hit:b", "b:hit:a" }, Drain());
        var seenByA = Assert.Single(Get<ContactRecorder>(a).collisions);
        var seenByB = Assert.Single(Get<ContactRecorder>(b).collisions);
        // Overlap 0.3 along +x; the point sits in its middle: 0.5 - 0.15 from a's centre.
        Near(new Vector3(0.35f, 0, 0), seenByA.point, 1e-4f);
        Assert.Equal(seenByA.point, seenByB.point);
        Assert.Same(Get<SphereCollider>(a), seenByA.self);
        Assert.Same(Get<SphereCollider>(b), seenByA.other);
        Assert.Same(b, seenByA.otherObject);
        Assert.Same(Get<Rigidbody>(b), seenByA.otherBody);
        Assert.Same(Get<Rigidbody>(a), seenByB.otherBody);
        // The normal points from the other shape toward the one being told, so the two sides see
        // opposite signs.
        Near(new Vector3(-1, 0, 0), seenByA.normal, 1e-4f);
        Near(new Vector3(1, 0, 0), seenByB.normal, 1e-4f);
    }

    /// <summary>
    /// Each side moves by overlap * (1/m) / (1/ma + 1/mb), and a kinematic or missing body weighs
    /// in as zero. The overlap here is 1 - 0.8 = 0.2: with masses 1 and 3 the weights are 1 and
    /// 1/3, so a takes 0.15 and b takes 0.05.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float, float> PushCases => new()
    {
        // a has body, a kinematic, a mass, b mass (b always a dynamic body), a's shift, b's shift along x
        { true, false, 1f, 1f, -0.1f, 0.1f },
        { true, false, 1f, 3f, -0.15f, 0.05f },
        { true, false, 4f, 1f, -0.04f, 0.16f },
        { true, true, 1f, 1f, 0f, 0.2f },
        { false, false, 1f, 1f, 0f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_apart_splits_the_overlap_by_inverse_mass(bool aBody, bool aKinematic, float aMass, float bMass,
        float aShift, float bShift)
    {
        var a = Sphere("a", Vector3.Zero, body: aBody, kinematic: aKinematic, mass: aMass);
        var b = Sphere("b", new Vector3(0.8f, 0, 0), body: true, mass: bMass);
        Step();
        Assert.Equal(aShift, a.transform.position.X, 4);
        Assert.Equal(0.8f + bShift, b.transform.position.X, 4);
        // Whatever the split, one step must bring the centres to exactly the sum of the radii.
        Assert.Equal(1f, b.transform.position.X - a.transform.position.X, 4);
    }

    [Fact]
    public void Two_kinematic_bodies_report_the_contact_but_nobody_moves()
    {
        var a = Sphere("a", Vector3.Zero, body: true, kinematic: true);
        var b = Sphere("b", new Vector3(0.8f, 0, 0), body: true, kinematic: true);
        Step();
        Assert.Equal(new[] { "a:hit:b", "b:hit:a" }, Drain());
        // With both inverse masses zero there is nothing to share the push between, so the
        // positions must stay exactly equal, without tolerance.
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(new Vector3(0.8f, 0, 0), b.transform.position);
    }

    /// <summary>
    /// This holds for solid shapes only; triggers without a body do report each other, as the box
    /// tests rely on.
    /// </summary>
    [Fact]
    public void Static_solid_colliders_never_touch_each_other()
    {
        Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(0.5f, 0, 0));
        Step(2);
        Assert.Empty(Drain());
    }

    [Fact]
    public void The_approaching_velocity_is_removed_and_the_sliding_part_kept()
    {
        var wall = Sphere("wall", Vector3.Zero, radius: 1f);
        // The ball starts 0.05 short of touching, so the contact comes from its own motion during
        // the step.
        var ball = Sphere("ball", new Vector3(-1.55f, 0, 0), body: true);
        var rb = Get<Rigidbody>(ball);
        rb.velocity = new Vector3(6f, 0, 2f);
        Step();
        Assert.Equal(new[] { "wall:hit:ball", "ball:hit:wall" }, Drain());
        var seen = Assert.Single(Get<ContactRecorder>(ball).collisions);
        // The reported velocity is the receiver's minus the other's, taken before the response
        // removes the approaching part; the wall therefore sees it negated.
        Near(new Vector3(6f, 0, 2f), seen.relativeVelocity, 1e-4f);
        Near(-seen.relativeVelocity, Assert.Single(Get<ContactRecorder>(wall).collisions).relativeVelocity, 1e-4f);

        // Only the component along the centre line goes; the rest still moves the ball.
        var n = Vector3.Normalize(ball.transform.position - Vector3.Zero);
        // The ball also drifts along z during the step, so the centre line is slightly tilted and
        // the check uses the real normal rather than the x axis.
        Assert.Equal(0f, Vector3.Dot(rb.velocity, n), 4);
        Assert.True(rb.velocity.Z > 1f);
        Assert.True(Vector3.Distance(ball.transform.position, Vector3.Zero) >= 1.5f - 1e-4f);
    }

    [Fact]
    public void A_body_pressing_against_another_reports_one_contact_until_it_backs_off()
    {
        Sphere("wall", Vector3.Zero, radius: 1f);
        var ball = Sphere("ball", new Vector3(-1.6f, 0, 0), body: true);
        var rb = Get<Rigidbody>(ball);
        var push = ball.AddComponent<ActionBehaviour>();
        // Setting the velocity again in every fixed update undoes the removal by the last contact,
        // so the ball keeps pressing.
        push.onFixedUpdate = () => rb.velocity = new Vector3(3f, 0, 0);
        Step(60);
        Assert.Equal(new[] { "wall:hit:ball", "ball:hit:wall" }, Drain());
        Assert.Equal(-1.5f, ball.transform.position.X, 3);

        // Ten steps at speed 3 must carry the ball past the release gap, or the held contact would
        // go on and the return would report nothing. The recorder writes no line when a collision
        // ends, so the last Drain holds only the new touch.
        push.onFixedUpdate = () => rb.velocity = new Vector3(-3f, 0, 0);
        Step(10);
        push.onFixedUpdate = () => rb.velocity = new Vector3(3f, 0, 0);
        Step(20);
        Assert.Equal(new[] { "wall:hit:ball", "ball:hit:wall" }, Drain());
    }

    [Fact]
    public void A_heavy_pile_settles_without_overlaps()
    {
        var balls = new List<GameObject>();
        // A 3 x 3 grid at spacing 0.6 overlaps side neighbours by 0.4 and diagonal ones by about
        // 0.15. Freeing one pair can press another together, hence several steps and a limit of
        // 0.95 instead of the full 1.
        for (int i = 0; i < 9; i++)
            balls.Add(Sphere("b" + i, new Vector3((i % 3) * 0.6f, 0, (i / 3) * 0.6f), body: true, record: false));
        Step(20);
        for (int i = 0; i < balls.Count; i++)
            for (int j = i + 1; j < balls.Count; j++)
                Assert.True(Vector3.Distance(balls[i].transform.position, balls[j].transform.position) > 0.95f);
    }

    /// <summary>
    /// Coinciding centres give no direction, and normalizing their zero difference would yield NaN,
    /// so a substitute axis is needed. The test fixes the distance, not which axis is used.
    /// </summary>
    [Fact]
    public void Concentric_spheres_are_pushed_apart_along_a_fixed_axis()
    {
        var a = Sphere("a", Vector3.Zero, body: true);
        var b = Sphere("b", Vector3.Zero, body: true);
        Step();
        Assert.Equal(1f, Vector3.Distance(a.transform.position, b.transform.position), 4);
        Assert.True(Rigidbody.IsFinite(a.transform.position));
    }
}
