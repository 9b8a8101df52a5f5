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
    public void The_automatic_cell_follows_the_mean_collider_size()
    {
        for (int i = 0; i < 10; i++) Sphere("s" + i, new Vector3(3 * i, 0, 0), radius: 0.5f, record: false);
        Step();
        Assert.Equal(1f, world.physics.lastCellSize, 4);
        world.physics.cellSize = 2.5f;
        Step();
        Assert.Equal(2.5f, world.physics.lastCellSize);
    }
}
