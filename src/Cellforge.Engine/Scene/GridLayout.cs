using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A grid in the ground plane (local x and z) of its object. Cell (0, 0) is centred on the object's origin; cell x
/// counts along local +x and cell y along local +z. Every point belongs to exactly one cell: the gap between two cells
/// is split between them.
/// </summary>
public sealed class GridLayout : Component
{
    static readonly Vector2 DefaultCellSize = Vector2.One;

    /// <summary>Size of one cell along local x and z. For hexagons: the flat-to-flat width and point-to-point height.</summary>
    public Vector2 cellSize = DefaultCellSize;
    /// <summary>Empty space between neighbouring cells along local x and z.</summary>
    public Vector2 cellGap;
    public GridCellLayout cellLayout = GridCellLayout.Rectangle;

    bool warned;

    /// <summary>The cell containing <paramref name="worldPoint"/>, after undoing this object's transform.</summary>
    public CellIndex WorldToCell(Vector3 worldPoint) => LocalToCell(transform.InverseTransformPoint(worldPoint));

    /// <summary>The world position of the centre of <paramref name="cell"/>, on the grid's plane.</summary>
    public Vector3 CellToWorld(CellIndex cell) => transform.TransformPoint(CellToLocal(cell));

    public Vector3 CellToWorld(int x, int y) => CellToWorld(new CellIndex(x, y));

    /// <summary>The cell containing a point given in the grid object's local space (its y is ignored).</summary>
    public CellIndex LocalToCell(Vector3 local)
    {
        var pitch = Pitch();
        float px = float.IsFinite(local.X) ? local.X : 0f;
        float pz = float.IsFinite(local.Z) ? local.Z : 0f;
        if (cellLayout != GridCellLayout.Hexagon)
            return new CellIndex(FloorToInt(px / pitch.X + 0.5f), FloorToInt(pz / pitch.Y + 0.5f));

        // Hexagons: a point lies between row r and row r + 1. In each of those rows take the nearest column, then keep
        // the nearer centre, measured after stretching x so the tile becomes a regular hexagon (where the nearest centre
        // and the containing tile agree).
        float rowPitch = pitch.Y;
        float tileHeight = rowPitch / 0.75f;
        float stretch = tileHeight * (MathF.Sqrt(3f) / 2f) / pitch.X;
        int r0 = FloorToInt(pz / rowPitch);
        if (r0 == int.MaxValue) r0--;
        CellIndex best = default;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < 2; i++)
        {
            int r = r0 + i;
            float offset = (r & 1) != 0 ? 0.5f : 0f;
            int column = FloorToInt(px / pitch.X - offset + 0.5f);
            float dx = (px - (column + offset) * pitch.X) * stretch;
            float dz = pz - r * rowPitch;
            float d = dx * dx + dz * dz;
            if (i == 0 || d < bestDistance)
            {
                bestDistance = d;
                best = new CellIndex(column, r);
            }
        }
        return best;
    }

    /// <summary>The centre of <paramref name="cell"/> in the grid object's local space (y = 0).</summary>
    public Vector3 CellToLocal(CellIndex cell)
    {
        var pitch = Pitch();
        float offset = cellLayout == GridCellLayout.Hexagon && (cell.y & 1) != 0 ? 0.5f : 0f;
        return new Vector3(((float)cell.x + offset) * pitch.X, 0f, (float)cell.y * pitch.Y);
    }

    /// <summary>Centre-to-centre distance along local x and between rows along local z.</summary>
    Vector2 Pitch()
    {
        var size = cellSize;
        if (!(size.X > 0 && size.Y > 0 && float.IsFinite(size.X) && float.IsFinite(size.Y)))
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"{this}: cell size {size} is not positive; using {DefaultCellSize}.");
            }
            size = DefaultCellSize;
        }
        float gapX = float.IsFinite(cellGap.X) ? MathF.Max(0f, cellGap.X) : 0f;
        float gapZ = float.IsFinite(cellGap.Y) ? MathF.Max(0f, cellGap.Y) : 0f;
        float rowHeight = cellLayout == GridCellLayout.Hexagon ? size.Y * 0.75f : size.Y;
        return new Vector2(size.X + gapX, rowHeight + gapZ);
    }

    // Float-to-int conversion saturates, so far-away points land on the outermost cells instead of wrapping.
    static int FloorToInt(float v) => (int)MathF.Floor(v);
}
