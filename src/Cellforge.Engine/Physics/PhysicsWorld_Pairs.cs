using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cellforge.Engine;

public sealed partial class PhysicsWorld
{
    readonly PairCache pairCache = new();
    readonly List<Rigidbody> pushed = new();
    /// <summary>Exact shape tests run so far; lets tests see which pairs never got that far.</summary>
    internal long shapeTests;
    /// <summary>Solid contacts nobody hears, touching in the last step; they are pushed apart but not kept.</summary>
    int quietContacts, lastQuietContacts;
    /// <summary>The release gap of the running step, read once for the pair loops.</summary>
    float stepRelease;

    static ulong PairKey(int lowId, int highId) => PairCache.PairKey(lowId, highId);

    /// <summary>Where the pair loops hand a candidate that passed the cheap filters.</summary>
    interface IPairSink
    {
        void Meet(PhysicsWorld world, ref LevelGrid.Entry a, ref LevelGrid.Entry b);
    }

    /// <summary>Tests and settles each candidate at once, on the stepping thread.</summary>
    struct SettleAtOnce : IPairSink
    {
        public void Meet(PhysicsWorld world, ref LevelGrid.Entry a, ref LevelGrid.Entry b) => world.TestEntries(ref a, ref b);
    }

    /// <summary>One sheet's run of entries that look up bigger shapes on the coarser levels.</summary>
    struct UpwardRun
    {
        public int start, end;
        public uint mask;
        public ulong coarser;
    }

    UpwardRun[] upwardRuns = new UpwardRun[16];
    int upwardRunCount;

    void FindPairs()
    {
        stepRelease = ReleaseGap();
        float reach = 2f * MathF.Max(0f, contactOffset);
        ListUpwardRuns();
        if (UseHelpers())
        {
            shared.FindPairs(reach);
            return;
        }
        shared.lastPieceCount = 0;
        var sink = new SettleAtOnce();
        for (int c = 0, cells = grid.cells; c < cells; c++) ScanCell(c, reach, ref sink);
        var listed = grid.levelItems;
        for (int r = 0; r < upwardRunCount; r++)
        {
            ref var run = ref upwardRuns[r];
            for (int k = run.start; k < run.end; k++) Upward(ref listed[k], run.mask, run.coarser, reach, ref sink);
        }
    }

    /// <summary>
    /// Shapes on one level meet in their own cell or in a neighbouring one. On its own sheet a cell looks at itself
    /// and four of its eight neighbours, so every pair of cells is looked at once; on the sheet of a higher layer it
    /// meets, it looks at all nine.
    /// </summary>
    void ScanCell<TSink>(int c, float reach, ref TSink sink) where TSink : struct, IPairSink
    {
        int level = grid.CellLevel(c), layer = grid.CellLayer(c);
        uint meets = layerMasks[layer] & grid.levelLayers[level];
        if (meets == 0) return;
        int s0 = grid.CellStart(c), s1 = grid.CellEnd(c);
        int cx = grid.CellX(c), cz = grid.CellZ(c);
        if ((meets & (1u << layer)) != 0)
        {
            var items = grid.items;
            for (int i = s0; i < s1 - 1; i++) Against(ref items[i], i + 1, s1, reach, ref sink);
            int sheet = grid.CellSheet(c);
            Neighbours(s0, s1, grid.Find(sheet, cx + 1, cz), reach, ref sink);
            Neighbours(s0, s1, grid.Find(sheet, cx - 1, cz + 1), reach, ref sink);
            Neighbours(s0, s1, grid.Find(sheet, cx, cz + 1), reach, ref sink);
            Neighbours(s0, s1, grid.Find(sheet, cx + 1, cz + 1), reach, ref sink);
        }
        for (uint higher = meets & ~((2u << layer) - 1); higher != 0; higher &= higher - 1)
        {
            int sheet = LevelGrid.Sheet(level, System.Numerics.BitOperations.TrailingZeroCount(higher));
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    Neighbours(s0, s1, grid.Find(sheet, cx + dx, cz + dz), reach, ref sink);
        }
    }

