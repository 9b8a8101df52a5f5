/*
 * Checks which renderers a world keeps registered, how gathering turns them into per-mesh batches
 * and a sorted see-through list, and how material values are set. Most tests create renderers with
 * Make, call world.render.Gather and then read FindBatch and the counts of that last pass. The
 * argument to Gather matters: with null, round spheres are found under Mesh.Sphere itself, while
 * with a camera they move to an impostor, ellipsoid or coarser mesh. A test must therefore look up
 * the batch that fits the way it gathered.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class MeshRendererTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The position is local. Under a parent, SetParent with false keeps it as given, and the
    /// object enters the world through that parent; without one it is added to the world directly.
    /// </summary>
    MeshRenderer Make(Mesh mesh, Vector3 at, Color color, GameObject? parent = null, float glow = 0f)
    {
        var obj = new GameObject(mesh.name).With<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.color = color;
            r.glow = glow;
        });
        obj.transform.localPosition = at;
        if (parent is not null) obj.transform.SetParent(parent.transform, false);
        else world.Add(obj);
        return obj.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void Only_enabled_renderers_on_active_live_objects_are_registered()
    {
        var root = world.Add(new GameObject("root"));
        var a = Make(Mesh.Sphere, Vector3.Zero, Color.Red, root);
        var b = Make(Mesh.Sphere, Vector3.One, Color.Red);
        var dormant = new GameObject("dormant").With<MeshRenderer>(r => r.mesh = Mesh.Box);
        // The two are a, which is in the world through its parent, and b. The dormant object was
        // never added, so its renderer does not count.
        Assert.Equal(2, world.render.rendererCount);

        a.enabled = false;
        Assert.Equal(1, world.render.rendererCount);
        a.enabled = true;
        // Deactivating the root must also take out the renderer of its child, leaving b alone.
        root.SetActive(false);
        Assert.Equal(1, world.render.rendererCount);
        root.SetActive(true);
        Assert.Equal(2, world.render.rendererCount);

        world.Add(dormant);
        Assert.Equal(3, world.render.rendererCount);
        GameObject.Destroy(b.gameObject);
        GameObject.Destroy(dormant);
        Assert.Equal(1, world.render.rendererCount);

        // The survivor must still be the one gathered after the swaps inside the list.
        world.render.Gather(null);
        var batch = world.render.FindBatch(Mesh.Sphere)!;
        Assert.Equal(1, batch.count);
        // The survivor a stands at zero and the destroyed b stood at one, so the position tells
        // which of them is left.
        Assert.Equal(Vector3.Zero, InstanceData.PositionOf(batch.instances[0]));
    }

    [Fact]
    public void Instances_are_batched_per_mesh_with_colour_and_glow_in_the_spare_row()
    {
        Make(Mesh.Sphere, new Vector3(1, 0, 0), Color.Red);
        Make(Mesh.Sphere, new Vector3(2, 0, 0), Color.Green, glow: 1f);
        Make(Mesh.Box, new Vector3(3, 0, 0), Color.Blue);
        var off = Make(Mesh.Box, new Vector3(4, 0, 0), Color.Blue);
        off.enabled = false;
        Make(Mesh.Sphere, new Vector3(5, 0, 0), Color.White).mesh = null;

        world.render.Gather(null);
        // Two spheres and one box are left to draw. The disabled box and the renderer without a
        // mesh add neither an instance nor a batch.
        Assert.Equal(2, world.render.lastBatchCount);
        Assert.Equal(3, world.render.lastInstanceCount);
        var spheres = world.render.FindBatch(Mesh.Sphere)!;
        Assert.Equal(2, spheres.count);
        // The green sphere is found by its x of 2, so the test does not depend on the order inside
        // the batch.
        var green = Enumerable.Range(0, 2).Select(i => spheres.instances[i]).Single(m => InstanceData.PositionOf(m).X == 2);
        Assert.Equal(new Color(0, 1, 0), InstanceData.ColorOf(green));
        Assert.Equal(1f, InstanceData.GlowOf(green));
        Assert.Equal(1, world.render.FindBatch(Mesh.Box)!.count);
    }

    [Fact]
    public void Spare_row_carries_only_colour_the_rest_is_the_world_transform()
    {
        var parent = world.Add(new GameObject("parent"));
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.eulerAngles = new Vector3(10, 40, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var r = Make(Mesh.Sphere, new Vector3(0.5f, 0, 1), new Color(0.2f, 0.4f, 0.6f), parent, glow: 0.75f);

        world.render.Gather(null);
        var m = world.render.FindBatch(Mesh.Sphere)!.instances[0];
        // What the vertex shader does: read the row, then reset it to (0, 0, 0, 1).
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), InstanceData.ColorOf(m));
        Assert.Equal(0.75f, InstanceData.GlowOf(m));
        m.M41 = m.M42 = m.M43 = 0f;
        m.M44 = 1f;
        var local = new Vector3(0.1f, 0.5f, -0.3f);
        // The instance matrix keeps its translation in the last column, so it is transposed for
        // Vector4.Transform, which works with row vectors.
        var shader = Vector4.Transform(new Vector4(local, 1), Matrix4x4.Transpose(m));
        // TransformPoint goes through the parent's turn, scale and offset as well, so a match
        // shows that the instance holds the full world transform and not just the local one.
        var expected = r.transform.TransformPoint(local);
        Assert.True(Vector3.Distance(expected, new Vector3(shader.X, shader.Y, shader.Z)) < 1e-4f);
    }

    [Fact]
    public void See_through_renderers_are_drawn_apart_farthest_first()
    {
        var camObj = world.Add(new GameObject("cam"));
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        Make(Mesh.Sphere, new Vector3(0, 0, 2), new Color(1, 0, 0, 0.5f));
        Make(Mesh.Sphere, new Vector3(0, 0, 8), new Color(0, 1, 0, 0.5f));
        Make(Mesh.Sphere, new Vector3(0, 0, 5), new Color(0, 0, 1, 0.5f));
        Make(Mesh.Sphere, new Vector3(0, 0, 1), new Color(1, 1, 1, 0f)); // invisible: skipped
        Make(Mesh.Sphere, new Vector3(0, 0, 0), Color.White);

        world.render.Gather(cam);
        // Only the opaque white sphere reaches a batch, and being round it is found under the
        // impostor mesh. The three half-clear ones go to the separate list.
        Assert.Equal(1, world.render.FindBatch(Mesh.Sphere.impostor!)!.count);
        Assert.Equal(3, world.render.transparentCount);
        // M34 is the instance's world z. The camera looks along +z from -10, so a larger z is
        // farther away, and blending needs the order 8, 5, 2 although they were added as 2, 8, 5.
        var order = Enumerable.Range(0, 3).Select(i => world.render.transparent[i].instance.M34).ToArray();
        Assert.Equal(new[] { 8f, 5f, 2f }, order);
        Assert.Equal(0.5f, world.render.transparent[0].alpha);
    }

    [Fact]
    public void Material_properties_by_name()
    {
        var r = Make(Mesh.Sphere, Vector3.Zero, Color.White);
        r.SetFloat("_Glow", 1f);
        r.SetColor("_Color", Color.Red);
        Assert.Equal(1f, r.GetFloat("_Glow"));
        // The value set by name must show up in the plain property too, since both are views of
        // the same glow.
        Assert.Equal(1f, r.glow);
        Assert.Equal(Color.Red, r.GetColor("_Color"));
        Assert.Equal(Color.Red, r.color);

        // Glow cannot be negative or NaN: both end up as 0, whether set directly or by name.
        r.glow = float.NaN;
        Assert.Equal(0f, r.glow);
        r.SetFloat("_Glow", -2f);
        Assert.Equal(0f, r.glow);
    }

    [Fact]
    public void Unknown_properties_are_ignored_and_reported_once()
    {
        using var log = new LogCapture();
        var r = Make(Mesh.Sphere, Vector3.Zero, Color.Green, glow: 0.5f);
        r.SetFloat("_Shininess", 3f);
        r.SetFloat("_Shininess", 4f);
        r.SetColor("_Tint", Color.Red);
        // Reading an unknown property gives 0 and not the value just written to it.
        Assert.Equal(0f, r.GetFloat("_Shininess"));
        Assert.Equal(0.5f, r.glow);
        Assert.Equal(Color.Green, r.color);
        // Two writes and one read used this name, yet only one line may be logged.
        Assert.Equal(1, log.Count("'_Shininess'"));
        Assert.Equal(1, log.Count("'_Tint'"));
    }

    [Fact]
    public void A_property_block_applies_only_what_it_holds()
    {
        var a = Make(Mesh.Sphere, Vector3.Zero, Color.Green);
        var b = Make(Mesh.Sphere, Vector3.One, Color.Blue);
        // The block holds a glow but no colour, so applying it to both renderers must leave green
        // and blue as they were.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glow", 1f);
        a.SetPropertyBlock(block);
        b.SetPropertyBlock(block);
        Assert.Equal(1f, a.glow);
        Assert.Equal(1f, b.glow);
        Assert.Equal(Color.Green, a.color);
        Assert.Equal(Color.Blue, b.color);

        // A zero held in the block is a real value: it must overwrite a's glow of 1 and not be
        // taken for unset.
        block.SetFloat("_Glow", 0f);
        a.SetPropertyBlock(block);
        Assert.Equal(0f, a.glow);

        // Reading back fills the block from the renderer, so it now holds a colour that was never
        // set on it.
        a.GetPropertyBlock(block);
        Assert.True(block.hasColor);
        Assert.Equal(Color.Green, block.GetColor("_Color"));
        block.Clear();
        Assert.True(block.isEmpty);
    }

    [Fact]
    public void Gathering_a_steady_scene_allocates_nothing()
    {
        var camObj = world.Add(new GameObject("cam"));
        var cam = camObj.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
            Make(i % 3 == 0 ? Mesh.Box : Mesh.Sphere, new Vector3(i % 20 - 10, i / 20 - 5, 30),
                new Color(1, 1, 1, i % 7 == 0 ? 0.5f : 1f));
        var fx = world.Add(new GameObject("fx"));
        fx.transform.position = new Vector3(0, 0, 30); // in view: particles off screen are not gathered
        var ps = fx.AddComponent<ParticleSystem>();
        // The lifetime of 100 seconds, like the trail's below, far outlasts the half second
        // stepped here, so nothing expires and the scene stays steady.
        ps.lifetime = 100f;
        ps.Emit(100);
        var trail = world.Add(new GameObject("trail")).AddComponent<TrailRenderer>();
        trail.time = 100f;
        for (int i = 0; i < 30; i++)
        {
            // The trail's object moves one unit per step so that there is a strip to gather.
            // Gathering in the same loop lets buffers grow before anything is measured.
            trail.transform.position = new Vector3(i, 0, 0);
            world.Step(1f / 60);
            world.render.Gather(cam);
        }

        void Frames()
        {
            for (int i = 0; i < 100; i++)
            {
                // The camera creeps back by 0.01 a frame, so each pass has to work from a new view
                // and not repeat the last one exactly.
                camObj.transform.position = new Vector3(0, 0, -i * 0.01f);
                world.render.Gather(cam);
            }
        }
        Frames(); // warm-up: the first calls of a method allocate while the runtime tiers it up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass, in which nothing is allocated because hardly anything was
        // gathered.
        Assert.True(world.render.lastInstanceCount > 300, $"gathered {world.render.lastInstanceCount}");
    }

    public static TheoryData<bool, Vector3, bool> Visibility => new()
    {
        // orthographic, position, seen (camera at the origin looking along +z; Screen 540 x 960)
        { false, new(0, 0, 10), true },
        { false, new(0, 0, -3), false },     // behind
        { false, new(0, 0, 0.1f), true },     // straddles the near plane
        { false, new(30, 0, 10), false },     // far off to the side
        { false, new(0, 0, 2000), false },    // beyond the far plane
        { true, new(0, 0, 10), true },
        { true, new(6.3f, 0, 10), true },     // half-width 5.625 plus the box's bounding radius 0.87
        { true, new(6.6f, 0, 10), false },
        { true, new(0, 0, -3), false },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void Renderers_out_of_view_are_skipped(bool orthographic, Vector3 at, bool seen)
    {
        var camObj = world.Add(new GameObject("cam"));
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.fieldOfView = 60f;
        // The orthographic half-width is 10 * 540 / 960 = 5.625. With the box's radius the limit
        // is about 6.49, so the box at 6.3 is seen and the one at 6.6 is not.
        cam.orthographicSize = 10f;
        Make(Mesh.Box, at, Color.White);
        world.render.Gather(cam);
        // A mesh that was not gathered may have no batch at all, which counts as zero. The skipped
        // renderer must then appear in the culled count.
        Assert.Equal(seen ? 1 : 0, world.render.FindBatch(Mesh.Box)?.count ?? 0);
        Assert.Equal(seen ? 0 : 1, world.render.lastCulledCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Ground_pieces_are_drawn_nearest_plane_first_so_the_wide_underlay_comes_last(float tilt)
    {
        var cam = world.Add(new GameObject("cam")).AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 20, -8);
        cam.transform.eulerAngles = new Vector3(70, 0, 0);
        // The underlay first, as a level builds it, then the tiles on it, one raised a little.
        var under = Make(Mesh.Plane, new Vector3(0, -0.05f, 0), Color.White);
        under.transform.localScale = new Vector3(60, 1, 60);
        under.transform.eulerAngles = new Vector3(tilt, 0, 0);
        var tiles = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            // The tiles stand at x = -10, 0 and 10, with the middle one raised by 0.5. All pieces
            // share the same tilt and z = 0, so their height alone decides which plane is nearest
            // the camera.
            var t = Make(Mesh.Plane, new Vector3((i - 1) * 10f, i == 1 ? 0.5f : 0f, 0), Color.White);
            t.transform.localScale = new Vector3(10, 1, 10);
            t.transform.eulerAngles = new Vector3(tilt, 0, 0);
            tiles.Add(t);
        }
        world.render.Gather(cam);
        var batch = world.render.FindBatch(Mesh.Plane)!;
        Assert.Equal(4, batch.count);
        // The underlay was created first, so it can only come last through sorting. Only the two
        // ends are checked, because the outer tiles lie in the same plane and either may come
        // before the other.
        Assert.Equal(tiles[1].transform.position, InstanceData.PositionOf(batch.instances[0]), new Vector3Comparer(1e-3f));
        Assert.Equal(under.transform.position, InstanceData.PositionOf(batch.instances[3]), new Vector3Comparer(1e-3f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(3f, 0)]    // large on screen: the full sphere
    [InlineData(15f, 1)]
    [InlineData(25f, 2)]
    [InlineData(50f, 3)]
    [InlineData(100f, 4)]  // a speck: the coarsest stand-in
    public void Small_spheres_on_screen_draw_a_coarser_mesh(float distance, int level)
    {
        var cam = world.Add(new GameObject("cam")).AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // Squashed nearly flat, so it is drawn as neither impostor but as its mesh.
        Make(Mesh.Sphere, new Vector3(0, 0, distance), Color.White).transform.localScale = new Vector3(1f, 0.1f, 1f);
        world.render.Gather(cam);
        var mesh = Mesh.Sphere;
        // Walks down the chain one link per level: level 2 is Mesh.Sphere.coarser.coarser, and
        // level 0 stays on the full sphere.
        for (int i = 0; i < level; i++) mesh = mesh.coarser!;
        Assert.Equal(1, world.render.FindBatch(mesh)?.count ?? 0);
        // At level 4 this holds only if the mesh has no coarser one, which pins the end of the
        // chain.
        Assert.True(mesh.coarser is null || level < 4);
        Assert.True(mesh.triangleCount <= Mesh.Sphere.triangleCount);
    }

    [Theory]
    [InlineData(3f, 1f, true, false)]     // round, near: a quad shaded as a ball
    [InlineData(80f, 1f, true, false)]    // round speck
    [InlineData(3f, 0.7f, false, true)]   // squashed: a quad ray-cast as an ellipsoid
    [InlineData(80f, 0.5f, false, true)]  // squashed speck
    [InlineData(3f, 0.99f, true, false)]  // a hair off round still reads as round
    [InlineData(3f, 0.1f, false, false)]  // squashed nearly flat: the mesh
    public void Round_spheres_draw_as_impostor_quads_and_squashed_ones_as_ellipsoid_quads(float distance, float squash, bool quad,
        bool ellipsoid)
    {
        var cam = world.Add(new GameObject("cam")).AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // Only the height is squashed: 0.7 gives 0.35 against a width of 0.5.
        Make(Mesh.Sphere, new Vector3(0, 0, distance), Color.White).transform.localScale = new Vector3(0.5f, 0.5f * squash, 0.5f);
        world.render.Gather(cam);
        var impostor = Mesh.Sphere.impostor!;
        Assert.True(impostor.isImpostor);
        Assert.Equal(4, impostor.vertexCount);
        Assert.Equal(quad ? 1 : 0, world.render.FindBatch(impostor)?.count ?? 0);
        var squashed = Mesh.Sphere.ellipsoid!;
        Assert.True(squashed.isEllipsoid);
        Assert.Equal(4, squashed.vertexCount);
        Assert.Equal(ellipsoid ? 1 : 0, world.render.FindBatch(squashed)?.count ?? 0);
        // For the nearly flat ball both quad batches are empty, so this count shows that it was
        // still drawn, through another mesh, and not dropped.
        Assert.Equal(1, world.render.lastInstanceCount);
    }

    [Fact]
    public void A_coarser_chain_may_not_loop()
    {
        using var log = new LogCapture();
        var a = Mesh.CreateBox(Vector3.One);
        var b = Mesh.CreateBox(Vector3.One);
        a.SetCoarser(b, 10f);
        b.SetCoarser(a, 5f);
        // The first link, a to b, is accepted. Linking b back to a would make any walk along
        // coarser endless, so it is refused: b keeps no coarser mesh and one line is logged.
        Assert.Null(b.coarser);
        Assert.Equal(1, log.Count("loop"));
    }
}
