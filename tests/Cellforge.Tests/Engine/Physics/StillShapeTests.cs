using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>
/// Shapes that stay put are not read again each step, so every change that is not a move must still reach the
/// physics: each case below changes one thing about a resting shape and expects the next step to see it.
/// </summary>
public class StillShapeTests : PhysicsFixture
{
    static readonly (string change, string[] seen)[] cases =
    {
        // The zone and the ball start 3 apart, out of reach of each other.
        ("grow", new[] { "zone:enter:ball", "ball:enter:zone" }),
        ("centre", new[] { "zone:enter:ball", "ball:enter:zone" }),
        ("ball grows", new[] { "zone:enter:ball", "ball:enter:zone" }),
        ("ball shifts", new[] { "zone:enter:ball", "ball:enter:zone" }),
        ("layer", new[] { "zone:exit:ball", "ball:exit:zone" }),
        ("matrix", new[] { "zone:exit:ball", "ball:exit:zone" }),
        ("solid", new[] { "zone:exit:ball", "ball:exit:zone", "zone:hit:ball", "ball:hit:zone" }),
    };

    /// <summary>Each change on a resting ball, and on one that moves a hair every step (its pose is read anew).</summary>
    public static TheoryData<string, bool, string[]> Changes
    {
        get
        {
            var data = new TheoryData<string, bool, string[]>();
            foreach (var (change, seen) in cases)
            {
                data.Add(change, false, seen);
                data.Add(change, true, seen);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_resting_shape_takes_effect_at_the_next_step(string change, bool jiggling, string[] seen)
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: true);
        var ball = Sphere("ball", new Vector3(change is "grow" or "centre" or "ball grows" or "ball shifts" ? 3f : 1.2f, 0, 0), body: true);
        int steps = 0;
        void Next()
        {
            if (jiggling) ball.transform.position += new Vector3(0, (steps++ % 2 == 0 ? 1 : -1) * 1e-3f, 0);
            Step();
        }
        for (int i = 0; i < 3; i++) Next();
        Drain();
        switch (change)
        {
            case "grow": Get<SphereCollider>(zone).radius = 2.6f; break;
            case "centre": Get<SphereCollider>(zone).center = new Vector3(2f, 0, 0); break;
            case "ball grows": Get<SphereCollider>(ball).radius = 2.5f; break;
            case "ball shifts": Get<SphereCollider>(ball).center = new Vector3(-1.8f, 0, 0); break;
            case "layer": ball.layer = 5; world.physics.SetLayerCollision(5, 0, false); break;
            case "matrix": world.physics.SetLayerCollision(0, 0, false); break;
            case "solid": Get<SphereCollider>(zone).isTrigger = false; break;
        }
        Next();
        Assert.Equal(seen, Drain());
        // And it lasts: later steps read the changed shape too.
        for (int i = 0; i < 3; i++) Next();
        Assert.Empty(Drain());
    }

    [Fact]
    public void A_resting_layer_change_alone_moves_the_shape_to_the_sheet_of_its_new_layer()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 1f, trigger: true, layer: 3);
        var ball = Sphere("ball", new Vector3(1.2f, 0, 0), body: true, layer: 4);
        world.physics.SetLayerCollision(3, 4, false);
        Step(2);
        Assert.Empty(Drain());
        ball.layer = 3;
        Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
    }

    [Fact]
    public void A_body_that_comes_or_turns_kinematic_under_a_resting_collider_is_seen_by_the_pushes()
    {
        // A static wall and a ball resting against it: neither moves until the ball gets a body of its own.
        Sphere("wall", Vector3.Zero, radius: 1f, record: false);
        var ball = Sphere("ball", new Vector3(1.2f, 0, 0), record: false);
        Step(2);
        Assert.Equal(1.2f, ball.transform.position.X, 4);

        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        Step();
        Assert.True(ball.transform.position.X > 1.45f, $"pushed out to {ball.transform.position.X}");

        // A body that comes under a collider moving anyway is seen as well.
        var drifter = Sphere("drifter", new Vector3(0, 0, 1.2f), record: false);
        for (int i = 0; i < 2; i++)
        {
            drifter.transform.position += new Vector3(0, 1e-3f, 0);
            Step();
        }
        drifter.AddComponent<Rigidbody>().useGravity = false;
        drifter.transform.position += new Vector3(0, 1e-3f, 0);
        Step();
        Assert.True(drifter.transform.position.Z > 1.45f, $"pushed out to {drifter.transform.position.Z}");

        // Pressed back in, a kinematic body stays where it is put.
        rb.isKinematic = true;
        ball.transform.position = new Vector3(1.2f, 0, 0);
        Step();
        Assert.Equal(1.2f, ball.transform.position.X, 4);
    }
}
