/*
 * Checks sphere queries against the physics world, the bounds colliders report, and the handling
 * of bad sizes, arguments and poses. The query tests build one small scene, run OverlapSphere into
 * the shared found list and compare the sorted names left there. The bounds tests read a collider
 * straight after changing it, without a step. The last test steps the world and drains the message
 * journal to see a pair end and come back.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

public class QueryTests : PhysicsFixture
{
    readonly List<Collider> found = new();

    /// <summary>
    /// With the default radius of 0.5, touching sits exactly at the reach of a radius 2 query from
    /// the origin (2 + 0.5 = 2.5), so bare contact counts as overlap. Hidden and off lie well
    /// within reach and are left out for their state alone.
    /// </summary>
    GameObject Scene()
    {
        Sphere("near", new Vector3(1, 0, 0), record: false);
        Sphere("touching", new Vector3(0, 0, 2.5f), record: false);
        var far = Sphere("far", new Vector3(5, 0, 0), record: false);
        Sphere("trigger", new Vector3(-1, 0, 0), trigger: true, record: false);
        Sphere("layered", new Vector3(0, 1, 0), layer: 6, record: false);
        var hidden = Sphere("hidden", new Vector3(0, 0, -1), record: false);
        hidden.SetActive(false);
        var off = Sphere("off", new Vector3(0.5f, 0, 0), record: false);
        Get<SphereCollider>(off).enabled = false;
        return far;
    }

    /// <summary>
    /// Sorting keeps the expected lists independent of the order in which a query fills found.
    /// </summary>
    string[] Names() => found.Select(c => c.name).OrderBy(n => n).ToArray();

    [Theory]
    [InlineData(~0, true, "layered near touching trigger")]
    [InlineData(~0, false, "layered near touching")]
    [InlineData(1 << 6, true, "layered")]
    [InlineData(~(1 << 6), true, "near touching trigger")]
    [InlineData(0, true, "")]
    public void OverlapSphere_finds_enabled_colliders_on_the_mask(int mask, bool triggers, string expected)
    {
        Scene();
        int n = Cellforge.Engine.Physics.OverlapSphere(Vector3.Zero, 2f, found, mask, triggers);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), Names());
        Assert.Equal(n, found.Count);
    }

    [Fact]
    public void OverlapSphere_reads_poses_changed_since_the_last_step_and_clears_old_results()
    {
        var far = Scene();
        Step();
        // If the query did not clear the list first, this null would make Names throw.
        found.Add(null!);
        far.transform.position = new Vector3(0, 0, -0.5f);
        far.transform.localScale = new Vector3(2f);
        // The moved sphere is 2.5 away and its world radius is now 1, so a reach of 2.6 finds it;
        // at the old scale the reach would be only 2.1.
        world.physics.OverlapSphere(new Vector3(0, 0, -3f), 1.6f, found);
        Assert.Equal(new[] { "far" }, Names());
    }

    [Fact]
    public void OverlapSphere_shrugs_off_bad_arguments()
    {
        Scene();
        Assert.Equal(0, world.physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 1f, found));
        Assert.Equal(0, world.physics.OverlapSphere(Vector3.Zero, 1f, null!));
        Assert.Equal(2, warnings.Count);
        // A negative radius is a point query.
        Assert.Equal(1, world.physics.OverlapSphere(new Vector3(1.2f, 0, 0), -3f, found));
    }

    [Fact]
    public void Bounds_follow_the_shape_in_world_space()
    {
        var go = Sphere("s", new Vector3(1, 2, 3), radius: 0.5f, record: false);
        go.transform.localScale = new Vector3(1, 4, 2);
        Get<SphereCollider>(go).center = new Vector3(0, 0.25f, 0);
        var b = Get<SphereCollider>(go).bounds;
        // The local offset of 0.25 is scaled by 4 on Y, giving 2 + 1 = 3. A sphere stays round, so
        // the largest axis scales its radius: 0.5 * 4 = 2, a size of 4 on each axis.
        Assert.Equal(new Vector3(1, 3, 3), b.center);
        Assert.Equal(new Vector3(4, 4, 4), b.size);

        var box = new GameObject("box").At(new Vector3(0, 0, 0)).With<BoxCollider>(c => c.size = new Vector3(2, 1, 1));
        box.transform.eulerAngles = new Vector3(0, 90, 0);
        world.Add(box);
        var bb = box.GetComponent<BoxCollider>()!.bounds;
        Assert.Equal(1f, bb.size.X, 4);
        Assert.Equal(2f, bb.size.Z, 4);
        Assert.True(bb.Contains(new Vector3(0, 0, 0.9f)));
        Assert.False(bb.Contains(new Vector3(0.9f, 0, 0)));
    }

    [Fact]
    public void Bad_collider_sizes_fall_back_to_zero_with_a_warning()
    {
        var go = Sphere("s", Vector3.Zero, record: false);
        var c = Get<SphereCollider>(go);
        c.radius = -2f;
        Assert.Equal(0f, c.radius);
        c.radius = float.NaN;
        Assert.Equal(0f, c.radius);
        c.center = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.Equal(Vector3.Zero, c.center);
        Assert.Equal(3, warnings.Count);
        Step();
    }

    [Fact]
    public void A_collider_flung_to_infinity_sits_out_with_one_warning_and_returns_when_fixed()
    {
        Sphere("zone", Vector3.Zero, trigger: true);
        var ball = Sphere("ball", new Vector3(0.5f, 0, 0));
        Step();
        Drain();
        ball.transform.position = new Vector3(float.NaN, 0, 0);
        // Three steps with the bad pose must give one exit per side and one warning, not one per
        // step.
        Step(3);
        Assert.Equal(new[] { "zone:exit:ball", "ball:exit:zone" }, Drain());
        Assert.Single(warnings);
        ball.transform.position = new Vector3(0.5f, 0, 0);
        Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, Drain());
    }
}