    /// <summary>
    /// A shape meets bigger ones by looking up its own box on the coarser sheets of the layers it meets. Sheets whose
    /// layer meets nothing above are passed over whole.
    /// </summary>
    void ListUpwardRuns()
    {
        upwardRunCount = 0;
        ulong occupied = grid.occupied;
        var levelLayers = grid.levelLayers;
        for (ulong levels = occupied; levels != 0; levels &= levels - 1)
        {
            int level = System.Numerics.BitOperations.TrailingZeroCount(levels);
            ulong coarser = level >= 63 ? 0 : occupied & ~((2ul << level) - 1);
            if (coarser == 0) break;
            uint above = 0;
            for (ulong c = coarser; c != 0; c &= c - 1) above |= levelLayers[System.Numerics.BitOperations.TrailingZeroCount(c)];
            for (uint layers = levelLayers[level]; layers != 0; layers &= layers - 1)
            {
                int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
                uint mask = layerMasks[layer];
                if ((mask & above) == 0) continue;
                int sheet = LevelGrid.Sheet(level, layer);
                if (grid.SheetCount(sheet) == 0) continue;
                if (upwardRunCount == upwardRuns.Length) Array.Resize(ref upwardRuns, upwardRunCount * 2);
                upwardRuns[upwardRunCount++] = new UpwardRun
                {
                    start = grid.SheetStart(sheet), end = grid.SheetEnd(sheet), mask = mask, coarser = coarser,
                };
            }
        }
    }

