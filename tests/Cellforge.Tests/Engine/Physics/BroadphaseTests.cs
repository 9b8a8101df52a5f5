using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class BroadphaseTests : PhysicsFixture
{
    readonly List<GameObject> spheres = new();

    /// <summary>Static triggers of mixed sizes, a few of them huge, scattered over 40 x 40 units.</summary>
    void Scatter(int count, int seed)
    {
        var rng = new System.Random(seed);
        for (int i = 0; i < count; i++)
        {
            float r = i % 97 == 0 ? 30f : i % 10 == 0 ? 2f + 4f * rng.NextSingle() : 0.1f + 0.5f * rng.NextSingle();
            var at = new Vector3(40f * rng.NextSingle() - 20f, 2f * rng.NextSingle() - 1f, 40f * rng.NextSingle() - 20f);
            spheres.Add(Sphere("s" + i, at, radius: r, trigger: true));
        }
    }

    /// <summary>Every overlapping pair by testing all of them, as "lower:enter:higher" in creation order.</summary>
    HashSet<string> BruteForce()
    {
        var set = new HashSet<string>();
        for (int i = 0; i < spheres.Count; i++)
            for (int j = i + 1; j < spheres.Count; j++)
            {
                float ri = spheres[i].GetComponent<SphereCollider>()!.worldRadius;
                float rj = spheres[j].GetComponent<SphereCollider>()!.worldRadius;
                if (Vector3.Distance(spheres[i].transform.position, spheres[j].transform.position) < ri + rj)
                    set.Add($"{spheres[i].name}:enter:{spheres[j].name}");
            }
        return set;
    }

    /// <summary>The pairs named in the journal's <paramref name="what"/> lines, lower index first.</summary>
    static HashSet<string> Reported(string[] lines, string what)
    {
        var set = new HashSet<string>();
        foreach (var line in lines)
        {
            var parts = line.Split(':');
            if (parts[1] != what) continue;
            int a = int.Parse(parts[0][1..]), b = int.Parse(parts[2][1..]);
            var key = a < b ? $"s{a}:{what}:s{b}" : $"s{b}:{what}:s{a}";
            set.Add(key);
        }
        return set;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.7f)]
    [InlineData(3f)]
    [InlineData(1000f)]
    public void The_grid_finds_exactly_the_overlapping_pairs_whatever_the_cell_size(float cellSize)
    {
        world.physics.cellSize = cellSize;
        Scatter(300, seed: 7);
        Step();
        var lines = Drain();
        var expected = BruteForce();
        Assert.True(expected.Count > 300, $"scene too sparse: {expected.Count} pairs");
        Assert.Equal(expected.Count, world.physics.activePairCount);
        // Each pair is told once on each side.
        Assert.Equal(2 * expected.Count, lines.Length);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.Equal(expected.OrderBy(s => s), Reported(lines, "enter").OrderBy(s => s));

        // Move a third of them: the pairs that stop overlapping leave, the new ones enter.
        var before = expected;
        var rng = new System.Random(3);
        for (int i = 0; i < spheres.Count; i += 3)
            spheres[i].transform.position += new Vector3(4f * rng.NextSingle() - 2f, 0, 4f * rng.NextSingle() - 2f);
        Step();
        var after = BruteForce();
        lines = Drain();
        Assert.Equal(after.Count, world.physics.activePairCount);
        Assert.Equal(after.Except(before).OrderBy(s => s), Reported(lines, "enter").OrderBy(s => s));
        var left = before.Except(after).Select(s => s.Replace(":enter:", ":exit:")).OrderBy(s => s);
        Assert.Equal(left, Reported(lines, "exit").OrderBy(s => s));
    }

    [Fact]
    public void The_finest_level_fits_the_common_shapes_and_wide_volumes_sit_on_coarser_levels()
    {
        var small = new List<GameObject>();
        for (int i = 0; i < 40; i++) small.Add(Sphere("s" + i, new Vector3(3 * i, 0, 0), radius: 0.5f, record: false));
        Step();
        float finest = world.physics.lastCellSize;
        // Just wide enough for a ball plus the contact reach, rounded up by less than a tenth.
        Assert.InRange(finest, 1.02f, 1.12f);

        // A few wide volumes change neither the finest cell nor where the balls sit.
        var wide = new[] { 3f, 12f, 40f }.Select((r, i) => Sphere("w" + i, Vector3.Zero, radius: r, trigger: true, record: false))
            .ToArray();
        Step();
        Assert.Equal(finest, world.physics.lastCellSize);
        Assert.All(small, s => Assert.Equal(0, world.physics.GridLevelOf(Get<SphereCollider>(s))));
        var levels = wide.Select(w => world.physics.GridLevelOf(Get<SphereCollider>(w))).ToArray();
        Assert.True(levels[0] > 0 && levels[0] < levels[1] && levels[1] < levels[2], string.Join(",", levels));

        world.physics.cellSize = 2.5f;
        Step();
        Assert.Equal(2.5f, world.physics.lastCellSize);
    }
}
