/*
 * Checks how a Rigidbody moves its object over fixed steps: velocity, gravity, drag, spin,
 * kinematic moves, and the states in which it must stay still. Most cases create a body without a
 * collider through Body, so no contact can disturb the arithmetic, then step the world and compare
 * the pose with a value worked out by hand. The expected values rest on 60 steps making one
 * second. The time scale test adds colliders and reads the message journal as well.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// The setup runs through With before the object joins the world, so the first step already
    /// sees the values it sets. Without a setup the body has no gravity and no velocity.
    /// </summary>
    Rigidbody Body(Vector3 at, Action<Rigidbody>? setup = null)
    {
        var go = new GameObject("body").At(at).With<Rigidbody>(setup);
        world.Add(go);
        return go.GetComponent<Rigidbody>()!;
    }

    [Fact]
    public void Velocity_moves_the_world_position_each_step()
    {
        var rb = Body(new Vector3(1, 0, 0), r => r.velocity = new Vector3(3, 0, -6));
        Step(60);
        Assert.Equal(4f, rb.position.X, 3);
        Assert.Equal(-6f, rb.position.Z, 3);
        Assert.Equal(new Vector3(3, 0, -6), rb.velocity);
    }

    [Fact]
    public void A_child_body_moves_in_world_space_under_a_turned_parent()
    {
        var parent = world.Add(new GameObject("parent"));
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2f);
        var rb = Body(Vector3.Zero, r => r.velocity = new Vector3(0, 0, 1));
        // Keeps the world pose while attaching. If velocity were applied in the parent's space,
        // the quarter turn and the scale of 2 would carry the body 2 along X instead of 1 along Z.
        rb.transform.SetParent(parent.transform, true);
        Step(60);
        Assert.Equal(1f, rb.position.Z, 3);
        Assert.Equal(0f, rb.position.X, 3);
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        var falling = Body(Vector3.Zero, r => r.useGravity = true);
        var floating = Body(Vector3.Zero);
        Step(60);
        Assert.Equal(-9.81f, falling.velocity.Y, 3);
        // Semi-implicit Euler: sum of k * g * dt * dt over 60 steps.
        Assert.Equal(-9.81f * 61f / 120f, falling.position.Y, 3);
        Assert.Equal(Vector3.Zero, floating.position);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        var rb = Body(Vector3.Zero, r => { r.velocity = new Vector3(10, 0, 0); r.drag = 2f; });
        Step(60);
        // Each step divides the velocity by 1 + drag * dt, here 31/30, which leaves about 1.4 of
        // the starting 10 after 60 steps. The distance covered comes to about 4.3, hence the range
        // below.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f / 60f), 60), rb.velocity.X, 3);
        Assert.InRange(rb.position.X, 4f, 5f);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    public void Angular_velocity_in_degrees_per_second_turns_the_rotation(float wx, float wy, float wz, float fx,
        float fy, float fz)
    {
        var rb = Body(Vector3.Zero, r => r.angularVelocity = new Vector3(wx, wy, wz));
        Step(60);
        // Forward starts as +Z, so one second at 90 degrees per second about Y must bring it to
        // +X, and about X to -Y.
        var f = rb.transform.forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_velocity_and_gravity_but_follows_MovePosition()
    {
        var rb = Body(Vector3.Zero, r =>
        {
            r.isKinematic = true;
            r.useGravity = true;
            r.velocity = new Vector3(5, 0, 0);
        });
        Step(10);
        Assert.Equal(Vector3.Zero, rb.position);

        rb.MovePosition(new Vector3(0, 0, 2));
        // MovePosition only records a target; the pose changes when the next step runs.
        Assert.Equal(Vector3.Zero, rb.position);
        Step();
        Assert.Equal(new Vector3(0, 0, 2), rb.position);
    }

    [Fact]
    public void MovePosition_replaces_one_velocity_move_and_setting_position_is_immediate()
    {
        var rb = Body(Vector3.Zero, r => r.velocity = new Vector3(6, 0, 0));
        rb.MovePosition(new Vector3(0, 0, 5));
        Step();
        Assert.Equal(new Vector3(0, 0, 5), rb.position);
        Step();
        // The target is used up by the step before, and the velocity is still there: 6 / 60 = 0.1.
        Assert.Equal(0.1f, rb.position.X, 4);

        rb.position = new Vector3(7, 0, 0);
        Assert.Equal(new Vector3(7, 0, 0), rb.transform.position);
    }

    [Fact]
    public void A_disabled_or_inactive_body_does_not_move()
    {
        var rb = Body(Vector3.Zero, r => r.velocity = new Vector3(6, 0, 0));
        rb.enabled = false;
        Step(5);
        rb.enabled = true;
        rb.gameObject.SetActive(false);
        Step(5);
        Assert.Equal(Vector3.Zero, rb.position);
        Assert.Equal(0, world.physics.bodyCount);
        rb.gameObject.SetActive(true);
        Step();
        // Only the one step after reactivation counts; the time spent switched off is not made up.
        Assert.Equal(0.1f, rb.position.X, 4);
    }

    [Fact]
    public void Bad_values_fall_back_to_safe_ones_with_a_warning()
    {
        var rb = Body(Vector3.Zero);
        rb.velocity = new Vector3(float.NaN, 1, 0);
        rb.angularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.mass = 0f;
        rb.drag = -1f;
        rb.position = new Vector3(float.NaN, 0, 0);
        rb.MovePosition(new Vector3(0, float.NegativeInfinity, 0));
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(1f, rb.mass);
        Assert.Equal(0f, rb.drag);
        // One warning for each of the six bad assignments. A vector with one bad component is
        // replaced whole, so the valid Y of 1 in the velocity is lost too.
        Assert.Equal(6, warnings.Count);
        Step();
        // The step proves that the refused MovePosition left no target behind.
        Assert.Equal(Vector3.Zero, rb.position);
    }

    [Fact]
    public void No_physics_runs_while_the_time_scale_is_0()
    {
        Sphere("zone", Vector3.Zero, trigger: true);
        var ball = Sphere("ball", new Vector3(-3, 0, 0), body: true);
        Get<Rigidbody>(ball).velocity = new Vector3(6, 0, 0);
        world.clock.timeScale = 0f;
        // At 6 units per second, 30 running steps would carry the ball from -3 to the middle of
        // the zone, so an empty journal shows that neither movement nor pair search ran.
        Step(30);
        ball.transform.position = new Vector3(0.2f, 0, 0);
        Step(30);
        Assert.Empty(Drain());
        Assert.Equal(new Vector3(0.2f, 0, 0), ball.transform.position);

        world.clock.timeScale = 1f;
        Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
    }
}
