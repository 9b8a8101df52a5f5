/*
 * Checks box colliders by building small scenes, stepping the physics and comparing the journal,
 * the recorded contact and the final position with values worked out from the sizes. The two touch
 * theories use a trigger, so they ask only whether shapes meet; the two facts use solid shapes and
 * a dynamic body, so they also check where the body ends up. Box builds the boxes for all of them
 * and gives each a recorder on the shared journal.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class BoxColliderTests : PhysicsFixture
{
    /// <summary>
    /// Sizes are full edge lengths, yaw is in degrees about the box's own centre, and without a
    /// body the box is static.
    /// </summary>
    GameObject Box(string name, Vector3 at, Vector3 size, float yaw = 0f, bool trigger = false, bool body = false)
    {
        var go = new GameObject(name).At(at)
            .With<BoxCollider>(c => { c.size = size; c.isTrigger = trigger; })
            .With<ContactRecorder>(r => r.journal = journal);
        if (body) go.With<Rigidbody>();
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        return world.Add(go);
    }

    /// <summary>
    /// The box reaches 2 along x and 0.5 along z, so with the ball's radius the limits are 2.5 and
    /// 1; a yaw of 90 swaps them. In the last row the ball's centre lies inside the box, which must
    /// count as touching.
    /// </summary>
    [Theory]
    // sphere position, box yaw, whether a radius-0.5 sphere touches a 4 x 1 x 1 box at the origin
    [InlineData(2.4f, 0f, 0f, true)]
    [InlineData(2.6f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0.9f, true)]
    [InlineData(0f, 0f, 1.1f, false)]
    [InlineData(0f, 90f, 2.4f, true)]
    [InlineData(2.4f, 90f, 0f, false)]
    [InlineData(0.1f, 0f, 0.1f, true)]
    public void A_sphere_meets_a_turned_box_where_the_box_really_is(float x, float yaw, float z, bool meet)
    {
        Box("box", Vector3.Zero, new Vector3(4, 1, 1), yaw, trigger: true);
        Sphere("ball", new Vector3(x, 0, z));
        Step();
        Assert.Equal(meet ? new[] { "box:enter:ball", "ball:enter:box" } : Array.Empty<string>(), Drain());
    }

    /// <summary>
    /// At 45 degrees the limit is 1 + 1.414 = 2.414, which 2.3 and 2.5 bracket.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.3f, true)]
    [InlineData(45f, 2.5f, false)]
    public void Two_boxes_overlap_by_their_separating_axes(float yaw, float distance, bool meet)
    {
        // 2 x 1 x 2 boxes: 2 apart face to face; turned by 45 degrees the second reaches out by sqrt(2).
        Box("a", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        Box("b", new Vector3(distance, 0, 0), new Vector3(2, 1, 2), yaw);
        Step();
        Assert.Equal(meet, Drain().Length == 2);
    }

    [Fact]
    public void A_falling_ball_comes_to_rest_on_a_box_floor_with_one_contact()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere("ball", new Vector3(0.3f, 2f, 0), body: true);
        Get<Rigidbody>(ball).useGravity = true;
        Step(120);
        Assert.Equal(new[] { "floor:hit:ball", "ball:hit:floor" }, Drain());
        // The floor's top face is at y = -0.5 + 0.5 = 0, so the ball rests one radius above it.
        Assert.Equal(0.5f, ball.transform.position.Y, 2);
        var seen = Assert.Single(Get<ContactRecorder>(ball).collisions);
        Assert.Equal(0f, seen.point.Y, 1);
        Assert.Equal(1f, seen.normal.Y, 3);
    }

    [Fact]
    public void A_dynamic_box_is_pushed_out_of_a_static_one_along_the_shallow_axis()
    {
        Box("wall", Vector3.Zero, new Vector3(2, 2, 2));
        var crate = Box("crate", new Vector3(1.4f, 0.2f, 0), new Vector3(1, 1, 1), body: true);
        Step();
        Assert.Equal(new[] { "wall:hit:crate", "crate:hit:wall" }, Drain());
        // The overlap is 1 + 0.5 - 1.4 = 0.1 along x but 1.3 along y, so x is the way out and y
        // stays.
        Assert.Equal(1.5f, crate.transform.position.X, 3);
        Assert.Equal(0.2f, crate.transform.position.Y, 3);
    }
}
