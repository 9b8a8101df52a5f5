/*
 * Checks the pool by taking things out, putting them back and comparing the created and Parked
 * counts. The constructor builds a Pool on an inactive object in the fixture's world, plus a stage
 * object to hand things out to. Each test first fills the pool's template list, mostly through
 * Prepared, and then reads Pool.active, the lookup that sets the pool up from that list. Templates
 * therefore have to be in place before that first read. Get and Put then move objects between the
 * stage and the pool's own transform.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Core;

/// <summary>The object pool: last in, first out per id, made up front or on demand, parked under an inactive object.</summary>
public sealed class PoolTests : IDisposable
{
    readonly CoreFixture f = new(scene: false);
    readonly GameObject poolObject = new("Pool");
    readonly Pool pool;
    readonly Transform stage;

    /// <summary>A pooled thing that counts its activations.</summary>
    sealed class Token : Poolalbe
    {
        /// <summary>
        /// Both overrides count without calling the base, so the numbers show just how often the
        /// object itself was switched on or off.
        /// </summary>
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    /// <summary>
    /// A second poolable type, so that a typed request can meet an object of the wrong type.
    /// </summary>
    sealed class Other : Poolalbe
    {
    }

    public PoolTests()
    {
        // Switched off before the component is added and before anything is parked, so copies made
        // under it stay inactive and get no OnEnable.
        poolObject.SetActive(false);
        pool = poolObject.AddComponent<Pool>();
        f.world.Add(poolObject);
        stage = f.world.Add(new GameObject("Stage")).transform;
        // Moved off the origin so that local and world positions differ; at zero a mix-up of the
        // two would go unnoticed.
        stage.position = new Vector3(10, 0, 0);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The pose set here is the one a new copy is expected to carry over as local values.
    /// </summary>
    static GameObject TokenObject() => new GameObject("Token").At(new Vector3(1, 2, 3)).With<Token>();
    static GameObject OtherObject() => new GameObject("Other").With<Other>();

    /// <summary>
    /// Adds both templates and then reads Pool.active, in that order, since the read makes the
    /// copies. Only "Token" takes the count; "Other" starts with none, so created equals
    /// initialCount when this returns.
    /// </summary>
    Pool Prepared(int initialCount = 0)
    {
        pool.templates.Add(new PoolTemplate("Token", initialCount, TokenObject));
        pool.templates.Add(new PoolTemplate("Other", 0, OtherObject));
        return Pool.active;
    }

    [Fact]
    public void With_three_made_up_front_the_fourth_request_makes_a_copy()
    {
        var p = Prepared(initialCount: 3);
        Assert.Same(pool, p);
        // Created counts copies ever made and Parked those waiting. From 3 and 3, three requests
        // lead to 3 and 0, and a fourth has to build, giving 4.
        Assert.Equal(3, p.created);
        Assert.Equal(3, p.Parked("Token"));

        for (int i = 0; i < 3; i++) Assert.NotNull(p.Get("Token", stage));
        Assert.Equal(3, p.created);
        Assert.Equal(0, p.Parked("Token"));

        Assert.NotNull(p.Get("Token", stage));
        Assert.Equal(4, p.created);
    }

    [Fact]
    public void A_crowd_made_on_demand_goes_back_to_the_pool_without_allocating()
    {
        var p = Prepared(initialCount: 2);
        // As in a long run, the pool's own object has held that many children before.
        var before64 = Enumerable.Range(0, 64).Select(_ => new GameObject("Old")).ToList();
        foreach (var o in before64) o.transform.SetParent(pool.transform, false);
        // Destroyed at once rather than at the end of the frame, so just the two prepared copies
        // are left as children before measuring starts.
        foreach (var o in before64) GameObject.DestroyImmediate(o);
        Assert.Equal(2, pool.transform.childCount);
        var out1 = new List<Poolalbe>(64);
        // Two come from stock and 38 are built on demand. At most two tokens have been parked so
        // far, so room for all 40 has to be made before the first Put, not during it.
        for (int i = 0; i < 40; i++) out1.Add(p.Get("Token", stage)!);
        Assert.Equal(40, p.created);
        // The whole crowd comes back at once, for the first time: a kill wave, arrows all landing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in out1) p.Put(o);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, p.Parked("Token"));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Putting_back_a_parked_object_is_ignored_with_one_warning()
    {
        var p = Prepared(initialCount: 1);
        var parked = p.Get<Token>("Token", stage)!;
        p.Put(parked);
        p.Put(parked);
        Assert.Equal(1, p.Parked("Token"));
        Assert.Single(f.warnings, w => w.Contains("already parked"));
        // It has one owner: the next two requests get it once and a fresh copy once.
        var a = p.Get<Token>("Token", stage);
        var b = p.Get<Token>("Token", stage);
        // Had the second Put parked the object again, a and b would be the same object with two
        // users.
        Assert.Same(parked, a);
        Assert.NotSame(a, b);
        // Made up front counts as parked too.
        var q = p.Get<Token>("Token", stage)!;
        p.Put(q);
        // The two earlier copies are still out, so q is the only one waiting.
        Assert.Equal(1, p.Parked("Token"));
    }

    [Fact]
    public void The_last_object_put_back_is_the_next_handed_out()
    {
        var p = Prepared();
        var a = p.Get<Token>("Token", stage)!;
        var b = p.Get<Token>("Token", stage)!;
        Assert.NotSame(a, b);

        p.Put(a);
        p.Put(b);

        Assert.Same(b, p.Get<Token>("Token", stage));
        Assert.Same(a, p.Get<Token>("Token", stage));
        Assert.Equal(2, p.created);
    }

    [Fact]
    public void An_object_whose_id_has_no_template_is_still_parked_and_handed_back()
    {
        var p = Prepared();
        var stray = f.world.Add(new GameObject("Stray").With<Token>()).GetComponent<Token>()!;
        // The id on the object decides where Put parks it, even where no template carries that id.
        stray.id = "Stray";
        Assert.Null(p.Get("Stray", stage));

        p.Put(stray);

        Assert.True(stray.inPool);
        Assert.Same(stray, p.Get("Stray", stage));
        // The stray is out again and there is no template to build from, so the request finds
        // nothing.
        Assert.Null(p.Get("Stray", stage));
    }

    [Fact]
    public void An_unknown_id_yields_nothing_and_makes_nothing()
    {
        var p = Prepared(initialCount: 2);

        Assert.Null(p.Get("Nobody", stage));
        Assert.Equal(2, p.created);
    }

    [Fact]
    public void Parking_deactivates_and_handing_out_activates_keeping_the_world_pose()
    {
        var p = Prepared(initialCount: 1);
        var token = p.Get<Token>("Token", stage)!;
        Assert.False(token.inPool);
        Assert.Same(stage, token.transform.parent);
        // One activation in all: waiting in the pool caused none, and the first Get caused this
        // one.
        Assert.Equal(1, token.enables);
        Assert.Equal("Token", token.id);

        token.transform.position = new Vector3(-4, 1, 7);
        token.transform.localScale = new Vector3(2);
        p.Put(token);
        Assert.True(token.inPool);
        Assert.Same(poolObject.transform, token.transform.parent);
        Assert.Equal(1, token.disables);
        Near(new Vector3(-4, 1, 7), token.transform.position);

        var elsewhere = f.world.Add(new GameObject("Elsewhere")).transform;
        // The new parent sits 50 along z, so a move that kept local values would show up as a
        // shifted world position.
        elsewhere.position = new Vector3(0, 0, 50);
        Assert.Same(token, p.Get("Token", elsewhere));
        Assert.Equal(2, token.enables);
        // The pool resets nothing: the object comes back where and how it was left.
        Near(new Vector3(-4, 1, 7), token.transform.position);
        Near(new Vector3(2), token.transform.localScale);
    }

    [Fact]
    public void A_new_copy_takes_the_template_pose_as_local_values_under_its_parent()
    {
        var p = Prepared();
        var token = p.Get("Token", stage)!;

        Near(new Vector3(1, 2, 3), token.transform.localPosition);
        // Stage x 10 plus template x 1 gives 11; y and z are unchanged because the stage has none.
        Near(new Vector3(11, 2, 3), token.transform.position);
    }

    [Fact]
    public void Copies_made_up_front_wait_inactive_and_unwoken_under_the_pool()
    {
        var p = Prepared(initialCount: 2);
        var parked = new List<Token>();
        // The pool and its copies are inactive, so a plain search would pass them over.
        poolObject.GetComponentsInChildren(parked, includeInactive: true);

        Assert.Equal(2, parked.Count);
        Assert.All(parked, t => Assert.True(t.inPool));
        Assert.All(parked, t => Assert.Equal(0, t.enables));
        // The copy made last lies on top, so it goes out first.
        Assert.Same(parked[1], p.Get("Token", stage));
    }

    [Fact]
    public void A_typed_request_for_the_wrong_type_yields_nothing()
    {
        var p = Prepared();

        Assert.Null(p.Get<Token>("Other", stage));
        Assert.NotNull(p.Get<Other>("Other", stage));
    }

    [Fact]
    public void The_lookup_initialises_once_and_again_for_the_pool_of_a_new_scene()
    {
        var p = Prepared(initialCount: 1);
        Assert.Same(p, Pool.active);
        // A second read of Pool.active made no further copies; the count is still the one from the
        // first.
        Assert.Equal(1, p.created);

        f.Relaunch();
        var next = new GameObject("Pool");
        next.SetActive(false);
        var nextPool = next.AddComponent<Pool>();
        // Filled before the lookup below, which has to drop the earlier pool and set this one up
        // with two copies.
        nextPool.templates.Add(new PoolTemplate("Token", 2, TokenObject));
        f.world.Add(next);

        Assert.Same(nextPool, Pool.active);
        Assert.Equal(2, nextPool.Parked("Token"));
    }

    [Fact]
    public void A_duplicate_template_id_is_reported_and_the_first_template_wins()
    {
        pool.templates.Add(new PoolTemplate("Token", 1, TokenObject));
        pool.templates.Add(new PoolTemplate("Token", 5, OtherObject));

        var p = Pool.active;

        Assert.Single(f.warnings);
        // One parked copy means the second template's five were not made. The next two requests
        // take that copy and then build one, and both being Tokens shows the first builder is in
        // use.
        Assert.Equal(1, p.Parked("Token"));
        Assert.NotNull(p.Get<Token>("Token", stage));
        Assert.NotNull(p.Get<Token>("Token", stage));
    }

    [Fact]
    public void A_template_without_a_poolable_is_reported_and_yields_nothing()
    {
        pool.templates.Add(new PoolTemplate("Bare", 2, () => new GameObject("Bare")));

        var p = Pool.active;

        Assert.Null(p.Get("Bare", stage));
        Assert.Equal(0, p.Parked("Bare"));
        // Two copies were due up front and one more was requested, yet the problem is reported
        // once, and the failed builds leave no child under the pool.
        Assert.Single(f.warnings);
        Assert.Equal(0, poolObject.transform.childCount);
    }
}
