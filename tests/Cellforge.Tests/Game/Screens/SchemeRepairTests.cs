/*
 * Writes a body into the store, lets the fixture load it while being constructed, and checks what
 * the build screen kept. Stored makes the callback that fills the store, and Case packs each
 * damaged body with the points and parents expected to survive. Two further tests guard the
 * opposite risks: sound links must load unchanged, and undo must not leave links to a removed
 * cell. AssertChainsEndAtRoot is the shared check that the parent links form a tree rooted at cell
 * 0.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// A damaged stored body must not hang or crash the build screen: the bad cells are re-linked or dropped on load,
/// the rest is kept, every parent chain ends at cell 0, and one warning says so.
/// </summary>
public sealed class SchemeRepairTests : IDisposable
{
    /// <summary>
    /// Null until a test builds it, because the stored body has to be chosen before the fixture
    /// exists.
    /// </summary>
    ScreensFixture? f;

    public void Dispose() => f?.Dispose();

    static Vector3 P(float x, float z = 0) => new(x, 0, z);
    /// <summary>
    /// Only X is NaN, which is why Stored tests X alone.
    /// </summary>
    static readonly Vector3 nan = new(float.NaN, 0, 0);

    /// <summary>Stores a body as an earlier session's Save would, with the counts optionally overwritten.</summary>
    static Action<PrefsStore> Stored(Vector3[] points, int[] indices, int pointsCount = -1, int indicesCount = -1) =>
        store =>
        {
            // A negative count means the real length. Passing 5 for three points announces two
            // elements that have no keys.
            store.SetInt("PointsCount", pointsCount >= 0 ? pointsCount : points.Length);
            for (int i = 0; i < points.Length; i++)
            {
                // The store cannot hold a NaN; a session's cache can, so such a point goes in through the data layer.
                if (!float.IsFinite(points[i].X)) Data.Set("Points" + i, points[i]);
                store.SetFloat($"Points{i}.x", float.IsFinite(points[i].X) ? points[i].X : 0);
                store.SetFloat($"Points{i}.y", points[i].Y);
                store.SetFloat($"Points{i}.z", points[i].Z);
            }
            store.SetInt("IndicesCount", indicesCount >= 0 ? indicesCount : indices.Length);
            for (int i = 0; i < indices.Length; i++) store.SetInt("Indices" + i, indices[i]);
        };

    static readonly Vector3[] ring = { P(0), P(1), P(2), P(2, 1), P(2, 2), P(1, 2), P(0, 2), P(0, 1) };

    /// <summary>
    /// Expected parents are numbered after dropping. With points at 0, 1, 1.3 and 2, the third lies
    /// 0.3 from the second and goes, so the last cell moves from index 3 to 2 and its parent
    /// becomes 1. An index in range is not enough either: the cell at 5 names the cell at 1, four
    /// units away, and is dropped. The point at 3e38 is finite, but its square overflows a float.
    /// </summary>
    public static IEnumerable<object[]> Damaged() => new[]
    {
        Case("a parent pointing forward to a far cell", new[] { P(0), P(1), P(2) }, new[] { -1, 2, 0 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("a parent that is the cell itself", new[] { P(0), P(1), P(2) }, new[] { -1, 1, 1 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("a parent out of range", new[] { P(0), P(1), P(2) }, new[] { -1, 0, 9 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("a negative parent", new[] { P(0), P(1), P(2) }, new[] { -1, -1, 1 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("parents forming a cycle", new[] { P(0), P(1), P(2), P(3) }, new[] { -1, 2, 1, 2 },
            new[] { P(0), P(1), P(2), P(3) }, new[] { -1, 0, 1, 2 }),
        Case("a root with a parent", new[] { P(0), P(1), P(2) }, new[] { 2, 0, 1 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("counts beyond the stored elements", new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }, pointsCount: 5, indicesCount: 5),
        Case("fewer parents than points", new[] { P(0), P(1), P(2) }, new[] { -1, 0 },
            new[] { P(0), P(1) }, new[] { -1, 0 }),
        Case("two points closer than radiusMin", new[] { P(0), P(1), P(1.3f), P(2) }, new[] { -1, 0, 1, 2 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("a non-finite point", new[] { P(0), P(1), nan, P(2) }, new[] { -1, 0, 1, 2 },
            new[] { P(0), P(1), P(2) }, new[] { -1, 0, 1 }),
        Case("an unusable root", new[] { nan, P(0), P(1) }, new[] { -1, 0, 1 },
            new[] { P(0), P(1) }, new[] { -1, 0 }),
        Case("a cell cut off from the body", new[] { P(0), P(1), P(5) }, new[] { -1, 0, 1 },
            new[] { P(0), P(1) }, new[] { -1, 0 }),
        Case("a far-away point", new[] { P(0), P(1), P(3e38f) }, new[] { -1, 0, 1 },
            new[] { P(0), P(1) }, new[] { -1, 0 }),
    };

    /// <summary>
    /// The optional counts come last here but sit before the kept arrays in the row, because the
    /// row must follow the parameter order of the test.
    /// </summary>
    static object[] Case(string name, Vector3[] points, int[] indices, Vector3[] keptPoints, int[] keptIndices,
        int pointsCount = -1, int indicesCount = -1) =>
        new object[] { name, points, indices, pointsCount, indicesCount, keptPoints, keptIndices };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_body_is_mended_on_load_with_one_warning(string name, Vector3[] points, int[] indices,
        int pointsCount, int indicesCount, Vector3[] keptPoints, int[] keptIndices)
    {
        f = new ScreensFixture(Stored(points, indices, pointsCount, indicesCount));
        var scheme = f.scheme;

        // Checked before Open, so the mending has to happen on load.
        Assert.True(keptPoints.SequenceEqual(scheme.points), $"{name}: points {string.Join(" ", scheme.points)}");
        Assert.True(keptIndices.SequenceEqual(scheme.indices), $"{name}: parents {string.Join(",", scheme.indices)}");
        Assert.Equal(1, f.warnings.Count(w => w.Contains("stored body")));
        AssertChainsEndAtRoot(scheme);
        // The mended body is what is stored now, and what the build screen rebuilds.
        Assert.Equal(keptPoints.Length, f.store.GetInt("PointsCount"));
        // The test never asks for a save, so loading itself must have written the mended body
        // back.
        Assert.Equal(keptPoints.Length, f.store.GetInt("IndicesCount"));
        f.Open();
        Assert.Equal(keptPoints.Length, f.player.cells.Count);
    }

    [Fact]
    public void A_body_linked_by_Connect_loads_as_it_was_saved()
    {
        // Connect re-parents the ring's far side to later cells; those forward links are sound.
        var parents = new[] { -1, 0, 1, 2, 3, 6, 7, 0 };
        f = new ScreensFixture(Stored(ring, parents));
        Assert.True(ring.SequenceEqual(f.scheme.points));
        Assert.True(parents.SequenceEqual(f.scheme.indices));
        Assert.Empty(f.warnings);
    }

    [Fact]
    public void Undoing_a_cell_that_others_hung_on_re_links_them_so_a_new_drawing_cannot_close_a_cycle()
    {
        f = new ScreensFixture(Stored(ring, new[] { -1, 0, 1, 2, 3, 4, 5, 0 }));
        f.Open();
        var scheme = f.scheme;
        scheme.Connect();
        // Confirms the setup: cell 6 now hangs on the last cell, the one undo is about to remove.
        Assert.Equal(7, scheme.indices[6]);

        scheme.Clear();
        Assert.Equal(7, scheme.points.Count);
        AssertChainsEndAtRoot(scheme);
        // Cell 6 lost its parent and returns to 5. Cell 5 had hung on 6, so it has to go back to
        // 4, or the two would point at each other.
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4, 5 }, scheme.indices);

        // The freed index is drawn again, next to the root.
        int parent = scheme.Nearest(P(0, 1));
        // Cells 0 and 6 are both one unit away; the earlier one is chosen.
        Assert.Equal(0, parent);
        // Points, parents and player cells share their indices, so all three grow together before
        // Connect runs.
        scheme.points.Add(P(0, 1));
        scheme.indices.Add(parent);
        f.player.AddCell(P(0, 1));
        scheme.Connect();
        AssertChainsEndAtRoot(scheme);
        Assert.Empty(f.warnings);
    }

    static void AssertChainsEndAtRoot(Scheme scheme)
    {
        int n = scheme.points.Count;
        Assert.Equal(n, scheme.indices.Count);
        if (n == 0) return;
        Assert.Equal(-1, scheme.indices[0]);
        for (int i = 1; i < n; i++)
        {
            int j = i, steps = 0;
            // A sound chain reaches the root in at most n - 1 steps. The limit turns a cycle into
            // a failed assertion instead of an endless loop.
            while (j != 0 && steps <= n)
            {
                int parent = scheme.indices[j];
                // Checked before the parent is used as an index; it also rejects -1 on any cell
                // but the root.
                Assert.InRange(parent, 0, n - 1);
                // The small margin absorbs float rounding for neighbours exactly radiusMax apart.
                Assert.True(Vector3.Distance(scheme.points[j], scheme.points[parent]) <= scheme.radiusMax + 1e-3f,
                    $"cell {j} hangs on a far cell {parent}");
                j = parent;
                steps++;
            }
            Assert.True(j == 0, $"cell {i} never reaches the root");
        }
    }
}
