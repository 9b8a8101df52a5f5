/*
 * Plays one seeded scene through Run, first on a single thread and then with a helper pool under
 * several thread counts and piece sizes, and compares the recorded outcomes. Run builds the world
 * and a steering callback, Steps advances it and gathers counters after each step, and Run then
 * reads the final body state. The runs are comparable only because the scene is built from the
 * same random draws in the same order each time. The two tests at the end drive WorkerPool
 * directly with small jobs, one for a failing helper and one for several callers at once.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>
/// The pair search shared with helper threads must step a crowd exactly as the single-threaded one does: the same
/// poses and velocities to the bit, the same messages in the same order, the same counts.
/// </summary>
public class SharedStepTests
{
    const float Dt = 1f / 60f;

    /// <summary>What a run leaves behind, compared whole between runs.</summary>
    sealed class Outcome
    {
        public readonly List<string> journal = new();
        /// <summary>
        /// Five entries per step in the order Steps adds them, so index 502 is the message count of
        /// step 100.
        /// </summary>
        public readonly List<long> counts = new();
        /// <summary>
        /// Six values per body, position then velocity. Raw bits tell 0 from -0 and let equal NaN
        /// patterns match, which comparing floats would not.
        /// </summary>
        public readonly List<uint> bits = new();
        public readonly List<string> warnings = new();
        /// <summary>
        /// A step counts as shared when the physics reports more than one piece for it.
        /// </summary>
        public int sharedSteps, warningsOffThread;
        /// <summary>Bytes the helpers allocated over the last third of the run.</summary>
        public long lateHelperBytes;
    }

    /// <summary>
    /// A packed crowd of one- to three-cell bodies chasing a moving point, some listening, on layers that partly
    /// meet; pickups that are collected and come back, moving shots, wide detection volumes on coarser levels and
    /// static posts.
    /// </summary>
    static Outcome Run(int workers, int pieceEntries, WorkerPool? pool, int steps = 300)
    {
        var outcome = new Outcome();
        // Scene code must not draw from this depending on the worker settings, or every later
        // position, size and mass would differ between runs.
        var rng = new Random(1234);
        using var world = new World(seed: 7);
        world.clock.fixedDeltaTime = Dt;
        var physics = world.physics;
        physics.workerCount = workers;
        physics.sharedMinEntries = 0;
        physics.pieceEntries = pieceEntries;
        if (pool is not null) physics.workers = pool;
        // Bodies on layer 3 pass through each other but still meet layer 0. Pickups (5) and shots
        // (6) meet neither their own kind nor one another.
        physics.SetLayerCollision(3, 3, false);
        physics.SetLayerCollision(5, 5, false);
        physics.SetLayerCollision(6, 6, false);
        physics.SetLayerCollision(5, 6, false);

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 450; i++)
        {
            var at = new Vector3(30f * rng.NextSingle() - 15f, 0.2f * rng.NextSingle(), 30f * rng.NextSingle() - 15f);
            int layer = i % 5 == 0 ? 3 : 0;
            var go = new GameObject("body" + i, layer).At(at).With<Rigidbody>(b =>
            {
                b.useGravity = false;
                b.mass = 0.5f + 1.5f * rng.NextSingle();
                b.drag = 0.5f;
            });
            if (i % 4 == 0) go.With<ContactRecorder>(r => r.journal = outcome.journal);
            int count = 1 + i % 3;
            for (int k = 0; k < count; k++)
            {
                // Cells zigzag along X: offsets (0, 0, 0), (0.6, 0, 0.3) and (1.2, 0, 0) for k of
                // 0, 1 and 2.
                var cell = new GameObject("cell" + i + "_" + k, layer).At(new Vector3(0.6f * k, 0, 0.3f * (k % 2)));
                if (i % 10 == 7 && k == 0) cell.With<BoxCollider>(c => c.size = new Vector3(0.8f, 0.6f, 0.5f));
                else cell.With<SphereCollider>(c => c.radius = 0.25f + 0.25f * rng.NextSingle());
                // An i with i % 9 == 4 also has i % 3 == 1, so these bodies have two cells and the
                // second one listens. Body 4 listens on its own object as well, since 4 is a
                // multiple of 4.
                if (i % 9 == 4 && k == count - 1) cell.With<ContactRecorder>(r => r.journal = outcome.journal);
                go.WithChild(cell);
            }
            world.Add(go);
            bodies.Add(go.GetComponent<Rigidbody>()!);
        }

        // Colliders on a body's own object and on a child's child, and two on one object: a shared refresh must
        // never have two threads bring one transform up to date.
        var flips = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(30f * rng.NextSingle() - 15f, 0, 30f * rng.NextSingle() - 15f);
            var go = new GameObject("nest" + i, 0).At(at)
                .With<Rigidbody>(b => { b.useGravity = false; b.drag = 0.5f; })
                .With<SphereCollider>(c => c.radius = 0.3f);
            var arm = new GameObject("arm" + i, 0).At(new Vector3(0.5f, 0, 0)).With<BoxCollider>(c => c.size = new Vector3(0.3f, 0.3f, 0.6f));
            var hand = new GameObject("hand" + i, 0).At(new Vector3(0.4f, 0, 0.2f))
                .With<SphereCollider>(c => c.radius = 0.2f)
                .With<BoxCollider>(c => c.size = new Vector3(0.2f, 0.2f, 0.2f));
            if (i % 3 == 0) hand.With<ContactRecorder>(r => r.journal = outcome.journal);
            arm.WithChild(hand);
            go.WithChild(arm);
            world.Add(go);
            bodies.Add(go.GetComponent<Rigidbody>()!);
            // The steering callback switches these arms between layers 0 and 3 on frames 3, 28, 53
            // and so on. The frame's parity picks the half: frame 3 flips the odd indices, frame
            // 28 the even ones.
            flips.Add(arm);
        }
        // The only cell of body 0, named cell0_0; the log filter below looks for that name, so the
        // two must change together.
        var giant = bodies[0].transform.GetChild(0);

        var pickups = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("pickup" + i, 5)
                .At(new Vector3(30f * rng.NextSingle() - 15f, 0, 30f * rng.NextSingle() - 15f))
                .With<SphereCollider>(c => { c.radius = 0.2f; c.isTrigger = true; })
                .With<ContactRecorder>(r =>
                {
                    // Switching itself off inside the callback makes message order matter: a
                    // message delivered out of turn would change which contacts later steps find.
                    r.journal = outcome.journal;
                    // Collected by whatever touches it first; all come back every so often.
                    r.hook = (self, what, _) => { if (what == "enter") self.gameObject.SetActive(false); };
                });
            world.Add(go);
            pickups.Add(go);
        }

        var shots = new List<Rigidbody>();
        for (int i = 0; i < 120; i++)
        {
            var go = new GameObject("shot" + i, 6)
                .At(new Vector3(30f * rng.NextSingle() - 15f, 0, 30f * rng.NextSingle() - 15f))
                .With<SphereCollider>(c => { c.radius = 0.1f; c.isTrigger = true; })
                .With<Rigidbody>(b => { b.isKinematic = true; });
            if (i % 2 == 0) go.With<ContactRecorder>(r => r.journal = outcome.journal);
            world.Add(go);
            shots.Add(go.GetComponent<Rigidbody>()!);
        }

        // Radii run 3, 5, 7, 9, 11 and 13, far larger than the other shapes.
        for (int i = 0; i < 6; i++)
            world.Add(new GameObject("zone" + i, 4)
                .At(new Vector3(24f * rng.NextSingle() - 12f, 0, 24f * rng.NextSingle() - 12f))
                .With<SphereCollider>(c => { c.radius = 3f + 2f * i; c.isTrigger = true; })
                .With<ContactRecorder>(r => r.journal = outcome.journal));
        for (int i = 0; i < 30; i++)
            world.Add(new GameObject("post" + i, 0)
                .At(new Vector3(30f * rng.NextSingle() - 15f, 0, 30f * rng.NextSingle() - 15f))
                .With<BoxCollider>(c => c.size = new Vector3(0.5f + rng.NextSingle(), 1f, 0.5f + rng.NextSingle())));

        // Shared by the steering callback, which captures it, and Steps, which advances it by
        // reference. Passed by value, it would leave the callback at frame 0 for good.
        int frame = 0;
        var headings = new Vector3[shots.Count];
        for (int i = 0; i < headings.Length; i++)
        {
            float a = 6.2831855f * rng.NextSingle();
            headings[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        world.Add(new GameObject("steer").With<ActionBehaviour>(b => b.onFixedUpdate = () =>
        {
            float t = frame * Dt;
            // The target circles at radius 3 and 0.7 radians a second, so 300 steps (5 seconds)
            // take it a little over half a turn.
            var centre = new Vector3(MathF.Cos(t * 0.7f) * 3f, 0, MathF.Sin(t * 0.7f) * 3f);
            foreach (var rb in bodies)
            {
                var to = centre - rb.position;
                to.Y = 0;
                float d = to.Length();
                // Sets a flat speed of 4 whatever the distance: at d = 8 the factor is 0.5. The
                // guard avoids dividing by zero for a body sitting on the target.
                rb.velocity = d > 1e-3f ? to * (4f / d) : Vector3.Zero;
            }
            for (int i = 0; i < shots.Count; i++)
            {
                // Each step moves a shot 0.2 units. One that ends up more than about 17.3 units
                // from the target restarts at the target, which keeps the shots among the crowd.
                var p = shots[i].position + headings[i] * (12f * Dt);
                if ((p - centre).LengthSquared() > 300f) p = centre;
                shots[i].MovePosition(p);
            }
            if (frame % 60 == 59)
                foreach (var p in pickups) p.SetActive(true);
            // Layer changes leave shapes to be read again whole; a cell grown beyond use warns once and sits out.
            if (frame % 25 == 3)
                for (int i = frame % 2; i < flips.Count; i += 2) flips[i].layer = flips[i].layer == 0 ? 3 : 0;
            // The cell stays oversized for 60 steps, yet the test expects exactly one warning, so
            // a warning repeated each step would fail it.
            if (frame == 100) giant.localScale = new Vector3(1e9f);
            if (frame == 160) giant.localScale = Vector3.One;
        }));

        var stepping = Thread.CurrentThread;
        Action<string> onLog = line =>
        {
            // The log event is static, so lines from other worlds can arrive here too; only those
            // naming the oversized cell are kept.
            if (!line.Contains("cell0_0")) return;
            // The handler runs on whichever thread logs, so the lock guards both the list and the
            // off-thread counter.
            lock (outcome.warnings)
            {
                outcome.warnings.Add(line);
                if (Thread.CurrentThread != stepping) outcome.warningsOffThread++;
            }
        };
        Log.onLine += onLog;
        try
        {
            Steps(world, steps, outcome, ref frame, pool);
        }
        finally
        {
            // Unsubscribes even when a step throws; otherwise the static event would keep this
            // handler and its outcome alive and go on adding lines.
            Log.onLine -= onLog;
        }
        foreach (var rb in bodies)
        {
            var p = rb.position;
            var v = rb.velocity;
            foreach (float f in new[] { p.X, p.Y, p.Z, v.X, v.Y, v.Z }) outcome.bits.Add(BitConverter.SingleToUInt32Bits(f));
        }
        return outcome;
    }

    static void Steps(World world, int steps, Outcome outcome, ref int frame, WorkerPool? pool)
    {
        var physics = world.physics;
        long helperBytes = 0;
        for (frame = 0; frame < steps; frame++)
        {
            // With 300 steps the baseline is taken just before step 200. The pool's byte total
            // carries over from earlier runs, so only the difference belongs to this one.
            if (frame == steps * 2 / 3) helperBytes = pool?.helperAllocatedBytes ?? 0;
            world.Step(Dt);
            if (physics.lastPieceCount > 1) outcome.sharedSteps++;
            outcome.counts.Add(physics.pairTestCount);
            outcome.counts.Add(physics.pairStartCount);
            outcome.counts.Add(physics.messageCount);
            outcome.counts.Add(physics.activePairCount);
            outcome.counts.Add(physics.quietContactCount);
        }
        outcome.lateHelperBytes = (pool?.helperAllocatedBytes ?? 0) - helperBytes;
    }

    [Fact]
    public void A_crowd_steps_bit_for_bit_alike_on_one_thread_and_on_several_however_the_search_is_cut()
    {
        var alone = Run(workers: 1, pieceEntries: 192, pool: null);
        Assert.Equal(0, alone.sharedSteps);
        // Guards against an empty comparison: a scene with few messages would match in every run
        // and prove little.
        Assert.True(alone.journal.Count > 500, $"only {alone.journal.Count} messages: the scene does not churn");
        Assert.Single(alone.warnings);

        // One pool serves all the runs below, so state left behind by one run would show up in the
        // next.
        using var pool = new WorkerPool(3);
        foreach (var (workers, piece) in new[] { (4, 192), (4, 1), (3, 7), (2, 64), (8, 5000) })
        {
            var shared = Run(workers, piece, pool);
            string run = $"{workers} threads, pieces of {piece}";
            // The 300 is the default step count of Run; change both together.
            Assert.True(shared.sharedSteps == 300, $"{run}: only {shared.sharedSteps} steps were shared");
            Assert.True(alone.counts.SequenceEqual(shared.counts), $"{run}: counters differ");
            Assert.True(alone.journal.SequenceEqual(shared.journal),
                $"{run}: messages differ from #{FirstDifference(alone.journal, shared.journal)}");
            Assert.True(alone.bits.SequenceEqual(shared.bits), $"{run}: poses or velocities differ");
            Assert.Equal(alone.warnings, shared.warnings);
            Assert.Equal(0, shared.warningsOffThread);
            // With pieces of the usual size the crowd has set its densest piece long before; tiny pieces of a few
            // cells may still see a new densest one late.
            if (piece == 192)
                Assert.True(shared.lateHelperBytes == 0, $"{run}: helpers allocated {shared.lateHelperBytes} bytes late in the run");
        }
    }

    /// <summary>
    /// When one list is a prefix of the other, returns the shorter length, the index of the first
    /// extra entry. It also runs on equal lists, because the assertion text is built even when the
    /// check passes.
    /// </summary>
    static int FirstDifference(List<string> a, List<string> b)
    {
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return i;
        return n;
    }

    /// <summary>Fails on items that run on a helper; the caller's first item waits for a helper to take one.</summary>
    sealed class FailOnHelper : WorkerJob
    {
        public Thread caller = null!;
        /// <summary>
        /// Written by a helper and polled by the caller; without volatile the waiting loop might
        /// never see the change.
        /// </summary>
        volatile bool helperCame;
        System.Diagnostics.Stopwatch? waited;

        protected override void Execute(int item)
        {
            if (Thread.CurrentThread != caller)
            {
                // Set before the throw, since nothing after it runs and the caller would otherwise
                // wait out its full 20 seconds.
                helperCame = true;
                throw new InvalidOperationException($"item {item} failed on a helper");
            }
            // However slow the machine is to start the helpers; a pool whose helpers never come fails the test, once
            // for the whole job rather than once per item.
            waited ??= System.Diagnostics.Stopwatch.StartNew();
            while (!helperCame && waited.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        }
    }

    sealed class Count : WorkerJob
    {
        /// <summary>
        /// One slot per item, so a job of this type can be run with at most 256 items.
        /// </summary>
        public int[] ran = new int[256];
        /// <summary>
        /// The atomic increment keeps an item run twice at the same moment from being counted once.
        /// </summary>
        protected override void Execute(int item) => Interlocked.Increment(ref ran[item]);
    }

    [Fact]
    public void A_helper_failure_is_thrown_on_the_caller_and_the_pool_still_works_after()
    {
        using var pool = new WorkerPool(3);
        var failing = new FailOnHelper { caller = Thread.CurrentThread };
        // Assert.Throws wants this exact type, so a helper's exception wrapped in another one
        // would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() => pool.Run(failing, 64, 3));
        Assert.Contains("failed on a helper", e.Message);

        var count = new Count();
        pool.Run(count, 256, 3);
        Assert.All(count.ran, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Callers_on_many_threads_share_one_pool_and_each_item_runs_once()
    {
        using var pool = new WorkerPool(2);
        var threads = new Thread[6];
        var jobs = new Count[threads.Length];
        for (int t = 0; t < threads.Length; t++)
        {
            // Declared inside the loop so that each thread captures its own job; capturing t
            // instead would read an index that has moved on.
            var job = jobs[t] = new Count();
            threads[t] = new Thread(() =>
            {
                for (int round = 0; round < 200; round++) pool.Run(job, 256, 2);
            });
            threads[t].Start();
        }
        // The tallies are final only after every caller has ended: 200 rounds over 256 items leave
        // 200 in each slot.
        foreach (var t in threads) t.Join();
        foreach (var job in jobs) Assert.All(job.ran, n => Assert.Equal(200, n));
    }
}
