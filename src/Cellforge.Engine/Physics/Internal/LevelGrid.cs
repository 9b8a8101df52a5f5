namespace Cellforge.Engine;

/// <summary>
/// A loose grid over the ground plane (x and z) with one level per doubling of the cell edge, so small and big shapes
/// each sit in cells that suit them, and one sheet per layer on each level, so a shape only ever looks at layers it
/// meets. A shape goes to the finest level whose cell is at least as wide as the shape plus the contact reach, and is
/// listed once, in the cell holding its centre; anything it can touch on that level is then in the same cell or in
/// one of the eight around it. Cells are found through a hash of (sheet, x, z) rebuilt each step, and each cell's
/// shapes are contiguous. Height is left to the pair test: the world is flat.
/// </summary>
internal sealed class LevelGrid
{
    public const int MaxLevels = 48, Layers = 32, Sheets = MaxLevels * Layers;
    /// <summary>Cell coordinates are clamped here, so far shapes cannot overflow; clamping keeps neighbours neighbours.</summary>
    const float CoordLimit = 1e9f;

    /// <summary>
    /// One shape with what the pair loops filter on (layers, body, box), so most candidates are turned away without
    /// touching the shape itself.
    /// </summary>
    public struct Entry
    {
        public int slot;
        /// <summary>Id of the shape's body, 0 for a static collider.</summary>
        public int body;
        public bool trigger;
        /// <summary>A sphere, whose box gives back its centre and radius (to rounding).</summary>
        public bool sphere;
        public float minX, maxX, minY, maxY, minZ, maxZ;
    }

    struct MapSlot
    {
        public int stamp, sheet, cx, cz, cell;
    }

    readonly float[] edges = new float[MaxLevels];
    readonly float[] inverse = new float[MaxLevels];

    MapSlot[] map = new MapSlot[128];
    int mapMask = 127;
    int mapStamp;
    /// <summary>
    /// One bit per hash value over eight times the map's size, set for every cell listed. Most lookups of a crowd's
    /// cells on the sheets of other layers find nothing; the bits, small enough to stay in the cache, tell so without
    /// reading the map.
    /// </summary>
    ulong[] listed = new ulong[128 * 8 / 64];
    int listedMask = 128 * 8 - 1;

    /// <summary>
    /// Per sheet: when its cells fill their bounding rectangle densely enough, a table over the rectangle gives each
    /// cell at once, with no hashing and in a few kilobytes that stay in the cache; a sparse sheet uses the map.
    /// </summary>
    struct SheetTable
    {
        public int stamp, shapes, start, x0, z0, width, height;
    }

    readonly SheetTable[] tables = new SheetTable[Sheets];
    int tableStamp;
    int[] usedSheets = new int[64];
    int usedSheetCount;
    int[] dense = new int[256];

    // Per cell: sheet, coordinates and the range of its entries.
    int[] cellSheet = new int[64], cellX = new int[64], cellZ = new int[64];
    int[] cellStart = new int[65];
    int cellCount;
    Entry[] entries = new Entry[64];
    int[] cellOfShape = new int[64];
    /// <summary>Per shape slot, its sheet (-1 when it sits out) and cell coordinates, between the build's passes.</summary>
    int[] sheetOfShape = new int[64], xOfShape = new int[64], zOfShape = new int[64];

    /// <summary>Per sheet (level and layer), its entries in one run, for sheets so thin that a walk beats a lookup.</summary>
    readonly int[] levelStarts = new int[Sheets + 1];
    readonly int[] levelFill = new int[Sheets];
    Entry[] byLevel = new Entry[64];

    /// <summary>Bit k is set when level k holds a shape.</summary>
    public ulong occupied;
    /// <summary>Per level, the union of the layer bits of its shapes.</summary>
    public readonly uint[] levelLayers = new uint[MaxLevels];
    public bool built;

    public int cells => cellCount;
    public Entry[] items => entries;
    /// <summary>
    /// The entries' boxes on the ground plane, one array per bound in entry order (with room to read a vector past
    /// the end), so the pair loops can turn away four candidates at a time.
    /// </summary>
    public float[] boxMinX = new float[68], boxMaxX = new float[68], boxMinZ = new float[68], boxMaxZ = new float[68];
    public int CellStart(int cell) => cellStart[cell];
    public int CellEnd(int cell) => cellStart[cell + 1];
    public int CellLevel(int cell) => cellSheet[cell] / Layers;
    public int CellX(int cell) => cellX[cell];
    public int CellZ(int cell) => cellZ[cell];

