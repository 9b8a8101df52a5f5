using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>Records messages like <see cref="ContactRecorder"/>, but only about colliders on the layers it is given.</summary>
public sealed class LayerListener : Behaviour
{
    public List<string> journal = new();

    public int layers
    {
        get => physicsMessageLayers;
        set => physicsMessageLayers = value;
    }

    protected override void OnTriggerEnter(Collider other) => journal.Add($"{name}:enter:{other.name}");
    protected override void OnTriggerExit(Collider other) => journal.Add($"{name}:exit:{other.name}");
    protected override void OnCollisionEnter(Collision c) => journal.Add($"{name}:hit:{c.collider.name}");
}

/// <summary>
/// Messages reach only behaviours that act on the other collider's layer, and a contact nobody would hear queues
/// nothing, while every listener that is there (or arrives later) still hears what it would have heard.
/// </summary>
public class ListenerTests : PhysicsFixture
{
    GameObject Listening(string name, Vector3 at, int layer, int listensTo, bool trigger = false, bool body = false)
    {
        var go = new GameObject(name, layer).At(at);
        go.With<SphereCollider>(c => c.isTrigger = trigger);
        if (body) go.With<Rigidbody>();
        go.With<LayerListener>(l => { l.journal = journal; l.layers = listensTo; });
        return world.Add(go);
    }

    public static TheoryData<bool, int, string[]> FilterCases => new()
    {
        // A listener of layer 3 hears the layer 3 ball; the unfiltered ball hears the listener either way.
        { false, 3, new[] { "l:hit:b", "b:hit:l" } },
        { false, 0, new[] { "b:hit:l" } },
        { true, 3, new[] { "l:enter:b", "b:enter:l" } },
        { true, 0, new[] { "b:enter:l" } },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void A_behaviour_hears_only_colliders_on_the_layers_it_listens_to(bool trigger, int otherLayer, string[] seen)
    {
        Listening("l", Vector3.Zero, layer: 1, listensTo: 1 << 3, trigger: trigger, body: true);
        Sphere("b", new Vector3(0.8f, 0, 0), layer: otherLayer, body: true);
        Step();
        Assert.Equal(seen, Drain());
    }

    [Fact]
    public void Solid_contacts_that_no_behaviour_acts_on_queue_no_message_and_are_pushed_apart_but_not_kept()
    {
        // Two crowd members that ignore their own layer, and a body with no listener at all.
        var a = Listening("a", Vector3.Zero, layer: 9, listensTo: ~(1 << 9), body: true);
        var b = Listening("b", new Vector3(0.9f, 0, 0), layer: 9, listensTo: ~(1 << 9), body: true);
        var c = Sphere("c", new Vector3(0, 0, 0.9f), layer: 9, body: true, record: false);
        long queued = world.physics.eventsQueued;
        Step();
        Assert.Equal(0, world.physics.pairStartCount);
        Assert.Equal(0, world.physics.activePairCount);
        Assert.Equal(2, world.physics.quietContactCount); // a with b, a with c
        Assert.Equal(queued, world.physics.eventsQueued);
        Assert.Empty(Drain());
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) >= 1f - 1e-4f);
        Assert.True(Vector3.Distance(a.transform.position, c.transform.position) >= 1f - 1e-4f);
    }

    [Fact]
    public void A_listener_added_during_a_silent_solid_contact_hears_it_begin_at_the_next_step()
    {
        var wall = Sphere("wall", Vector3.Zero, radius: 2f, record: false);
        var ball = Sphere("ball", new Vector3(2.4f, 0, 0), body: true, record: false);
        var drive = world.Add(new GameObject("drive").With<ActionBehaviour>());
        // Pressed into the wall every step, so the two keep touching.
        Get<ActionBehaviour>(drive).onFixedUpdate = () => Get<Rigidbody>(ball).velocity = new Vector3(-3f, 0, 0);
        Step(3);
        Assert.Empty(Drain());
        Assert.Equal(1, world.physics.quietContactCount);

        wall.AddComponent<ContactRecorder>().journal = journal;
        Step();
        Assert.Equal(new[] { "wall:hit:ball" }, Drain());
        Step(3);
        Assert.Empty(Drain()); // heard once, then held
        Assert.Equal(1, world.physics.activePairCount);
    }

    [Fact]
    public void A_collider_whose_body_object_listens_is_heard_through_it()
    {
        var root = world.Add(new GameObject("root", 2).With<Rigidbody>()
            .With<LayerListener>(l => { l.journal = journal; l.layers = 1 << 4; }));
        var part = new GameObject("part", 2).With<SphereCollider>();
        part.transform.SetParent(root.transform, false);
        Sphere("near", new Vector3(0.8f, 0, 0), layer: 4, body: true, record: false);
        Sphere("other", new Vector3(-0.8f, 0, 0), layer: 5, body: true, record: false);
        Step();
        Assert.Equal(new[] { "root:hit:near" }, Drain());
    }

    [Fact]
    public void A_listener_added_during_a_silent_overlap_hears_its_exit()
    {
        var zone = Sphere("zone", Vector3.Zero, radius: 2f, trigger: true, record: false);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0), body: true, record: false);
        long queued = world.physics.eventsQueued;
        Step();
        Assert.Equal(queued, world.physics.eventsQueued);

        // Joins while the two overlap: as with an enter that went out to nobody, it hears the end.
        zone.AddComponent<ContactRecorder>().journal = journal;
        Step();
        ball.transform.position = new Vector3(10, 0, 0);
        Step();
        Assert.Equal(new[] { "zone:exit:ball" }, Drain());
    }

    [Fact]
    public void Widening_the_layers_a_behaviour_listens_to_takes_effect_for_the_next_contacts()
    {
        var l = Listening("l", Vector3.Zero, layer: 1, listensTo: 0, trigger: true);
        Sphere("b", new Vector3(0.5f, 0, 0), layer: 3, body: true, record: false);
        Step();
        Assert.Empty(Drain());

        Get<LayerListener>(l).layers = 1 << 3;
        Sphere("c", new Vector3(-0.5f, 0, 0), layer: 3, body: true, record: false);
        Step();
        Assert.Equal(new[] { "l:enter:c" }, Drain());
    }
}
