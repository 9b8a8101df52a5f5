using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The bench's frame timings: bytes go to the phase that allocated them, and only once marked.</summary>
public class FrameTimingsTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Allocates a known amount in one chosen message each frame.</summary>
    sealed class Spender : Behaviour
    {
        public FramePhase where;
        public object? kept;
        protected override void Update() { if (where == FramePhase.Update) kept = new byte[1000]; }
        protected override void FixedUpdate() { if (where == FramePhase.FixedUpdate) kept = new byte[1000]; }
        protected override void LateUpdate() { if (where == FramePhase.Late) kept = new byte[1000]; }
    }

    [Theory]
    [InlineData(FramePhase.Update)]
    [InlineData(FramePhase.FixedUpdate)]
    [InlineData(FramePhase.Late)]
    public void Bytes_allocated_in_a_phase_are_counted_there_and_nowhere_else(FramePhase phase)
    {
        var spender = world.Add(new GameObject("spender")).AddComponent<Spender>();
        spender.where = phase;
        world.clock.fixedDeltaTime = 1f / 60f;
        for (int i = 0; i < 10; i++) world.Step(1f / 60f); // warm: starts, lists, the first fixed steps

        var timings = new FrameTimings();
        world.timings = timings;
        world.Step(1f / 60f);
        Assert.Equal(0, timings.Bytes(phase)); // not marked: ticks only
        for (int i = 0; i < 3; i++)
        {
            timings.MarkBytes();
            world.Step(1f / 60f);
        }
        world.timings = null;

        // A 1000-byte array is a little more with its header; three frames of one each.
        Assert.InRange(timings.Bytes(phase), 3 * 1000, 3 * 1100);
        foreach (var other in Enum.GetValues<FramePhase>())
            if (other != phase) Assert.Equal(0, timings.Bytes(other));
        timings.Clear();
        Assert.Equal(0, timings.Bytes(phase));
    }
}