    public Entry[] levelItems => byLevel;
    public int SheetStart(int sheet) => levelStarts[sheet];
    public int SheetEnd(int sheet) => levelStarts[sheet + 1];
    public int SheetCount(int sheet) => levelStarts[sheet + 1] - levelStarts[sheet];
    public static int Sheet(int level, int layer) => level * Layers + layer;
    public int CellSheet(int cell) => cellSheet[cell];
    public int CellLayer(int cell) => cellSheet[cell] % Layers;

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
        int k = Math.Clamp(MathF.ILogB(size * inverse[0]), 0, MaxLevels - 1);
        while (k > 0 && edges[k - 1] >= size) k--;
        while (k < MaxLevels - 1 && edges[k] < size) k++;
        return k;
    }

    public int Cell(float v, int level) =>
        (int)MathF.Floor(Math.Clamp(v * inverse[level], -CoordLimit, CoordLimit));

    /// <summary>
    /// Puts every valid shape on its level (by its size and <paramref name="reach"/>) and lists it once, in the cell
    /// of its centre there.
    /// </summary>
    public void Build(ShapeData[] shapes, int count, float reach)
    {
        Prepare(count);
        int valid = PlaceShapes(shapes, count, reach);
        LayOutTables();
        FindCells(count);
        for (int c = 0; c < cellCount; c++) cellStart[c + 1] += cellStart[c];
        for (int k = 0; k < Sheets; k++) levelStarts[k + 1] += levelStarts[k];
        Array.Copy(levelStarts, levelFill, Sheets);
        if (entries.Length < valid) entries = new Entry[Math.Max(valid, entries.Length * 2)];
        if (boxMinX.Length < entries.Length + 4)
        {
            boxMinX = new float[entries.Length + 4];
            boxMaxX = new float[entries.Length + 4];
            boxMinZ = new float[entries.Length + 4];
            boxMaxZ = new float[entries.Length + 4];
        }
        if (byLevel.Length < valid) byLevel = new Entry[Math.Max(valid, byLevel.Length * 2)];
        FillCells(shapes, count);
        for (int c = cellCount; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        built = true;
    }

    /// <summary>Room for <paramref name="count"/> shapes, and every table of the last build forgotten.</summary>
    void Prepare(int count)
    {
        occupied = 0;
        Array.Clear(levelLayers);
        Array.Clear(levelStarts);
        if (map.Length < count * 2)
        {
            int size = map.Length;
            while (size < count * 2) size <<= 1;
            map = new MapSlot[size];
            mapMask = size - 1;
            mapStamp = 0;
            listed = new ulong[size * 8 / 64];
            listedMask = size * 8 - 1;
        }
        Array.Clear(listed);
        if (++mapStamp == int.MaxValue)
        {
            Array.Clear(map);
            mapStamp = 1;
        }
        if (cellOfShape.Length < count)
        {
            int n = Math.Max(count, cellOfShape.Length * 2);
            cellOfShape = new int[n];
            sheetOfShape = new int[n];
            xOfShape = new int[n];
            zOfShape = new int[n];
        }
        if (++tableStamp == int.MaxValue)
        {
            Array.Clear(tables);
            tableStamp = 1;
        }
        usedSheetCount = 0;
    }

    /// <summary>
    /// First pass: each shape's level, sheet and cell coordinates, and the rectangle each sheet covers. Returns the
    /// number of valid shapes.
    /// </summary>
    int PlaceShapes(ShapeData[] shapes, int count, float reach)
    {
        int valid = 0;
        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid)
            {
                d.gridSlot = -1;
                sheetOfShape[i] = -1;
                continue;
            }
            // Placed here rather than in a pass of its own: the shapes are more than the cache holds.
            int level = LevelFor(PhysicsWorld.GridSize(in d, reach));
            d.level = level;
            d.gridX = (d.min.X + d.max.X) * 0.5f;
            d.gridZ = (d.min.Z + d.max.Z) * 0.5f;
            int x = d.cellX = Cell(d.gridX, level);
            int z = d.cellZ = Cell(d.gridZ, level);
            int sheet = Sheet(level, d.layer);
            sheetOfShape[i] = sheet;
            xOfShape[i] = x;
            zOfShape[i] = z;
            Cover(sheet, x, z);
            occupied |= 1ul << level;
            levelLayers[level] |= d.layerBit;
            levelStarts[sheet + 1]++;
            d.gridSlot = i;
            valid++;
        }
        return valid;
    }

    /// <summary>Finds or makes each shape's cell, in slot order, and counts what goes in it.</summary>
    void FindCells(int count)
    {
        cellCount = 0;
        for (int i = 0; i < count; i++)
        {
            int sheet = sheetOfShape[i];
            if (sheet < 0) continue;
            int x = xOfShape[i], z = zOfShape[i];
            ref var t = ref tables[sheet];
            int cell;
            if (t.start >= 0)
            {
                ref int place = ref dense[t.start + (z - t.z0) * t.width + x - t.x0];
                if (place < 0) place = AddCell(sheet, x, z);
                cell = place;
            }
            else cell = FindOrAdd(sheet, x, z);
            cellOfShape[i] = cell;
            cellStart[cell + 1]++;
        }
    }

    /// <summary>
    /// Second pass: fills each cell's run; cellStart[c] walks up to the next cell's start and is put back after.
    /// </summary>
    void FillCells(ShapeData[] shapes, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid) continue;
            int at = cellStart[cellOfShape[i]]++;
            ref var e = ref entries[at];
            boxMinX[at] = d.min.X;
            boxMaxX[at] = d.max.X;
            boxMinZ[at] = d.min.Z;
            boxMaxZ[at] = d.max.Z;
            e.slot = i;
            e.body = d.bodyId;
            e.trigger = d.trigger;
            e.sphere = d.kind == ShapeKind.Sphere;
            e.minX = d.min.X;
            e.maxX = d.max.X;
            e.minY = d.min.Y;
            e.maxY = d.max.Y;
            e.minZ = d.min.Z;
            e.maxZ = d.max.Z;
            byLevel[levelFill[Sheet(d.level, d.layer)]++] = e;
        }
    }

    int FindOrAdd(int sheet, int cx, int cz)
    {
        uint full = Hash(sheet, cx, cz);
        int bit = (int)(full & (uint)listedMask);
        listed[bit >> 6] |= 1ul << bit;
        int h = (int)(full & (uint)mapMask);
        while (true)
        {
            ref var s = ref map[h];
            if (s.stamp != mapStamp)
            {
                s.stamp = mapStamp;
                s.sheet = sheet;
                s.cx = cx;
                s.cz = cz;
                return s.cell = AddCell(sheet, cx, cz);
            }
            if (s.sheet == sheet && s.cx == cx && s.cz == cz) return s.cell;
            h = (h + 1) & mapMask;
        }
    }

    /// <summary>Grows the sheet's rectangle to take in a shape's cell.</summary>
    void Cover(int sheet, int x, int z)
    {
        ref var t = ref tables[sheet];
        if (t.stamp != tableStamp)
        {
            t.stamp = tableStamp;
            t.shapes = 0;
            // width and height hold the far corner until the sheet is laid out
            t.x0 = t.width = x;
            t.z0 = t.height = z;
            if (usedSheetCount == usedSheets.Length) Array.Resize(ref usedSheets, usedSheetCount * 2);
            usedSheets[usedSheetCount++] = sheet;
        }
        else
        {
            if (x < t.x0) t.x0 = x; else if (x > t.width) t.width = x;
            if (z < t.z0) t.z0 = z; else if (z > t.height) t.height = z;
        }
        t.shapes++;
    }

    /// <summary>Gives a table to every sheet whose shapes fill their rectangle well enough; the rest use the map.</summary>
    void LayOutTables()
    {
        int fill = 0;
        for (int u = 0; u < usedSheetCount; u++)
        {
            ref var t = ref tables[usedSheets[u]];
            long w = (long)t.width - t.x0 + 1, h = (long)t.height - t.z0 + 1;
            if (w * h > 8L * t.shapes + 1024)
            {
                t.start = -1;
                continue;
            }
            t.width = (int)w;
            t.height = (int)h;
            t.start = fill;
            fill += (int)(w * h);
        }
        if (dense.Length < fill) dense = new int[Math.Max(fill, dense.Length * 2)];
        dense.AsSpan(0, fill).Fill(-1);
    }

    /// <summary>The cell at (sheet, x, z), or -1 when no shape is listed there.</summary>
    public int Find(int sheet, int cx, int cz)
    {
        ref var t = ref tables[sheet];
        if (t.stamp != tableStamp) return -1;
        if (t.start >= 0)
        {
            // Coordinates are clamped to +-1e9, so the differences fit.
            uint x = (uint)(cx - t.x0), z = (uint)(cz - t.z0);
            if (x >= (uint)t.width || z >= (uint)t.height) return -1;
            return dense[t.start + (int)z * t.width + (int)x];
        }
        return FindMapped(sheet, cx, cz);
    }

    int FindMapped(int sheet, int cx, int cz)
    {
        uint full = Hash(sheet, cx, cz);
        int bit = (int)(full & (uint)listedMask);
        if ((listed[bit >> 6] & (1ul << bit)) == 0) return -1;
        int h = (int)(full & (uint)mapMask);
        while (true)
        {
            ref var s = ref map[h];
            if (s.stamp != mapStamp) return -1;
            if (s.sheet == sheet && s.cx == cx && s.cz == cz) return s.cell;
            h = (h + 1) & mapMask;
        }
    }

    int AddCell(int sheet, int cx, int cz)
    {
        if (cellCount + 1 >= cellStart.Length) GrowCells();
        cellSheet[cellCount] = sheet;
        cellX[cellCount] = cx;
        cellZ[cellCount] = cz;
        cellStart[cellCount + 1] = 0;
        return cellCount++;
    }

    void GrowCells()
    {
        int n = cellSheet.Length * 2;
        Array.Resize(ref cellSheet, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref cellStart, n + 1);
    }

    public void Reset()
    {
        built = false;
        occupied = 0;
        cellCount = 0;
        Array.Clear(levelLayers);
        Array.Clear(tables);
        tableStamp = 1;
    }

    static uint Hash(int sheet, int cx, int cz)
    {
        uint h = (uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u ^ (uint)sheet * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return h;
    }
}
