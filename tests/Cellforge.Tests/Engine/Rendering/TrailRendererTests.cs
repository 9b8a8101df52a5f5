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
        Assert.Equal(0, world.render.FindBatch(Mesh.Ribbon)?.count ?? 0);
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
    public void Drawn_as_one_piece_per_segment_narrowing_toward_the_tail()
    {
        var camObj = world.Add(new GameObject("cam"));
        camObj.transform.position = new Vector3(0, 10, 0);
        camObj.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        var t = Make(time: 1f);
        t.startWidth = 0.4f;
        t.endWidth = 0f;
        t.color = Color.Green;
        Move(t, new Vector3(0.5f, 0, 0), 10);
        Move(t, Vector3.Zero, 0);
        t.transform.position += new Vector3(0.05f, 0, 0); // the head piece runs to the object itself

        world.render.Gather(cam);
        var batch = world.render.FindBatch(Mesh.Ribbon)!;
        Assert.Equal(t.positionCount, batch.count);
        float oldest = new Vector3(batch.instances[0].M11, batch.instances[0].M21, batch.instances[0].M31).Length();
        var headM = batch.instances[batch.count - 1];
        float newest = new Vector3(headM.M11, headM.M21, headM.M31).Length();
        Assert.True(newest > oldest, $"head width {newest} should exceed tail width {oldest}");
        Assert.InRange(newest, 0.35f, 0.4f);
        Assert.Equal(Color.Green, InstanceData.ColorOf(headM));
        // Seen from above, the strip lies flat on the ground: its width runs along z for a trail heading east.
        Assert.True(MathF.Abs(headM.M31) > 0.3f && MathF.Abs(headM.M21) < 1e-3f);
    }
}
