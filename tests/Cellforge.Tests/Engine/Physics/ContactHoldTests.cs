using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>Solid contacts somebody hears hold through jostling and end only once the shapes are clearly apart.</summary>
public class ContactHoldTests : PhysicsFixture
{
    public static TheoryData<float, bool> GapCases => new()
    {
        // gap the ball backs off to between two touches, whether the second touch is a new contact
        { 0.005f, false }, // within the contact offset
        { 0.05f, false }, // jostling: beyond the offset, within the release gap
        { 0.09f, false },
        { 0.15f, true }, // clearly apart
        { 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(GapCases))]
    public void A_contact_ends_only_when_the_shapes_draw_clearly_apart(float gap, bool touchesAnew)
    {
        Sphere("wall", Vector3.Zero, radius: 1f);
        var ball = Sphere("ball", new Vector3(-1.45f, 0, 0), body: true);
        Step();
        Assert.Equal(new[] { "wall:hit:ball", "ball:hit:wall" }, Drain());
        Assert.Equal(-1.5f, ball.transform.position.X, 4);

        // Back off by the gap for a few steps, then press in again.
        ball.transform.position = new Vector3(-1.5f - gap, 0, 0);
        Step(3);
        Assert.Empty(Drain());
        ball.transform.position = new Vector3(-1.45f, 0, 0);
        Step();
        Assert.Equal(touchesAnew ? new[] { "wall:hit:ball", "ball:hit:wall" } : Array.Empty<string>(), Drain());
        Assert.Equal(1, world.physics.activePairCount);
    }

    [Fact]
    public void The_release_gap_can_be_set_and_never_drops_below_the_contact_offset()
    {
        Sphere("wall", Vector3.Zero, radius: 1f);
        var ball = Sphere("ball", new Vector3(-1.45f, 0, 0), body: true);
        world.physics.contactRelease = 0f;
        Step();
        Drain();
        // Within the contact offset the contact still holds ...
        ball.transform.position = new Vector3(-1.505f, 0, 0);
        Step();
        Assert.Equal(1, world.physics.activePairCount);
        // ... and past it, with no release margin, it ends, as does one past a wider margin set later.
        ball.transform.position = new Vector3(-1.53f, 0, 0);
        Step();
        Assert.Equal(0, world.physics.activePairCount);
        world.physics.contactRelease = float.NaN; // unusable: the contact offset alone
        ball.transform.position = new Vector3(-1.45f, 0, 0);
        Step();
        ball.transform.position = new Vector3(-1.53f, 0, 0);
        Step();
        Assert.Equal(0, world.physics.activePairCount);
    }

    public static TheoryData<string> EndCases => new() { "layers", "trigger", "same body", "disabled" };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_held_contact_still_ends_at_once_when_the_shapes_may_no_longer_meet(string change)
    {
        var a = Sphere("a", Vector3.Zero, body: true, kinematic: true, layer: 3);
        var b = Sphere("b", new Vector3(0.98f, 0, 0), body: true, kinematic: true, layer: 4);
        Step();
        Assert.Equal(1, world.physics.activePairCount);
        // Apart by less than the release gap, so only the change can end the contact.
        b.transform.position = new Vector3(1.05f, 0, 0);
        switch (change)
        {
            case "layers": world.physics.SetLayerCollision(3, 4, false); break;
            case "trigger": Get<SphereCollider>(b).isTrigger = true; break;
            case "same body":
                Get<Rigidbody>(b).enabled = false;
                b.transform.SetParent(a.transform, true);
                break;
            case "disabled": Get<SphereCollider>(b).enabled = false; break;
        }
        Step();
        Assert.Equal(0, world.physics.activePairCount);
    }

    [Fact]
    public void A_crowd_pressed_against_a_wall_touches_once_and_then_holds_its_contacts()
    {
        // Three rows of balls driven into a wall: they pack, push each other about and keep pressing.
        Sphere("wall", new Vector3(0, 0, 0), radius: 0.5f, record: false).transform.localScale = new Vector3(40f);
        var bodies = new List<Rigidbody>();
        var rng = new System.Random(4);
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 20; i++)
            {
                var at = new Vector3(i * 1.02f - 10f + 0.3f * rng.NextSingle(), 0, -21f - row * 1.05f);
                // Each listens, so its contacts are kept (a contact nobody hears is not).
                bodies.Add(Get<Rigidbody>(Sphere($"b{row}.{i}", at, body: true)));
            }
        var driver = world.Add(new GameObject("driver").With<ActionBehaviour>());
        // Each body pushes on toward the wall with a small wobble, as a chasing crowd does.
        int frame = 0;
        Get<ActionBehaviour>(driver).onFixedUpdate = () =>
        {
            frame++;
            for (int i = 0; i < bodies.Count; i++)
                bodies[i].velocity = new Vector3(MathF.Sin(frame * 0.7f + i) * 1.5f, 0, 3f);
        };
        Step(120);
        long begun = world.physics.pairStartCount;
        int held = world.physics.activePairCount;
        Assert.True(held > 80, $"the crowd did not pack: {held} contacts");
        Step(120);
        // The crowd shuffles along the wall; a few neighbours part and meet again, most never do.
        // Without the release margin the same crowd begins about seven contacts for each one it holds.
        Assert.InRange(world.physics.pairStartCount - begun, 0, held / 3);
    }
}
