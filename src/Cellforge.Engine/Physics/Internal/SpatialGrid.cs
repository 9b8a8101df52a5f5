namespace Cellforge.Engine;

/// <summary>
/// A uniform grid over the ground plane (x and z), stored as a spatial hash rebuilt each step by counting sort:
/// each shape is listed in every cell its box covers, and each bucket's entries are contiguous. Height is left to the
/// pair test, since the game's world is flat.
/// </summary>
internal sealed class SpatialGrid
{
    public struct Entry
    {
        public int slot, cx, cz;
    }

    int[] starts = new int[65];
    int[] fill = new int[64];
    Entry[] entries = new Entry[256];
    int mask = 63;

    public int bucketCount => mask + 1;
    public Entry[] items => entries;
    public int BucketStart(int bucket) => starts[bucket];
    public int BucketEnd(int bucket) => starts[bucket + 1];

    /// <summary>Lists every valid, not-large shape under the cells of its precomputed cell range.</summary>
    public void Build(ShapeData[] shapes, int count)
    {
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid || d.large) continue;
            total += (d.maxCx - d.minCx + 1) * (d.maxCz - d.minCz + 1);
        }

        int size = 64;
        while (size < total * 2) size <<= 1;
        if (starts.Length < size + 1)
        {
            starts = new int[size + 1];
            fill = new int[size];
        }
        if (entries.Length < total) entries = new Entry[Math.Max(total, entries.Length * 2)];
        mask = size - 1;
        Array.Clear(starts, 0, size + 1);

        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid || d.large) continue;
            for (int cz = d.minCz; cz <= d.maxCz; cz++)
                for (int cx = d.minCx; cx <= d.maxCx; cx++)
                    starts[Hash(cx, cz) + 1]++;
        }
        for (int b = 0; b < size; b++) starts[b + 1] += starts[b];
        Array.Copy(starts, fill, size);

        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid || d.large) continue;
            for (int cz = d.minCz; cz <= d.maxCz; cz++)
                for (int cx = d.minCx; cx <= d.maxCx; cx++)
                {
                    ref var e = ref entries[fill[Hash(cx, cz)]++];
                    e.slot = i;
                    e.cx = cx;
                    e.cz = cz;
                }
        }
    }

    int Hash(int cx, int cz)
    {
        uint h = (uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u;
        h ^= h >> 15;
        return (int)(h & (uint)mask);
    }
}
