using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The world's rigid-body physics. The world calls <see cref="Step"/> once per fixed step, after every behaviour's
/// FixedUpdate: bodies move by their velocities, colliders are sorted into a grid with a level per size and a sheet
/// per layer, overlapping pairs of layers that meet are found and solid ones pushed apart, and enter, exit and
/// collision messages go out once the pair set is up to date. Layers decide which colliders meet (all of them by
/// default). Each step costs about the shapes and pairs there are; adding, removing and re-parenting a collider, and
/// switching a body, cost only what they touch.
/// </summary>
public sealed partial class PhysicsWorld : ITransformWatcher
{
    public const int LayerCount = 32;

    readonly uint[] layerMasks = new uint[LayerCount];
    readonly LevelGrid grid = new();
    ShapeData[] shapes = new ShapeData[64];
    int shapeCount;
    readonly List<Rigidbody> bodies = new();
    int stamp;
    float stepCellSize = 1f;
    /// <summary>Transforms of colliders that moved or changed since the grid was built; queries look at them too.</summary>
    readonly List<Transform> moved = new();
    /// <summary>Per grid level, the largest drift of a shape taken off <see cref="moved"/> since the grid was built.</summary>
    readonly float[] levelDrift = new float[LevelGrid.MaxLevels];
    /// <summary>Off while the step itself moves bodies before the grid is rebuilt, when there is nothing to track.</summary>
    bool trackMoves = true;
    int queryStamp;
    /// <summary>Colliders that queries looked at so far; lets tests see that a query stays local.</summary>
    internal long queryVisits;

    /// <summary>Acceleration applied to bodies that use gravity.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Solid shapes closer than this still count as touching, so a body resting against another after the push-apart
    /// keeps one contact instead of touching anew every other step.
    /// </summary>
    public float contactOffset = 0.01f;

    /// <summary>
    /// A solid contact that has begun holds until the shapes are farther apart than this (or than
    /// <see cref="contactOffset"/>, whichever is more). A packed crowd jostles by more than the contact offset every
    /// step; without the margin its contacts would end and begin again, and every enter message (and the bump damage
    /// behind it) would repeat with the jitter instead of coming once per real touch.
    /// </summary>
    public float contactRelease = 0.1f;

    /// <summary>
    /// Edge of a cell on the grid's finest level in world units; coarser levels double it. 0 sizes the finest level
    /// every step for the common shapes (those up to twice the median size), with room for the contact reach.
    /// </summary>
    public float cellSize;

    internal PhysicsWorld()
    {
        shared = new SharedStep(this);
        for (int i = 0; i < LayerCount; i++) layerMasks[i] = ~0u;
    }

    public int colliderCount => shapeCount;
    public int bodyCount => bodies.Count;
    /// <summary>Trigger overlaps and solid contacts currently held (a solid contact nobody hears is not held).</summary>
    public int activePairCount => pairCache.count;
    /// <summary>Solid contacts of the last step that nobody hears: pushed apart, but not kept as pairs.</summary>
    public int quietContactCount => lastQuietContacts;
    /// <summary>Exact shape tests run since the world was made; benches read the count per step.</summary>
    public long pairTestCount => shapeTests;
    /// <summary>Pairs begun (each one enter message pair) since the world was made.</summary>
    public long pairStartCount => pairCache.started;
    /// <summary>Enter and exit messages queued for delivery since the world was made (pairs nobody hears queue none).</summary>
    public long messageCount => events.queued;
    /// <summary>The finest grid level's cell edge the last step used.</summary>
    public float lastCellSize => stepCellSize;
    /// <summary>The grid level the collider sat on in the last step (0 the finest), or -1 when it took no part.</summary>
    internal int GridLevelOf(Collider c) => c.registeredIn == this && shapes[c.slot].valid ? shapes[c.slot].level : -1;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (!ValidLayers(layerA, layerB, nameof(SetLayerCollision))) return;
        // Every shape holds its layer's row of the matrix.
        for (int i = 0; i < shapeCount; i++) shapes[i].stale = true;
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        ValidLayers(layerA, layerB, nameof(GetLayerCollision)) && (layerMasks[layerA] & (1u << layerB)) != 0;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    static bool ValidLayers(int a, int b, string what)
    {
        if ((uint)a < LayerCount && (uint)b < LayerCount) return true;
        Log.Warning($"Physics.{what}: layers {a} and {b} must lie in 0..{LayerCount - 1}; ignored.");
        return false;
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider whose shape overlaps or touches the sphere,
    /// on the layers of <paramref name="layerMask"/>. Reads the colliders' current poses. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0,
        bool includeTriggers = true)
    {
        if (results is null)
        {
            Log.Warning("Physics.OverlapSphere: no results list; nothing found.");
            return 0;
        }
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !float.IsFinite(radius))
        {
            Log.Warning($"Physics.OverlapSphere: centre {center} or radius {radius} is not finite; nothing found.");
            return 0;
        }
        radius = MathF.Max(0f, radius);
        if (layerMask == 0 || shapeCount == 0) return 0;
        var lo = center - new Vector3(radius);
        var hi = center + new Vector3(radius);
        uint layers = (uint)layerMask;
        int qs = NextQueryStamp();

