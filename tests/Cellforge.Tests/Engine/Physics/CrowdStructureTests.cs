using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>
/// The structures that keep a crowd cheap: shapes of very different sizes on their own grid levels, layers that never
/// meet never tested, queries through the grid, removal and body changes that touch only what they concern. Each
/// result is checked against testing everything with everything.
/// </summary>
public class CrowdStructureTests : PhysicsFixture
{
    readonly List<GameObject> things = new();
    readonly System.Random rng = new(11);

    /// <summary>Triggers from tiny to huge on four layers, some as pairs of cells on one kinematic body.</summary>
    void Crowd(int count, float span = 60f)
    {
        for (int i = 0; i < count; i++)
        {
            float r = i % 50 == 0 ? 12f + 20f * rng.NextSingle() : i % 9 == 0 ? 1f + 3f * rng.NextSingle()
                : 0.1f + 0.4f * rng.NextSingle();
            var at = new Vector3(span * (rng.NextSingle() - 0.5f), 0.5f * rng.NextSingle(), span * (rng.NextSingle() - 0.5f));
            int layer = 4 + i % 4;
            if (i % 7 == 0)
            {
                // A body with two cells: they never meet each other, only others.
                var body = new GameObject("body" + i, layer).At(at).With<Rigidbody>(b => b.isKinematic = true);
                body.WithChild(Ball("c" + i + "a", layer, new Vector3(-0.3f, 0, 0), r));
                body.WithChild(Ball("c" + i + "b", layer, new Vector3(0.3f, 0, 0), r));
                world.Add(body);
                things.Add(body.transform.GetChild(0).gameObject);
                things.Add(body.transform.GetChild(1).gameObject);
            }
            else things.Add(world.Add(Ball("t" + i, layer, at, r)));
        }
    }

    static GameObject Ball(string name, int layer, Vector3 at, float r) =>
        new GameObject(name, layer).At(at).With<SphereCollider>(c => { c.radius = r; c.isTrigger = true; });

    /// <summary>Every pair that should be held now, by testing all of them.</summary>
    HashSet<(Collider, Collider)> Expected()
    {
        var set = new HashSet<(Collider, Collider)>();
        var live = things.Where(t => t.activeInHierarchy).Select(t => Get<SphereCollider>(t)).Where(c => c.enabled).ToList();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var a = live[i];
                var b = live[j];
                if (!world.physics.GetLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                if (a.attachedRigidbody is { } body && body == b.attachedRigidbody) continue;
                if (Vector3.Distance(a.transform.position, b.transform.position) < a.worldRadius + b.worldRadius)
                    set.Add(Order(a, b));
            }
        return set;
    }

    static (Collider, Collider) Order(Collider a, Collider b) => a.id < b.id ? (a, b) : (b, a);

    /// <summary>The pairs the physics holds, read through the enter and exit messages a counter keeps.</summary>
    sealed class PairBook : Behaviour
    {
        public HashSet<(Collider, Collider)> held = null!;
        protected override void OnTriggerEnter(Collider other) => held.Add(Order(GetComponent<Collider>()!, other));
        protected override void OnTriggerExit(Collider other) => held.Remove(Order(GetComponent<Collider>()!, other));
    }

    HashSet<(Collider, Collider)> Book()
    {
        var held = new HashSet<(Collider, Collider)>();
        foreach (var t in things) t.AddComponent<PairBook>().held = held;
        return held;
    }

    void Scramble(float share, float reach)
    {
        foreach (var t in things)
            if (rng.NextSingle() < share)
                t.transform.position += new Vector3(reach * (2 * rng.NextSingle() - 1), 0, reach * (2 * rng.NextSingle() - 1));
    }

    [Fact]
    public void Tiny_and_huge_shapes_on_layers_that_partly_meet_give_exactly_the_overlapping_pairs()
    {
        world.physics.SetLayerCollision(4, 5, false);
        world.physics.SetLayerCollision(6, 6, false);
        world.physics.SetLayerCollision(7, 4, false);
        Crowd(400);
        var held = Book();
        for (int round = 0; round < 6; round++)
        {
            Step();
            var expected = Expected();
            Assert.True(expected.Count > 200, $"scene too sparse: {expected.Count}");
            Assert.Equal(expected.Count, world.physics.activePairCount);
            Assert.True(expected.SetEquals(held), $"round {round}: {expected.Except(held).Count()} missing, {held.Except(expected).Count()} extra");
            // Small moves, then teleports, then a shape that grows past its level.
            Scramble(0.3f, round < 3 ? 1f : 25f);
            if (round == 4) Get<SphereCollider>(things[5]).radius = 30f;
        }
    }

