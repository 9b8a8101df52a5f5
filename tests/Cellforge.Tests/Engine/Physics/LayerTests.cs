/*
 * Checks the symmetric matrix that decides which layers may touch, through the messages that
 * colliders produce and through the matrix's own getter. Settings go in through the world's
 * physics object or the static Physics class, and both act on the fixture's world. Changes to the
 * matrix or to an object's layer show up in messages at the next Step.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class LayerTests : PhysicsFixture
{
    [Theory]
    // layer of a, layer of b, whether they meet once 8-9, 8-31 and 3-3 are switched off
    [InlineData(0, 0, true)]
    [InlineData(8, 9, false)]
    [InlineData(9, 8, false)]
    [InlineData(8, 8, true)]
    [InlineData(9, 9, true)]
    [InlineData(8, 10, true)]
    [InlineData(31, 8, false)]
    [InlineData(31, 31, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    public void The_layer_matrix_decides_which_colliders_meet(int layerA, int layerB, bool meet)
    {
        world.physics.SetLayerCollision(8, 9, false);
        world.physics.SetLayerCollision(31, 8, false);
        Cellforge.Engine.Physics.IgnoreLayerCollision(3, 3);
        Sphere("a", Vector3.Zero, trigger: true, layer: layerA);
        Sphere("b", new Vector3(0.5f, 0, 0), layer: layerB);
        // A kinematic body on b's layer repeats the check, so the matrix must hold for colliders
        // with and without a rigidbody.
        Sphere("c", new Vector3(-0.5f, 0, 0), layer: layerB, body: true, kinematic: true);
        Step();

        var seen = Drain();
        // Contains is used because the messages about b and c share one journal.
        Assert.Equal(meet, seen.Contains("a:enter:b"));
        Assert.Equal(meet, seen.Contains("b:enter:a"));
        Assert.Equal(meet, seen.Contains("a:enter:c"));
        Assert.Equal(meet, world.physics.GetLayerCollision(layerA, layerB));
        Assert.Equal(world.physics.GetLayerCollision(layerA, layerB), world.physics.GetLayerCollision(layerB, layerA));
    }

    [Fact]
    public void Switching_a_layer_pair_back_on_lets_them_meet_again()
    {
        Cellforge.Engine.Physics.SetLayerCollision(5, 6, false);
        Sphere("a", Vector3.Zero, trigger: true, layer: 5);
        Sphere("b", new Vector3(0.5f, 0, 0), layer: 6);
        Step();
        Assert.Empty(Drain());

        // The layers are given in the opposite order to the first call, so this also proves that
        // one setting covers both directions. Nothing moves; the standing overlap is reported as a
        // new enter.
        Cellforge.Engine.Physics.SetLayerCollision(6, 5, true);
        Assert.True(Cellforge.Engine.Physics.GetLayerCollision(5, 6));
        Step();
        Assert.Equal(new[] { "a:enter:b", "b:enter:a" }, Drain());
    }

    [Fact]
    public void Moving_an_object_to_a_layer_that_ignores_the_other_ends_the_overlap()
    {
        world.physics.SetLayerCollision(0, 7, false);
        Sphere("zone", Vector3.Zero, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        Step();
        Drain();

        // The ball stays in place, so the layer change alone ends the pair, and both sides hear
        // the exit.
        ball.layer = 7;
        Step();
        Assert.Equal(new[] { "zone:exit:ball", "ball:exit:zone" }, Drain());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    [InlineData(40, 2)]
    public void Layers_outside_the_matrix_are_refused_with_a_warning(int a, int b)
    {
        world.physics.SetLayerCollision(a, b, false);
        Assert.False(world.physics.GetLayerCollision(a, b));
        // One warning comes from the refused write and one from the refused read, which answers
        // false.
        Assert.Equal(2, warnings.Count);
        for (int i = 0; i < PhysicsWorld.LayerCount; i++) Assert.True(world.physics.GetLayerCollision(i, i));
    }

    [Fact]
    public void An_object_on_a_bad_layer_counts_as_layer_0_and_warns_once()
    {
        Sphere("zone", Vector3.Zero, trigger: true);
        Sphere("ball", new Vector3(0.5f, 0, 0), layer: 99);
        // Three steps show that the warning is not repeated while the bad layer stays in use.
        Step(3);
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
        Assert.Single(warnings);
    }
}