        if (!grid.built || QueryCells(lo, hi) > shapeCount)
        {
            // Nothing to go by yet, or a query wider than the world: every collider once.
            for (int i = 0; i < shapeCount; i++) QueryShape(i, qs, center, radius, lo, hi, layers, includeTriggers, results);
            return results.Count;
        }

        QueryMoved(qs, center, radius, lo, hi, layers, includeTriggers, results);
        QueryGrid(qs, center, radius, lo, hi, layers, includeTriggers, results);
        return results.Count;
    }

    // Shapes that moved since the grid was built are looked at directly, unless they stayed near their listing:
    // those drop off the list and the grid lookup widens by the largest such drift on their level, so a burst
    // of queries pays for the moves once.
    void QueryMoved(int qs, Vector3 center, float radius, Vector3 lo, Vector3 hi, uint layers, bool includeTriggers,
        List<Collider> results)
    {
        for (int m = moved.Count - 1; m >= 0; m--)
        {
            var t = moved[m];
            var go = t.gameObject;
            bool keep = false;
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.GetComponentAt(i) is not Collider c || c.registeredIn != this) continue;
                ref var d = ref shapes[c.slot];
                RefreshShape(ref d);
                float drift = Drift(ref d, c.slot);
                if (drift >= 0f)
                {
                    if (drift > levelDrift[d.level]) levelDrift[d.level] = drift;
                    continue;
                }
                keep = true;
                QueryShape(c.slot, qs, center, radius, lo, hi, layers, includeTriggers, results);
            }
            if (keep) continue;
            t.moveNoted = false;
            moved[m] = moved[^1];
            moved.RemoveAt(moved.Count - 1);
        }
    }

    // A listed shape's centre is within half a cell of its box, so the box grown by that (and the drift) finds
    // every candidate. Every layer's sheet is looked at: a layer may have changed since the build, and the shape
    // test reads it.
    void QueryGrid(int qs, Vector3 center, float radius, Vector3 lo, Vector3 hi, uint layers, bool includeTriggers,
        List<Collider> results)
    {
        var items = grid.items;
        for (ulong bits = grid.occupied; bits != 0; bits &= bits - 1)
        {
            int level = System.Numerics.BitOperations.TrailingZeroCount(bits);
            float half = grid.Edge(level) * 0.5f + levelDrift[level];
            int x0 = grid.Cell(lo.X - half, level), x1 = grid.Cell(hi.X + half, level);
            int z0 = grid.Cell(lo.Z - half, level), z1 = grid.Cell(hi.Z + half, level);
            for (uint sheets = grid.levelLayers[level]; sheets != 0; sheets &= sheets - 1)
            {
                int sheet = LevelGrid.Sheet(level, System.Numerics.BitOperations.TrailingZeroCount(sheets));
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        int cell = grid.Find(sheet, cx, cz);
                        if (cell < 0) continue;
                        for (int k = grid.CellStart(cell), end = grid.CellEnd(cell); k < end; k++)
                        {
                            int slot = items[k].slot;
                            if (slot < shapeCount) QueryShape(slot, qs, center, radius, lo, hi, layers, includeTriggers, results);
                        }
                    }
            }
        }
    }

    int NextQueryStamp()
    {
        if (++queryStamp == int.MaxValue)
        {
            for (int i = 0; i < shapeCount; i++) shapes[i].queryStamp = 0;
            queryStamp = 1;
        }
        return queryStamp;
    }

    /// <summary>How many grid cells a query box covers over all levels in use.</summary>
    long QueryCells(Vector3 lo, Vector3 hi)
    {
        long cells = 0;
        for (ulong bits = grid.occupied; bits != 0; bits &= bits - 1)
        {
            int level = System.Numerics.BitOperations.TrailingZeroCount(bits);
            float half = grid.Edge(level) * 0.5f;
            long w = (long)grid.Cell(hi.X + half, level) - grid.Cell(lo.X - half, level) + 1;
            long h = (long)grid.Cell(hi.Z + half, level) - grid.Cell(lo.Z - half, level) + 1;
            cells += w * h;
        }
        return cells;
    }

    void QueryShape(int slot, int qs, Vector3 center, float radius, Vector3 lo, Vector3 hi, uint layers,
        bool includeTriggers, List<Collider> results)
    {
        ref var d = ref shapes[slot];
        if (d.queryStamp == qs) return;
        d.queryStamp = qs;
        queryVisits++;
        RefreshShape(ref d);
        if (!d.valid || (layers & d.layerBit) == 0 || (d.trigger && !includeTriggers)) return;
        if (d.min.X > hi.X || d.max.X < lo.X || d.min.Y > hi.Y || d.max.Y < lo.Y || d.min.Z > hi.Z || d.max.Z < lo.Z)
            return;
        if (ContactTests.SphereVersus(center, radius, in d) >= 0f) results.Add(d.collider);
    }

    internal void Register(Collider c)
    {
        if (c.registeredIn is not null) return;
        if (shapeCount == shapes.Length)
        {
            Array.Resize(ref shapes, shapes.Length * 2);
            pairCache.GrowSlots(shapes.Length);
        }
        c.slot = shapeCount;
        c.registeredIn = this;
        c.bodyDirty = true;
        var t = c.transform;
        t.colliderRefs++;
        Transform.CountCollidersUp(t, 1);
        pairCache.ClearSlot(shapeCount);
        shapes[shapeCount++] = new ShapeData
        {
            collider = c,
            transform = t,
            stale = true,
            id = c.id,
            gridSlot = -1,
            hearsEpoch = PhysicsHooks.listenersEpoch - 1,
            transformVersion = t.version - 1,
            shapeVersion = c.shapeVersion,
        };
        NoteMoved(t);
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        EndPairsOf(c);
        int s = c.slot, last = --shapeCount;
        if (s != last)
        {
            shapes[s] = shapes[last];
            var other = shapes[s].collider;
            other.slot = s;
            pairCache.SlotMoved(last, s);
            // The grid still lists it under its old slot.
            NoteMoved(other.transform);
        }
        shapes[last] = default;
        pairCache.ClearSlot(last);
        c.slot = -1;
        c.registeredIn = null;
        c.transform.colliderRefs--;
        Transform.CountCollidersUp(c.transform, -1);
        Flush();
    }

    /// <summary>Called by a transform with registered colliders when its world pose changes.</summary>
    void ITransformWatcher.Moved(Transform t) => NoteMoved(t);

    // Colliders below may now belong to another body.
    void ITransformWatcher.ParentChanged(Transform t)
    {
        // A subtree that is inactive on either side of the move has no colliders registered there: they look their
        // body up when they register. Pooled objects move in and out of the pool this way, a crowd at a time.
        if (colliderCount == 0 || !t.gameObject.activeInHierarchy) return;
        if (t.parent is { gameObject.activeInHierarchy: false }) return;
        BodiesChangedUnder(t);
    }

    void ITransformWatcher.LayerChanged(Transform t)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.componentCount; i++)
            if (go.GetComponentAt(i) is Collider c) MarkStale(c);
    }

    /// <summary>Something about the collider other than its pose changed; its next refresh reads it again.</summary>
    internal void MarkStale(Collider c)
    {
        if (c.registeredIn == this) shapes[c.slot].stale = true;
    }

    internal void NoteMoved(Transform t)
    {
        if (!trackMoves || t.moveNoted) return;
        t.moveNoted = true;
        moved.Add(t);
    }

    void ForgetMoves()
    {
        Array.Clear(levelDrift);
        for (int i = 0; i < moved.Count; i++) moved[i].moveNoted = false;
        moved.Clear();
    }

    /// <summary>
    /// A body appeared or went at <paramref name="top"/>, or the subtree changed parents: its colliders look up their
    /// body again. Costs the part of the subtree that holds registered colliders, not the world.
    /// </summary>
    internal static void BodiesChangedUnder(Transform top)
    {
        // A pooled body waking up, or a pickup flying off with its collider just switched off, has none below.
        if (top.collidersBelow == 0) return;
        if (top.colliderRefs > 0)
        {
            var go = top.gameObject;
            for (int i = 0; i < go.componentCount; i++)
                if (go.GetComponentAt(i) is Collider c)
                {
                    c.bodyDirty = true;
                    c.registeredIn?.MarkStale(c);
                }
        }
        var kids = top.children;
        for (int i = 0; i < kids.Count; i++) BodiesChangedUnder(kids[i]);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registeredIn is not null) return;
        rb.slot = bodies.Count;
        rb.registeredIn = this;
        bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.registeredIn != this) return;
        if (SwapRemoval.RemoveAt(bodies, rb.slot) is { } moved) moved.slot = rb.slot;
        rb.slot = -1;
        rb.registeredIn = null;
        rb.hasMoveTarget = false;
    }

    /// <summary>The collider's body, looked up again only when its hierarchy or the bodies above it changed.</summary>
    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.registeredIn != this) return c.FindBody();
        ref var d = ref shapes[c.slot];
        RefreshBody(ref d);
        return d.body;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stamp++;
        var prof = profile;
        prof?.Begin();
        // Everything is looked at afresh below, so moves until the grid is built need no tracking.
        trackMoves = false;
        ForgetMoves();
        bool woke = UseHelpersForShapes();
        try
        {
            try
            {
                Integrate(dt);
                prof?.Lap(StepProfile.Integrate);
                // Waking the helpers takes about as long as integrating; they spin from here to the end of the search.
                if (woke) workers.Wake();
                UpdateShapes();
                prof?.Lap(StepProfile.Shapes);
                grid.Build(shapes, shapeCount, 2f * MathF.Max(0f, contactOffset));
                prof?.Lap(StepProfile.Build);
            }
            finally
            {
                trackMoves = true;
            }
            quietContacts = 0;
            FindPairs();
            prof?.Lap(StepProfile.Pairs);
        }
        finally
        {
            if (woke) workers.LetSleep();
        }
        lastQuietContacts = quietContacts;
        ApplyPushes();
        prof?.Lap(StepProfile.Pushes);
        EndStalePairs();
        prof?.Lap(StepProfile.Stale);
        Flush();
        if (prof is not null)
        {
            prof.Lap(StepProfile.Flush);
            prof.End();
        }
    }

    /// <summary>Phase times per step, when asked for by the environment.</summary>
    readonly StepProfile? profile = StepProfile.enabled ? new StepProfile() : null;

    void Integrate(float dt)
    {
        var dv = gravity * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool moved = false;
            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                MoveTo(rb.transform, rb.moveTarget);
                moved = true;
            }
            if (rb.isKinematic) continue;

            var v = rb.velocityValue;
            if (rb.useGravity) v += dv;
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            rb.velocityValue = v;
            if (!moved && v != Vector3.Zero)
            {
                var t = rb.transform;
                MoveTo(t, t.position + v * dt);
            }

            var w = rb.angularVelocityValue;
            if (rb.angularDrag > 0f)
            {
                w *= 1f / (1f + rb.angularDrag * dt);
                rb.angularVelocityValue = w;
            }
            float speed = w.Length();
            if (speed > 1e-6f)
            {
                var t = rb.transform;
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt * Mathf.Deg2Rad);
                t.rotation = turn * t.rotation;
            }
        }
    }

    /// <summary>
    /// Moving a body marks its subtree (model, cells, bar): a chain of loads per body, started here a few bodies ahead
    /// of the pushes, one link per body of distance, so a crowd's chains overlap instead of being waited out one after
    /// another.
    /// </summary>
    static void LoadAhead(List<Rigidbody> list, int i)
    {
        int n = list.Count;
        if (i + 8 < n) Prefetch.Object(list[i + 8], 2);
        if (i + 6 < n) Prefetch.Object(list[i + 6].ownerOrNull, 1);
        for (int stage = 0; stage < 3; stage++)
        {
            int k = i + 4 - stage;
            if (k < n && list[k].ownerOrNull is { } o) o.transform.LoadAhead(stage);
        }
        if (i + 5 < n && list[i + 5].ownerOrNull is { } o5) Prefetch.Object(o5.transform, 2);
    }

    Transform? moveParent;
    Matrix4x4 moveParentPose, moveParentInverse;

    /// <summary>
    /// Puts a body's object at a world position, as setting its world position does. Bodies mostly share a parent
    /// (the level they live in), so its inverse is worked out once for all of them rather than at every move.
    /// </summary>
    void MoveTo(Transform t, Vector3 world)
    {
        var parent = t.parent;
        if (parent is null)
        {
            t.localPosition = world;
            return;
        }
        var pose = parent.localToWorldMatrix;
        // Compared bit for bit, so the inverse is exactly the one the pose itself would give.
        if (parent != moveParent || !SamePose(in pose, in moveParentPose))
        {
            if (!Matrix4x4.Invert(pose, out moveParentInverse))
            {
                // A flat parent has no inverse; the transform's own fallback keeps the pose finite.
                moveParent = null;
                t.position = world;
                return;
            }
            moveParent = parent;
            moveParentPose = pose;
        }
        t.localPosition = Vector3.Transform(world, moveParentInverse);
    }

    static bool SamePose(in Matrix4x4 a, in Matrix4x4 b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>Sizes are counted in steps of an eighth of a doubling, between 2^-4 and 2^16 world units.</summary>
    const int StepsPerDoubling = 8, MinStep = -4 * StepsPerDoubling, MaxStep = 16 * StepsPerDoubling;
    readonly int[] sizeHistogram = new int[MaxStep - MinStep + 1];

    void UpdateShapes()
    {
        Array.Clear(sizeHistogram);
        float reach = 2f * MathF.Max(0f, contactOffset);
        int valid = 0;
        if (UseHelpersForShapes()) valid = shared.RefreshShapes(reach);
        else
            for (int i = 0; i < shapeCount; i++)
            {
                // A crowd's shapes lie all over the heap: the transform, its parent and the collider, a few shapes ahead.
                if (i + 6 < shapeCount)
                {
                    ref var ahead = ref shapes[i + 6];
                    Prefetch.Object(ahead.transform, 3);
                    Prefetch.Object(ahead.collider, 1);
                }
                if (i + 3 < shapeCount) Prefetch.Object(shapes[i + 3].transform.parent, 2);
                ref var d = ref shapes[i];
                RefreshShape(ref d);
                if (!d.valid) continue;
                sizeHistogram[SizeStep(GridSize(in d, reach)) - MinStep]++;
                valid++;
            }

        float cell;
        if (cellSize > 0f && float.IsFinite(cellSize)) cell = Math.Clamp(cellSize, 0.05f, 1e5f);
        else
        {
            // The finest level fits most shapes (the small ones that come in numbers); bigger ones go up a level per
            // doubling, so a few wide volumes never coarsen the cells of the crowd.
            // The finest level takes the common sizes: everything up to twice the median, so a crowd of similar
            // shapes shares one level, while a few wide volumes never coarsen the crowd's cells.
            int half = (valid + 1) / 2, seen = 0, median = MinStep;
            for (; median < MaxStep && valid > 0; median++)
            {
                seen += sizeHistogram[median - MinStep];
                if (seen >= half) break;
            }
            int top = median;
            for (int step = Math.Min(MaxStep, median + StepsPerDoubling); step > median; step--)
                if (sizeHistogram[step - MinStep] > 0) { top = step; break; }
            cell = valid > 0 ? StepSize(top) : 1f;
        }
        stepCellSize = cell;
        grid.SetFinest(cell);
    }

    static float Footprint(in ShapeData d) => MathF.Max(d.max.X - d.min.X, d.max.Z - d.min.Z);

    /// <summary>
    /// The cell edge a shape needs: its footprint plus the contact reach on both sides, and a hair for rounding, so
    /// anything within reach has its centre at most one cell away.
    /// </summary>
    internal static float GridSize(in ShapeData d, float reach) => Footprint(in d) * 1.0001f + 2f * reach + 1e-6f;

    /// <summary>
    /// How far a listed shape's centre has drifted from where the grid saw it, or -1 when the listing no longer
    /// serves: the shape is new, moved slots, grew past its cell or drifted more than half a cell.
    /// </summary>
    float Drift(ref ShapeData d, int slot)
    {
        if (!d.valid || d.gridSlot != slot) return -1f;
        float edge = grid.Edge(d.level);
        if (Footprint(in d) > edge) return -1f;
        float drift = MathF.Max(MathF.Abs((d.min.X + d.max.X) * 0.5f - d.gridX), MathF.Abs((d.min.Z + d.max.Z) * 0.5f - d.gridZ));
        return drift <= edge * 0.5f ? drift : -1f;
    }

    [KeptAcrossGames("a fixed table")]
    static readonly float[] stepFractions = MakeStepFractions();

    static float[] MakeStepFractions()
    {
        var f = new float[StepsPerDoubling + 1];
        for (int i = 0; i <= StepsPerDoubling; i++) f[i] = MathF.Pow(2f, i / (float)StepsPerDoubling);
        return f;
    }

    static float StepSize(int step)
    {
        int whole = (int)MathF.Floor(step / (float)StepsPerDoubling);
        return MathF.ScaleB(stepFractions[step - whole * StepsPerDoubling], whole);
    }

    /// <summary>The step of the size scale at or above <paramref name="size"/>, within the scale's range.</summary>
    static int SizeStep(float size)
    {
        if (!(size > 0f)) return MinStep;
        int e = MathF.ILogB(size);
        if (e < MinStep / StepsPerDoubling) return MinStep;
        if (e >= MaxStep / StepsPerDoubling) return MaxStep;
        float fraction = MathF.ScaleB(size, -e);
        int sub = 0;
        while (sub < StepsPerDoubling && stepFractions[sub] < fraction) sub++;
        return Math.Clamp(e * StepsPerDoubling + sub, MinStep, MaxStep);
    }

    /// <summary>
    /// Brings a slot's world shape, body and filters up to date; geometry only when something moved. A shape whose
    /// pose is unchanged and that was told of no other change costs a look at its transform: everything else it
    /// caches only changes through a setter that marks it stale.
    /// </summary>
    void RefreshShape(ref ShapeData d)
    {
        if (RefreshGeometry(ref d)) WarnBadPose(ref d);
        // Body, trigger flag and layer change only through setters that mark the shape stale: a shape that only
        // moved (every breathing cell, every step) leaves the collider's object alone.
        if (!d.stale) return;
        d.stale = false;
        var c = d.collider;
        RefreshBody(ref d);
        d.trigger = c.isTrigger;
        int layer = c.gameObject.layer;
        if ((uint)layer >= LayerCount)
        {
            if (!c.warnedBadLayer)
            {
                c.warnedBadLayer = true;
                Log.Warning($"{c}: layer {layer} is outside 0..{LayerCount - 1}; treated as layer 0.");
            }
            layer = 0;
        }
        d.layer = layer;
        d.layerBit = 1u << layer;
        d.mask = layerMasks[layer];
    }

    /// <summary>
    /// The geometry half of <see cref="RefreshShape"/>: reads the pose again when it moved or the size changed.
    /// Writes only the slot and, through the pose, the shape's own transform. True when the shape just turned
    /// unusable and nobody was told yet.
    /// </summary>
    static bool RefreshGeometry(ref ShapeData d)
    {
        int version = d.transform.version;
        bool moved = version != d.transformVersion;
        if (!moved && !d.stale) return false;
        var c = d.collider;
        // A size change marks the shape stale, so a clean shape only needs its geometry again.
        if (!moved && c.shapeVersion == d.shapeVersion) return false;
        c.ComputeWorldShape(ref d);
        d.transformVersion = version;
        d.shapeVersion = c.shapeVersion;
        // Far beyond this the float grid breaks down; such a shape sits out until it comes back.
        const float Far = 1e8f;
        d.valid = Rigidbody.IsFinite(d.center) && float.IsFinite(d.radius) && d.radius < Far &&
                  MathF.Abs(d.center.X) < Far && MathF.Abs(d.center.Y) < Far && MathF.Abs(d.center.Z) < Far;
        return !d.valid && !c.warnedBadPose;
    }

    static void WarnBadPose(ref ShapeData d)
    {
        var c = d.collider;
        c.warnedBadPose = true;
        Log.Warning($"{c}: world pose {d.center} (size {d.radius}) is unusable; it meets nothing until fixed.");
    }

    static void RefreshBody(ref ShapeData d)
    {
        var c = d.collider;
        if (!c.bodyDirty) return;
        d.body = c.FindBody();
        d.bodyId = d.body?.id ?? 0;
        c.bodyDirty = false;
    }

    /// <summary>Forgets every collider, body, pair and queued message; the world calls it when it is disposed.</summary>
    internal void Clear()
    {
        profile?.Print();
        ClearPairs();
        for (int i = 0; i < shapeCount; i++)
        {
            var c = shapes[i].collider;
            c.slot = -1;
            c.registeredIn = null;
            c.transform.colliderRefs--;
            Transform.CountCollidersUp(c.transform, -1);
            shapes[i] = default;
        }
        shapeCount = 0;
        foreach (var rb in bodies)
        {
            rb.slot = -1;
            rb.registeredIn = null;
        }
        bodies.Clear();
        moveParent = null;
        ForgetMoves();
        grid.Reset();
    }
}
