using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// How many threads share a big step, and when. The sharing itself is <see cref="SharedStep"/>: the pair search of a
/// big step shared with helper threads. The pair loops only read the grid and the shapes, so
/// they are cut into pieces by the data alone (a run of cells or of upward entries); any thread tests a piece's
/// candidates and writes down, in loop order, the pairs that have something to settle. The stepping thread then
/// settles the pieces in order, each as soon as it is done, which gives exactly the pairs, pushes, messages and
/// counts of the single-threaded loops, on any number of cores. The shapes' refresh before the grid build is shared
/// the same way.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Threads that share a big step's pair search, the stepping thread included; 1 keeps every step on the
    /// stepping thread. The result is the same either way. Small steps always stay on the stepping thread.
    /// </summary>
    public int workerCount
    {
        get => workerCountValue;
        set
        {
            if (value < 1)
            {
                Log.Warning($"Physics.workerCount: {value} is below 1; using 1.");
                value = 1;
            }
            workerCountValue = value;
        }
    }

    int workerCountValue = DefaultWorkers();

    /// <summary>
    /// Grid entries below which the pair search stays on the stepping thread: handing out pieces costs more than it
    /// saves in a scene of a few hundred shapes. Measured on the world bench, 400 enemies (about 1,500 colliders)
    /// gained nothing from helpers and 800 (about 2,900) broke even, so the line sits clear of the smaller scene
    /// rather than on it, where the step would switch back and forth as the crowd's drops come and go.
    /// </summary>
    internal int sharedMinEntries = 2048;

    /// <summary>About how many grid entries one piece of the pair search covers.</summary>
    internal int pieceEntries = 192;

    /// <summary>The helper threads; tests give a world a pool of its own.</summary>
    internal WorkerPool workers = WorkerPool.shared;

    /// <summary>Bytes the shared helper threads allocated while running jobs; benches check that play adds none.</summary>
    public static long helperAllocatedBytes => WorkerPool.shared.helperAllocatedBytes;

    /// <summary>Pieces of the last step's pair search (0 when it stayed on one thread).</summary>
    internal int lastPieceCount => shared.lastPieceCount;

    readonly SharedStep shared;

    /// <summary>
    /// Up to four threads: past that the settling, which stays on the stepping thread, leaves nothing to gain.
    /// <see cref="workersOverride"/> sets it for every world, so the whole game can be compared on one thread and several.
    /// </summary>
    static int DefaultWorkers() => workersOverride >= 1 ? workersOverride : Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>Threads for every world made from now on; 0 lets the cores decide (set from the host's knobs).</summary>
    [KeptAcrossGames("a knob set once at start from the environment (see EnvironmentKnobs)")]
    internal static int workersOverride;

    bool UseHelpers() =>
        workerCountValue > 1 && workers.helperCount > 0 && grid.CellStart(grid.cells) >= sharedMinEntries;

    bool UseHelpersForShapes() => workerCountValue > 1 && workers.helperCount > 0 && shapeCount >= sharedMinEntries;

    /// <summary>
    /// The pair search of a big step shared with helper threads. The pair loops only read the grid and the shapes,
    /// so they are cut into pieces by the data alone (a run of cells or of upward entries); any thread tests a
    /// piece's candidates and writes down, in loop order, the pairs that have something to settle. The stepping
    /// thread then settles the pieces in order, each as soon as it is done, which gives exactly the pairs, pushes,
    /// messages and counts of the single-threaded loops, on any number of cores. The shapes' refresh before the grid
    /// build is shared the same way.
    /// </summary>
    sealed class SharedStep
    {
        readonly PhysicsWorld world;

        internal SharedStep(PhysicsWorld world) => this.world = world;

        /// <summary>Pieces of the last step's pair search (0 when it stayed on one thread).</summary>
        internal int lastPieceCount;

        /// <summary>A tested pair with something to settle, with its test's result.</summary>
        struct Hit
        {
            public int slotA, slotB;
            public float penetration;
            /// <summary>A solid contact nobody hears, as the shapes' listener layers already said: only a push.</summary>
            public bool quiet;
            public Vector3 normal, point;
            public ulong key;
            public Rigidbody? bodyA, bodyB;
        }

        /// <summary>One piece of the pair search: what it covers, and what its tests found.</summary>
        sealed class Piece
        {
            public bool upward;
            /// <summary>Cells, or entries of <see cref="run"/>'s sheet.</summary>
            public int from, to, run;
            public Hit[] hits = Array.Empty<Hit>();
            public int hitCount;
            public long tests;
        }

        /// <summary>Tests each candidate and writes down the ones to settle; touches nothing but its piece.</summary>
        struct WriteDown : IPairSink
        {
            public Piece piece;
            public SharedStep step;

            public void Meet(PhysicsWorld world, ref LevelGrid.Entry a, ref LevelGrid.Entry b) => step.Probe(ref a, ref b, piece);
        }

        sealed class PairSearch : WorkerJob
        {
            public SharedStep step = null!;
            protected override void Execute(int item) => step.Search(step.pieces[item]!);
        }

        Piece?[] pieces = new Piece?[32];
        PairSearch? pairSearch;
        float searchReach;
        int searchEpoch, searchAttached;

        internal void FindPairs(float reach)
        {
            searchReach = reach;
            searchEpoch = PhysicsHooks.listenersEpoch;
            searchAttached = GameObject.componentsAttached;
            int count = CutPieces();
            lastPieceCount = count;
            var job = pairSearch ??= new PairSearch { step = this };
            world.workers.Start(job, count, world.workerCountValue - 1);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (world.profile is not null && !job.IsFinished(i))
                    {
                        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                        job.WaitFor(i);
                        world.profile.Add(StepProfile.Stall, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
                    }
                    else job.WaitFor(i);
                    if (job.failed) break;
                    var piece = pieces[i]!;
                    world.shapeTests += piece.tests;
                    var hits = piece.hits;
                    for (int h = 0, n = piece.hitCount; h < n; h++)
                    {
                        ref var hit = ref hits[h];
                        if (hit.quiet) world.SettleQuiet(hit.slotA, hit.slotB, hit.key, hit.bodyA, hit.bodyB, hit.penetration, hit.normal);
                        else world.Settle(hit.slotA, hit.slotB, hit.penetration, hit.normal, hit.point);
                    }
                }
            }
            finally
            {
                world.workers.Finish(job);
            }
        }

        /// <summary>Cuts the cells, then the upward runs, into pieces of about <see cref="pieceEntries"/> entries.</summary>
        int CutPieces()
        {
            int size = Math.Max(1, world.pieceEntries), count = 0;
            int cells = world.grid.cells;
            for (int c = 0; c < cells;)
            {
                int from = c, entries = 0;
                while (c < cells && entries < size)
                {
                    entries += world.grid.CellEnd(c) - world.grid.CellStart(c);
                    c++;
                }
                var p = NextPiece(ref count);
                p.upward = false;
                p.from = from;
                p.to = c;
            }
            for (int r = 0; r < world.upwardRunCount; r++)
            {
                ref var run = ref world.upwardRuns[r];
                for (int k = run.start; k < run.end; k += size)
                {
                    var p = NextPiece(ref count);
                    p.upward = true;
                    p.run = r;
                    p.from = k;
                    p.to = Math.Min(run.end, k + size);
                }
            }
            return count;
        }

        Piece NextPiece(ref int count)
        {
            if (count == pieces.Length) Array.Resize(ref pieces, count * 2);
            // Made a batch at a time, with room for four hits per entry (a packed crowd has under two), so a crowd
            // that spreads over a few more cells makes nothing in steady play.
            if (pieces[count] is null)
            {
                hitRoom = Math.Max(hitRoom, Math.Clamp(4 * world.pieceEntries, 64, 2048));
                for (int k = count; k < pieces.Length; k++) pieces[k] ??= new Piece { hits = new Hit[hitRoom] };
            }
            var p = pieces[count]!;
            count++;
            // Another piece overflowed lately: every piece gets its room, rather than each overflowing in turn later.
            if (p.hits.Length < hitRoom) p.hits = new Hit[hitRoom];
            p.hitCount = 0;
            p.tests = 0;
            return p;
        }

        /// <summary>
        /// The most hits any piece has had room for; every piece is given as much. Pieces are cut anew every step, so
        /// each holds other pairs from step to step: sized alike, they grow only when the crowd packs tighter than ever
        /// before (doubling, so a few times while it closes in), not whenever a denser patch drifts into one.
        /// </summary>
        int hitRoom;

        void GrowHits(Piece piece)
        {
            // Any thread may get here; the room only ever grows, and a stale read merely grows a piece less.
            int room = Math.Max(Volatile.Read(ref hitRoom), piece.hits.Length * 2);
            Array.Resize(ref piece.hits, room);
            int seen;
            while ((seen = Volatile.Read(ref hitRoom)) < room && Interlocked.CompareExchange(ref hitRoom, room, seen) != seen) { }
        }

        /// <summary>Runs one piece's loops; called on any thread.</summary>
        void Search(Piece piece)
        {
            var sink = new WriteDown { piece = piece, step = this };
            float reach = searchReach;
            if (!piece.upward)
            {
                for (int c = piece.from; c < piece.to; c++) world.ScanCell(c, reach, ref sink);
                return;
            }
            ref var run = ref world.upwardRuns[piece.run];
            var listed = world.grid.levelItems;
            for (int k = piece.from; k < piece.to; k++) world.Upward(ref listed[k], run.mask, run.coarser, reach, ref sink);
        }

        /// <summary>The test half of <see cref="TestEntries"/> and <see cref="TestPair"/>, read-only but for the piece.</summary>
        void Probe(ref LevelGrid.Entry a, ref LevelGrid.Entry b, Piece piece)
        {
            piece.tests++;
            if (world.ClearlyApart(ref a, ref b)) return;
            int slotA = a.slot, slotB = b.slot;
            if (world.shapes[slotA].id > world.shapes[slotB].id) (slotA, slotB) = (slotB, slotA);
            ref var sa = ref world.shapes[slotA];
            ref var sb = ref world.shapes[slotB];
            float penetration = ContactTests.Test(in sa, in sb, out var normal, out var point);
            bool trigger = sa.trigger | sb.trigger;
            if (!PhysicsWorld.WorthSettling(penetration, trigger, world.stepRelease)) return;
            if (piece.hitCount == piece.hits.Length) GrowHits(piece);
            ref var hit = ref piece.hits[piece.hitCount++];
            hit.slotA = slotA;
            hit.slotB = slotB;
            hit.penetration = penetration;
            hit.normal = normal;
            hit.point = point;
            hit.key = PhysicsWorld.PairKey(sa.id, sb.id);
            hit.bodyA = sa.body;
            hit.bodyB = sb.body;
            // Listener layers gathered earlier and still current answer who hears it; otherwise the settling does.
            hit.quiet = !trigger && HearingCurrent(ref sa) && HearingCurrent(ref sb) &&
                        ((sa.hearsCollision & sb.layerBit) | (sb.hearsCollision & sa.layerBit)) == 0;
        }

        /// <summary>
        /// Whether a shape's listener layers were gathered under this step's counters. The stepping thread may be
        /// gathering them meanwhile; it writes the count last and it is read first here, so layers found current are
        /// complete, and layers being gathered only send the pair the long way.
        /// </summary>
        bool HearingCurrent(ref ShapeData d) =>
            Volatile.Read(ref d.hearsAttached) == searchAttached && d.hearsEpoch == searchEpoch && d.hearsBody == d.body;

        /// <summary>
        /// Per shape slot during a shared refresh: the size step of the shape's grid size, or one of the marks below.
        /// Compact, so the stepping thread counts the sizes without reading the shapes the helpers just wrote.
        /// </summary>
        int[] shapeSteps = new int[64];
        const int RefreshLater = int.MinValue, Unusable = int.MinValue + 1, UnusableUntold = int.MinValue + 2;
        ShapeRefresh? shapeRefresh;
        float refreshReach;

        sealed class ShapeRefresh : WorkerJob
        {
            public SharedStep step = null!;
            protected override void Execute(int item) => step.RefreshRange(item);
        }


        /// <summary>
        /// The shapes' refresh shared with the helpers. Reading a pose brings the transform and, when they are out of
        /// date, its ancestors up to date, so two threads must never refresh one transform: first every collider's parent
        /// is brought up to date here (and its own transform when it carries two colliders), then each helper refreshes
        /// only the transforms of its own slots, and the ancestors are only read. Everything the slots hold besides the
        /// geometry (body, trigger flag, layer, and every warning) is done here afterwards, in slot order.
        /// </summary>
        internal int RefreshShapes(float reach)
        {
            long before = world.profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            if (shapeSteps.Length < world.shapeCount) shapeSteps = new int[world.shapes.Length];
            for (int i = 0; i < world.shapeCount; i++)
            {
                ref var d = ref world.shapes[i];
                if (d.stale)
                {
                    shapeSteps[i] = RefreshLater;
                    continue;
                }
                var t = d.transform;
                if (t.parent is { } parent) _ = parent.version;
                if (t.colliderRefs > 1) _ = t.version;
                shapeSteps[i] = 0;
            }
            if (world.profile is not null) world.profile.Add(StepProfile.ShapesBefore, System.Diagnostics.Stopwatch.GetTimestamp() - before);

            long t0 = world.profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            refreshReach = reach;
            int size = Math.Max(1, world.pieceEntries);
            var job = shapeRefresh ??= new ShapeRefresh { step = this };
            world.workers.Run(job, (world.shapeCount + size - 1) / size, world.workerCountValue - 1);
            if (world.profile is not null) world.profile.Add(StepProfile.ShapesJob, System.Diagnostics.Stopwatch.GetTimestamp() - t0);

            int valid = 0;
            for (int i = 0; i < world.shapeCount; i++)
            {
                int step = shapeSteps[i];
                if (step == RefreshLater)
                {
                    ref var d = ref world.shapes[i];
                    world.RefreshShape(ref d);
                    if (!d.valid) continue;
                    step = PhysicsWorld.SizeStep(PhysicsWorld.GridSize(in d, reach));
                }
                else if (step == Unusable) continue;
                else if (step == UnusableUntold)
                {
                    PhysicsWorld.WarnBadPose(ref world.shapes[i]);
                    continue;
                }
                world.sizeHistogram[step - PhysicsWorld.MinStep]++;
                valid++;
            }
            return valid;
        }

        /// <summary>One piece of the shared refresh; called on any thread.</summary>
        void RefreshRange(int item)
        {
            int size = Math.Max(1, world.pieceEntries);
            int from = item * size, to = Math.Min(world.shapeCount, from + size);
            for (int i = from; i < to; i++)
            {
                if (shapeSteps[i] == RefreshLater) continue;
                ref var d = ref world.shapes[i];
                bool untold = PhysicsWorld.RefreshGeometry(ref d);
                shapeSteps[i] = d.valid ? PhysicsWorld.SizeStep(PhysicsWorld.GridSize(in d, refreshReach)) : untold ? UnusableUntold : Unusable;
            }
        }
    }
}
