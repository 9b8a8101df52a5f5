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

    /// <summary>
    /// One shape in one cell, with what the pair loops filter on (layers, body, box), so most candidates are turned
    /// away without touching the shape itself.
    /// </summary>
    public struct Entry
    {
        public int slot, level, cx, cz;
        /// <summary>The first cell of the shape's range on its level: a pair is tested only in its first shared cell.</summary>
        public int firstCx, firstCz;
        public uint layerBit, mask;
        /// <summary>Id of the shape's body, 0 for a static collider.</summary>
        public int body;
        public bool trigger;
        public float minX, maxX, minY, maxY, minZ, maxZ;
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
    /// <summary>Per level, its shapes as one entry each (first cell), from <see cref="LevelStart"/> to <see cref="LevelEnd"/>.</summary>
    readonly int[] levelStarts = new int[MaxLevels + 1];
    readonly int[] levelFill = new int[MaxLevels];
    Entry[] byLevel = new Entry[64];

    public Entry[] levelItems => byLevel;
    public int LevelStart(int level) => levelStarts[level];
    public int LevelEnd(int level) => levelStarts[level + 1];
    public int LevelCount(int level) => levelStarts[level + 1] - levelStarts[level];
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
        int total = 0, valid = 0;
        occupied = 0;
        Array.Clear(levelLayers);
        Array.Clear(levelStarts);
        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid) continue;
            total += (d.maxCx - d.minCx + 1) * (d.maxCz - d.minCz + 1);
            occupied |= 1ul << d.level;
            levelLayers[d.level] |= d.layerBit;
            levelStarts[d.level + 1]++;
            valid++;
        }
        for (int k = 0; k < MaxLevels; k++) levelStarts[k + 1] += levelStarts[k];
        if (byLevel.Length < valid) byLevel = new Entry[Math.Max(valid, byLevel.Length * 2)];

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
        Array.Copy(levelStarts, levelFill, MaxLevels);

        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            d.gridSlot = d.valid ? i : -1;
            if (!d.valid) continue;
            int first = fill[Hash(d.level, d.minCx, d.minCz)];
            for (int cz = d.minCz; cz <= d.maxCz; cz++)
                for (int cx = d.minCx; cx <= d.maxCx; cx++)
                {
                    ref var e = ref entries[fill[Hash(d.level, cx, cz)]++];
                    e.slot = i;
                    e.level = d.level;
                    e.cx = cx;
                    e.cz = cz;
                    e.firstCx = d.minCx;
                    e.firstCz = d.minCz;
                    e.layerBit = d.layerBit;
                    e.mask = d.mask;
                    e.body = d.bodyId;
                    e.trigger = d.trigger;
                    e.minX = d.min.X;
                    e.maxX = d.max.X;
                    e.minY = d.min.Y;
                    e.maxY = d.max.Y;
                    e.minZ = d.min.Z;
                    e.maxZ = d.max.Z;
                }
            byLevel[levelFill[d.level]++] = entries[first];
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