    /// <summary>
    /// Cells are found through a table over a sheet's rectangle when its cells fill it well, and through the hash
    /// when they are scattered: clusters with outliers far away switch sheets between the two, and the pairs stay
    /// exactly those of testing everything.
    /// </summary>
    [Fact]
    public void Clusters_and_far_outliers_give_exactly_the_overlapping_pairs_as_sheets_turn_sparse_and_dense()
    {
        Crowd(300, span: 14f);
        var held = Book();
        for (int round = 0; round < 8; round++)
        {
            // Odd rounds send a few of one layer's shapes far out (its sheet turns sparse), even ones bring them back.
            for (int i = 0; i < things.Count; i++)
            {
                var t = things[i];
                if (t.layer != 4 + round % 4 || i % 13 != 0) continue;
                float far = round % 2 == 1 ? 5e4f * (1 + i % 3) : 0f;
                var p = t.transform.position;
                t.transform.position = new Vector3(far == 0 ? 14f * rng.NextSingle() - 7f : (i % 2 == 0 ? far : -far),
                    p.Y, far == 0 ? 14f * rng.NextSingle() - 7f : p.Z);
            }
            // And two shapes meet out there, on a cell of their own.
            if (round == 3)
            {
                things[1].transform.position = new Vector3(-7e4f, 0, 0);
                things[2].transform.position = new Vector3(-7e4f + 0.1f, 0, 0);
            }
            Step();
            var expected = Expected();
            Assert.True(expected.Count > 100, $"scene too sparse: {expected.Count}");
            Assert.Equal(expected.Count, world.physics.activePairCount);
            Assert.True(expected.SetEquals(held), $"round {round}: {expected.Except(held).Count()} missing, {held.Except(expected).Count()} extra");
        }
    }

    /// <summary>
    /// A body pushed out of a wall across a cell border is still found by a query touching its far side, right after
    /// the step, though the grid lists it in the cell it came from.
    /// </summary>
    [Fact]
    public void A_query_right_after_a_push_across_a_cell_border_finds_the_pushed_body()
    {
        var wall = Sphere("wall", new Vector3(-50, 0, 0), record: false);
        var ball = Sphere("ball", new Vector3(50, 0, 0), body: true, record: false);
        Get<Rigidbody>(ball).useGravity = false;
        // Bystanders far off, so the query goes through the grid rather than through every collider.
        for (int i = 0; i < 40; i++) Sphere("by" + i, new Vector3(0, 0, 100 + 2 * i), record: false);
        Step();
        float edge = world.physics.lastCellSize;
        // The ball sits just short of a border; the wall overlaps it by a tenth and pushes it over.
        float border = 3 * edge;
        wall.transform.position = new Vector3(border - 0.01f - 0.9f, 0, 0);
        ball.transform.position = new Vector3(border - 0.01f, 0, 0);
        Step();
        float x = ball.transform.position.X;
        Assert.InRange(x, border + 0.05f, border + 0.15f);
        var found = new List<Collider>();
        world.physics.OverlapSphere(new Vector3(x + 0.5f + 0.009f, 0, 0), 0.01f, found);
        Assert.Equal(new Collider[] { Get<SphereCollider>(ball) }, found);
    }

