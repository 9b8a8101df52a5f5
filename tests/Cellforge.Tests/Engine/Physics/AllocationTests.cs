using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class AllocationTests : PhysicsFixture
{
    /// <summary>Counts messages without allocating.</summary>
    sealed class Counter : Behaviour
    {
        public int enters, exits, hits;
        protected override void OnTriggerEnter(Collider other) => enters++;
        protected override void OnTriggerExit(Collider other) => exits++;
        protected override void OnCollisionEnter(Collision collision) => hits++;
    }

    /// <summary>Wraps its body around a strip and turns a bouncer back after it stalls against a wall.</summary>
    sealed class Mover : Behaviour
    {
        public Rigidbody body = null!;
        public float speed;
        public bool bouncer;

        protected override void FixedUpdate()
        {
            var p = body.position;
            if (p.X > 20f) body.position = new Vector3(p.X - 40f, p.Y, p.Z);
            else if (p.X < -20f) body.position = new Vector3(p.X + 40f, p.Y, p.Z);
            if (bouncer && MathF.Abs(body.velocity.X) < 0.01f) speed = -speed;
            body.velocity = new Vector3(speed, 0, 0);
        }
    }

    [Fact]
    public void Steady_play_with_500_bodies_allocates_nothing_per_frame()
    {
        // Lanes of solid bodies running right and triggers running left through them, plus bouncers between walls.
        for (int lane = 0; lane < 20; lane++)
            for (int i = 0; i < 12; i++)
            {
                float z = lane * 3f;
                Body(new Vector3(-20f + i * 3.3f, 0, z), trigger: false, speed: 4f);
                Body(new Vector3(-18f + i * 3.3f, 0, z), trigger: true, speed: -3f);
            }
        for (int i = 0; i < 20; i++)
        {
            float z = 100f + i * 3f;
            Wall(new Vector3(-3f, 0, z));
            Wall(new Vector3(3f, 0, z));
            Body(new Vector3(0, 0, z), trigger: false, speed: 5f, bouncer: true);
        }
        Assert.Equal(500, world.physics.bodyCount);

        void Body(Vector3 at, bool trigger, float speed, bool bouncer = false)
        {
            var go = new GameObject("b").At(at)
                .With<SphereCollider>(c => { c.radius = 0.5f; c.isTrigger = trigger; })
                .With<Rigidbody>()
                .With<Mover>(m => { m.speed = speed; m.bouncer = bouncer; });
            go.GetComponent<Mover>()!.body = go.GetComponent<Rigidbody>()!;
            world.Add(go);
        }

        void Wall(Vector3 at)
        {
            var go = new GameObject("wall").At(at).With<SphereCollider>();
            go.AddComponent<Counter>();
            world.Add(go);
        }

        var probe = world.Add(new GameObject("probe").With<SphereCollider>(c => c.isTrigger = true));
        probe.AddComponent<Counter>();
        Step(400);

        var counters = new List<Counter>();
        world.FindObjectsOfType(counters);
        int Total(Func<Counter, int> f) => counters.Sum(f);
        int hitsBefore = Total(c => c.hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) world.Step(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames really did contact work: walls were hit and lanes crossed triggers.
        Assert.True(Total(c => c.hits) > hitsBefore);
        Assert.True(probe.GetComponent<Counter>()!.exits > 0);
        Assert.True(world.physics.activePairCount > 50);
    }

    /// <summary>A type no other test uses, so its first message here is the first one of its kind in the process.</summary>
    sealed class FirstTouched : Behaviour
    {
        public int enters;
        protected override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void A_behaviour_type_hearing_its_first_message_in_play_allocates_nothing()
    {
        // Built ahead, as the scene or a pool builds it, away from the moving body.
        var goal = Sphere("goal", new Vector3(10, 0, 0), trigger: true, record: false);
        goal.AddComponent<FirstTouched>();
        var walker = Sphere("walker", Vector3.Zero, body: true, record: false);
        Get<Rigidbody>(walker).useGravity = false;
        Sphere("other", new Vector3(-10, 0, 0), trigger: true, record: true);
        Get<Rigidbody>(walker).position = new Vector3(-10, 0, 0);
        Step(30); // the event path is warm: the walker entered and left a recorded trigger
        Get<Rigidbody>(walker).position = Vector3.Zero;
        Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Get<Rigidbody>(walker).position = new Vector3(10, 0, 0);
        Step(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, goal.GetComponent<FirstTouched>()!.enters);
        Assert.Equal(0, allocated);
    }
}
