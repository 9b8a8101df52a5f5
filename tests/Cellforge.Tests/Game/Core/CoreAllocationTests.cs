using System.Numerics;
using Cellforge.Engine;
using Color = Cellforge.Engine.Color;

namespace Cellforge.Tests.Game.Core;

using Game = Cellforge.Game;

/// <summary>Steady play through the real scene: the controller, stick, rig and effects allocate nothing per frame.</summary>
public sealed class CoreAllocationTests : IDisposable
{
    readonly CoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>One frame of a finger circling the screen centre with the stick shown.</summary>
    void Circle(int i)
    {
        f.input.MoveTo(270 + 100 * MathF.Cos(i * 0.1f), 480 + 100 * MathF.Sin(i * 0.1f));
        Effect.active.Kill(new Vector3(i % 7, 0, 0), Color.White, 0.2f);
        Effect.active.Money();
        f.Step();
    }

    [Fact]
    public void Steering_through_play_allocates_nothing_per_frame()
    {
        // Close the build screen as its play button does, so the finger steers instead of drawing cells.
        f.Seconds(0.6f);
        // Steering alone: the world's spawns and drops have their own allocation figures.
        f.game!.location!.enemyWaves = new[] { new EnemyWave() };
        f.game.scheme.Hide();
        f.Seconds(0.5f);
        f.game.Play();
        f.Seconds(1.5f);
        Control.active.ShowStick(0f);
        f.input.MoveTo(270, 480).Press();
        f.Step(2);
        for (int i = 0; i < 120; i++) Circle(i);
        // The recording doubles keep every call; room up front keeps their growth out of the figure.
        f.audio.plays.Capacity = 1024;
        f.haptics.played.Capacity = 1024;
        int frame = Game.frame;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Circle(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames did the real work: the finger steered, the clock and the effects ran.
        Assert.True(Control.stay);
        Assert.NotEqual(Vector3.Zero, Control.direction);
        Assert.Equal(frame + 120, Game.frame);
        Assert.True(f.audio.plays.Count > 1);
        Assert.True(Effect.active.kill.particleCount > 0);
    }
}
