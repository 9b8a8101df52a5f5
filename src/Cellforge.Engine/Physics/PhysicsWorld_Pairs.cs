using System.Numerics;

namespace Cellforge.Engine;

public sealed partial class PhysicsWorld
{
    ActivePair[] pairs = new ActivePair[256];
    int pairCount;
    int lastSerial;
    readonly Dictionary<ulong, int> pairIndex = new(256);

    static ulong PairKey(int lowId, int highId) => ((ulong)(uint)lowId << 32) | (uint)highId;

    void FindPairs()
    {
        var items = grid.items;
        var levelLayers = grid.levelLayers;

        // Shapes on one level meet in the cells they share.
        int buckets = grid.bucketCount;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int start = grid.BucketStart(bucket), end = grid.BucketEnd(bucket);
            for (int i = start; i < end - 1; i++)
            {
                ref var ei = ref items[i];
                // Nothing on this level is on a layer this one meets: no pair to look at.
                if ((ei.mask & levelLayers[ei.level]) == 0) continue;
                for (int j = i + 1; j < end; j++)
                {
                    ref var ej = ref items[j];
                    if ((ei.mask & ej.layerBit) == 0) continue;
                    if (ei.cx != ej.cx || ei.cz != ej.cz || ei.level != ej.level) continue; // another cell, same bucket
                    // Two shapes can share several cells; only the first cell of their common range tests them.
                    ref var a = ref shapes[ei.slot];
                    ref var b = ref shapes[ej.slot];
                    if (Math.Max(a.minCx, b.minCx) != ei.cx || Math.Max(a.minCz, b.minCz) != ei.cz) continue;
                    TestPair(ei.slot, ej.slot);
                }
            }
        }

