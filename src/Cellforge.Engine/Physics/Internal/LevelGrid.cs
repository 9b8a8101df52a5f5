namespace Cellforge.Engine;

/// <summary>
/// A grid over the ground plane (x and z) with one level per power of two of the cell edge, so small and big shapes
/// each sit in cells that suit them: a shape goes to the finest level whose cell is at least as wide as it is, and
/// covers at most a few cells there. All levels share one spatial hash, rebuilt each step by counting sort, with each
/// bucket's entries contiguous. Height is left to the pair test, since the game's world is flat.
/// </summary>
internal sealed class LevelGrid
{
    public const int MaxLevels = 48;
    /// <summary>Cell coordinates are clamped here, so far shapes cannot overflow; clamping keeps overlaps overlapping.</summary>
    const float CoordLimit = 1e9f;

    public struct Entry
    {
        public int slot, level, cx, cz;
        public uint layerBit, mask;
    }

    int[] starts = new int[65];
    int[] fill = new int[64];
    Entry[] entries = new Entry[256];
    int mask = 63;
    readonly float[] edges = new float[MaxLevels];
    readonly float[] inverse = new float[MaxLevels];

    /// <summary>Bit k is set when level k holds a shape.</summary>
    public ulong occupied;
    /// <summary>Per level, the union of the layer bits of its shapes.</summary>
    public readonly uint[] levelLayers = new uint[MaxLevels];
    public bool built;

    public int bucketCount => mask + 1;
    public Entry[] items => entries;
    public int BucketStart(int bucket) => starts[bucket];
    public int BucketEnd(int bucket) => starts[bucket + 1];
    public float Edge(int level) => edges[level];

    /// <summary>Sets the finest cell edge; level k has cells of <paramref name="finest"/> times two to the k.</summary>
    public void SetFinest(float finest)
    {
        if (edges[0] == finest) return;
        float e = finest;
        for (int k = 0; k < MaxLevels; k++, e *= 2f)
        {
            edges[k] = e;
            inverse[k] = 1f / e;
        }
    }

    /// <summary>The finest level whose cell edge is at least <paramref name="size"/>.</summary>
    public int LevelFor(float size)
    {
        if (!(size > edges[0])) return 0;
        int k = (int)MathF.Ceiling(MathF.Log2(size * inverse[0]));
        k = Math.Clamp(k, 0, MaxLevels - 1);
        while (k > 0 && edges[k - 1] >= size) k--;
        while (k < MaxLevels - 1 && edges[k] < size) k++;
        return k;
    }

    public int Cell(float v, int level) =>
        (int)MathF.Floor(Math.Clamp(v * inverse[level], -CoordLimit, CoordLimit));

    /// <summary>Lists every valid shape under the cells of its precomputed range on its level.</summary>
    public void Build(ShapeData[] shapes, int count)
    {
        int total = 0;
        occupied = 0;
        Array.Clear(levelLayers);
        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid) continue;
            total += (d.maxCx - d.minCx + 1) * (d.maxCz - d.minCz + 1);
            occupied |= 1ul << d.level;
            levelLayers[d.level] |= d.layerBit;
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
            if (!d.valid) continue;
            for (int cz = d.minCz; cz <= d.maxCz; cz++)
                for (int cx = d.minCx; cx <= d.maxCx; cx++)
                    starts[Hash(d.level, cx, cz) + 1]++;
        }
        for (int b = 0; b < size; b++) starts[b + 1] += starts[b];
        Array.Copy(starts, fill, size);

        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid) continue;
            for (int cz = d.minCz; cz <= d.maxCz; cz++)
                for (int cx = d.minCx; cx <= d.maxCx; cx++)
                {
                    ref var e = ref entries[fill[Hash(d.level, cx, cz)]++];
                    e.slot = i;
                    e.level = d.level;
                    e.cx = cx;
                    e.cz = cz;
                    e.layerBit = d.layerBit;
                    e.mask = d.mask;
                }
        }
        built = true;
    }

    public void Reset()
    {
        built = false;
        occupied = 0;
        Array.Clear(levelLayers);
    }

    public int Hash(int level, int cx, int cz)
    {
        uint h = (uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u ^ (uint)level * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return (int)(h & (uint)mask);
    }
}
