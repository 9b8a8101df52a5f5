/*
 * Checks how GridLayout maps points to cell indices and back, for rectangles and pointy-top
 * hexagons. Grid builds a configured grid inside the World, and the tests then query it. The
 * Layouts table feeds two broad theories: one goes from a cell to its centre and back, the other
 * from random points to a cell and measures the distance to that cell's centre. The remaining
 * tests pin exact results near boundaries, under a turned grid, for unusable sizes and for extreme
 * input. xUnit creates a new instance for each case, so no case sees another's World.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Scene;

public class GridLayoutTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    GridLayout Grid(GridCellLayout layout, Vector2 size, Vector2 gap, Vector3 position = default, float yaw = 0f,
        float scale = 1f)
    {
        var obj = world.Add(new GameObject("Grid"));
        obj.transform.localPosition = position;
        obj.transform.localRotation = Mathf.Euler(0, yaw, 0);
        obj.transform.localScale = new Vector3(scale);
        var grid = obj.AddComponent<GridLayout>();
        grid.cellLayout = layout;
        grid.cellSize = size;
        grid.cellGap = gap;
        return grid;
    }

    public static TheoryData<GridCellLayout, float, float, float, float, float, float> Layouts => new()
    {
        // layout, size x, size z, gap x, gap z, yaw, scale
        { GridCellLayout.Rectangle, 1f, 1f, 0f, 0f, 0f, 1f },
        { GridCellLayout.Rectangle, 0.7f, 1.3f, 0.1f, 0.25f, 30f, 1f },
        { GridCellLayout.Rectangle, 1f, 1f, 0f, 0f, 90f, 2f },
        { GridCellLayout.Hexagon, 1f, 1f, 0f, 0f, 0f, 1f },
        { GridCellLayout.Hexagon, 0.866f, 1f, 0f, 0f, 0f, 1f },
        { GridCellLayout.Hexagon, 2f, 0.8f, 0.2f, 0.1f, -45f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cell_centres_round_trip_including_negative_cells(GridCellLayout layout, float sx, float sz, float gx,
        float gz, float yaw, float scale)
    {
        // The grid sits at height 1.5 and is only yawed, so centres must stay at Y 1.5 whatever
        // the cell, scale or yaw.
        var grid = Grid(layout, new(sx, sz), new(gx, gz), new Vector3(3f, 1.5f, -7f), yaw, scale);
        for (int y = -6; y <= 6; y++)
        for (int x = -6; x <= 6; x++)
        {
            var cell = new CellIndex(x, y);
            var centre = grid.CellToWorld(cell);
            Assert.Equal(1.5f, centre.Y, 4);
            Assert.Equal(cell, grid.WorldToCell(centre));
            // Height above the plane doesn't matter.
            Assert.Equal(cell, grid.WorldToCell(centre + new Vector3(0, 5f, 0)));
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_point_lands_in_the_cell_whose_tile_contains_it(GridCellLayout layout, float sx, float sz,
        float gx, float gz, float yaw, float scale)
    {
        var grid = Grid(layout, new(sx, sz), new(gx, gz), new Vector3(-2f, 0f, 5f), yaw, scale);
        var rng = new RandStream(3);
        // Distance between neighbouring centres along local x: cell width plus gap.
        float pitchX = sx + gx;
        for (int i = 0; i < 5000; i++)
        {
            var point = new Vector3(rng.Range(-8f, 8f), 0, rng.Range(-8f, 8f));
            // Measuring in grid space takes position, yaw and scale out of the offset, so the
            // bounds below can use the plain cell size and gap.
            var local = grid.transform.InverseTransformPoint(point);
            var d = local - grid.CellToLocal(grid.WorldToCell(point));
            float ax = MathF.Abs(d.X), az = MathF.Abs(d.Z);
            if (layout == GridCellLayout.Rectangle)
            {
                Assert.True(ax <= pitchX / 2 + 1e-4f && az <= (sz + gz) / 2 + 1e-4f, $"{point} is {d} from its centre");
            }
            else
            {
                // The tile a hexagon owns (gap included) is the pointy-top hexagon whose rows are 3/4 of it apart.
                float tileHeight = (sz * 0.75f + gz) / 0.75f;
                // Slanted edge of the hexagon: the half-height shrinks linearly from the tip to
                // the side. With unit cells and no gap it is 0.5 at ax 0 and 0.25 at ax 0.5. With
                // sz 0.8 and gap 0.1 the tile height is 0.7 / 0.75, about 0.933.
                float limit = tileHeight / 2 - tileHeight * ax / (2 * pitchX);
                Assert.True(ax <= pitchX / 2 + 1e-4f && az <= limit + 1e-4f, $"{point} is {d} from its centre");
            }
        }
    }

    /// <summary>
    /// Indices come from rounding to the nearest centre, not from truncation: -1.49 gives -1, while
    /// -2.51 gives -3.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0f, 0, 0)]
    [InlineData(0.51f, 0f, 1, 0)]
    [InlineData(-0.49f, 0f, 0, 0)]
    [InlineData(-0.51f, 0f, -1, 0)]
    [InlineData(-1.49f, -2.51f, -1, -3)]
    [InlineData(0f, -0.51f, 0, -1)]
    public void Rectangle_cells_are_centred_on_the_grid_origin(float x, float z, int cx, int cy)
    {
        var grid = Grid(GridCellLayout.Rectangle, Vector2.One, Vector2.Zero);
        Assert.Equal(new CellIndex(cx, cy), grid.WorldToCell(new Vector3(x, 0, z)));
    }

    [Theory]
    // Unit-sized pointy-top hexagons: rows 0.75 apart, odd rows (negative ones too) shifted half a cell to +x.
    [InlineData(0.45f, 0.25f, 0, 0)]
    [InlineData(0.45f, 0.4f, 0, 1)]
    [InlineData(-0.45f, 0.4f, -1, 1)]
    [InlineData(0.45f, -0.4f, 0, -1)]
    [InlineData(-0.45f, -0.4f, -1, -1)]
    [InlineData(0f, 0.49f, 0, 0)]
    [InlineData(0.55f, 0.75f, 0, 1)]
    [InlineData(-0.05f, 0.75f, -1, 1)]
    [InlineData(0.05f, -1.5f, 0, -2)]
    public void Hexagon_points_near_boundaries_pick_the_right_cell(float x, float z, int cx, int cy)
    {
        // At x 0.45 the edge of cell (0, 0) lies at z 0.5 - 0.225 = 0.275. So z 0.25 is still
        // inside, while z 0.4 belongs to cell (0, 1), centred at (0.5, 0.75).
        var grid = Grid(GridCellLayout.Hexagon, Vector2.One, Vector2.Zero);
        Assert.Equal(new CellIndex(cx, cy), grid.WorldToCell(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Hexagon_odd_rows_are_offset_by_half_a_column()
    {
        // Width 2 makes the odd-row shift 1, and cell (-1, -1) lands at x -2 + 1 = -1. The
        // expected numbers are exact in binary, so no tolerance is needed.
        var grid = Grid(GridCellLayout.Hexagon, new Vector2(2f, 1f), Vector2.Zero);
        Assert.Equal(new Vector3(1f, 0, 0.75f), grid.CellToWorld(0, 1));
        Assert.Equal(new Vector3(-1f, 0, -0.75f), grid.CellToWorld(-1, -1));
        Assert.Equal(new Vector3(2f, 0, 1.5f), grid.CellToWorld(1, 2));
    }

    [Fact]
    public void Cells_follow_the_grid_objects_transform()
    {
        // A quarter turn to the right takes local +x to world -z.
        var grid = Grid(GridCellLayout.Rectangle, Vector2.One, Vector2.Zero, new Vector3(10, 0, -4), yaw: 90f);
        var p = grid.CellToWorld(1, 0);
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(-5f, p.Z, 4);
        // Two units along world +x are two units along local +z after the quarter turn, hence row
        // 2 and column 0.
        Assert.Equal(new CellIndex(0, 2), grid.WorldToCell(new Vector3(12f, 0, -4f)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void A_bad_cell_size_falls_back_to_unit_cells_with_one_warning(float sx, float sz)
    {
        // Capture starts before the grid receives its bad size. Two conversions follow, yet the
        // warning count must stay at one.
        using var log = new LogCapture();
        var grid = Grid(GridCellLayout.Rectangle, new(sx, sz), Vector2.Zero);
        Assert.Equal(new CellIndex(2, -1), grid.WorldToCell(new Vector3(2.2f, 0, -0.8f)));
        Assert.Equal(new Vector3(2f, 0, -1f), grid.CellToWorld(2, -1));
        Assert.Equal(1, log.warnings);
    }

    [Theory]
    [InlineData(GridCellLayout.Rectangle)]
    [InlineData(GridCellLayout.Hexagon)]
    public void Far_or_invalid_points_do_not_crash(GridCellLayout layout)
    {
        var grid = Grid(layout, Vector2.One, Vector2.Zero);
        // A coordinate too large for an int must saturate instead of wrapping to a negative index.
        Assert.Equal(int.MaxValue, grid.LocalToCell(new Vector3(1e30f, 0, 0)).x);
        // Either of the two highest int values is accepted as the row.
        Assert.True(grid.LocalToCell(new Vector3(0, 0, 1e30f)).y >= int.MaxValue - 1);
        // NaN has no nearest cell, so the origin cell is the agreed answer.
        Assert.Equal(CellIndex.zero, grid.LocalToCell(new Vector3(float.NaN, 0, float.NaN)));
    }
}
