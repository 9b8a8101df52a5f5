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
        int buckets = grid.bucketCount;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int start = grid.BucketStart(bucket), end = grid.BucketEnd(bucket);
            for (int i = start; i < end - 1; i++)
            {
                var ei = items[i];
                for (int j = i + 1; j < end; j++)
                {
                    var ej = items[j];
                    if (ei.cx != ej.cx || ei.cz != ej.cz) continue; // another cell hashed into this bucket
                    // Two shapes can share several cells; only the first cell of their common range tests them.
                    ref var a = ref shapes[ei.slot];
                    ref var b = ref shapes[ej.slot];
                    if (Math.Max(a.minCx, b.minCx) != ei.cx || Math.Max(a.minCz, b.minCz) != ei.cz) continue;
                    TestPair(ei.slot, ej.slot);
                }
            }
        }

        for (int k = 0; k < largeSlots.Count; k++)
        {
            int s = largeSlots[k];
            for (int j = 0; j < shapeCount; j++)
            {
                if (j == s || !shapes[j].valid) continue;
                if (shapes[j].large && j < s) continue; // that large shape already tested this pair
                TestPair(s, j);
            }
        }
    }

    void TestPair(int slotA, int slotB)
    {
        if (shapes[slotA].collider.id > shapes[slotB].collider.id) (slotA, slotB) = (slotB, slotA);
        ref var a = ref shapes[slotA];
        ref var b = ref shapes[slotB];

        float reach = 2f * MathF.Max(0f, contactOffset);
        if (a.min.X - b.max.X > reach || b.min.X - a.max.X > reach ||
            a.min.Y - b.max.Y > reach || b.min.Y - a.max.Y > reach ||
            a.min.Z - b.max.Z > reach || b.min.Z - a.max.Z > reach) return;

        var bodyA = a.body;
        var bodyB = b.body;
        if (bodyA is not null && bodyA == bodyB) return; // one body never meets itself
        if ((layerMasks[a.layer] & (1u << b.layer)) == 0) return;
        bool trigger = a.trigger | b.trigger;
        if (!trigger && bodyA is null && bodyB is null) return; // static scenery never touches static scenery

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
            enterPending = true,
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

    /// <summary>Ends every pair of a collider that is leaving, queueing the exits.</summary>
    void EndPairsOf(Collider c)
    {
        // Removal moves the last pair into i; walking down, that one was already looked at.
        for (int i = pairCount - 1; i >= 0; i--)
            if (pairs[i].a == c || pairs[i].b == c) RemovePairAt(i, queueExit: true);
    }

    void RemovePairAt(int index, bool queueExit)
    {
        var p = pairs[index];
        pairIndex.Remove(p.key);
        int last = --pairCount;
        if (index != last)
        {
            pairs[index] = pairs[last];
            pairIndex[pairs[index].key] = index;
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

    void ClearPairs()
    {
        Array.Clear(pairs, 0, pairCount);
        pairCount = 0;
        pairIndex.Clear();
        ClearEvents();
    }
}