        // A shape meets bigger ones by looking up its own box in the coarser levels that hold layers it meets.
        ulong occupied = grid.occupied;
        float skin = MathF.Max(0f, contactOffset);
        for (int s = 0; s < shapeCount; s++)
        {
            ref var d = ref shapes[s];
            if (!d.valid) continue;
            ulong coarser = d.level >= 63 ? 0 : occupied & ~((2ul << d.level) - 1);
            for (; coarser != 0; coarser &= coarser - 1)
            {
                int level = System.Numerics.BitOperations.TrailingZeroCount(coarser);
                if ((d.mask & levelLayers[level]) == 0) continue;
                int x0 = grid.Cell(d.min.X - skin, level), x1 = grid.Cell(d.max.X + skin, level);
                int z0 = grid.Cell(d.min.Z - skin, level), z1 = grid.Cell(d.max.Z + skin, level);
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        int bucket = grid.Hash(level, cx, cz);
                        for (int k = grid.BucketStart(bucket), end = grid.BucketEnd(bucket); k < end; k++)
                        {
                            ref var e = ref items[k];
                            if ((d.mask & e.layerBit) == 0) continue;
                            if (e.cx != cx || e.cz != cz || e.level != level) continue;
                            ref var big = ref shapes[e.slot];
                            if (Math.Max(x0, big.minCx) != cx || Math.Max(z0, big.minCz) != cz) continue;
                            TestPair(s, e.slot);
                        }
                    }
            }
        }
    }

    void TestPair(int slotA, int slotB)
    {
        if (shapes[slotA].collider.id > shapes[slotB].collider.id) (slotA, slotB) = (slotB, slotA);
        ref var a = ref shapes[slotA];
        ref var b = ref shapes[slotB];

        var bodyA = a.body;
        var bodyB = b.body;
        bool trigger = a.trigger | b.trigger;
        if (!trigger && bodyA is null && bodyB is null) return; // static scenery never touches static scenery
        if (bodyA is not null && bodyA == bodyB) return; // one body never meets itself

        float reach = 2f * MathF.Max(0f, contactOffset);
        if (a.min.X - b.max.X > reach || b.min.X - a.max.X > reach ||
            a.min.Y - b.max.Y > reach || b.min.Y - a.max.Y > reach ||
            a.min.Z - b.max.Z > reach || b.min.Z - a.max.Z > reach) return;

        float penetration = ContactTests.Test(in a, in b, out var normal, out var point);
        ulong key = PairKey(a.collider.id, b.collider.id);
        if (penetration <= 0f)
        {
            if (trigger || penetration <= -MathF.Max(0f, contactOffset)) return;
            // Resting within the contact offset: an existing contact lives on, a new one has not started.
            if (pairIndex.TryGetValue(key, out int idx) && !pairs[idx].trigger) pairs[idx].stamp = stamp;
            return;
        }

        if (pairIndex.TryGetValue(key, out int existing))
        {
            if (pairs[existing].trigger == trigger) pairs[existing].stamp = stamp;
            else
            {
                // The pair switched between trigger and solid while overlapping: the old contact ends, a new begins.
                RemovePairAt(existing, queueExit: true);
                StartPair(key, ref a, ref b, trigger, point, normal);
            }
        }
        else StartPair(key, ref a, ref b, trigger, point, normal);

        if (!trigger) PushApart(ref a, ref b, normal, penetration);
    }

    void StartPair(ulong key, ref ShapeData a, ref ShapeData b, bool trigger, Vector3 point, Vector3 normal)
    {
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int serial = ++lastSerial;
        pairs[pairCount] = new ActivePair
        {
            a = a.collider, b = b.collider, key = key, serial = serial, stamp = stamp, trigger = trigger,
            enterPending = true, refA = a.collider.AddPairRef(pairCount), refB = b.collider.AddPairRef(pairCount),
        };
        pairIndex[key] = pairCount;
        pairCount++;

        ref var e = ref NextEvent();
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
    static void PushApart(ref ShapeData a, ref ShapeData b, Vector3 normal, float penetration)
    {
        float wa = a.invMass, wb = b.invMass, w = wa + wb;
        if (w <= 0f) return;
        var bodyA = a.body;
        var bodyB = b.body;
        var shift = normal * (penetration / w);
        if (wa > 0f) bodyA!.transform.position -= shift * wa;
        if (wb > 0f) bodyB!.transform.position += shift * wb;

        float approach = Vector3.Dot(VelocityOf(bodyB) - VelocityOf(bodyA), normal);
        if (approach >= 0f) return;
        float impulse = -approach / w;
        if (wa > 0f) bodyA!.velocityValue -= normal * (impulse * wa);
        if (wb > 0f) bodyB!.velocityValue += normal * (impulse * wb);
    }

    void EndStalePairs()
    {
        for (int i = pairCount - 1; i >= 0; i--)
            if (pairs[i].stamp != stamp) RemovePairAt(i, queueExit: true);
    }

    /// <summary>Ends every pair of a collider that is leaving, queueing the exits; costs only its own pairs.</summary>
    void EndPairsOf(Collider c)
    {
        while (c.pairRefCount > 0) RemovePairAt(c.pairRefs[c.pairRefCount - 1], queueExit: true);
    }

    void RemovePairAt(int index, bool queueExit)
    {
        var p = pairs[index];
        pairIndex.Remove(p.key);
        DropRef(p.a, p.refA);
        DropRef(p.b, p.refB);
        int last = --pairCount;
        if (index != last)
        {
            ref var m = ref pairs[index];
            m = pairs[last];
            pairIndex[m.key] = index;
            m.a.pairRefs[m.refA] = index;
            m.b.pairRefs[m.refB] = index;
        }
        pairs[last] = default;

        // A pair whose enter has not gone out yet ends unheard: neither side learns of it.
        if (!queueExit || !p.trigger || p.enterPending) return;
        ref var e = ref NextEvent();
        e.kind = PhysicsEventKind.TriggerExit;
        e.a = p.a;
        e.b = p.b;
        e.bodyA = BodyOf(p.a);
        e.bodyB = BodyOf(p.b);
        e.key = p.key;
        e.serial = p.serial;
    }

    /// <summary>Takes a pair out of one collider's list by moving that list's last pair into its place.</summary>
    void DropRef(Collider c, int at)
    {
        int last = --c.pairRefCount;
        if (at != last)
        {
            int moved = c.pairRefs[last];
            c.pairRefs[at] = moved;
            ref var q = ref pairs[moved];
            if (q.a == c) q.refA = at;
            else q.refB = at;
        }
        c.pairRefs[last] = 0;
    }

    void ClearPairs()
    {
        for (int i = 0; i < pairCount; i++)
        {
            pairs[i].a.pairRefCount = 0;
            pairs[i].b.pairRefCount = 0;
        }
        Array.Clear(pairs, 0, pairCount);
        pairCount = 0;
        pairIndex.Clear();
        ClearEvents();
    }
}
