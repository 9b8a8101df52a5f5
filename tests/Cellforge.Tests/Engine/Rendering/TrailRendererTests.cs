using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class TrailRendererTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    TrailRenderer Make(float time = 0.5f, int maxPoints = 64)
    {
        var obj = new GameObject("trail").With<TrailRenderer>(t =>
        {
            t.time = time;
            t.minVertexDistance = 0.1f;
            t.maxPoints = maxPoints;
        });
        world.Add(obj);
        return obj.GetComponent<TrailRenderer>()!;
    }

    /// <summary>A camera 10 up over <paramref name="point"/>, looking straight down.</summary>
    Camera CameraAbove(Vector3 point)
    {
        var camObj = world.Add(new GameObject("cam"));
        camObj.transform.position = point + new Vector3(0, 10, 0);
        camObj.transform.eulerAngles = new Vector3(90, 0, 0);
        return camObj.AddComponent<Camera>();
    }

    /// <summary>Moves the object by <paramref name="step"/> every frame for <paramref name="frames"/> frames.</summary>
    void Move(TrailRenderer t, Vector3 step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            t.transform.position += step;
            world.Step(Frame);
        }
    }

    [Fact]
    public void Records_a_point_each_time_the_object_moved_far_enough()
    {
        var t = Make();
        Move(t, new Vector3(0.25f, 0, 0), 4);
        Assert.Equal(4, t.positionCount);
        Assert.Equal(new Vector3(0.25f, 0, 0), t.GetPosition(0));
        Assert.Equal(new Vector3(1f, 0, 0), t.GetPosition(3));
        Move(t, new Vector3(0.01f, 0, 0), 5); // creeping: below the minimum distance
        Assert.Equal(4, t.positionCount);
    }

    [Fact]
    public void Points_fade_after_the_trail_time_of_game_time()
    {
        var t = Make(time: 0.5f);
        Move(t, new Vector3(1, 0, 0), 6);
        Assert.Equal(6, t.positionCount);
        world.clock.timeScale = 0f;
        Move(t, Vector3.Zero, 120);
        Assert.Equal(6, t.positionCount);
        world.clock.timeScale = 1f;
        Move(t, Vector3.Zero, 31);
        Assert.Equal(0, t.positionCount);
    }

    [Fact]
    public void Clear_forgets_everything_and_restarts_from_the_object()
    {
        var t = Make();
        Move(t, new Vector3(1, 0, 0), 5);
        t.Clear();
        Assert.Equal(0, t.positionCount);
        world.render.Gather(null);
        Assert.Equal(0, world.render.trailStrips.count);
        Move(t, new Vector3(0, 0, 1), 1);
        Assert.Equal(1, t.positionCount);
        Assert.Equal(new Vector3(5, 0, 1), t.GetPosition(0));
    }

    [Fact]
    public void Switching_the_trail_on_again_starts_afresh()
    {
        var t = Make();
        Move(t, new Vector3(1, 0, 0), 5);
        t.enabled = false;
        Assert.Equal(0, world.render.trailCount);
        t.transform.position = new Vector3(-50, 0, 0); // a pooled object jumps while its trail is off
        t.enabled = true;
        Assert.Equal(0, t.positionCount);
        Move(t, Vector3.Zero, 1);
        Assert.Equal(new Vector3(-50, 0, 0), t.GetPosition(0));
    }

    [Fact]
    public void A_trail_stocked_switched_off_makes_its_ring_when_built_not_on_its_first_flight()
    {
        // As a pooled pickup: built with its trail off, first flown in the middle of play beside one already flying.
        Make();
        var obj = new GameObject("stocked").With<TrailRenderer>(t =>
        {
            t.time = 0.5f;
            t.maxPoints = 16;
            t.enabled = false;
        });
        world.Add(obj);
        var trail = obj.GetComponent<TrailRenderer>()!;
        world.Step(Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        trail.enabled = true;
        Move(trail, new Vector3(1, 0, 0), 20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16, trail.positionCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Not_emitting_adds_nothing_while_the_tail_fades()
    {
        var t = Make(time: 0.25f);
        Move(t, new Vector3(1, 0, 0), 5);
        t.emitting = false;
        Move(t, new Vector3(1, 0, 0), 3);
        Assert.InRange(t.positionCount, 1, 5);
        Move(t, new Vector3(1, 0, 0), 20);
        Assert.Equal(0, t.positionCount);
    }

    [Fact]
    public void The_ring_keeps_the_newest_points()
    {
        var t = Make(time: 10f, maxPoints: 8);
        Move(t, new Vector3(1, 0, 0), 20);
        Assert.Equal(8, t.positionCount);
        Assert.Equal(new Vector3(13, 0, 0), t.GetPosition(0));
        Assert.Equal(new Vector3(20, 0, 0), t.GetPosition(7));
    }

    [Fact]
    public void A_ring_that_wrapped_is_drawn_oldest_point_first_then_the_object()
    {
        var cam = CameraAbove(new Vector3(6, 0, 0)); // over the newest points
        var t = Make(time: 10f, maxPoints: 8);
        // A zigzag, so every point is kept, past the ring's end more than once.
        for (int i = 0; i < 19; i++) Move(t, new Vector3(0.4f, 0, i % 2 == 0 ? 0.3f : -0.3f), 1);
        t.transform.position += new Vector3(0.4f, 0, -0.3f);

        world.render.Gather(cam);
        var strips = world.render.trailStrips;
        Assert.Equal(1, strips.count);
        Assert.Equal(2 * (8 + 1), strips.lengths[0]);
        for (int i = 0; i <= 8; i++)
        {
            int v = strips.starts[0] + 2 * i;
            var centre = (strips.positions[v] + strips.positions[v + 1]) * 0.5f;
            var expected = i < 8 ? t.GetPosition(i) : t.transform.position;
            Assert.True(Vector3.Distance(expected, centre) < 1e-5f, $"point {i}: drawn at {centre}, recorded at {expected}");
        }
    }

    [Fact]
    public void Drawn_as_one_strip_through_every_point_to_the_object_narrowing_toward_the_tail()
    {
        var cam = CameraAbove(Vector3.Zero);
        var t = Make(time: 1f);
        t.startWidth = 0.4f;
        t.endWidth = 0f;
        t.color = Color.Green;
        // A zigzag, so no point lies on the line between its neighbours and every one is kept.
        for (int i = 0; i < 10; i++) Move(t, new Vector3(0.5f, 0, i % 2 == 0 ? 0.3f : -0.3f), 1);
        t.transform.position += new Vector3(0.3f, 0, 0); // the strip runs on to the object itself

        world.render.Gather(cam);
        var strips = world.render.trailStrips;
        Assert.Equal(1, strips.count);
        Assert.Equal(2 * (t.positionCount + 1), strips.lengths[0]);
        int first = strips.starts[0], last = first + strips.lengths[0] - 2;
        float Width(int pair) => Vector3.Distance(strips.positions[pair], strips.positions[pair + 1]);
        Assert.True(Width(last) > Width(first), $"head width {Width(last)} should exceed tail width {Width(first)}");
        Assert.InRange(Width(last), 0.35f, 0.4f);
        Assert.Equal(t.transform.position, (strips.positions[last] + strips.positions[last + 1]) * 0.5f);
        Assert.Equal(Color.Green, InstanceData.ColorOf(strips.tints[0]));
        // Seen from above, the strip lies flat on the ground: its width runs along z for a trail heading east, and it
        // is lit from above.
        var across = strips.positions[last + 1] - strips.positions[last];
        Assert.True(MathF.Abs(across.Z) > 0.3f && MathF.Abs(across.Y) < 1e-3f);
        Assert.True(strips.normals[last].Y > 0.99f);
    }

    public static TheoryData<string, Vector3[], float[], int[]> Paths => new()
    {
        // Straight at an even pace: the width falls off along the line as it does with age, so two points draw it.
        { "straight", new[] { P(0), P(1), P(2), P(3), P(4) }, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f }, new[] { 0, 4 } },
        // Straight, but slowing down: the width no longer falls off evenly along it, so the points stay.
        { "slowing", new[] { P(0), P(2), P(3), P(3.5f), P(3.75f) }, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f }, new[] { 0, 1, 2, 3, 4 } },
        // A corner is kept, the straight runs either side of it are not.
        { "corner", new[] { P(0), P(1), P(2), new Vector3(2, 0, 1), new Vector3(2, 0, 2) }, new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 0, 2, 4 } },
        // Off the line by less than the tolerance: dropped; by more: kept.
        { "wobble", new[] { P(0), new Vector3(1, 0, 0.5f * RenderWorld.TrailPointTolerance), P(2) }, new[] { 0.2f, 0.2f, 0.2f }, new[] { 0, 2 } },
        { "bump", new[] { P(0), new Vector3(1, 0, 2f * RenderWorld.TrailPointTolerance), P(2) }, new[] { 0.2f, 0.2f, 0.2f }, new[] { 0, 1, 2 } },
        // Drift that each point alone would pass is caught, as every dropped point is held to the piece drawn past it.
        { "drift", new[] { P(0), new Vector3(1, 0, 0.02f), new Vector3(2, 0, 0.06f), new Vector3(3, 0, 0.12f), new Vector3(4, 0, 0.24f) },
            new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 0, 3, 4 } },
        { "two points", new[] { P(0), P(1) }, new[] { 0.1f, 0.2f }, new[] { 0, 1 } },
    };

    static Vector3 P(float x) => new(x, 0, 0);

    [Theory]
    [MemberData(nameof(Paths))]
    public void Points_on_the_straight_piece_between_their_neighbours_are_left_out(string path, Vector3[] points, float[] widths, int[] kept)
    {
        var p = (Vector3[])points.Clone();
        var w = (float[])widths.Clone();
        int n = RenderWorld.Simplify(p, w, p.Length);
        var left = new int[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = Array.IndexOf(points, p[i]);
            Assert.Equal(widths[left[i]], w[i]);
        }
        Assert.True(kept.AsSpan().SequenceEqual(left), $"{path}: kept {string.Join(",", left)}, expected {string.Join(",", kept)}");
    }

    [Fact]
    public void Trails_of_a_single_point_or_off_draw_nothing_and_each_trail_keeps_its_own_colour()
    {
        var cam = CameraAbove(Vector3.Zero);
        var a = Make();
        a.color = Color.Red;
        var b = Make();
        b.color = Color.Blue;
        Move(a, new Vector3(0.5f, 0, 0), 4);
        b.emitting = false;
        Move(b, new Vector3(0, 0, 0.5f), 4); // moved while not emitting: no points at all
        world.render.Gather(cam);
        var strips = world.render.trailStrips;
        Assert.Equal(1, strips.count);
        Assert.Equal(Color.Red, InstanceData.ColorOf(strips.tints[0]));

        b.emitting = true;
        Move(b, new Vector3(0, 0, 0.5f), 3);
        world.render.Gather(cam);
        Assert.Equal(2, strips.count);
        Assert.Equal(Color.Blue, InstanceData.ColorOf(strips.tints[1]));
        // The strips share the arrays one after the other.
        Assert.Equal(strips.starts[0] + strips.lengths[0], strips.starts[1]);
        Assert.Equal(strips.vertexCount, strips.starts[1] + strips.lengths[1]);
    }
    [Theory]
    // From (x, z) moving by (dx, dz) a frame for six frames, under a camera 10 up looking down (at most 11.5 across seen).
    [InlineData(0f, 0f, 0.5f, 0f, true)]     // in the middle
    [InlineData(40f, 0f, 0.5f, 0f, false)]   // far off to the side
    [InlineData(0f, -60f, 0f, 0.5f, false)]  // far off below the bottom edge
    [InlineData(-12f, 0f, 1.5f, 0f, true)]   // flew in from off screen: the head is in view
    [InlineData(1f, 0f, 1.5f, 0f, true)]     // flew out: the tail is still in view
    [InlineData(-31f, 2f, 20f, 0f, true)]    // crossed the view between two points: the piece between is seen
    public void Trails_out_of_the_cameras_view_are_left_out_and_those_crossing_it_kept(float x, float z, float dx, float dz, bool seen)
    {
        var cam = CameraAbove(Vector3.Zero);
        var camObj = cam.gameObject;
        var t = Make(time: 5f);
        t.transform.position = new Vector3(x, 0, z);
        Move(t, new Vector3(dx, 0, dz), 6);
        world.render.Gather(cam);
        Assert.Equal(seen ? 1 : 0, world.render.trailStrips.count);
        Assert.Equal(seen ? 0 : 1, world.render.lastCulledTrailCount);
        // Once the camera turns to it, the same trail is drawn.
        camObj.transform.position = t.transform.position + new Vector3(0, 10, 0);
        world.render.Gather(cam);
        Assert.Equal(1, world.render.trailStrips.count);
        Assert.Equal(0, world.render.lastCulledTrailCount);
    }
}