    /// <summary>One shape against the coarser sheets of the layers it meets.</summary>
    void Upward<TSink>(ref LevelGrid.Entry d, uint mask, ulong coarser, float reach, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var levelLayers = grid.levelLayers;
        var listed = grid.levelItems;
        var items = grid.items;
        for (; coarser != 0; coarser &= coarser - 1)
        {
            int level = System.Numerics.BitOperations.TrailingZeroCount(coarser);
            uint meets = mask & levelLayers[level];
            if (meets == 0) continue;
            float half = grid.Edge(level) * 0.5f;
            int x0 = grid.Cell(d.minX - half, level), x1 = grid.Cell(d.maxX + half, level);
            int z0 = grid.Cell(d.minZ - half, level), z1 = grid.Cell(d.maxZ + half, level);
            int span = (x1 - x0 + 1) * (z1 - z0 + 1);
            for (; meets != 0; meets &= meets - 1)
            {
                int sheet = LevelGrid.Sheet(level, System.Numerics.BitOperations.TrailingZeroCount(meets));
                if (grid.SheetCount(sheet) <= 4 * span)
                {
                    // A thin sheet: its few shapes are quicker to go through than its cells.
                    for (int k = grid.SheetStart(sheet), end = grid.SheetEnd(sheet); k < end; k++)
                        if (Candidates(ref d, ref listed[k], reach)) sink.Meet(this, ref d, ref listed[k]);
                    continue;
                }
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        int cell = grid.Find(sheet, cx, cz);
                        if (cell < 0) continue;
                        for (int k = grid.CellStart(cell), end = grid.CellEnd(cell); k < end; k++)
                            if (Candidates(ref d, ref items[k], reach)) sink.Meet(this, ref d, ref items[k]);
                    }
            }
        }
    }

    /// <summary>Every pair between the entries of one cell and those of a neighbouring cell (-1: none there).</summary>
    void Neighbours<TSink>(int s0, int s1, int other, float reach, ref TSink sink) where TSink : struct, IPairSink
    {
        if (other < 0) return;
        var items = grid.items;
        int n0 = grid.CellStart(other), n1 = grid.CellEnd(other);
        for (int i = s0; i < s1; i++) Against(ref items[i], n0, n1, reach, ref sink);
    }

    /// <summary>
    /// One entry against the entries <paramref name="j0"/> up to <paramref name="j1"/>, in order. Most are apart on
    /// the ground plane, which four lanes at a time tell with the very sums the candidate filter works out.
    /// </summary>
    void Against<TSink>(ref LevelGrid.Entry a, int j0, int j1, float reach, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var items = grid.items;
        if (Vector128.IsHardwareAccelerated)
        {
            ref float minX = ref MemoryMarshal.GetArrayDataReference(grid.boxMinX);
            ref float maxX = ref MemoryMarshal.GetArrayDataReference(grid.boxMaxX);
            ref float minZ = ref MemoryMarshal.GetArrayDataReference(grid.boxMinZ);
            ref float maxZ = ref MemoryMarshal.GetArrayDataReference(grid.boxMaxZ);
            var aMinX = Vector128.Create(a.minX);
            var aMaxX = Vector128.Create(a.maxX);
            var aMinZ = Vector128.Create(a.minZ);
            var aMaxZ = Vector128.Create(a.maxZ);
            var r = Vector128.Create(reach);
            for (int j = j0; j < j1; j += 4)
            {
                // The box arrays have room for a vector past the last entry; lanes past j1 are masked off.
                nuint at = (nuint)j;
                var apart = Vector128.GreaterThan(aMinX - Vector128.LoadUnsafe(ref maxX, at), r) |
                            Vector128.GreaterThan(Vector128.LoadUnsafe(ref minX, at) - aMaxX, r) |
                            Vector128.GreaterThan(aMinZ - Vector128.LoadUnsafe(ref maxZ, at), r) |
                            Vector128.GreaterThan(Vector128.LoadUnsafe(ref minZ, at) - aMaxZ, r);
                uint near = ~apart.ExtractMostSignificantBits() & 0xFu;
                int left = j1 - j;
                if (left < 4) near &= (1u << left) - 1;
                for (; near != 0; near &= near - 1)
                {
                    int k = j + System.Numerics.BitOperations.TrailingZeroCount(near);
                    if (Candidates(ref a, ref items[k], reach)) sink.Meet(this, ref a, ref items[k]);
                }
            }
            return;
        }
        for (int j = j0; j < j1; j++)
            if (Candidates(ref a, ref items[j], reach)) sink.Meet(this, ref a, ref items[j]);
    }

    /// <summary>The cheap filters on two grid entries: another body or none, not both static, boxes within reach.</summary>
    static bool Candidates(ref LevelGrid.Entry a, ref LevelGrid.Entry b, float reach)
    {
        // Most candidates of a crowd are simply apart, so the boxes go first (the ground plane before height).
        if (a.minX - b.maxX > reach || b.minX - a.maxX > reach || a.minZ - b.maxZ > reach || b.minZ - a.maxZ > reach)
            return false;
        if (a.body != 0 && a.body == b.body) return false; // one body never meets itself
        if (!a.trigger && !b.trigger && a.body == 0 && b.body == 0) return false; // static scenery meets no scenery
        return !(a.minY - b.maxY > reach || b.minY - a.maxY > reach);
    }

    /// <summary>
    /// Two spheres whose centres are clearly farther apart than their radii and the gap that still holds a contact
    /// need nothing from the pair's shapes: their grid boxes give centres and radii to rounding, and the margin
    /// covers the rounding, so only pairs the exact test would pass over are settled here. In a packed crowd most
    /// candidates are neighbours' neighbours, and reading their shapes is what the pair loops would spend on them.
    /// </summary>
    bool ClearlyApart(ref LevelGrid.Entry a, ref LevelGrid.Entry b)
    {
        if (!a.sphere || !b.sphere) return false;
        float ra = (a.maxX - a.minX) * 0.5f, rb = (b.maxX - b.minX) * 0.5f;
        float dx = (a.minX + a.maxX - b.minX - b.maxX) * 0.5f;
        float dy = (a.minY + a.maxY - b.minY - b.maxY) * 0.5f;
        float dz = (a.minZ + a.maxZ - b.minZ - b.maxZ) * 0.5f;
        float slack = 1e-3f + 1e-6f * (MathF.Abs(a.minX) + MathF.Abs(a.minY) + MathF.Abs(a.minZ) + ra + rb);
        float reach = ra + rb + (a.trigger | b.trigger ? 0f : stepRelease) + slack;
        return dx * dx + dy * dy + dz * dz > reach * reach;
    }

    void TestEntries(ref LevelGrid.Entry a, ref LevelGrid.Entry b)
    {
        if (ClearlyApart(ref a, ref b))
        {
            // Counted as the shape test it stands for.
            shapeTests++;
            return;
        }
        TestPair(a.slot, b.slot);
    }

    /// <summary>
    /// The exact test of a pair the grid let through. The boxes are those of the grid build; pushes earlier in this
    /// step may have moved a shape a little since, and the shape test reads the same build-time geometry.
    /// </summary>
    void TestPair(int slotA, int slotB)
    {
        shapeTests++;
        if (shapes[slotA].id > shapes[slotB].id) (slotA, slotB) = (slotB, slotA);
        float penetration = ContactTests.Test(in shapes[slotA], in shapes[slotB], out var normal, out var point);
        Settle(slotA, slotB, penetration, normal, point);
    }

    /// <summary>
    /// Whether a tested pair has anything left to settle: an overlap, or a solid gap small enough to hold a contact.
    /// Everything else is passed over by <see cref="Settle"/> too.
    /// </summary>
    static bool WorthSettling(float penetration, bool trigger, float release) =>
        !(penetration <= 0f) || (!trigger && penetration > -release);

    /// <summary>
    /// A solid contact nobody hears is only pushed apart, never kept: in a packed crowd these are nearly all contacts,
    /// and most begin and end within a step or two. One kept from when somebody listened lives on.
    /// </summary>
    void SettleQuiet(int slotA, int slotB, ulong key, Rigidbody? bodyA, Rigidbody? bodyB, float penetration,
        Vector3 normal)
    {
        if (pairCache.HasPairs(slotA) && pairCache.HasPairs(slotB) && penetration > -stepRelease &&
            pairCache.TryFind(key, out int held) && !pairCache.pairs[held].trigger)
            pairCache.stamps[held] = stamp;
        if (penetration > 0f)
        {
            quietContacts++;
            PushApart(bodyA, bodyB, normal, penetration);
        }
    }

    /// <summary>
    /// What follows a pair's shape test (<paramref name="slotA"/> holds the lower id): the pair set, messages and the
    /// push apart. Reads and writes the pairs and bodies, so it always runs on the stepping thread, in pair order.
    /// </summary>
    void Settle(int slotA, int slotB, float penetration, Vector3 normal, Vector3 point)
    {
        ref var a = ref shapes[slotA];
        ref var b = ref shapes[slotB];
        bool trigger = a.trigger | b.trigger;
        ulong key = PairKey(a.id, b.id);
        if (!trigger && !Heard(ref a, ref b, false))
        {
            SettleQuiet(slotA, slotB, key, a.body, b.body, penetration, normal);
            return;
        }
        if (penetration <= 0f)
        {
            if (trigger || penetration <= -stepRelease) return;
            // Apart by less than the release gap: an existing contact lives on, a new one has not started.
            if (pairCache.TryFind(key, out int idx) && !pairCache.pairs[idx].trigger) pairCache.stamps[idx] = stamp;
            return;
        }

        if (pairCache.TryFind(key, out int existing))
        {
            if (pairCache.pairs[existing].trigger == trigger) pairCache.stamps[existing] = stamp;
            else
            {
                // The pair switched between trigger and solid while overlapping: the old contact ends, a new begins.
                RemovePairAt(existing, queueExit: true);
                StartPair(key, slotA, slotB, ref a, ref b, trigger, point, normal);
            }
        }
        else StartPair(key, slotA, slotB, ref a, ref b, trigger, point, normal);

        if (!trigger) PushApart(a.body, b.body, normal, penetration);
    }

    void StartPair(ulong key, int slotA, int slotB, ref ShapeData a, ref ShapeData b, bool trigger, Vector3 point,
        Vector3 normal)
    {
        // A trigger pair nobody would hear of is held as if its enter had gone out, so a listener that comes later
        // still hears its exit; only its enter is left unqueued. (Solid pairs nobody hears never get here.)
        bool heard = Heard(ref a, ref b, trigger);
        int serial = pairCache.Add(key, a.collider, b.collider, slotA, slotB, trigger, heard, stamp);
        if (!heard) return;

        ref var e = ref events.Next();
        e.kind = trigger ? PhysicsEventKind.TriggerEnter : PhysicsEventKind.CollisionEnter;
        e.a = a.collider;
        e.b = b.collider;
        e.bodyA = a.body;
        e.bodyB = b.body;
        e.key = key;
        e.serial = serial;
        e.point = point;
        e.normal = normal;
        e.relativeVelocity = VelocityOf(a.body) - VelocityOf(b.body);
    }

    static Vector3 VelocityOf(Rigidbody? rb) => rb is null ? Vector3.Zero : rb.velocityValue;

    /// <summary>Separates two solid shapes along the normal, split by inverse mass, and stops their approach.</summary>
    void PushApart(Rigidbody? bodyA, Rigidbody? bodyB, Vector3 normal, float penetration)
    {
        float wa = bodyA is null ? 0f : bodyA.inverseMass, wb = bodyB is null ? 0f : bodyB.inverseMass, w = wa + wb;
        if (w <= 0f) return;
        var shift = normal * (penetration / w);
        if (wa > 0f) Push(bodyA!, -shift * wa);
        if (wb > 0f) Push(bodyB!, shift * wb);

        float approach = Vector3.Dot(VelocityOf(bodyB) - VelocityOf(bodyA), normal);
        if (approach >= 0f) return;
        float impulse = -approach / w;
        if (wa > 0f) bodyA!.velocityValue -= normal * (impulse * wa);
        if (wb > 0f) bodyB!.velocityValue += normal * (impulse * wb);
    }

    /// <summary>
    /// Gathers a body's shifts of this step and moves it once after all pairs were tested. Nothing in between reads
    /// the poses (every test uses the shapes as the grid saw them), so the result is that of moving at each contact.
    /// </summary>
    void Push(Rigidbody rb, Vector3 shift)
    {
        if (rb.pushStamp != stamp)
        {
            rb.pushStamp = stamp;
            rb.push = shift;
            pushed.Add(rb);
        }
        else rb.push += shift;
    }

    void ApplyPushes()
    {
        for (int i = 0; i < pushed.Count; i++)
        {
            // Pushing a body marks its whole subtree, which the refresh brought up to date: the longest chains of
            // loads of the step, started a few bodies ahead as the integration does.
            LoadAhead(pushed, i);
            var rb = pushed[i];
            if (rb.push != Vector3.Zero)
            {
                var t = rb.transform;
                MoveTo(t, t.position + rb.push);
            }
            rb.push = Vector3.Zero;
        }
        pushed.Clear();
    }

    /// <summary>How far apart a held solid contact may drift before it ends.</summary>
    float ReleaseGap()
    {
        float offset = MathF.Max(0f, contactOffset), release = contactRelease;
        return float.IsFinite(release) && release > offset ? release : offset;
    }

    void EndStalePairs()
    {
        float release = ReleaseGap();
        // Taken from the end, a removal moves only the last pair into the gap, and that one was looked at already.
        for (int i = pairCache.count - 1; i >= 0; i--)
            if (pairCache.stamps[i] != stamp && !StillHeld(ref pairCache.pairs[i], release)) RemovePairAt(i, queueExit: true);
    }

    /// <summary>
    /// A solid contact the grid did not bring up this step, because its shapes drifted apart by more than the grid's
    /// reach, holds while they are within the release gap and would still meet. Reads the shapes as the grid saw them,
    /// like every other test of the step.
    /// </summary>
    bool StillHeld(ref ActivePair p, float release)
    {
        if (p.trigger) return false;
        ref var a = ref shapes[p.slotA];
        ref var b = ref shapes[p.slotB];
        if (!a.valid || !b.valid || a.trigger || b.trigger || (a.mask & b.layerBit) == 0) return false;
        if (a.bodyId == 0 ? b.bodyId == 0 : a.bodyId == b.bodyId) return false;
        shapeTests++;
        return ContactTests.Test(in a, in b, out _, out _) > -release;
    }

    /// <summary>Ends every pair of a collider that is leaving, queueing the exits; costs only its own pairs.</summary>
    void EndPairsOf(Collider c)
    {
        while (pairCache.HasPairs(c.slot)) RemovePairAt(pairCache.FirstOf(c.slot), queueExit: true);
    }

    void RemovePairAt(int index, bool queueExit)
    {
        var p = pairCache.RemoveAt(index);

        // A pair whose enter has not gone out yet ends unheard: neither side learns of it.
        if (!queueExit || !p.trigger || p.enterPending || !ExitHeard(p.slotA, p.slotB)) return;
        ref var e = ref events.Next();
        e.kind = PhysicsEventKind.TriggerExit;
        e.a = p.a;
        e.b = p.b;
        e.bodyA = shapes[p.slotA].body;
        e.bodyB = shapes[p.slotB].body;
        e.key = p.key;
        e.serial = p.serial;
    }

    void ClearPairs()
    {
        pairCache.Clear();
        events.Clear();
    }
}