    /// <summary>
    /// A packed crowd of resting bodies with one to three solid cells (spheres, and now and then a box), a few static
    /// balls, listeners on some bodies and a layer that does not meet itself: one step pushes every body by what
    /// testing every pair says, keeps exactly the contacts somebody hears and counts the rest as quiet.
    /// </summary>
    [Fact]
    public void A_packed_solid_crowd_is_pushed_apart_as_testing_every_pair_says()
    {
        world.physics.SetLayerCollision(3, 3, false);
        var cells = new List<Collider>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(16f * rng.NextSingle() - 8f, 0.2f * rng.NextSingle(), 16f * rng.NextSingle() - 8f);
            int layer = i % 5 == 0 ? 3 : 0;
            var go = new GameObject("body" + i, layer).At(at).With<Rigidbody>(b =>
            {
                b.useGravity = false;
                b.mass = 0.5f + 1.5f * rng.NextSingle();
            });
            if (i % 4 == 0) go.With<ContactRecorder>(r => r.journal = journal);
            int count = 1 + i % 3;
            for (int k = 0; k < count; k++)
            {
                var cell = new GameObject("cell" + i + "_" + k, layer)
                    .At(new Vector3(0.7f * k, 0, 0.3f * (k % 2)));
                if (i % 10 == 7 && k == 0) cell.With<BoxCollider>(c => c.size = new Vector3(0.8f, 0.6f, 0.5f));
                else cell.With<SphereCollider>(c => c.radius = 0.3f + 0.3f * rng.NextSingle());
                go.WithChild(cell);
            }
            world.Add(go);
            bodies.Add(Get<Rigidbody>(go));
            for (int k = 0; k < count; k++) cells.Add(go.transform.GetChild(k).gameObject.GetComponent<Collider>()!);
        }
        for (int i = 0; i < 20; i++)
            cells.Add(Get<SphereCollider>(Sphere("post" + i, new Vector3(16f * rng.NextSingle() - 8f, 0, 16f * rng.NextSingle() - 8f),
                radius: 0.5f, record: false)));

        // A first step gathers who listens to what; the second is checked, from rest.
        Step();
        foreach (var body in bodies) body.velocity = Vector3.Zero;

        // Every pair tested with every other, the lower id first as the physics orders them.
        var before = bodies.ToDictionary(b => b, b => b.transform.position);
        var expected = bodies.ToDictionary(b => b, b => b.transform.position);
        int heard = 0, heardNear = 0, quiet = 0;
        bool Hears(Collider c) => c.GetComponent<ContactRecorder>() is not null ||
                                  c.attachedRigidbody?.GetComponent<ContactRecorder>() is not null;
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = cells[i].id < cells[j].id ? (cells[i], cells[j]) : (cells[j], cells[i]);
                var ra = a.attachedRigidbody;
                var rb = b.attachedRigidbody;
                if (ra == rb) continue;
                if (!world.physics.GetLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                var da = new ShapeData();
                var db = new ShapeData();
                a.ComputeWorldShape(ref da);
                b.ComputeWorldShape(ref db);
                float depth = ContactTests.Test(in da, in db, out var normal, out _);
                bool listened = Hears(a) || Hears(b);
                // A heard contact of the first step holds while the gap stays under the release gap.
                if (listened && depth > -world.physics.contactRelease) heardNear++;
                if (depth <= 0f) continue;
                if (listened) heard++;
                else quiet++;
                float wa = ra?.inverseMass ?? 0f, wb = rb?.inverseMass ?? 0f;
                var shift = normal * (depth / (wa + wb));
                if (ra is not null) expected[ra] -= shift * wa;
                if (rb is not null) expected[rb] += shift * wb;
            }

        Step();
        Assert.True(quiet > 300 && heard > 100, $"crowd too loose: {quiet} quiet, {heard} heard");
        Assert.Equal(quiet, world.physics.quietContactCount);
        Assert.InRange(world.physics.activePairCount, heard, heardNear);
        int moved = 0;
        foreach (var body in bodies)
        {
            var now = body.transform.position;
            Assert.True(Vector3.Distance(expected[body], now) < 1e-4f,
                $"{body.name} at {now}, expected {expected[body]} (from {before[body]})");
            if (now != before[body]) moved++;
        }
        Assert.True(moved > 200, $"only {moved} bodies moved");

