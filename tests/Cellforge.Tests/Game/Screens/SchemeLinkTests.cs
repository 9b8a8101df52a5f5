using System.Numerics;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// How the build screen picks parents and links the body: Nearest, Range, Closest and Connect on a line, an L and a
/// ring drawn one unit apart (the default radii: a neighbour within 1, the same cell within 0.5).
/// </summary>
public sealed class SchemeLinkTests : IDisposable
{
    readonly ScreensFixture f = new();

    public SchemeLinkTests() => f.Step();

    public void Dispose() => f.Dispose();

    Scheme scheme => f.scheme;

    static Vector3 P(float x, float z) => new(x, 0, z);

    static readonly Vector3[] line = { P(0, 0), P(1, 0), P(2, 0) };
    // Drawn from the end of the long arm round the corner.
    static readonly Vector3[] ell = { P(2, 0), P(1, 0), P(0, 0), P(0, 1), P(0, 2) };
    // Round a 3x3 square; the last cell touches the root again.
    static readonly Vector3[] ring = { P(0, 0), P(1, 0), P(2, 0), P(2, 1), P(2, 2), P(1, 2), P(0, 2), P(0, 1) };

    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { "line", line, new[] { -1, 0, 1 } },
        new object[] { "ell", ell, new[] { -1, 0, 1, 2, 3 } },
        new object[] { "ring", ring, new[] { -1, 0, 1, 2, 3, 4, 5, 0 } },
    };

    /// <summary>Lays the points out as drawing would: each parent is Nearest of the cells before it.</summary>
    void DrawLists(Vector3[] points)
    {
        scheme.ForceClear();
        foreach (var p in points)
        {
            int parent = scheme.points.Count == 0 ? -1 : scheme.Nearest(p);
            scheme.points.Add(p);
            scheme.indices.Add(parent);
            f.player.AddCell(p);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Drawing_gives_each_cell_its_earliest_drawn_neighbour(string shape, Vector3[] points, int[] parents)
    {
        DrawLists(points);
        Assert.True(parents.SequenceEqual(scheme.indices), $"{shape}: {string.Join(",", scheme.indices)}");
    }

    [Theory]
    [InlineData(3f, 0f, 2)]
    [InlineData(1f, 0.9f, 1)]
    [InlineData(0.5f, 0.8f, 0)]
    [InlineData(1.2f, 0f, -1)]
    [InlineData(1.6f, 0f, -1)]
    [InlineData(0.5f, 0f, -1)]
    [InlineData(5f, 0f, -1)]
    public void Nearest_on_the_line(float x, float z, int expected)
    {
        DrawLists(line);
        Assert.Equal(expected, scheme.Nearest(P(x, z)));
    }

    [Theory]
    [InlineData("line", new[] { 0, 1, 2 })]
    [InlineData("ell", new[] { 0, 1, 2, 3, 4 })]
    [InlineData("ring", new[] { 0, 1, 2, 3, 4, 5, 6, 1 })]
    public void Range_counts_parent_steps_to_the_root(string shape, int[] expected)
    {
        DrawLists(shape == "line" ? line : shape == "ell" ? ell : ring);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], scheme.Range(i));
    }

    [Theory]
    [InlineData("line", new[] { -1, 0, 1 }, new[] { 0, 1, 2 })]
    [InlineData("ell", new[] { -1, 0, 1, 2, 3 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("ring", new[] { -1, 0, 1, 2, 3, 6, 7, 0 }, new[] { 0, 1, 2, 3, 4, 3, 2, 1 })]
    public void Connect_re_parents_far_cells_toward_the_root_even_to_later_cells(string shape, int[] parents, int[] ranges)
    {
        DrawLists(shape == "line" ? line : shape == "ell" ? ell : ring);
        scheme.Connect();
        Assert.True(parents.SequenceEqual(scheme.indices), $"{shape}: {string.Join(",", scheme.indices)}");
        Assert.True(ranges.SequenceEqual(scheme.ranges), $"{shape}: {string.Join(",", scheme.ranges)}");
        // The body trails along the same links.
        for (int i = 1; i < parents.Length; i++)
            Assert.Same(f.player.cells[parents[i]].transform, ((PlayerCell)f.player.cells[i]).connect);
    }

    [Fact]
    public void Closest_prefers_the_lowest_index_among_neighbours_of_equal_range()
    {
        // A plus shape: the arms' tips each touch only their arm.
        DrawLists(new[] { P(1, 1), P(1, 0), P(0, 1), P(2, 1), P(1, 2), P(0, 0) });
        // Cell 5 at (0,0) was drawn next to cell 1 (earliest) and also touches cell 2; both are one step out.
        scheme.ranges.Clear();
        for (int j = 0; j < scheme.points.Count; j++) scheme.ranges.Add(scheme.Range(j));
        scheme.indices[5] = 2;
        scheme.ranges[5] = 2;
        scheme.Closest(5);
        Assert.Equal(2, scheme.indices[5]);
        scheme.indices[5] = 0;
        scheme.ranges[5] = 9;
        scheme.Closest(5);
        Assert.Equal(1, scheme.indices[5]);
        Assert.Equal(2, scheme.ranges[5]);
    }

    [Fact]
    public void Connect_with_one_cell_links_nothing_and_with_two_links_the_second_to_the_first()
    {
        DrawLists(new[] { P(0, 0) });
        scheme.Connect();
        Assert.Null(((PlayerCell)f.player.cells[0]).connect);

        f.player.RemoveLast();
        DrawLists(new[] { P(0, 0), P(1, 0) });
        scheme.Connect();
        Assert.Equal(new[] { -1, 0 }, scheme.indices);
        Assert.Same(f.player.cells[0].transform, ((PlayerCell)f.player.cells[1]).connect);
        Assert.Empty(f.warnings);
    }

    [Fact]
    public void Range_gives_up_on_a_cycle_instead_of_hanging()
    {
        DrawLists(line);
        scheme.indices[1] = 2;
        scheme.indices[2] = 1;
        int steps = scheme.Range(1);
        Assert.InRange(steps, 0, scheme.points.Count);
        Assert.Single(f.warnings);

        scheme.indices[2] = 7;
        Assert.InRange(scheme.Range(2), 0, scheme.points.Count);
        Assert.Equal(2, f.warnings.Count);
    }
}
