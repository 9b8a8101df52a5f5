/*
 * Builds player bodies on the hexagonal grid and checks which cells and attachment slots result.
 * Draw adds cells at grid indices, each bringing its side slots and, after the first, a top.
 * Prepare then drops the sides that face a neighbour, merges those that crowd together and moves
 * the body so that its first cell is at the centre. Undo, Clear and ConnectCells are tested on
 * bodies that are drawn but not prepared. Slot counts therefore depend on the stage: six per cell
 * while drawing, fewer after Prepare.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Drawing the body: the grid, the slots each cell brings, pruning and merging them, undo and preparing.</summary>
public sealed class PlayerBodyTests : IDisposable
{
    readonly GameFixture f = new(templates: new[]
    {
        TestOrgans.Side(UpgradeType.Sword, forwardDot: 1f),
        TestOrgans.Top(UpgradeType.Aura),
    });

    public void Dispose() => f.Dispose();

    Player player => f.player;

    // Hexagonal rows: odd rows sit half a column towards +x.
    static readonly (int, int)[] line = { (0, 0), (1, 0), (2, 0) };
    /// <summary>
    /// Wraps round the free cell (1, 1), which touches every cell here but (0, 0).
    /// </summary>
    static readonly (int, int)[] bend = { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2) };
    /// <summary>
    /// The six neighbours of (0, 0), which itself stays empty as the hole. The first one listed
    /// becomes the body's first cell.
    /// </summary>
    static readonly (int, int)[] ring = { (1, 0), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1) };

    [Fact]
    public void Grid_neighbours_lie_inside_the_drawing_band_and_the_next_ring_outside_it()
    {
        var grid = player.grid;
        var centre = grid.CellToLocal(new CellIndex(0, 0));
        // Row 0 is even, so its neighbours in the rows above and below are in columns -1 and 0;
        // for an odd row they would be in columns 0 and 1.
        var neighbours = new[] { (1, 0), (-1, 0), (0, 1), (-1, 1), (0, -1), (-1, -1) };
        foreach (var (x, y) in neighbours)
        {
            float d = Vector3.Distance(centre, grid.CellToLocal(new CellIndex(x, y)));
            // The margin of 1e-3 at both ends keeps a neighbour off the edge of the band, where
            // rounding could decide whether it counts.
            Assert.InRange(d, 0.5f + 1e-3f, 1f - 1e-3f);
        }
        foreach (var (x, y) in new[] { (2, 0), (1, 1), (0, 2), (1, -1), (-2, 0), (-1, 2) })
            Assert.True(Vector3.Distance(centre, grid.CellToLocal(new CellIndex(x, y))) > 1f + 1e-3f);
        // Each index must survive the trip to a point and back, negative and odd rows included,
        // where the half-column shift is easiest to get wrong.
        for (int x = -3; x <= 3; x++)
            for (int y = -3; y <= 3; y++)
                Assert.Equal(new CellIndex(x, y), grid.WorldToCell(grid.CellToWorld(x, y)));
    }

    [Fact]
    public void Every_slot_facing_a_neighbour_is_dropped_and_the_others_are_kept()
    {
        f.Draw((0, 0));
        var first = (PlayerCell)player.cells[0];
        var neighbours = new[] { (1, 0), (-1, 0), (0, 1), (-1, 1), (0, -1), (-1, -1) };
        foreach (var (x, y) in neighbours)
        {
            var n = f.CellPoint(x, y);
            // For each possible neighbour exactly one of the six slots may lie within the
            // clearance. The others must miss it by a further 0.05, so that small changes in
            // position cannot flip the outcome.
            int facing = 0;
            foreach (var side in first.sides)
            {
                float d = Vector3.Distance(side.position, n);
                if (d < Player.sideClearance) facing++;
                else Assert.True(d > Player.sideClearance + 0.05f, $"slot {side.localPosition} is borderline to {n}");
            }
            Assert.Equal(1, facing);
        }
        foreach (var side in first.sides)
        {
            // A lone cell has nothing to face, so all its slots pass, and each points straight out
            // from the cell's centre.
            Assert.True(player.CheckSide(side));
            Near(Vector3.Normalize(side.localPosition), side.forward);
        }
    }

    [Fact]
    public void The_first_cell_shows_the_eye_and_offers_no_top()
    {
        f.Draw((0, 0));
        // The eye takes the place of the top on the first cell, so three cells give two tops,
        // listed in drawing order.
        Assert.Empty(player.tops);
        Assert.Equal(CreatureTemplates.sideCount, player.sides.Count);
        f.Draw((1, 0), (2, 0));
        var cells = player.cells.ConvertAll(c => (PlayerCell)c);
        Assert.True(cells[0].eye.gameObject.activeSelf);
        Assert.False(cells[1].eye.gameObject.activeSelf);
        Assert.False(cells[2].eye.gameObject.activeSelf);
        Assert.Equal(new[] { cells[1].top, cells[2].top }, player.tops);
    }

    [Fact]
    public void A_new_cell_sits_at_its_point_and_pops_in()
    {
        var point = f.CellPoint(1, 1);
        player.AddCell(point);
        var t = player.cells[0].transform;
        Assert.Equal(point, t.localPosition);
        // The scale is zero as soon as the cell is added; the pop needs frames to bring it to full
        // size.
        Assert.Equal(Vector3.Zero, t.localScale);
        Assert.Same(player.model, t.parent);
        f.Seconds(0.25f);
        Near(Vector3.One, t.localScale);
    }

    /// <summary>
    /// Each touching pair first costs two slots. The bend has 5 * 6 = 30, loses 8 to its four pairs
    /// and 4 at the free cell, and five merges leave 13. The ring has 36, loses 12 to its six pairs
    /// and 6 in the hole, and six merges leave 12.
    /// </summary>
    public static TheoryData<string, (int, int)[], int> Shapes => new()
    {
        // One lone cell keeps all six.
        { "single", new[] { (0, 0) }, 6 },
        // 18 slots; 4 face a neighbour; the two cell pairs each share two free neighbours: 4 merges.
        { "line", line, 10 },
        // The free cell inside the bend touches four body cells: its four slots vanish; five pairs merge.
        { "bend", bend, 13 },
        // The six slots pointing into the hole form one group and vanish; each adjacent pair merges outside.
        { "ring", ring, 12 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Preparing_prunes_and_merges_the_side_slots(string shape, (int, int)[] cells, int expected)
    {
        f.Draw(cells);
        f.Prepare();
        f.Seconds(0.5f); // the trailing cells settle

        Assert.True(expected == player.sides.Count, $"{shape}: {player.sides.Count} slots");
        for (int i = 0; i < player.sides.Count; i++)
        {
            var side = player.sides[i];
            Assert.True(player.CheckSide(side), $"{shape}: slot {i} faces into the body");
            // Starting at i + 1 compares each pair once and never a slot with itself.
            for (int j = i + 1; j < player.sides.Count; j++)
                Assert.True(Vector3.Distance(side.position, player.sides[j].position) >= Player.mergeDistance,
                    $"{shape}: slots {i} and {j} crowd");
        }
    }

    [Fact]
    public void Slots_merged_between_two_cells_face_their_shared_free_neighbour()
    {
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        // The two cells' shared free neighbours lie straight ahead (+z) and behind of the pair's midpoint.
        int ahead = 0, behind = 0;
        // The two slots aimed at a shared neighbour lean towards each other by the same amount, so
        // their x parts cancel and the merged slot faces straight along z.
        foreach (var side in player.sides)
        {
            if (Vector3.Distance(side.forward, Vector3.UnitZ) < 1e-3f) ahead++;
            if (Vector3.Distance(side.forward, -Vector3.UnitZ) < 1e-3f) behind++;
        }
        Assert.Equal(1, ahead);
        Assert.Equal(1, behind);
        // Two cells bring 12 slots, 2 face each other and are dropped, and two merges take away 2
        // more: 8.
        Assert.Equal(8, player.sides.Count);
    }

    [Fact]
    public void The_ring_has_no_slot_inside_its_hole()
    {
        f.Draw(ring);
        f.Prepare();
        // Preparing moves the body, so the hole is found from the first cell: that was drawn at
        // (1, 0) and is now the centre, which puts the hole at the offset from (1, 0) to (0, 0).
        var hole = player.cells[0].transform.parent!.TransformPoint(f.CellPoint(0, 0) - f.CellPoint(1, 0));
        foreach (var side in player.sides)
            Assert.True(Vector3.Distance(side.position, hole) > 0.6f);
    }

    /// <summary>
    /// Groups are measured from their first slot. In the second case the slots at 0.3 and -0.3 are
    /// 0.6 apart, a distance the last case leaves unmerged, yet both belong to the group round the
    /// origin.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[], int> Groups => new()
    {
        // Two slots 0.4 apart become one facing their mean.
        { new[] { new Vector3(0, 0, 0), new Vector3(0.4f, 0, 0) }, new[] { Vector3.UnitX, Vector3.UnitZ }, 1 },
        // Four within 0.5 of the first vanish together.
        {
            new[] { new Vector3(0, 0, 0), new Vector3(0.3f, 0, 0), new Vector3(0, 0, 0.3f), new Vector3(-0.3f, 0, 0) },
            new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }, 0
        },
        // Three stay as one.
        {
            new[] { new Vector3(0, 0, 0), new Vector3(0.3f, 0, 0), new Vector3(0, 0, 0.3f) },
            new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ }, 1
        },
        // Far apart: untouched.
        { new[] { new Vector3(0, 0, 0), new Vector3(0.6f, 0, 0) }, new[] { Vector3.UnitX, Vector3.UnitZ }, 2 },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Crowded_slots_merge_and_groups_of_four_vanish(Vector3[] positions, Vector3[] forwards, int left)
    {
        var slots = new List<Transform>();
        for (int i = 0; i < positions.Length; i++)
        {
            var go = new GameObject("Slot");
            // The same shift for every slot leaves the distances between them as listed.
            go.transform.position = positions[i] + new Vector3(30, 0, 0);
            go.transform.forward = forwards[i];
            f.world.Add(go);
            slots.Add(go.transform);
        }
        // The slots go straight into the list with no cells drawn, so MergeSides alone decides the
        // result, without the pruning that Prepare also does.
        player.sides.AddRange(slots);

        player.MergeSides();

        Assert.Equal(left, player.sides.Count);
        // Applies to the first case alone: the mean of +x and +z, brought to length 1, points
        // along (1, 0, 1).
        if (left == 1 && positions.Length == 2)
            Near(Vector3.Normalize(new Vector3(1, 0, 1)), player.sides[0].forward);
    }

    [Fact]
    public void Preparing_centres_the_first_cell_and_keeps_the_offsets()
    {
        // Drawn away from the grid's origin, so that centring has something to move.
        f.Draw((2, 1), (3, 1), (2, 2));
        // One point per cell, set before Prepare adds up the health, gives the maximum of 3
        // checked below.
        f.OnePointCells();
        var before = player.cells.ConvertAll(c => c.transform.localPosition);
        f.Prepare(-1, 0, 0);
        f.Seconds(0.5f); // the trailing cells settle

        Near(Vector3.Zero, player.cells[0].transform.localPosition);
        for (int i = 1; i < before.Count; i++)
            Near(before[i] - before[0], player.cells[i].transform.localPosition);
        Assert.Equal(1, player.level);
        Assert.False(player.grid.gameObject.activeSelf);
        Assert.Equal(3, player.healthBar.max);
        Assert.True(player.healthBar.gameObject.activeSelf);
    }

    [Fact]
    public void The_drawing_grid_shows_dots_within_reach()
    {
        var dots = new List<MeshRenderer>();
        player.grid.GetComponentsInChildren(dots);
        Assert.InRange(dots.Count, 60, 200);
        // Distance is taken in the grid's plane, with the height of a dot left out.
        float reach = player.gridRadius * 1.25f;
        foreach (var d in dots)
            Assert.True(new Vector3(d.transform.localPosition.X, 0, d.transform.localPosition.Z).Length() <= reach + 1e-3f);
    }

    [Fact]
    public void Undo_removes_the_last_cell_with_its_slots()
    {
        f.Draw(line);
        // The cell is kept in hand because RemoveLast takes it off the list and returns it to the
        // pool, while its slots must still be looked up afterwards.
        var last = (PlayerCell)player.cells[2];
        player.RemoveLast();

        Assert.Equal(2, player.cells.Count);
        Assert.DoesNotContain(last.top, player.tops);
        foreach (var s in last.sides) Assert.DoesNotContain(s, player.sides);
        Assert.True(last.inPool);
        // Two cells with six slots each: drawing prunes nothing, so even the two that face each
        // other are still listed.
        Assert.Equal(12, player.sides.Count);
    }

    [Fact]
    public void Undo_on_an_empty_body_only_warns()
    {
        player.RemoveLast();
        // One warning and no exception.
        Assert.Single(f.warnings);
    }

    [Fact]
    public void Cells_go_back_to_the_pool_and_come_out_clean()
    {
        f.Draw(line);
        player.Clear();
        Assert.Empty(player.cells);
        Assert.Empty(player.sides);
        Assert.Empty(player.tops);
        // All 12 objects the pool has made are parked again, though just three were drawn: none is
        // lost and none was made beyond those 12.
        Assert.Equal(12, f.pool.Parked(Player.cellId));
        Assert.Equal(12, f.pool.created);

        f.Draw((0, 0));
        var cell = (PlayerCell)player.cells[0];
        // A reused cell may have served at another place in the body, so the eye, the link and the
        // rotation must be back to a first cell's state.
        Assert.True(cell.eye.gameObject.activeSelf);
        Assert.Null(cell.connect);
        Assert.Equal(Quaternion.Identity, cell.transform.localRotation);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    public void Bad_connections_leave_the_cell_rigid(int i, int j)
    {
        f.Draw((0, 0), (1, 0));
        // The cases are a follower past the end, a cell led by itself and a negative index. Each
        // must leave both cells unlinked and give a single warning.
        player.ConnectCells(i, j);
        Assert.All(player.cells, c => Assert.Null(((PlayerCell)c).connect));
        Assert.Single(f.warnings);
    }

    [Fact]
    public void A_leader_that_is_not_a_player_cell_leaves_the_follower_rigid()
    {
        f.Draw((0, 0), (1, 0));
        var follower = (PlayerCell)player.cells[1];
        // A valid link is made first, so the null below shows that a failed connection clears the
        // old leader instead of keeping it.
        player.ConnectCells(1, 0);
        Assert.NotNull(follower.connect);

        // Becomes index 2 in the body: in range, but not a PlayerCell.
        player.cells.Add(CreatureScene.Cell(1, new Vector3(5, 0, 0)));
        player.ConnectCells(1, 2);

        Assert.Null(follower.connect);
        Assert.Single(f.warnings);
    }
}