        // Queries right after the pushes (small ones and big ones) find what testing every shape finds.
        var found = new List<Collider>();
        for (int q = 0; q < 300; q++)
        {
            var at = new Vector3(18f * rng.NextSingle() - 9f, 0.1f, 18f * rng.NextSingle() - 9f);
            float radius = q % 3 == 0 ? 0.05f : 0.2f + 1.5f * rng.NextSingle();
            world.physics.OverlapSphere(at, radius, found);
            var want = cells.Where(c =>
            {
                var d = new ShapeData();
                c.ComputeWorldShape(ref d);
                return ContactTests.SphereVersus(at, radius, in d) >= 0f;
            }).ToHashSet();
            Assert.True(want.SetEquals(found), $"query {q} at {at} r {radius}: {want.Except(found).Count()} missed, {found.Except(want).Count()} extra");
        }
    }

    [Fact]
    public void Layers_that_never_meet_are_never_tested_however_crowded()
    {
        for (int i = 0; i < 300; i++) Sphere("a" + i, new Vector3(0.01f * i, 0, 0), radius: 2f, trigger: true, layer: 8, record: false);
        for (int i = 0; i < 300; i++) Sphere("b" + i, new Vector3(0, 0, 0.01f * i), radius: 12f, trigger: true, layer: 9, record: false);
        for (int a = 0; a < PhysicsWorld.LayerCount; a++)
        {
            world.physics.SetLayerCollision(8, a, false);
            world.physics.SetLayerCollision(9, a, false);
        }
        Step();
        long before = world.physics.shapeTests;
        Step(3);
        Assert.Equal(before, world.physics.shapeTests);
        Assert.Equal(0, world.physics.activePairCount);

        // Only the pairs across the two layers count once they may meet.
        world.physics.SetLayerCollision(8, 9, true);
        Step();
        Assert.Equal(300 * 300, world.physics.activePairCount);
        before = world.physics.shapeTests;
        Step();
        Assert.Equal(300 * 300, world.physics.shapeTests - before);
    }

    [Fact]
    public void A_query_finds_what_testing_everything_finds_after_moves_additions_removals_and_changes()
    {
        Crowd(600);
        Step(2);
        // Between steps: moves and teleports, new colliders, some switched off, a layer and a radius changed.
        Scramble(0.2f, 20f);
        for (int i = 0; i < 30; i++)
            things.Add(world.Add(Ball("late" + i, 5, new Vector3(40 * rng.NextSingle() - 20, 0, 40 * rng.NextSingle() - 20), 0.5f)));
        for (int i = 0; i < things.Count; i += 17) Get<SphereCollider>(things[i]).enabled = false;
        things[3].layer = 9;
        Get<SphereCollider>(things[8]).radius = 9f;

        var found = new List<Collider>();
        for (int q = 0; q < 400; q++)
        {
            // Halfway, everything drifts a little again: shapes already taken off the moved list come back onto it.
            if (q == 200) Scramble(1f, 0.4f);
            var c = new Vector3(70 * rng.NextSingle() - 35, 0, 70 * rng.NextSingle() - 35);
            float r = q % 10 == 0 ? 15f : 2f * rng.NextSingle();
            int mask = q % 3 == 0 ? ~0 : (1 << 5) | (1 << 9);
            world.physics.OverlapSphere(c, r, found, mask);
            var expected = things.Where(t => t.activeInHierarchy && Get<SphereCollider>(t).enabled && (mask & (1 << t.layer)) != 0)
                .Where(t => Vector3.Distance(t.transform.position, c) <= r + Get<SphereCollider>(t).worldRadius)
                .Select(t => t.name).OrderBy(n => n);
            Assert.Equal(expected, found.Select(f => f.name).OrderBy(n => n));
        }
    }

    [Fact]
    public void A_small_query_in_a_big_crowd_looks_at_its_neighbourhood_only()
    {
        for (int i = 0; i < 4000; i++)
            Sphere("s" + i, new Vector3(i % 64 * 1.5f, 0, i / 64 * 1.5f), radius: 0.5f, record: false);
        Step();
        var found = new List<Collider>();
        world.physics.OverlapSphere(new Vector3(30, 0, 30), 0.1f, found); // the first query after a step settles
        long before = world.physics.queryVisits;
        // The ball at the centre and its four neighbours, which just touch the query.
        Assert.Equal(5, world.physics.OverlapSphere(new Vector3(30, 0, 30), 1f, found));
        Assert.InRange(world.physics.queryVisits - before, 1, 40);
    }

    [Fact]
    public void Colliders_leaving_in_the_middle_of_their_messages_keep_the_rest_of_the_pairs_exact()
    {
        Crowd(300);
        var held = Book();
        Step();
        // Inside messages, switch off a few colliders, including ones whose own messages are still queued.
        int budget = 25;
        foreach (var t in things)
            t.AddComponent<ActionOnEnter>().onEnter = other =>
            {
                if (budget <= 0 || rng.NextSingle() > 0.05f) return;
                budget--;
                Get<SphereCollider>(other.gameObject).enabled = false;
            };
        for (int round = 0; round < 5; round++)
        {
            Scramble(0.5f, 6f);
            Step();
            var expected = Expected();
            Assert.Equal(expected.Count, world.physics.activePairCount);
            Assert.True(expected.SetEquals(held), $"round {round}");
        }
        Assert.True(budget < 25, "nothing was switched off");

        // Removing a collider with many pairs leaves exactly its own pairs.
        var big = things.OrderByDescending(t => Get<SphereCollider>(t).worldRadius).First(t => t.activeInHierarchy &&
            Get<SphereCollider>(t).enabled);
        Get<SphereCollider>(big).enabled = false;
        Assert.True(Expected().SetEquals(held));
        Assert.Equal(held.Count, world.physics.activePairCount);
    }

    sealed class ActionOnEnter : Behaviour
    {
        public Action<Collider>? onEnter;
        protected override void OnTriggerEnter(Collider other) => onEnter?.Invoke(other);
    }

    [Fact]
    public void Toggling_a_body_touches_only_the_colliders_below_it()
    {
        var outer = world.Add(new GameObject("outer").With<Rigidbody>(r => r.isKinematic = true));
        var inner = new GameObject("inner").With<Rigidbody>(r => r.isKinematic = true);
        inner.transform.SetParent(outer.transform, false);
        var cell = Ball("cell", 0, Vector3.Zero, 0.5f);
        cell.transform.SetParent(inner.transform, false);
        var bystanders = Enumerable.Range(0, 50).Select(i => Sphere("by" + i, new Vector3(10 + i, 0, 0), body: true)).ToList();
        Step();
        var col = Get<SphereCollider>(cell);
        Assert.Same(Get<Rigidbody>(inner), col.attachedRigidbody);

        Get<Rigidbody>(inner).enabled = false;
        Assert.All(bystanders, b => Assert.False(Get<SphereCollider>(b).bodyDirty));
        Assert.Same(Get<Rigidbody>(outer), col.attachedRigidbody);
        Get<Rigidbody>(outer).enabled = false;
        Assert.Null(col.attachedRigidbody);
        Get<Rigidbody>(inner).enabled = true;
        Assert.Same(Get<Rigidbody>(inner), col.attachedRigidbody);
        Assert.All(bystanders, b => Assert.False(Get<SphereCollider>(b).bodyDirty));

        // Moving the cell under another body hands it over at once, without a step.
        cell.transform.SetParent(bystanders[0].transform, false);
        Assert.Same(Get<Rigidbody>(bystanders[0]), col.attachedRigidbody);
        Step();
        Assert.Equal(0, world.physics.activePairCount); // one body never meets itself
    }
}

public class PairMapTests
{
    [Fact]
    public void The_pair_map_agrees_with_a_dictionary_through_heavy_churn()
    {
        var map = new PairMap();
        var model = new Dictionary<ulong, int>();
        var rng = new System.Random(9);
        // Few distinct keys with clustered homes, so runs form and removals must close gaps inside them.
        for (int i = 0; i < 60000; i++)
        {
            ulong key = ((ulong)(uint)rng.Next(1, 60) << 32) | (uint)rng.Next(1, 60);
            switch (rng.Next(3))
            {
                case 0:
                    map.Set(key, i);
                    model[key] = i;
                    break;
                case 1:
                    Assert.Equal(model.Remove(key), map.Remove(key));
                    break;
                default:
                    Assert.Equal(model.TryGetValue(key, out int want), map.TryGetValue(key, out int got));
                    if (model.ContainsKey(key)) Assert.Equal(want, got);
                    break;
            }
            Assert.Equal(model.Count, map.Count);
        }
        foreach (var (k, v) in model)
        {
            Assert.True(map.TryGetValue(k, out int got));
            Assert.Equal(v, got);
        }
    }
}
