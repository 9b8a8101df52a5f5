using System.Diagnostics;
using System.Numerics;

namespace Cellforge.Bench;

/// <summary>
/// Steady headless scenes, measured for bytes allocated and time per frame: steady play should allocate nothing.
/// The spinner scenes cover the bare frame loop; the busy scene adds looping tweens of every common kind and moving
/// bodies crossing triggers and bumping into each other.
/// </summary>
public static class AllocationBench
{
    const int WarmupFrames = 120, MeasuredFrames = 600;
    const int TweenCount = 200, BodyCount = 500;

    public static void Run(Action<string, double, string> report)
    {
        foreach (int count in new[] { 100, 1000 })
            Measure($"{count}", world => AddSpinners(world, count), report);
        Measure($"{TweenCount}_tweens_{BodyCount}_bodies", world =>
        {
            AddSpinners(world, 100);
            AddTweens(world, TweenCount);
            AddBodies(world, BodyCount);
        }, report);
    }

    static void Measure(string label, Action<World> populate, Action<string, double, string> report)
    {
        using var host = HeadlessHost.Create();
        var world = host.world;
        populate(world);

        host.Frames(WarmupFrames);
        var counters = new List<ContactCounter>();
        world.FindObjectsOfType(counters);
        int eventsBefore = Events(counters);
        int gcBefore = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Frames(MeasuredFrames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        report($"alloc_bytes_per_frame_{label}", bytes / (double)MeasuredFrames, "bytes");
        report($"gc0_{label}", GC.CollectionCount(0) - gcBefore, "collections");
        report($"frame_{label}", elapsed.TotalMilliseconds / MeasuredFrames, "ms");
        if (counters.Count == 0) return;
        // Shows the measured frames did real work: tweens kept playing and contacts kept coming.
        report($"tweens_playing_{label}", world.tweens.TotalPlaying, "tweens");
        report($"contact_events_per_frame_{label}", (Events(counters) - eventsBefore) / (double)MeasuredFrames, "events");
    }

    static int Events(List<ContactCounter> counters)
    {
        int n = 0;
        foreach (var c in counters) n += c.enters + c.exits + c.hits;
        return n;
    }

    static void AddSpinners(World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var obj = new GameObject($"Spinner{i}");
            obj.AddComponent<Spinner>().speed = 1f + i % 7;
            obj.transform.localPosition = new Vector3(i % 32, 0, i / 32);
            world.Add(obj);
        }
    }

    /// <summary>Endless tweens in five kinds, a fifth of them on the unscaled clock, plus looping sequences.</summary>
    static void AddTweens(World world, int count)
    {
        int sequences = count / 10;
        for (int i = 0; i < count - sequences; i++)
        {
            var t = world.Add(new GameObject($"Tweened{i}")).transform;
            t.localPosition = new Vector3(i % 20, 5, i / 20);
            float d = 0.5f + i % 5 * 0.25f;
            Tween tween = (i % 5) switch
            {
                0 => t.TweenLocalPosition(t.localPosition + new Vector3(0, 2, 0), d),
                1 => t.TweenScale(1.5f, d),
                2 => t.TweenLocalRotation(new Vector3(0, 180, 0), d),
                3 => t.PunchScale(new Vector3(0.3f), d, 4),
                _ => FloatOf(t, d),
            };
            tween.SetEase((Ease)(1 + i % 30)).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
            if (i % 5 == 4) tween.SetUnscaled();
        }
        for (int i = 0; i < sequences; i++)
        {
            var t = world.Add(new GameObject($"Sequenced{i}")).transform;
            var seq = Tweens.Sequence()
                .Append(t.TweenLocalPosition(new Vector3(i, 1, 0), 0.3f))
                .Join(t.TweenScale(0.5f, 0.3f))
                .AppendInterval(0.1f)
                .AppendCallback(NoOp)
                .Append(t.TweenLocalPosition(new Vector3(i, 0, 0), 0.3f));
            seq.SetLoops(-1);
        }
    }

    static Tween FloatOf(Transform t, float duration)
    {
        var box = new FloatBox();
        return Tweens.To(box.Get, box.Set, 1f, duration).SetTarget(t);
    }

    static void NoOp() { }

    sealed class FloatBox
    {
        float value;
        public float Get() => value;
        public void Set(float v) => value = v;
    }

    /// <summary>
    /// Lanes of solid spheres running right with trigger spheres running left through them, plus bouncers boxed in by
    /// static walls, so enters, exits and contacts happen every second.
    /// </summary>
    static void AddBodies(World world, int count)
    {
        int bouncers = count / 10;
        int lanes = (count - bouncers) / 2 / 15;
        int made = 0;
        for (int lane = 0; lane < lanes; lane++)
            for (int i = 0; i < 15; i++)
            {
                float z = 200f + lane * 3f;
                Body(world, new Vector3(-25f + i * 3.3f, 0, z), trigger: false, speed: 4f, bouncer: false);
                Body(world, new Vector3(-23f + i * 3.3f, 0, z), trigger: true, speed: -3f, bouncer: false);
                made += 2;
            }
        for (int i = 0; made < count; i++, made++)
        {
            float z = 400f + i * 3f;
            Wall(world, new Vector3(-3f, 0, z));
            Wall(world, new Vector3(3f, 0, z));
            Body(world, new Vector3(0, 0, z), trigger: false, speed: 5f, bouncer: true);
        }
    }

    static void Body(World world, Vector3 at, bool trigger, float speed, bool bouncer)
    {
        var go = new GameObject("Body").At(at)
            .With<SphereCollider>(c => { c.radius = 0.5f; c.isTrigger = trigger; })
            .With<Rigidbody>()
            .With<Mover>(m => { m.speed = speed; m.bouncer = bouncer; })
            .With<ContactCounter>();
        go.GetComponent<Mover>()!.body = go.GetComponent<Rigidbody>()!;
        world.Add(go);
    }

    static void Wall(World world, Vector3 at) =>
        world.Add(new GameObject("Wall").At(at).With<SphereCollider>().With<ContactCounter>());

    /// <summary>Keeps its body moving along x, wrapping around a strip; a bouncer turns back once a wall stops it.</summary>
    sealed class Mover : Behaviour
    {
        public Rigidbody body = null!;
        public float speed;
        public bool bouncer;

        protected override void FixedUpdate()
        {
            var p = body.position;
            if (p.X > 25f) body.position = new Vector3(p.X - 50f, 0, p.Z);
            else if (p.X < -25f) body.position = new Vector3(p.X + 50f, 0, p.Z);
            if (bouncer && MathF.Abs(body.velocity.X) < 0.01f) speed = -speed;
            body.velocity = new Vector3(speed, 0, 0);
        }
    }

    /// <summary>Receives every contact message, so their dispatch is part of the figure.</summary>
    sealed class ContactCounter : Behaviour
    {
        public int enters, exits, hits;
        protected override void OnTriggerEnter(Collider other) => enters++;
        protected override void OnTriggerExit(Collider other) => exits++;
        protected override void OnCollisionEnter(Collision collision) => hits++;
    }
}
